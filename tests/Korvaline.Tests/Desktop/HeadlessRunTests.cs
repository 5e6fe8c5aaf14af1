/*
 * Runs the program without a window and checks its exit code, its printed text and the sound file
 * it leaves. In-process tests send their arguments through CommandLine.Parse, and the full runs go
 * on to DesktopProgram.CreateHostOptions and RunHeadless, with string writers standing in for the
 * console. Others exercise RunProgress or a scripted car directly. The SIGTERM test starts the
 * built program with dotnet instead, because the signal needs a process of its own to land in.
 */
using System.Runtime.InteropServices;
using Korvaline.Content;
using Korvaline.Desktop;
using Korvaline.Engine;
using DesktopProgram = Korvaline.Desktop.Program;

namespace Korvaline.Tests.Desktop;

/// <summary>Headless runs: where their sound goes, how long they may run, what they print.</summary>
public class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder and
    /// the directory listings below see only what that test made.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"korvaline-headless-{Guid.NewGuid():N}");

    public HeadlessRunTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Only IOException is swallowed, so a folder that is still busy or already gone does not turn
    /// a passing test into a failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Returns 0 on success and takes the permission bits as a plain number, from which the
    /// process's umask may clear some.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>A short headless run of the start screen with in-memory preferences, through the program's own path.</summary>
    static (int Code, string Out, string Err) Headless(params string[] args)
    {
        var cl = CommandLine.Parse(["--headless", .. args]);
        // A wrong argument list stops the test here with the parser's own message, before a host
        // is built from it.
        Assert.True(cl.Error == null, cl.Error);
        var o = new StringWriter();
        var e = new StringWriter();
        var options = DesktopProgram.CreateHostOptions(cl);
        options.InMemoryPreferences = true;
        options.QuietConsole = true;
        int code = DesktopProgram.RunHeadless(cl, o, e, options);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_wav_is_written_through_a_link_into_its_file_and_the_link_stays()
    {
        if (OperatingSystem.IsWindows()) return;
        string real = Path.Combine(_dir, "real.wav"), link = Path.Combine(_dir, "link.wav");
        File.WriteAllText(real, "old");
        File.CreateSymbolicLink(link, real);
        // 24000 sound frames over 30 game frames is 800 for each, which fits 48000 Hz at 60 game
        // frames a second.
        var (code, output, _) = Headless("--frames", "30", "--audio", link);
        Assert.Equal(0, code);
        Assert.Contains($"Korvaline: wrote 24000 stereo frames to {link}", output);
        // Writing a new file over the path would replace the link with a regular file, and
        // LinkTarget would then be null.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.NotNull(WavFile.Load(real));
        // The exact listing also proves that no temporary file stays behind; sorting makes it
        // independent of the order the file system returns.
        Assert.Equal(new[] { "link.wav", "real.wav" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_pipe_or_a_folder_is_refused_before_the_run_and_left_as_it_is()
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_dir, "sound.wav");
        // C# has no octal literals, so the mode is parsed from text: octal 600 is 384, read and
        // write for the owner only.
        Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("600", 8)));
        foreach (var (target, reason) in new[] { (fifo, "it is not a regular file (a device, pipe or socket)"), (_dir, "it is a folder") })
        {
            var cl = CommandLine.Parse(["--headless", "--audio", target]);
            Assert.Equal($"--audio: cannot write \"{target}\": {reason}", cl.Error);
            // The parser and the file writer must refuse with the same reason. The refusal has to
            // come before the pipe is opened, since opening a pipe for writing blocks until a
            // reader appears.
            Assert.False(AtomicFile.TryWrite(target, [1, 2, 3], out var error));
            Assert.Equal(reason, error);
        }
        Assert.True((File.GetAttributes(fifo) & FileAttributes.Directory) == 0);
        Assert.Equal(new[] { fifo }, Directory.GetFileSystemEntries(_dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fifo));
    }

    [Fact]
    public void A_wav_that_cannot_be_written_fails_the_run_and_claims_nothing()
    {
        string sub = Path.Combine(_dir, "gone");
        Directory.CreateDirectory(sub);
        string target = Path.Combine(sub, "out.wav");
        var cl = CommandLine.Parse(["--headless", "--frames", "10", "--audio", target]);
        // The folder still exists here, so the parser accepts the path. Deleting it between
        // parsing and running moves the failure to the write itself; the Headless helper leaves no
        // such gap, so its steps are repeated here.
        Assert.Null(cl.Error);
        Directory.Delete(sub);   // the folder goes while the run renders
        var o = new StringWriter();
        var e = new StringWriter();
        var options = DesktopProgram.CreateHostOptions(cl);
        options.InMemoryPreferences = true;
        options.QuietConsole = true;
        int code = DesktopProgram.RunHeadless(cl, o, e, options);
        Assert.Equal(1, code);
        Assert.DoesNotContain("wrote", o.ToString());
        Assert.StartsWith($"Korvaline: cannot write \"{target}\": the folder", e.ToString());
    }

    [Fact]
    public void A_headless_run_prints_one_result_line_on_standard_output()
    {
        var (code, output, error) = Headless("--frames", "5");
        Assert.Equal(0, code);
        // The expected prefix is 53 characters long. Math.Min keeps the slice inside a shorter
        // output, which then fails as a readable mismatch instead of a range exception.
        Assert.Equal("Korvaline: ran \"Giris Ekrani\" headless for 5 frames, ", output[..Math.Min(output.Length, 53)]);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", error);
    }

    [Fact]
    public void Progress_goes_to_its_own_writer_every_interval_of_wall_time()
    {
        var w = new StringWriter();
        var p = new RunProgress(w, 600, everySeconds: 0.02);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double t = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(0.25)) { p.Tick(t += 0.5); Thread.Sleep(1); }
        // 0.25 s at one line per 0.02 s gives about 12 lines; the wide range allows for coarse
        // sleeps and a loaded machine.
        Assert.InRange(p.Lines, 3, 14);
        Assert.Matches(@"^Korvaline: \d+\.\d of 600 game seconds \(\d+ %\) after 0 s$", w.ToString().Split('\n')[0].TrimEnd('\r'));
        var quiet = new StringWriter();
        var none = new RunProgress(quiet, 600);   // 5 s between lines: a short run prints none
        // Game time runs to 999 here, past the total of 600, yet nothing is printed, because wall
        // time and not game time paces the lines.
        for (int i = 0; i < 1000; i++) none.Tick(i);
        Assert.Equal("", quiet.ToString());
    }

    [Fact]
    public void A_script_on_the_command_line_drives_the_players_car_in_the_town()
    {
        using var t = new TestHost(SceneCatalog.Create());
        t.Host.MakeCurrent();
        GameContent.Register(t.Host);
        // The script's only entry sets full throttle at time 0, so it holds for the whole run.
        var cl = CommandLine.Parse(["--headless", "--scene", "Free Ride", "--input", "0:throttle=1"]);
        Assert.Null(cl.Error);
        t.Host.Scenes.LoadNow(cl.SceneIndex);
        ScriptedPlayer.Install(cl);
        // 240 frames make the 4 s named in the message below, at 60 frames a second.
        t.Frames(240);
        var car = GameController.Instance!.PlayerCar1!;
        Assert.IsType<ScriptedCarControl>(car.CarControl);
        Assert.True(car.SpeedInHour > 10f, $"{car.SpeedInHour} km/h after 4 s of full throttle");
    }
}

