using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Everything a host is started with. Unset backends are the null (headless) ones.</summary>
public sealed class HostOptions
{
    public IWindowBackend? Window;
    public IRenderBackend? Renderer;
    public IAudioBackend? Audio;
    public IInputBackend? Input;
    public SceneList? Scenes;
    public int Seed = 1;
    /// <summary>Preference file; null picks the user's configuration folder (KORVALINE_CONFIG_DIR overrides it).</summary>
    public string? PreferencesPath;
    /// <summary>Keep preferences in memory only (tests).</summary>
    public bool InMemoryPreferences;
    public bool IsMobile;
    /// <summary>Developer mode: menus also offer the developer rooms.</summary>
    public bool DevMode;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Rethrow exceptions from components instead of logging them (tests that want to see faults).</summary>
    public bool RethrowExceptions;
    /// <summary>Extra log sinks; the console sink is added unless <see cref="QuietConsole"/>.</summary>
    public List<ILogSink> LogSinks = new();
    public bool QuietConsole;
}
