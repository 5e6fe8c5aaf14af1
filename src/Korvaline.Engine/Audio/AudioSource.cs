using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Plays clips into the host's mixer: one main voice (<see cref="Play"/>) plus any number of one-shots.
/// A spatial blend of 1 makes the sound fade with distance from the listener and pan by direction.
/// Parameter changes are ramped by the mixer, so volume and pitch can be set every frame without clicks.
/// </summary>
public sealed class AudioSource : Component
{
    [NonSerialized] internal int MainVoice = -1;
    [NonSerialized] bool _playWhenEnabled;
    float _pitch = 1f, _volume = 1f, _spatialBlend, _pan;
    float _minDistance = 1f, _maxDistance = 500f;

    AudioClip? _clip;

    /// <summary>The clip <see cref="Play"/> starts; changing it stops the main voice with a short fade (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            if (HasMain(out var m)) { m.NoteClipSwap(Bus); Stop(); }
            _clip = value;
        }
    }
    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f; }
    /// <summary>Playback speed and pitch factor (2 = an octave up); 0 holds the sound where it is.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Start the clip when the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 = plain stereo (no distance or direction), 1 = fully positioned in the world.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f; }
    /// <summary>Left/right balance of the non-spatial part, -1..1.</summary>
    public float PanStereo { get => _pan; set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    /// <summary>Within this distance the sound is at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; }
    /// <summary>Beyond this distance the sound stops getting quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 500f; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>The mixer group whose gain scales this source.</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;
    /// <summary>Cut-off of a gentle (12 dB per octave) low-pass on everything this source plays, Hz; open at 20 kHz and above.</summary>
    public float LowPassCutoff { get => _lowPass; set => _lowPass = float.IsFinite(value) ? Math.Clamp(value, 10f, 22000f) : 22000f; }
    float _lowPass = 22000f;

    [NonSerialized] AudioMixer? _mixer;

    AudioMixer? Mixer
    {
        get
        {
            if (_mixer != null) return _mixer;
            var h = Object?.OwnerHost;
            return h == null ? null : _mixer = AudioMixer.For(h);
        }
    }

    bool HasMain(out AudioMixer m)
    {
        m = Mixer!;
        return MainVoice >= 0 && m != null && m.IsMainVoiceOf(MainVoice, this);
    }

    /// <summary>True while the main voice plays (paused counts as not playing; one-shots do not count).</summary>
    public bool IsPlaying => HasMain(out var m) && !m.IsPaused(MainVoice);

    /// <summary>Playback position of the main voice in seconds.</summary>
    public float Time
    {
        get => HasMain(out var m) ? m.PositionSeconds(MainVoice) : 0f;
        set { if (HasMain(out var m)) m.Seek(MainVoice, value); }
    }

    /// <summary>Starts the clip from the beginning (restarts it when already playing).</summary>
    public void Play()
    {
        var m = Mixer;
        if (m == null || Clip == null) return;
        if (!IsActiveAndEnabled)
        {
            // Built inside a batch (scene building): the component is not enabled yet; start when it is.
            if (!Created && Enabled && IsAlive) _playWhenEnabled = true;
            return;
        }
        // A restart fades the old sound out under the new one rather than cutting it.
        if (HasMain(out _)) m.FadeOut(MainVoice);
        MainVoice = m.Start(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Stops the main voice; it fades out over a few milliseconds so it does not click.</summary>
    public void Stop()
    {
        _playWhenEnabled = false;
        if (HasMain(out var m)) m.FadeOut(MainVoice);
        MainVoice = -1;
    }

    public void Pause() { if (HasMain(out var m)) m.SetPaused(MainVoice, true); }
    public void UnPause() { if (HasMain(out var m)) m.SetPaused(MainVoice, false); }

    /// <summary>Plays a clip once on top of whatever plays, following this source's pitch, position and volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var m = Mixer;
        if (m == null || clip == null || !IsActiveAndEnabled || !float.IsFinite(volumeScale)) return;
        m.Start(this, clip, Math.Max(0f, volumeScale), oneShot: true);
    }

    /// <summary>Plays a clip once through the mixer group <paramref name="bus"/> instead of this source's own.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale, AudioBus bus)
    {
        var m = Mixer;
        if (m == null || clip == null || !IsActiveAndEnabled || !float.IsFinite(volumeScale)) return;
        m.Start(this, clip, Math.Max(0f, volumeScale), oneShot: true, (int)bus);
    }

    /// <summary>Plays a clip at a world position from a temporary positional source that removes itself when done.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, AudioBus bus = AudioBus.Effects)
    {
        if (clip == null || GameHost.Current == null) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.SpatialBlend = 1f;
        s.MinDistance = 5f;
        s.Bus = bus;
        s.PlayOnAwake = false;
        s.Play();
        o.AddComponent<RemoveWhenSilent>();
        return s;
    }

    protected override void OnEnable()
    {
        if ((PlayOnAwake || _playWhenEnabled) && Clip != null) Play();
        _playWhenEnabled = false;
    }

    protected override void OnDisable()
    {
        MainVoice = -1;
        Mixer?.FadeOutAllOf(this);
    }
}
