using System.Diagnostics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>The program with a window: Raylib window, renderer, input and sound around one game host.</summary>
public static class WindowedRun
{
    public static int Run(CommandLine cl)
    {
        // the OpenGL check (usually a kept answer) and the town's content go on beside each other; a start on the
        // start screen, which shows no town for seconds yet, leaves the cores to its first frame and makes the town after it
        var canOpen = GlProbe.StartAsync();
        Ui.UiDrawer.PrepareFonts();
        bool startScreen = cl.ReplayFile == null && Math.Max(0, cl.SceneIndex) == 0;
        if (!startScreen) Korvaline.Content.Levels.Town.TownScene.PrepareInBackground();
        if (!canOpen.Result)
        {
            Log.Error("Graphics: the window could not be opened (no OpenGL 3.3 context from the graphics driver); run with --headless");
            return 1;
        }
        StartupTrace.Mark("OpenGL answered");
        GlProbe.Opening();
        // multisampling happens in the renderer's own target, so the window never needs it
        using var window = RaylibWindow.Open(cl.Width, cl.Height, "Korvaline", cl.Fullscreen, msaa: false, probe: false);
        if (window == null) return 1;
        GlProbe.Opened();
        StartupTrace.Mark("window open");
        var renderer = new RaylibRenderer();
        if (!renderer.Initialize()) return 1;
        StartupTrace.Mark("renderer ready");
        try
        {
            Ui.UiDrawer.Initialize();
            renderer.Overlays.Add(Ui.UiDrawer.Draw);
            StartupTrace.Mark("fonts loaded");

            var options = Program.CreateHostOptions(cl);
            int scene = Math.Max(0, cl.SceneIndex);
            options.Window = window;
            options.Renderer = renderer;
            options.Input = new RaylibInput(cl.Mobile);
            options.Audio = Audio.RaylibAudioBackend.TryCreate();
            PlatformServices.DefaultClipboard = static () => new RaylibClipboard();
            PlatformServices.DefaultBrowser = static () => new SystemBrowser();
            BestLapStores.Factory = Storage.SqliteBestLapStore.OpenDefault;

            using var host = new GameHost(options);
            host.MakeCurrent();
            host.Scenes.PrepareColliders = prepare => PrepareBesideUploads(host, renderer, prepare);
            InputManager.Install(host);
            GameContent.Register(host);
            StartupTrace.Mark("host ready");
            if (cl.QualityLevel >= 0) host.App.QualityLevel = cl.QualityLevel;
            renderer.Advisor.Start(host, renderer.GpuName, explicitLevel: cl.QualityLevel >= 0);
            TakeStoredWindow(host, window, cl);
            // Every drive is recorded into the replay library; --record puts the first one in a file of its own.
            var recorder = ReplaySetup.Install(host, new ReplayLibrary(ReplayLibrary.DefaultFolder()));
            recorder.OutputFile = cl.RecordFile;
            if (cl.ReplayFile != null)
            {
                if (!ReplayFile.TryRead(cl.ReplayFile, out var replay, out var problem))
                {
                    Console.Error.WriteLine($"Korvaline: cannot play \"{cl.ReplayFile}\": {problem}");
                    return 1;
                }
                ReplayViewer.Open(host, replay, ReplayViewerLayout.Create, ReplaysScreen.SceneName);
            }
            else host.Scenes.LoadNow(scene);
            StartupTrace.Mark("scene built");
            ScriptedPlayer.Install(cl);
            return Loop(host, window, renderer, cl, startScreen ? Korvaline.Content.Levels.Town.TownScene.PrepareInBackground : null);
        }
        finally
        {
            Ui.UiDrawer.Shutdown();
            renderer.Dispose();
        }
    }

