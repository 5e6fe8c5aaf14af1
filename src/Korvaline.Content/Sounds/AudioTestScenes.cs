using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>Scenes that check the sound path end to end: a steady 440 Hz tone, plain and an octave up by pitch.</summary>
public static class AudioTestScenes
{
    public const string Tone = "Audio Tone";
    public const string ToneOctave = "Audio Tone Octave";

    [Scene(Tone)]
    static void BuildTone(GameHost host) => Build(1f);

    [Scene(ToneOctave)]
    static void BuildToneOctave(GameHost host) => Build(2f);

    static void Build(float pitch)
    {
        new SceneObject("Listener").AddComponent<AudioListener>();
        var o = new SceneObject("Tone");
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = AudioClip.Sine("Tone 440 Hz", 440f, 1f, 0.5f);
        s.Loop = true;
        s.Pitch = pitch;
        s.Play();
    }
}
