namespace Korvaline.Engine;

/// <summary>
/// The ears of the scene. One hears at a time: the most recently enabled one; when it goes, the one
/// enabled before it takes over.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume 0..1 of the running host.</summary>
    public static float Volume { get => AudioMixer.Current?.MasterVolume ?? 1f; set { if (AudioMixer.Current is { } m) m.MasterVolume = value; } }
    /// <summary>While true the mixer outputs silence and voices hold their places.</summary>
    public static bool Pause { get => AudioMixer.Current?.Paused ?? false; set { if (AudioMixer.Current is { } m) m.Paused = value; } }

    /// <summary>Whether this listener is the one the mixer hears through.</summary>
    public bool IsActiveListener => Object?.OwnerHost is { } h && AudioMixer.For(h).Listener == this;

    /// <summary>Makes this (enabled) listener the one that hears, ahead of any enabled later.</summary>
    public void MakeCurrent() { if (IsActiveAndEnabled && Object.OwnerHost is { } h) AudioMixer.For(h).AddListener(this); }

    protected override void OnEnable() { if (Object.OwnerHost is { } h) AudioMixer.For(h).AddListener(this); }
    protected override void OnDisable() { if (Object.OwnerHost is { } h) AudioMixer.For(h).RemoveListener(this); }
}