    /// <summary>
    /// A new scene's colliders get their shapes on a worker while this thread puts the scene's meshes on the GPU,
    /// which the first frame would do anyway. The worker touches only the physics world and the colliders, this
    /// thread only GL and the meshes' data, which neither side writes.
    /// </summary>
    static void PrepareBesideUploads(GameHost host, RaylibRenderer renderer, Action prepare)
    {
        Exception? failed = null;
        var worker = new Thread(() =>
        {
            host.MakeCurrent();
            try { prepare(); }
            catch (Exception e) { failed = e; }
        }) { IsBackground = true, Name = "Korvaline colliders" };
        worker.Start();
        while (worker.IsAlive && renderer.PreloadSome(host)) { }
        worker.Join();
        StartupTrace.Mark("colliders ready");
        if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    /// <summary>
    /// The window as the player left it: the stored size and full screen, unless the command line asked for a size
    /// of its own or the run takes a screenshot (which must look the same on every machine).
    /// </summary>
    static void TakeStoredWindow(GameHost host, RaylibWindow window, CommandLine cl)
    {
        var screen = ScreenSettings.For(host);
        screen.Request(cl.Width, cl.Height, cl.Fullscreen);
        if (cl.ScreenshotFile != null) return;
        var options = GameOptions.For(host);
        var size = cl.Width == 1280 && cl.Height == 720 && options.WindowSize is { } stored ? stored : (cl.Width, cl.Height);
        screen.Request(size.Item1, size.Item2, cl.Fullscreen || options.FullScreen);
        window.ApplyScreen(screen);
    }

    static int Loop(GameHost host, RaylibWindow window, RaylibRenderer renderer, CommandLine cl, Action? afterFirstFrame)
    {
        string? shot = cl.ScreenshotFile;
        int shotFrame = cl.Frames > 0 ? cl.Frames : 60;
        bool shotOk = false, shotDone = false;
        Action<string, bool> saved = (path, ok) => { shotOk = ok; shotDone = true; if (ok) Console.WriteLine($"Korvaline: saved frame {shotFrame} to {path}"); };
        // A replay runs its recorded frames at its own pace: its shot is the window's frame N, whatever the game's count.
        bool replayShot = shot != null && cl.ReplayFile != null;
        if (shot != null && !replayShot) renderer.RequestScreenshot(shot, shotFrame, saved);
        int frameLimit = shot != null ? (replayShot ? shotFrame + 5 : shotFrame) : cl.Frames;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        var screen = ScreenSettings.For(host);
        using var signals = new QuitSignals();
        while (!window.CloseRequested && !host.QuitRequested && !signals.Received)
        {
            double now = clock.Elapsed.TotalSeconds;
            // a screenshot run steps fixed frames so frame N always shows the same moment
            float dt = shot != null ? 1f / 60f : (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            if (replayShot && frames == shotFrame - 1) renderer.RequestScreenshot(shot!, 0, saved);
            host.RunFrame(dt);
            if (frames == 0)
            {
                StartupTrace.Mark("first frame");
                afterFirstFrame?.Invoke();
            }
            window.HandleFullscreenKey();
            window.ApplyAppState(host.App);
            window.ApplyScreen(screen);
            frames++;
            if (shotDone) break;
            if (frameLimit > 0 && frames >= frameLimit) break;
            if (cl.Seconds > 0 && host.TimeState.GameTime >= cl.Seconds) break;
        }
        if (signals.Received) Console.WriteLine($"Korvaline: {signals.Name} received; quitting");
        (host.Audio as IDisposable)?.Dispose();
        if (shot != null)
        {
            if (!shotDone) Console.Error.WriteLine($"Korvaline: the window closed before frame {shotFrame}; no screenshot");
            return shotOk ? 0 : 1;
        }
        return host.ExceptionCount == 0 ? 0 : 1;
    }
}

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the frame loop instead of the process, so the run ends as a quit from the menu
/// does: preferences written, sound device closed, window closed.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _registrations = new();
    volatile string? _name;

    readonly Action? _onSignal;

    /// <param name="onSignal">Called on the signal's thread when the first signal arrives (keep it to setting a flag).</param>
    public QuitSignals(Action? onSignal = null)
    {
        _onSignal = onSignal;
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    // a second signal while the first is being handled ends the process the usual way
                    if (_name != null) return;
                    _name = ctx.Signal.ToString();
                    ctx.Cancel = true;
                    _onSignal?.Invoke();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Received => _name != null;
    public string Name => _name ?? "";

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

/// <summary>
/// With KORVALINE_TRACE_STARTUP=1, one line on standard error per stage of a start (seconds since the process
/// started, and the thread), to see where start-up time goes.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "KORVALINE_TRACE_STARTUP";
    static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    static readonly Stopwatch Clock = new();
    static double _offset = -1;

    public static void Mark(string stage)
    {
        if (!On) return;
        lock (Clock)
        {
            if (_offset < 0)
            {
                _offset = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                Clock.Start();
            }
            Console.Error.WriteLine(FormattableString.Invariant(
                $"Korvaline: start-up {_offset + Clock.Elapsed.TotalSeconds:0.000} s [{Environment.CurrentManagedThreadId}] {stage} (JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:0.000} s; GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalSeconds:0.000} s, {GC.GetTotalAllocatedBytes() / 1048576.0:0} MB allocated)"));
        }
    }
}
