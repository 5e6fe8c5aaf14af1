namespace Korvaline.Engine;

/// <summary>Named resources packed with the application (the "Settings" record is one), made on first load and kept.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> _factories = new();
    readonly Dictionary<string, object> _loaded = new();

    public void Register(string name, Func<object> factory)
    {
        _factories[name] = factory;
        _loaded.Remove(name);
    }

    public T? Load<T>(string name) where T : class
    {
        if (_loaded.TryGetValue(name, out var o)) return o as T;
        if (!_factories.TryGetValue(name, out var f))
        {
            Log.Error($"Resource '{name}' not found");
            return null;
        }
        o = f();
        _loaded[name] = o;
        return o as T;
    }

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>Forgets the loaded instance; the next load makes it anew.</summary>
    public void Unload(string name) => _loaded.Remove(name);
}

public static class Resources
{
    public static T? Load<T>(string name) where T : class => GameHost.Current?.Resources.Load<T>(name);
    public static void Register(string name, Func<object> factory) => GameHost.Current?.Resources.Register(name, factory);
    public static void Unload(string name) => GameHost.Current?.Resources.Unload(name);
}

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

public static class App
{
    /// <summary>Sleep time-out value: the screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>Sleep time-out value: the device's own setting applies.</summary>
    public const int SystemSetting = -2;
    static readonly AppState Fallback = new();
    static AppState S => GameHost.Current?.App ?? Fallback;
    public static bool IsMobile => S.IsMobile;
    public static bool DevMode => S.DevMode;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static string[] QualityNames => S.QualityNames;
    public static int QualityLevel { get => S.QualityLevel; set => S.QualityLevel = value; }
    public static AntiAliasingMode AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    public static CursorLockMode CursorLockMode { get => S.CursorLockMode; set => S.CursorLockMode = value; }
    public static void Quit() => S.QuitRequested = true;
}

/// <summary>The mouse cursor's lock mode: free, locked to the window centre and hidden (mouse look), or kept inside the window.</summary>
public enum CursorLockMode { None = 0, Locked = 1, Confined = 2 }

/// <summary>Edge smoothing: none, a post-process filter, or 4x multisampling.</summary>
public enum AntiAliasingMode { ByQuality = -1, Off = 0, Fxaa = 1, Msaa4x = 2 }
