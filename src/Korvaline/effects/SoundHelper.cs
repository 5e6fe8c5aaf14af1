using Korvaline.Engine;

namespace Korvaline;

/// <summary>Listener set-up and the split-screen sound policy.</summary>
public static class SoundHelper
{
    /// <summary>Split-screen play uses a single listener (the first player's).</summary>
    public static bool SoundSupportSplitScreen => false;

    /// <summary>Sound pitch does not follow the game's time scale; kept as the hook the game controller calls.</summary>
    public static void ChangeSoundTimeScale(float timeScale) { }

    /// <summary>Adds an audio listener to <paramref name="go"/> unless it has one.</summary>
    public static void TryAddAudioListiner(SceneObject? go)
    {
        if (go == null || !go.IsAlive) return;
        if (go.GetComponent<AudioListener>() == null) go.AddComponent<AudioListener>();
    }
}
