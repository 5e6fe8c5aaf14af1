using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>The game window: resizable, v-synced, 4× multisampled; F11 toggles full screen.</summary>
public sealed class RaylibWindow : IWindowBackend, IDisposable
{
    bool _open;

    public int Width => _open ? RL.Raylib.GetScreenWidth() : 0;
    public int Height => _open ? RL.Raylib.GetScreenHeight() : 0;
    public bool CloseRequested => !_open || RL.Raylib.WindowShouldClose();
    public bool IsOpen => _open;
    public Key FullscreenKey = Key.F11;

    RaylibWindow() { }

    /// <summary>
    /// Opens the window; null with a clear log line when there is no display or no usable OpenGL. Raylib's own
    /// start-up chatter is cut to warnings.
    /// </summary>
    public static RaylibWindow? Open(int width, int height, string title, bool fullscreen, bool msaa = true, bool vsync = true)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("Graphics: no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
            return null;
        }
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            var flags = RL.ConfigFlags.ResizableWindow;
            if (msaa) flags |= RL.ConfigFlags.Msaa4xHint;
            if (vsync) flags |= RL.ConfigFlags.VSyncHint;
            RL.Raylib.SetConfigFlags(flags);
            RL.Raylib.InitWindow(width, height, title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error("Graphics: the Raylib native library could not be loaded (" + e.Message + ")");
            return null;
        }
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("Graphics: the window could not be opened (no OpenGL 3.3 context); run with --headless");
            return null;
        }
        // Escape belongs to the game (menus, back), not to closing the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(320, 200);
        var w = new RaylibWindow { _open = true };
        if (fullscreen) w.ToggleFullscreen();
        return w;
    }

    public void ToggleFullscreen()
    {
        if (!_open) return;
        RL.Raylib.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => _open && RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);

    public void BeginFrame()
    {
        if (!_open) return;
        if (RL.Raylib.IsKeyPressed(RaylibInput.ToRaylib(FullscreenKey))) ToggleFullscreen();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.Raylib.CloseWindow();
    }
}
