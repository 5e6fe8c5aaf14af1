/*
 * Covers mouse clicks shorter than a frame and a clean quit on SIGTERM, from the latch logic up to
 * the real program. PressLatch is fed scripted polls, the native library is searched for the GLFW
 * symbols by name, and the last test starts the desktop build on a private Xvfb display and clicks
 * through it with xdotool. That run uses a temporary directory for its home and preferences, so
 * the saved file can be read after exit as proof that the clicks landed. The helpers below start
 * the display server and run single xdotool commands.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Tests.Desktop;

namespace Korvaline.Tests.Shell;

/// <summary>The program in a window: quick clicks at a low frame rate, and quitting on a signal.</summary>
public class WindowedShellTests
{
    [Theory]
    // a press let go before the poll: down for one frame, then up
    [InlineData(new[] { false }, new[] { true }, new[] { true })]
    // held across polls, then let go: as it is
    [InlineData(new[] { true, true, false }, new[] { true, false, false }, new[] { true, true, false })]
    // let go and pressed again between two polls while it was down: the release shows, then the second press
    [InlineData(new[] { true, false, false, false }, new[] { false, true, false, false }, new[] { true, false, true, false })]
    // nothing at all
    [InlineData(new[] { false, false }, new[] { false, false }, new[] { false, false })]
    public void A_press_between_two_polls_is_seen_for_one_frame(bool[] down, bool[] pressedBefore, bool[] expected)
    {
        var latch = new PressLatch();
        for (int i = 0; i < down.Length; i++)
        {
            // The press is noted before the poll it precedes. In the third case poll 2 has the
            // button up with a new press behind it, yet the last report was down, so it reports up
            // first; poll 3 then delivers the kept press and poll 4 is up again.
            if (pressedBefore[i]) latch.Pressed();
            Assert.Equal(expected[i], latch.Report(down[i]));
        }
    }

    [Fact]
    public void The_window_librarys_button_hook_is_found_in_the_shipped_Raylib_binary()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var symbols = ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "NoSuchThing");
        Assert.True(symbols.ContainsKey("InitWindow"));
        Assert.True(symbols.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.True(symbols.ContainsKey("glfwGetCurrentContext"));
        // A made-up name must be missing, otherwise a reader that echoed back each requested name
        // would pass the checks above.
        Assert.False(symbols.ContainsKey("NoSuchThing"));
    }

    /// <summary>
    /// At three frames a second three quick clicks (20 ms down) open the options, their graphics page and step the
    /// frame-rate cap on; SIGTERM then ends the run as a quit does, with the preferences written.
    /// </summary>
    [Fact]
    public void Quick_clicks_count_at_three_frames_a_second_and_SIGTERM_quits_cleanly()
    {
        // Without these tools the test returns early and counts as passed, leaving only the
        // console line as a trace.
        if (!OperatingSystem.IsLinux() || !DesktopRun.HasXvfb || DesktopRun.Which("xdotool") == null)
        {
            Console.WriteLine("skipped: needs Linux, Xvfb and xdotool");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "korvaline-clicks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // ALSA reads .asoundrc from HOME, which is pointed at this directory below, so sound goes
        // to a null device and no sound card is needed.
        File.WriteAllText(Path.Combine(dir, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The cap is seeded before the start, making a frame last about 333 ms, far longer than
        // the 20 ms a click is held.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ints\":{\"FrameRateCap\":3}}");
        Process? xvfb = null, game = null;
        try
        {
            xvfb = StartXvfb(out string display);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll"));
            psi.Environment["HOME"] = dir;
            psi.Environment["KORVALINE_CONFIG_DIR"] = dir;
            psi.Environment["DISPLAY"] = display;
            // With a Wayland display or another server's authority file inherited, the window
            // could miss the Xvfb display that xdotool searches.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
            game = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            // The handlers run on background threads, one stream each, so the shared builder is
            // locked for each append.
            game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            string window = "";
            var clock = Stopwatch.StartNew();
            // Polls twice a second for up to 90 s and gives up early if the program dies, so that
            // a crash shows its output instead of a timeout.
            while (window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited)
            {
                Thread.Sleep(500);
                window = Xdotool(display, "search", "--name", "Korvaline").Split('\n')[0].Trim();
            }
            Assert.True(window.Length > 0, "no window: " + output);
            Thread.Sleep(6000);   // the start screen up and running at its three frames a second

            // The waits are sized for 333 ms frames: 800 ms gives the program at least two frames
            // to notice the pointer before the press, and 1500 ms about four to act on the click
            // before the next one.
            void QuickClick(int x, int y)
            {
                Xdotool(display, "mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(800);
                Xdotool(display, "mousedown", "1");
                Thread.Sleep(20);
                Xdotool(display, "mouseup", "1");
                Thread.Sleep(1500);
            }
            QuickClick(500, 500);    // Options
            QuickClick(620, 68);     // the Graphics tab
            QuickClick(976, 420);    // the frame-rate cap's next arrow: 3 → 30

            Assert.False(game.HasExited, "the game stopped: " + output);
            Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!.WaitForExit();
            Assert.True(game.WaitForExit(20_000), "still running 20 s after SIGTERM");
            // The timed wait can return before the redirected output is fully delivered; the
            // overload without a timeout also waits for the end of both streams, so the log read
            // next is complete.
            game.WaitForExit();
            string log;
            lock (output) log = output.ToString();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("SIGTERM received; quitting", log);
            var prefs = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")))!;
            // Going from the seeded 3 to 30 takes all three clicks, since the arrow is only
            // reachable through the two pages before it, and also a save on the way out.
            Assert.Equal(30, (int)prefs["ints"]!["FrameRateCap"]!);
        }
        finally
        {
            // Runs after a failed assertion too. The game is stopped with its child processes
            // before the display it draws on, and the directory goes last because both steps may
            // still hold files in it.
            if (game != null && !game.HasExited) game.Kill(true);
            game?.Dispose();
            if (xvfb != null)
            {
                // The process can exit between the check and the kill, which is harmless here.
                try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs one xdotool command against the given display and returns its standard output. The exit
    /// code is not checked, so a search without a match simply comes back as empty text, which the
    /// window loop relies on.
    /// </summary>
    static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    /// <summary>
    /// Lets the server choose a free display itself: with -displayfd 1 it writes the number to
    /// standard output once it is ready, so a line "99" becomes ":99". The caller owns the returned
    /// process and must stop it.
    /// </summary>
    static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var x = Process.Start(psi)!;
        _ = x.StandardError.ReadToEndAsync();
        var line = x.StandardOutput.ReadLineAsync();
        // Covers both a server that stays silent for 20 s and one that exits at once, where the
        // read ends with null.
        if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { x.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        display = ":" + line.Result.Trim();
        // Both pipes keep being drained, since a full one would block the server.
        _ = x.StandardOutput.ReadToEndAsync();
        return x;
    }
}
