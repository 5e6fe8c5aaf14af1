namespace Korvaline.Engine;

/// <summary>Application flags of the running host.</summary>
public sealed class AppState
{
    public bool IsMobile;
    public int TargetFrameRate = -1;
    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="App.NeverSleep"/> or <see cref="App.SystemSetting"/>.</summary>
    public int SleepTimeout = App.SystemSetting;
    public string[] QualityNames = { "Low", "Medium", "High", "Ultra" };
    int _quality = 2;
    public bool QuitRequested;
    /// <summary>Developer mode (--dev): the menus also offer the developer rooms.</summary>
    public bool DevMode;
    /// <summary>How the window holds the mouse cursor; the desktop window applies it each frame.</summary>
    public CursorLockMode CursorLockMode = CursorLockMode.None;
    public event Action<int>? QualityChanged;
    AntiAliasingMode _antiAliasing = AntiAliasingMode.ByQuality;
    /// <summary>The player's anti-aliasing choice; <see cref="AntiAliasingMode.ByQuality"/> leaves it to the quality level.</summary>
    public AntiAliasingMode AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (!Enum.IsDefined(value) || value == _antiAliasing) return;
            _antiAliasing = value;
            AntiAliasingChanged?.Invoke(value);
        }
    }
    public event Action<AntiAliasingMode>? AntiAliasingChanged;

    public int QualityLevel
    {
        get => _quality;
        set
        {
            int q = Math.Clamp(value, 0, QualityNames.Length - 1);
            if (q == _quality) return;
            _quality = q;
            QualityChanged?.Invoke(q);
        }
    }
}
