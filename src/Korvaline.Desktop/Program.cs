using System.Diagnostics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        RaylibBackend.StartupTrace.Mark("main");
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// The program: checks the command line (exit code 2 and one line on <paramref name="stderr"/> when it is
    /// bad), answers --help and --list-scenes, and otherwise starts the run (<paramref name="start"/>, the real
    /// one by default).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<CommandLine, int>? start = null)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error != null)
        {
            stderr.WriteLine("Korvaline: " + cl.Error);
            return 2;
        }
        if (cl.Help)
        {
            stdout.Write(CommandLine.HelpText);
            return 0;
        }
        if (cl.ListScenes)
        {
            var scenes = SceneCatalog.Create();
            foreach (var scene in SceneCatalog.Listed(cl.Dev)) stdout.WriteLine(CommandLine.SceneArgument(scenes, scene));
            return 0;
        }
        try
        {
            return (start ?? Start)(cl);
        }
        catch (Exception e)
        {
            // Last line of defence: one readable line instead of a stack trace.
            stderr.WriteLine("Korvaline stopped: " + e.GetType().Name + ": " + LogText.Clean(e.Message, 400));
            return 1;
        }
    }

    static int Start(CommandLine cl)
    {
        if (cl.ProbeGl != null) return RaylibBackend.RaylibWindow.RunProbe(cl.ProbeGl);
        // A telemetry run is a headless driving session: no web server, no window.
        if (cl.Run == RunKind.Telemetry) return Telemetry.TelemetryRun.Run(cl);
        // A recorded drive plays its own scene: no start-up gate, no web server.
        if (cl.Run == RunKind.Replay) return Replays.ReplayRun.Run(cl, Console.Out, Console.Error);
        using var webServer = WebServerSetup.Install(cl);
        return cl.Headless ? RunHeadless(cl, Console.Out, Console.Error) : RaylibBackend.WindowedRun.Run(cl);
    }

    /// <summary>Host options shared by every mode: the build list, seed, mobile and developer flags, preferences.</summary>
    public static HostOptions CreateHostOptions(CommandLine cl)
    {
        return new HostOptions
        {
            Scenes = SceneCatalog.Create(),
            Seed = cl.Seed,
            IsMobile = cl.Mobile,
            DevMode = cl.Dev,
        };
    }

    /// <summary>Frames a headless run makes: --frames, else --seconds at 60 frames per second, else 10 s.</summary>
    public static int HeadlessFrames(CommandLine cl) =>
        cl.Frames > 0 ? cl.Frames : cl.Seconds > 0 ? (int)Math.Min(CommandLine.MaxFrames, Math.Ceiling(cl.Seconds * 60.0)) : 600;

    internal static int RunHeadless(CommandLine cl, TextWriter stdout, TextWriter stderr, HostOptions? options = null)
    {
        options ??= CreateHostOptions(cl);
        options.Audio ??= Audio.HeadlessAudio.BackendFor(cl.Audio);
        using var host = new GameHost(options);
        host.MakeCurrent();
        InputManager.Install(host);
        GameContent.Register(host);
        var recorder = cl.RecordFile != null ? ReplaySetup.InstallRecorder(host, library: null) : null;
        if (recorder != null) recorder.OutputFile = cl.RecordFile;
        host.Scenes.LoadNow(Math.Max(0, cl.SceneIndex));
        ScriptedPlayer.Install(cl);
        int frames = HeadlessFrames(cl);
        var progress = new RunProgress(stderr, frames / 60.0);
        // SIGTERM and SIGINT end the run as a quit does: the loop stops at the end of the frame, preferences are written
        using var signals = new RaylibBackend.QuitSignals(() => host.App.QuitRequested = true);
        int ran;
        if (cl.Audio != null)
        {
            var outcome = Audio.HeadlessAudio.RunFrames(host, frames, cl.Audio, progress, stdout, stderr);
            if (outcome.ExitCode != 0) return outcome.ExitCode;
            ran = outcome.Frames;
        }
        else
        {
            for (ran = 0; ran < frames && !host.QuitRequested; ran++)
            {
                host.RunFrame(1f / 60f);
                progress.Tick(host.TimeState.GameTime);
            }
        }
        if (signals.Received) stdout.WriteLine($"Korvaline: {signals.Name} received; quitting");
        stdout.WriteLine($"Korvaline: ran \"{host.Scenes.ActiveSceneName}\" headless for {ran} frames, {host.LiveObjectCount} objects, {host.ExceptionCount} errors");
        if (cl.StateHash) stdout.WriteLine($"state hash: {GameState.Hash(host):X16}");
        if (recorder != null)
        {
            var drive = recorder.Finish();
            if (drive == null || recorder.LastPath == null)
            {
                stderr.WriteLine(drive == null
                    ? $"Korvaline: --record: no drive to record, nobody sat at the wheel in \"{host.Scenes.ActiveSceneName}\""
                    : $"Korvaline: --record: the replay could not be written to \"{cl.RecordFile}\"");
                return 1;
            }
            stdout.WriteLine($"Korvaline: recorded {Replay.FormatLength(drive.Seconds)} of \"{drive.SceneTitle}\" in the {drive.Car}, {drive.Checkpoints.Count} checkpoints, to {recorder.LastPath}");
        }
        return host.ExceptionCount == 0 ? 0 : 1;
    }
}

/// <summary>
/// A progress line on standard error every few seconds of wall time, for long runs without a window (standard
/// output stays for the run's own result).
/// </summary>
public sealed class RunProgress
{
    readonly TextWriter _to;
    readonly double _totalGameSeconds;
    readonly long _interval;
    readonly long _started = Stopwatch.GetTimestamp();
    long _next;

    public RunProgress(TextWriter to, double totalGameSeconds, double everySeconds = 5.0)
    {
        _to = to;
        _totalGameSeconds = totalGameSeconds;
        _interval = (long)(everySeconds * Stopwatch.Frequency);
        _next = _started + _interval;
    }

    /// <summary>Lines written so far.</summary>
    public int Lines { get; private set; }

    /// <summary>Call once per frame (or physics step) with the game time reached.</summary>
    public void Tick(double gameSeconds)
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _next) return;
        _next = now + _interval;
        double wall = (now - _started) / (double)Stopwatch.Frequency;
        double share = _totalGameSeconds > 0 ? Math.Clamp(gameSeconds / _totalGameSeconds, 0, 1) : 0;
        _to.WriteLine(FormattableString.Invariant($"Korvaline: {gameSeconds:0.0} of {_totalGameSeconds:0.#} game seconds ({share:P0}) after {wall:0} s"));
        Lines++;
    }
}
