/*
 * Runs the desktop program's command line in-process and checks what it prints, the exit code it
 * returns and the options it hands on. Main swaps the real run for a callback that records the
 * parsed options and returns 99, so no window or simulation starts. Exit code 2 stands for a
 * refused argument, 0 for help or a scene list, and 99 for a line that passed the checks. The
 * refusal tests combine tables of arguments with the prefixes in RunArgs and judge the result
 * through AssertUsageError.
 */
using Korvaline.Content;
using Korvaline.Desktop;
using DesktopProgram = Korvaline.Desktop.Program;

namespace Korvaline.Tests.Desktop;

/// <summary>The program's command line, checked the same way for a window, a headless run and a telemetry run.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The arguments that select each kind of run and nothing more, so that a test can add its own
    /// behind them. A car name is what turns a headless run into a telemetry run.
    /// </summary>
    static readonly Dictionary<RunKind, string[]> RunArgs = new()
    {
        [RunKind.Window] = [],
        [RunKind.Headless] = ["--headless"],
        [RunKind.Telemetry] = ["--headless", "--car", "sedan"],
    };

    /// <summary>The program as started with <paramref name="args"/>; a run that gets past the checks is only recorded.</summary>
    static (int Code, string Out, string Err, CommandLine? Started) Main(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        CommandLine? started = null;
        // The callback is reached only when the arguments pass. Its 99 differs from the 0 and 2
        // used elsewhere, so getting it back also shows that the run's own code becomes the exit
        // code.
        int code = DesktopProgram.Run(args, o, e, cl => { started = cl; return 99; });
        return (code, o.ToString(), e.ToString(), started);
    }

    /// <summary>
    /// A refusal must start nothing, exit with 2, leave standard output empty and write exactly one
    /// line to the error output. Only the beginning of that line is compared, so a table row may
    /// leave out a long tail such as the rest of the scene list. The carriage return is trimmed for
    /// platforms that end lines with one.
    /// </summary>
    static void AssertUsageError((int Code, string Out, string Err, CommandLine? Started) r, string expected, string why)
    {
        Assert.True(r.Started == null, $"{why}: the run started");
        Assert.True(r.Code == 2, $"{why}: exit code {r.Code}");
        Assert.Equal("", r.Out);
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{why}: {lines.Length} lines: {r.Err}");
        Assert.StartsWith("Korvaline: " + expected, lines[0].TrimEnd('\r'));
    }

    /// <summary>Bad arguments, each refused with the same line in every run.</summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--bogus", "1"], "unknown option --bogus; --help lists the options" },
        { ["--sceen", "Town"], "unknown option --sceen; did you mean --scene?" },
        { ["--Frames", "2"], "unknown option --Frames; did you mean --frames?" },
        { ["--second=3"], "unknown option --second=3; did you mean --seconds?" },
        { ["-x"], "unknown option -x; --help lists the options" },
        { ["stray"], "unexpected argument \"stray\"" },
        { ["@args.txt"], "unexpected argument \"@args.txt\"" },
        { ["--frames"], "--frames needs a value" },
        { ["--scene", "--headless"], "--scene needs a value" },
        { ["--seed", "1", "--seed", "2"], "--seed is given more than once" },
        { ["--frames", "0"], "--frames wants a whole number of at least 1, not \"0\"" },
        { ["--frames", "ten"], "--frames wants a whole number of at least 1, not \"ten\"" },
        { ["--frames", "99999999999"], "--frames is limited to 5184000 (a day at 60 frames per second), not 99999999999" },
        { ["--seconds", "1e9"], "--seconds is limited to 86400 (a day of game time), not 1e9" },
        { ["--seconds", "NaN"], "--seconds wants a positive number, not \"NaN\"" },
        { ["--seconds", "-1"], "--seconds wants a positive number, not \"-1\"" },
        { ["--seconds", "Infinity"], "--seconds wants a positive number, not \"Infinity\"" },
        { ["--seed", "1.5"], "--seed wants a whole number, not \"1.5\"" },
        { ["--width", "10"], "--width wants 320..16384, not \"10\"" },
        { ["--height", "tall"], "--height wants 200..16384, not \"tall\"" },
        { ["--quality", "Bogus"], "--quality wants one of Low, Medium, High, Ultra or 0..3, not \"Bogus\"" },
        { ["--quality", "4"], "--quality wants one of Low, Medium, High, Ultra or 0..3, not \"4\"" },
        { ["--input", "garbage"], "--input: entry \"garbage\" has no time (expected TIME:key=value,...)" },
        { ["--input", "0:throttle=2"], "--input: entry \"0:throttle=2\": throttle wants a number in 0..1, not \"2\"" },
        { ["--input", "0:gas=1"], "--input: entry \"0:gas=1\": unknown key \"gas\"" },
        { ["--input", "3:brake=1;1:brake=0"], "--input: entry \"1:brake=0\": time 1 comes before the previous entry's 3" },
        { ["--input", "0:throttle=1;\n\u001b[31m5:gas=1"], "--input: entry \"\\u001B[31m5:gas=1\": time \"\\u001B[31m5\" is not a number of seconds" },
        { ["--views", "a,b"], "--views wants seconds separated by commas, not \"a\"" },
        { ["--views", ","], "--views wants seconds separated by commas, not \",\"" },
        { ["--server", "ftp://gate.example.org/"], "--server: \"ftp://gate.example.org/\" is not an http(s) address" },
        { ["--server", "http://h/?x="], "--server: \"http://h/?x=\" has a query" },
        { ["--server", "http://user:pw@h/"], "--server: \"http://user:***@h/\" carries a user name or password" },
        { ["--scene", "Nowhere"], "no scene \"Nowhere\". Scenes: 0 \"Giris Ekrani\", 1 \"Mod Secimi\", 2 \"Oyun Sahnesi\" (Free Ride), " },
        { ["--scene", "-1"], "no scene \"-1\"" },
        { ["--car", "tractor"], "no car \"tractor\"; cars: Sedan, Sports Car, Pickup, Sport Bike" },
        { ["--audio", ""], "--audio needs \"device\" or a WAV file name" },
        { ["--telemetry", "/no/such/folder/out.csv"], "--telemetry: cannot write \"/no/such/folder/out.csv\": the folder '/no/such/folder' does not exist" },
        { ["--telemetry", "/tmp"], "--telemetry: cannot write \"/tmp\": it is a folder" },
        { ["--screenshot", ""], "--screenshot needs a file name" },
        { ["--probe-gl", "x"], "--probe-gl wants msaa or plain, not \"x\"" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_exits_with_2_and_one_line_in_every_run(string[] args, string expected)
    {
        // Getting the same message in every run fixes the order of the checks: a bad value is
        // reported before an option that does not fit the run. For example, "--headless --width
        // 10" must complain about the range 320..16384, not say that --width needs a window, and
        // "--seconds 1e9" must name the general limit of 86400 even in a telemetry run, whose own
        // limit is 3600.
        foreach (var (run, prefix) in RunArgs)
        {
            // a telemetry run of the car under test names it only once
            string[] before = run == RunKind.Telemetry && args.Contains("--car") ? ["--headless"] : prefix;
            // The prefix goes first here, while the call after the loop puts --headless last, so
            // the position of the run's own option must not change the message. With the full
            // telemetry prefix, a row that has --car would be refused for giving it twice instead
            // of for its own error.
            AssertUsageError(Main([.. before, .. args]), expected, $"{run}: {string.Join(' ', args)}");
        }
        // the same anywhere on the line
        AssertUsageError(Main([.. args, "--headless"]), expected, "at the front");
    }

    /// <summary>Options given in a run they do not belong to.</summary>
    public static TheoryData<RunKind, string[], string> WrongRun => new()
    {
        { RunKind.Window, ["--audio", "out.wav"], "--audio is for a headless run; add --headless" },
        { RunKind.Window, ["--car", "sedan"], "--car makes a telemetry run, which has no window; add --headless" },
        { RunKind.Window, ["--telemetry", "out.csv"], "--telemetry makes a telemetry run, which has no window; add --headless" },
        { RunKind.Window, ["--start", "Start Straight"], "--start is for a telemetry run (--headless --car NAME)" },
        { RunKind.Headless, ["--screenshot", "shot.png"], "--screenshot needs a window; drop --headless" },
        { RunKind.Headless, ["--width", "800"], "--width needs a window; drop --headless" },
        { RunKind.Headless, ["--fullscreen"], "--fullscreen needs a window; drop --headless" },
        { RunKind.Headless, ["--quality", "Low"], "--quality needs a window; drop --headless" },
        { RunKind.Headless, ["--start", "Start Straight"], "--start is for a telemetry run (--headless --car NAME)" },
        { RunKind.Headless, ["--telemetry", "out.csv"], "--telemetry needs --car NAME" },
        { RunKind.Telemetry, ["--frames", "10"], "a telemetry run is timed with --seconds, not --frames" },
        { RunKind.Telemetry, ["--seconds", "4000"], "--seconds is limited to 3600 for a telemetry run" },
        { RunKind.Telemetry, ["--views", "1,2"], "--views is not part of a telemetry run" },
        { RunKind.Telemetry, ["--audio", "device"], "--audio is not part of a telemetry run" },
        { RunKind.Telemetry, ["--server", "http://127.0.0.1:9/"], "--server is not part of a telemetry run" },
        { RunKind.Telemetry, ["--mobile"], "--mobile is not part of a telemetry run" },
    };

    [Theory]
    [MemberData(nameof(WrongRun))]
    public void An_option_outside_its_run_is_refused_with_one_line(RunKind run, string[] args, string expected)
    {
        // These arguments are well formed and are refused only because of the run they are
        // combined with. 4000 seconds, for instance, is below the general limit of 86400 but above
        // the 3600 of a telemetry run.
        AssertUsageError(Main([.. RunArgs[run], .. args]), expected, $"{run}: {string.Join(' ', args)}");
    }

    [Fact]
    public void Good_arguments_reach_the_run_as_typed_values()
    {
        var scenes = SceneCatalog.Create();
        // The index is looked up rather than written down, so reordering the catalog does not
        // break the cases. The same scene must be found by title, by title in lower case, by its
        // build name and by its number.
        int town = scenes.IndexOf(SceneCatalog.GameScene);
        // The empty line fixes the defaults: a window, seed 1, and -1 for a scene or quality that
        // was not chosen. Several rows sit on a limit, which must still be accepted: 320, 16384,
        // 86400 and 3600. Views given as "3, 1,2" arrive sorted as 1, 2, 3, and 86400 seconds
        // become 86400 × 60 = 5184000 frames, the same maximum that --frames has.
        var cases = new (string[] Args, Action<CommandLine> Check)[]
        {
            ([], c => { Assert.Equal(RunKind.Window, c.Run); Assert.Equal(-1, c.SceneIndex); Assert.Equal(1, c.Seed); Assert.Equal(-1, c.QualityLevel); }),
            (["--scene", "Free Ride"], c => Assert.Equal(town, c.SceneIndex)),
            (["--scene", SceneCatalog.GameScene], c => Assert.Equal(town, c.SceneIndex)),
            (["--scene", "free ride"], c => Assert.Equal(town, c.SceneIndex)),
            (["--scene", town.ToString()], c => Assert.Equal(town, c.SceneIndex)),
            (["--scene=" + ProvingGround.SceneName, "--headless"], c => Assert.Equal(scenes.IndexOf(ProvingGround.SceneName), c.SceneIndex)),
            (["--frames=5", "--seed", "-7", "--width", "320", "--height", "16384"], c => Assert.Equal((5, -7, 320, 16384), (c.Frames, c.Seed, c.Width, c.Height))),
            (["--quality", "ultra"], c => Assert.Equal(3, c.QualityLevel)),
            (["--quality", "0"], c => Assert.Equal(0, c.QualityLevel)),
            (["--views", "3, 1,2", "--input", "0:throttle=1"], c => { Assert.Equal(new[] { 1f, 2f, 3f }, c.Views); Assert.Single(c.Script!.Entries); }),
            (["--server", "http://127.0.0.1:5080"], c => Assert.Equal("http://127.0.0.1:5080", c.Server)),
            (["--headless", "--seconds", "86400"], c => { Assert.Equal(RunKind.Headless, c.Run); Assert.Equal(CommandLine.MaxFrames, DesktopProgram.HeadlessFrames(c)); }),
            (["--headless", "--audio", "device", "--mobile", "--dev"], c => { Assert.Equal("device", c.Audio); Assert.True(c.Mobile && c.Dev); }),
            (["--headless", "--car", "Sports Car", "--start", "Start Straight", "--seconds", "3600"], c => { Assert.Equal(RunKind.Telemetry, c.Run); Assert.Equal("Start Straight", c.Start); }),
        };
        foreach (var (args, check) in cases)
        {
            var r = Main(args);
            // The exit code is checked before Started is used, because a refused line leaves
            // Started null and the message in Err tells more than a null reference would.
            Assert.True(r.Code == 99, $"{string.Join(' ', args)}: {r.Err}");
            check(r.Started!);
        }
    }

    [Fact]
    public void Help_is_generated_from_the_definitions_and_lists_every_option()
    {
        var r = Main("--help");
        Assert.Equal(0, r.Code);
        Assert.Null(r.Started);
        Assert.Contains("Usage:", r.Out);
        Assert.Contains("Korvaline.Desktop [options]", r.Out);
        // An option counts as listed only when it follows two spaces, so a mention inside another
        // option's description is less likely to pass for an entry. The short forms are cut out
        // first because they stand in front of --help and would separate it from the indent. A new
        // option has to be added to this list by hand.
        foreach (var name in new[] { "--scene", "--list-scenes", "--dev", "--headless", "--frames", "--seconds", "--screenshot", "--seed", "--width",
                     "--height", "--fullscreen", "--mobile", "--quality", "--server", "--car", "--input", "--telemetry", "--start", "--views", "--audio", "--help" })
            Assert.Contains("  " + name, r.Out.Replace("-h, ", "").Replace("-?, ", ""));
        // The option is accepted by the parser, as its row among the bad arguments shows, but is
        // kept out of the help.
        Assert.DoesNotContain("--probe-gl", r.Out);
        Assert.Equal(r.Out, Main("-h").Out);
    }

    [Fact]
    public void The_readme_shows_the_help_as_the_program_prints_it()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, since the
        // depth of the output folder depends on the build.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Korvaline.sln"))) dir = dir.Parent;
        if (dir == null) return; // not run from the source tree
        // Line ends are normalised so that a checkout with Windows line ends still matches the
        // help text.
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md")).Replace("\r\n", "\n");
        int section = readme.IndexOf("## Command line\n", StringComparison.Ordinal);
        Assert.True(section >= 0, "README has no command-line section");
        // Takes the first fenced block after the heading; the 4 skips the three backticks and the
        // newline. The block must equal HelpText to the character, including the newline before
        // the closing fence, so a change to any option's help means updating the README as well.
        int start = readme.IndexOf("```\n", section, StringComparison.Ordinal) + 4;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        Assert.Equal(CommandLine.HelpText, readme[start..end]);
    }

    [Fact]
    public void Listed_scenes_are_the_players_titles_and_each_opens_with_scene()
    {
        foreach (bool dev in new[] { false, true })
        {
            var r = Main(dev ? ["--dev", "--list-scenes"] : ["--list-scenes"]);
            Assert.Equal(0, r.Code);
            Assert.Null(r.Started);
            var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            var listed = SceneCatalog.Listed(dev);
            Assert.Equal(listed.Count, lines.Length);
            // Titles, except where a title is another scene's build name: then the scene's own name.
            for (int i = 0; i < lines.Length; i++) Assert.True(lines[i] == listed[i].Title || lines[i] == listed[i].Name, lines[i]);
            // Players see the title "Free Ride" and never that scene's build name. With --dev the
            // list must be longer than the players' one.
            if (!dev)
            {
                Assert.Contains("Free Ride", lines);
                Assert.DoesNotContain(SceneCatalog.GameScene, lines);
            }
            else Assert.True(lines.Length > SceneCatalog.Listed(false).Count);
            for (int i = 0; i < lines.Length; i++)
            {
                // Feeds each printed line back as the value of --scene and expects the very scene
                // it was listed for. This is why a title that is also another scene's build name
                // cannot be printed: it would open the wrong one. --dev is left out here, so
                // development scenes must open by name without it.
                var open = Main("--scene", lines[i]);
                Assert.True(open.Code == 99, open.Err);
                Assert.Equal(listed[i].BuildIndex, open.Started!.SceneIndex);
            }
        }
    }

    [Fact]
    public void Dev_mode_reaches_the_host()
    {
        // Parses directly instead of going through Main, whose callback stops before any host
        // options are made. The second assert shows that the mode is off unless it is asked for.
        var cl = CommandLine.Parse(["--dev"]);
        Assert.True(DesktopProgram.CreateHostOptions(cl).DevMode);
        Assert.False(DesktopProgram.CreateHostOptions(CommandLine.Parse([])).DevMode);
    }
}