/// <summary>A headless run in its own process ends on SIGTERM as a quit does: the loop stops at a frame's end and the run reports.</summary>
public class HeadlessSignalTests
{
    [Fact]
    public void SIGTERM_ends_a_long_headless_run_cleanly()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "korvaline-sigterm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        System.Diagnostics.Process? game = null;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll"), "--headless", "--scene", "Proving Ground", "--seconds", "3000" })
                psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = dir;
            psi.Environment["KORVALINE_CONFIG_DIR"] = dir;
            game = System.Diagnostics.Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            // The two handlers can run on different threads at once and StringBuilder is not
            // thread-safe, so each use during the run takes the same lock.
            game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // running once the first progress line is out
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(120) && !game.HasExited)
            {
                // The awaited words are part of the line RunProgress prints. The break leaves the
                // while loop, and the sleep stays outside the lock so that the handlers can append
                // meanwhile.
                lock (output) if (output.ToString().Contains("game seconds")) break;
                Thread.Sleep(200);
            }
            Assert.False(game.HasExited, "the run ended by itself: " + output);
            // Process.Kill would send SIGKILL on Linux, which a program cannot handle, so the kill
            // command delivers SIGTERM.
            System.Diagnostics.Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "still running 30 s after SIGTERM");
            // The overload with a timeout can return before the redirected output has been fully
            // handled; this one waits for the rest, so the log is complete.
            game.WaitForExit();
            string log;
            lock (output) log = output.ToString();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("SIGTERM received; quitting", log);
            Assert.Contains("headless for", log);
        }
        finally
        {
            // Reached with a live process only when a check failed or threw; true ends its child
            // processes too.
            if (game != null && !game.HasExited) game.Kill(true);
            game?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
