using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The race's start and finish tones: short beeps for 3, 2, 1, a higher, longer one for GO, a chime home.</summary>
public static class RaceSounds
{
    const int Rate = 32000;

    [ThreadStatic] static AudioClip? _count, _go, _finish;

    public static AudioClip Count() => _count ??= Tone("Race count", 0.2f, 660f);

    public static AudioClip Go() => _go ??= Tone("Race go", 0.6f, 1320f);

    /// <summary>Three rising notes.</summary>
    public static AudioClip Finish() => _finish ??= AudioClip.Generate("Race finish", Rate, 0.9f, t =>
    {
        float[] notes = { 784f, 988f, 1175f };
        float s = 0f;
        for (int i = 0; i < notes.Length; i++)
        {
            float u = t - i * 0.15f;
            if (u < 0f) continue;
            s += MathF.Sin(2f * MathF.PI * notes[i] * u) * Envelope(u, 0.005f, 3.5f) * 0.22f;
        }
        return s;
    });

    // a sine with a quick attack, a little of its octave for edge, and an exponential tail
    static AudioClip Tone(string name, float seconds, float f) => AudioClip.Generate(name, Rate, seconds, t =>
        (MathF.Sin(2f * MathF.PI * f * t) + 0.25f * MathF.Sin(4f * MathF.PI * f * t)) * Envelope(t, 0.004f, 9f / seconds) * 0.3f
        * Math.Clamp((seconds - t) / 0.02f, 0f, 1f));

    static float Envelope(float t, float attack, float decay) => Math.Clamp(t / attack, 0f, 1f) * MathF.Exp(-decay * t * 0.3f);
}
