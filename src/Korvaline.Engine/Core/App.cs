/*
 * Gives static access to the application flags of the current host by forwarding each property to
 * its AppState, which does the clamping and raises the change events.
 */
namespace Korvaline.Engine;

public static class App
{
    /// <summary>Sleep time-out value: the screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>Sleep time-out value: the device's own setting applies.</summary>
    public const int SystemSetting = -2;
    /// <summary>
    /// Serves while no host is current; values set here are not copied to a host.
    /// </summary>
    static readonly AppState Fallback = new();
    /// <summary>
    /// Looked up on each access, so a change of host takes effect at once.
    /// </summary>
    static AppState S => GameHost.Current?.App ?? Fallback;
    public static bool IsMobile => S.IsMobile;
    public static bool DevMode => S.DevMode;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static string[] QualityNames => S.QualityNames;
    public static int QualityLevel { get => S.QualityLevel; set => S.QualityLevel = value; }
    public static AntiAliasingMode AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    public static CursorLockMode CursorLockMode { get => S.CursorLockMode; set => S.CursorLockMode = value; }
    /// <summary>
    /// Only raises a flag; the caller continues.
    /// </summary>
    public static void Quit() => S.QuitRequested = true;
}
