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

    /// <summary>Command-line option that makes the program only try to open a hidden window and exit (0: it worked).</summary>
    public const string ProbeOption = "--probe-gl";

    /// <summary>
    /// Opens the window; null with a clear log line when there is no display or no usable OpenGL. Raylib's own
    /// start-up chatter is cut to warnings. On X11 a window that cannot get its GL context crashes inside the
    /// window library instead of failing, so there a hidden trial window in a child process goes first
    /// (<see cref="ProbeOption"/>), and the result picks multisampling or none, or a clear refusal.
    /// </summary>
    public static RaylibWindow? Open(int width, int height, string title, bool fullscreen, bool msaa = true, bool vsync = true, bool probe = true)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("Graphics: no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
            return null;
        }
        if (probe && OperatingSystem.IsLinux())
        {
            if (msaa && !Probe(true))
            {
                msaa = false;
                if (Probe(false)) Log.Warning("Graphics: no multisampled window available; drawing without anti-aliasing");
                else
                {
                    Log.Error("Graphics: the window could not be opened (no OpenGL 3.3 context from the graphics driver); run with --headless");
                    return null;
                }
            }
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

    /// <summary>Runs this program with <see cref="ProbeOption"/> and reports whether its hidden window opened.</summary>
    static bool Probe(bool msaa)
    {
        string? host = Environment.ProcessPath;
        string dll = typeof(RaylibWindow).Assembly.Location;
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(dll)) return true;   // cannot tell; try for real
        bool hostIsDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        bool weAreTheProgram = System.Reflection.Assembly.GetEntryAssembly() == typeof(RaylibWindow).Assembly;
        // the program's own app host runs it directly; otherwise (dotnet, a benchmark, a test) dotnet runs its assembly
        var psi = new System.Diagnostics.ProcessStartInfo(weAreTheProgram && !hostIsDotnet ? host : hostIsDotnet ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!(weAreTheProgram && !hostIsDotnet)) psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(ProbeOption);
        psi.ArgumentList.Add(msaa ? "msaa" : "plain");
        try
        {
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return true;
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                p.Kill(true);
                return false;
            }
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return true;   // the trial could not run at all; try for real
        }
    }

    /// <summary>The child's side of <see cref="Probe"/>: open a hidden window, close it, exit 0.</summary>
    public static int RunProbe(string mode)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.None);
        var flags = RL.ConfigFlags.HiddenWindow;
        if (mode == "msaa") flags |= RL.ConfigFlags.Msaa4xHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(64, 64, "probe");
        bool ok = RL.Raylib.IsWindowReady();
        if (ok) RL.Raylib.CloseWindow();
        return ok ? 0 : 1;
    }

    public void ToggleFullscreen()
    {
        if (!_open) return;
        RL.Raylib.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => _open && RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);

    public void BeginFrame() { }

    /// <summary>
    /// The full-screen key, read from the frame's input (which keeps a tap shorter than a frame) after the frame ran.
    /// </summary>
    public void HandleFullscreenKey()
    {
        if (_open && Input.GetKeyDown(FullscreenKey)) ToggleFullscreen();
    }

    int _appliedFrameRate = int.MinValue;
    CursorLockMode _appliedCursor = CursorLockMode.None;
    System.Numerics.Vector2 _lastCursorInside;

    /// <summary>Frame-rate cap the window waits for at the end of each frame (0: none, v-sync only).</summary>
    public int AppliedFrameRate => Math.Max(0, _appliedFrameRate);
    public CursorLockMode AppliedCursorLockMode => _appliedCursor;

    /// <summary>
    /// Takes over the game's application flags after each frame: the frame-rate cap (<see cref="App.TargetFrameRate"/>,
    /// 0 or less for none) and the cursor lock mode. Locked hides the cursor and keeps it at the window (mouse look
    /// reads the motion); confined keeps it visible and puts it back at the edge where it left the focused window.
    /// </summary>
    public void ApplyAppState(AppState app)
    {
        if (!_open) return;
        int fps = app.TargetFrameRate > 0 ? app.TargetFrameRate : 0;
        if (fps != _appliedFrameRate)
        {
            RL.Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }
        var mode = app.CursorLockMode;
        if (mode != _appliedCursor)
        {
            if (_appliedCursor == CursorLockMode.Locked) RL.Raylib.EnableCursor();
            if (mode == CursorLockMode.Locked) RL.Raylib.DisableCursor();
            _appliedCursor = mode;
            _lastCursorInside = new System.Numerics.Vector2(Width * 0.5f, Height * 0.5f);
        }
        if (mode == CursorLockMode.Confined && RL.Raylib.IsWindowFocused())
        {
            if (RL.Raylib.IsCursorOnScreen()) _lastCursorInside = RL.Raylib.GetMousePosition();
            else
            {
                int x = (int)Math.Clamp(_lastCursorInside.X, 0f, MathF.Max(0f, Width - 1));
                int y = (int)Math.Clamp(_lastCursorInside.Y, 0f, MathF.Max(0f, Height - 1));
                RL.Raylib.SetMousePosition(x, y);
            }
        }
    }

    int _appliedScreenVersion = -1, _screenSettleFrames;

    /// <summary>
    /// Takes over the player's window choice (<see cref="ScreenSettings"/>) when it changed: full screen on or off,
    /// and the window size, centred on its display. Otherwise tells the settings what the window has (the full-screen
    /// key, a resized window, the display's size) once a change has had a few frames to settle.
    /// </summary>
    public void ApplyScreen(ScreenSettings s)
    {
        if (!_open) return;
        if (s.Version != _appliedScreenVersion)
        {
            _appliedScreenVersion = s.Version;
            if (s.FullScreen != IsFullscreen) ToggleFullscreen();
            if (!s.FullScreen && (Width != s.Width || Height != s.Height))
            {
                int monitor = RL.Raylib.GetCurrentMonitor();
                int mw = RL.Raylib.GetMonitorWidth(monitor), mh = RL.Raylib.GetMonitorHeight(monitor);
                int w = mw > 0 ? Math.Min(s.Width, mw) : s.Width, h = mh > 0 ? Math.Min(s.Height, mh) : s.Height;
                RL.Raylib.SetWindowSize(w, h);
                if (mw > 0 && mh > 0)
                {
                    var at = RL.Raylib.GetMonitorPosition(monitor);
                    RL.Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
                }
            }
            _screenSettleFrames = 3;
            return;
        }
        if (_screenSettleFrames > 0) { _screenSettleFrames--; return; }
        int mon = RL.Raylib.GetCurrentMonitor();
        s.Report(RL.Raylib.GetMonitorWidth(mon), RL.Raylib.GetMonitorHeight(mon), Width, Height, IsFullscreen);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_appliedCursor == CursorLockMode.Locked) RL.Raylib.EnableCursor();
        RL.Raylib.CloseWindow();
    }
}
