using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop;

/// <summary>The runs the program makes: a window, a headless run, or a headless telemetry run of one car.</summary>
[Flags]
public enum RunKind
{
    Window = 1,
    Headless = 2,
    Telemetry = 4,
    /// <summary>A recorded drive re-simulated without a window (<c>--headless --replay FILE</c>).</summary>
    Replay = 8,
    All = Window | Headless | Telemetry | Replay,
}

/// <summary>
/// The program's command line. Every option is defined once, in <see cref="Definitions"/>: its name, value,
/// range, help text and the runs it belongs to; the same checks hold for windowed, headless and telemetry runs,
/// and <c>--help</c> is generated from them. Bad arguments give <see cref="Error"/>, one line, never an exception.
/// </summary>
public sealed class CommandLine
{
    public bool Headless;
    public bool Help;
    public bool Mobile;
    public bool Fullscreen;
    /// <summary>Developer mode: the menus and <c>--list-scenes</c> also offer the developer rooms.</summary>
    public bool Dev;
    public bool ListScenes;
    /// <summary>Scene as given: a build name, a title of the scene list, or a build index; null for the default.</summary>
    public string? Scene;
    /// <summary>Build index <see cref="Scene"/> names; -1 when none was given.</summary>
    public int SceneIndex = -1;
    public string? ScreenshotFile;
    /// <summary>Frames to run before quitting (0: until closed). With a screenshot, the frame that is saved.</summary>
    public int Frames;
    /// <summary>Game seconds to run before quitting (0: until closed).</summary>
    public float Seconds;
    public int Seed = 1;
    public int Width = 1280;
    public int Height = 720;
    public string? Server;
    public string? Car;
    public string? InputScript;
    /// <summary>The parsed <see cref="InputScript"/>.</summary>
    public DriverScript? Script;
    public string? TelemetryFile;
    /// <summary>Start point of a telemetry run; null for the scene's first.</summary>
    public string? Start;
    /// <summary>Seconds at which a scripted run changes the camera view, in order.</summary>
    public float[]? Views;
    /// <summary>Graphics quality level to start at; -1 leaves it as it is.</summary>
    public int QualityLevel = -1;
    /// <summary>Headless sound: <see cref="AudioDevice"/>, or the WAV file to render into.</summary>
    public string? Audio;
    /// <summary>Internal: only try to open a hidden window ("msaa" or "plain") and exit.</summary>
    public string? ProbeGl;
    /// <summary>The replay file the run's drive is recorded into.</summary>
    public string? RecordFile;
    /// <summary>The replay file to play.</summary>
    public string? ReplayFile;
    /// <summary>With a headless replay: exit 0 only when every stored state hash matches.</summary>
    public bool Verify;
    /// <summary>Print the state hash of the whole simulation at the end of a headless run.</summary>
    public bool StateHash;
    public string? Error;

    public const string AudioDevice = "device";

    /// <summary>Longest run, in game seconds and in frames: beyond a day a run is a mistake, not a plan.</summary>
    public const float MaxSeconds = 86_400f;
    public const int MaxFrames = 60 * 86_400;
    /// <summary>Longest telemetry run, game seconds.</summary>
    public const float MaxTelemetrySeconds = 3600f;

    /// <summary>The run these options ask for.</summary>
    public RunKind Run => !Headless ? RunKind.Window
        : ReplayFile != null ? RunKind.Replay
        : Car != null || TelemetryFile != null ? RunKind.Telemetry
        : RunKind.Headless;

    // ---- the options ----

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly string[] Qualities = new AppState().QualityNames;

    /// <summary>Every option of the program, in the order of the help text. Add new ones here.</summary>
    static readonly Definition[] Definitions =
    {
        Value("--scene", "NAME|INDEX", "open this scene: a title or name from --list-scenes, or a build index (default: the start screen)",
            Text, (c, v) => c.Scene = v, RunKind.All & ~RunKind.Replay),
        Flag("--list-scenes", "print the scenes a player can open, one a line (with --dev, all of them), and quit", c => c.ListScenes = true),
        Flag("--dev", "developer mode: the menus and --list-scenes also offer the developer rooms", c => c.Dev = true),
        Flag("--headless", "run without a window or sound device", c => c.Headless = true),
        Value<int>("--frames", "N", $"quit after N frames (1..{MaxFrames}); with --screenshot, the frame that is saved (default 60)",
            (string v, out int n, out string e) => WholeNumber(v, 1, MaxFrames, out n, out e,
                $"--frames wants a whole number of at least 1, not \"{v}\"", $"--frames is limited to {MaxFrames} (a day at 60 frames per second), not {v}"),
            (c, v) => c.Frames = v, RunKind.Window | RunKind.Headless, "a telemetry run is timed with --seconds, not --frames"),
        Value<float>("--seconds", "S", $"quit after S game seconds (at most {MaxSeconds:0}, {MaxTelemetrySeconds:0} for a telemetry run)", SecondsValue,
            (c, v) => c.Seconds = v, RunKind.All & ~RunKind.Replay),
        Value("--screenshot", "FILE", "save frame N (see --frames, default 60) as PNG and quit", FileName("--screenshot"),
            (c, v) => c.ScreenshotFile = v, RunKind.Window),
        Value<int>("--seed", "N", "seed of the random source (default 1)",
            (string v, out int n, out string e) => WholeNumber(v, int.MinValue, int.MaxValue, out n, out e, $"--seed wants a whole number, not \"{v}\"", ""),
            (c, v) => c.Seed = v, RunKind.All & ~RunKind.Replay),
        Value<int>("--width", "W", "window width, 320..16384 (default 1280)",
            (string v, out int n, out string e) => WholeNumber(v, 320, 16384, out n, out e, $"--width wants 320..16384, not \"{v}\"", $"--width wants 320..16384, not \"{v}\""),
            (c, v) => c.Width = v, RunKind.Window),
        Value<int>("--height", "H", "window height, 200..16384 (default 720)",
            (string v, out int n, out string e) => WholeNumber(v, 200, 16384, out n, out e, $"--height wants 200..16384, not \"{v}\"", $"--height wants 200..16384, not \"{v}\""),
            (c, v) => c.Height = v, RunKind.Window),
        Flag("--fullscreen", "start in full screen (F11 toggles)", c => c.Fullscreen = true, RunKind.Window),
        Flag("--mobile", "behave as on a phone (mouse is a touch)", c => c.Mobile = true, RunKind.Window | RunKind.Headless),
        Value<int>("--quality", "LEVEL", $"graphics quality {QualityList()} for this run, by name or 0..{Qualities.Length - 1} (default: the one picked for the machine or chosen in the options)",
            Quality, (c, v) => c.QualityLevel = v, RunKind.Window),
        Value("--server", "URL", "base address of the web server of the start-up gate (default: one this program starts on 127.0.0.1)",
            ServerAddress, (c, v) => c.Server = v, RunKind.Window | RunKind.Headless),
        Value("--car", "NAME", "a telemetry run (with --headless) of this car: " + string.Join(", ", VehicleTemplates.Names.Select(Quoted)),
            CarName, (c, v) => c.Car = v, RunKind.Telemetry, "--car makes a telemetry run, which has no window; add --headless"),
        Value<DriverScript>("--input", "SCRIPT", "scripted driver of the player's car, e.g. \"0:throttle=1;14:throttle=0,brake=1\"; keys throttle, brake (0..1), "
            + "steer, pitch (-1..1), handbrake, boost (0/1)", ScriptValue, (c, v) => { c.InputScript = v.Text; c.Script = v; }, RunKind.All & ~RunKind.Replay),
        Value("--telemetry", "FILE", "with --car: write one CSV row per physics step (the file is replaced only when the run succeeds); with --replay: "
            + "the recorded car's", FileName("--telemetry"), (c, v) => c.TelemetryFile = v, RunKind.Telemetry | RunKind.Replay,
            "--telemetry makes a telemetry run, which has no window; add --headless"),
        Value("--start", "NAME", "start point of a telemetry run (default: the scene's first)", Text, (c, v) => c.Start = v,
            RunKind.Telemetry, "--start is for a telemetry run (--headless --car NAME)"),
        Value<float[]>("--views", "T1,T2,...", "with --input: change the camera view at these seconds", ViewTimes, (c, v) => c.Views = v,
            RunKind.Window | RunKind.Headless),
        Value("--audio", "device|FILE", "headless: play through the sound device, or render the run's sound into a WAV file", AudioTarget,
            (c, v) => c.Audio = v, RunKind.Headless),
        Value("--record", "FILE", "record the run's drive into FILE, a replay (written when the drive ends)", FileName("--record"),
            (c, v) => c.RecordFile = v, RunKind.Window | RunKind.Headless, "--record records a drive in a window or a headless run of a scene"),
        Value("--replay", "FILE", "play a recorded drive: in a window with its timeline, or re-simulated with --headless", ReplayName,
            (c, v) => c.ReplayFile = v, RunKind.Window | RunKind.Replay),
        Flag("--verify", "with --headless --replay FILE: exit 0 only when every state hash stored in the replay matches the re-simulation",
            c => c.Verify = true, RunKind.Replay, "--verify checks a replay without a window: add --headless --replay FILE"),
        Flag("--state-hash", "print \"state hash: HEX\", a hash of the whole simulation, at the end of a headless run", c => c.StateHash = true,
            RunKind.Headless | RunKind.Replay, "--state-hash is printed at the end of a headless run; add --headless"),
        Value(RaylibBackend.RaylibWindow.ProbeOption, "MODE", "", ProbeMode, (c, v) => c.ProbeGl = v, hidden: true),
    };

    static readonly HashSet<string> Names = new(Definitions.Select(d => d.Option.Name).Concat(["--help", "-h", "-?"]), StringComparer.Ordinal);

    static readonly Command Root = BuildRoot();

    static Command BuildRoot()
    {
        var root = new Command("Korvaline.Desktop",
            "Korvaline, a driving sandbox. Without options it opens the start screen in a window; --headless runs a scene without one, "
            + "--headless --car NAME is a telemetry run of one car on the proving ground, and --replay FILE plays a recorded drive.")
        {
            TreatUnmatchedTokensAsErrors = true,
        };
        root.Options.Add(new HelpOption("--help", "-h", "-?") { Description = "this text" });
        foreach (var d in Definitions) root.Options.Add(d.Option);
        return root;
    }

    // Arguments are never read from files ("@file") and carry no directives.
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Parses and checks <paramref name="args"/>; <see cref="Error"/> is set when they are bad.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        var result = Root.Parse(args, Parsing);
        if (result.Errors.Count > 0)
        {
            c.Error = LogText.Clean(Describe(result, result.Errors[0]), 400);
            return c;
        }
        if (result.Action is HelpAction)
        {
            c.Help = true;
            return c;
        }
        var given = new List<Definition>();
        foreach (var d in Definitions)
        {
            if (result.GetResult(d.Option) is not { Implicit: false }) continue;
            d.Bind(result, c);
            given.Add(d);
        }
        string? problem = Check(c, given);
        if (problem != null) c.Error = LogText.Clean(problem, 400);
        return c;
    }

    /// <summary>The generated help text.</summary>
    public static string HelpText
    {
        get
        {
            var result = Root.Parse(["--help"], Parsing);
            if (result.Action is HelpAction help) help.MaxWidth = 120;
            var text = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = text });
            var lines = text.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd());
            return string.Join("\n", lines) + "\n";
        }
    }

    /// <summary>Rules between options and those that need the game's data: run kinds, scene, telemetry limits.</summary>
    static string? Check(CommandLine c, List<Definition> given)
    {
        var run = c.Run;
        foreach (var d in given)
        {
            if ((d.Runs & run) != 0) continue;
            if (d.Elsewhere != null) return d.Elsewhere;
            string name = d.Option.Name;
            return run switch
            {
                RunKind.Window => $"{name} is for a headless run; add --headless",
                RunKind.Telemetry => $"{name} is not part of a telemetry run",
                RunKind.Replay => $"{name} cannot go with --replay: a replay runs its own recorded drive",
                _ => (d.Runs & RunKind.Window) != 0 ? $"{name} needs a window; drop --headless" : $"{name} is for a telemetry run (--headless --car NAME)",
            };
        }
        if (c.ListScenes || c.ProbeGl != null) return null;
        if (c.ReplayFile != null)
        {
            // A window plays the replay's own drive too: what it would change is refused as in a headless replay.
            foreach (var d in given)
                if (d.Option.Name is "--scene" or "--seed" or "--input" or "--record" or "--views" or "--seconds")
                    return $"{d.Option.Name} cannot go with --replay: a replay runs its own recorded drive";
        }
        if (run == RunKind.Telemetry)
        {
            if (c.Car == null) return "--telemetry needs --car NAME";
            if (c.Seconds > MaxTelemetrySeconds) return $"--seconds is limited to {MaxTelemetrySeconds:0} for a telemetry run";
        }
        if (c.Scene != null)
        {
            var scenes = SceneCatalog.Create();
            c.SceneIndex = FindScene(scenes, c.Scene);
            if (c.SceneIndex < 0) return NoScene(scenes, c.Scene);
        }
        return null;
    }

    /// <summary>
    /// The build index of the scene <paramref name="arg"/> names: a build name, a title of the scene list, or a
    /// build index, in that order (exact first, then ignoring case); -1 when none.
    /// </summary>
    public static int FindScene(SceneList scenes, string arg)
    {
        int byName = scenes.IndexOf(arg);
        if (byName >= 0) return byName;
        var listed = SceneCatalog.Listed(dev: true);
        foreach (var s in listed) if (s.Title == arg) return s.BuildIndex;
        if (int.TryParse(arg, NumberStyles.None, Inv, out int index) && index < scenes.Count) return index;
        for (int i = 0; i < scenes.Count; i++)
            if (string.Equals(scenes.NameOf(i), arg.Trim(), StringComparison.OrdinalIgnoreCase)) return i;
        foreach (var s in listed) if (string.Equals(s.Title, arg.Trim(), StringComparison.OrdinalIgnoreCase)) return s.BuildIndex;
        return -1;
    }

    /// <summary>
    /// What <c>--scene</c> takes for a listed scene: its title, or its build name where the title is also the name of
    /// another scene (the player's "Proving Ground" beside the developer room of that name).
    /// </summary>
    public static string SceneArgument(SceneList scenes, SceneInfo scene) =>
        FindScene(scenes, scene.Title) == scene.BuildIndex ? scene.Title : scene.Name;

    static string NoScene(SceneList scenes, string arg)
    {
        var titles = SceneCatalog.Listed(dev: true).ToDictionary(s => s.BuildIndex, s => s.Title);
        var names = new List<string>();
        for (int i = 0; i < scenes.Count; i++)
        {
            string name = scenes.NameOf(i) ?? "";
            names.Add(titles.TryGetValue(i, out var t) && t != name ? $"{i} \"{name}\" ({t})" : $"{i} \"{name}\"");
        }
        return $"no scene \"{arg}\". Scenes: " + string.Join(", ", names);
    }

    /// <summary>One line for the first thing the parser found wrong.</summary>
    static string Describe(ParseResult result, ParseError error)
    {
        if (error.SymbolResult is OptionResult o)
        {
            string name = o.Option.Name;
            if (o.Tokens.Count == 0) return $"{name} needs a value";
            if (o.Tokens.Count > 1 || o.IdentifierTokenCount > 1) return $"{name} is given more than once";
            return error.Message;
        }
        if (result.UnmatchedTokens.Count > 0) return Unknown(result.UnmatchedTokens[0]);
        return error.Message;
    }

    static string Unknown(string token)
    {
        if (!token.StartsWith('-') || token.Length < 2 || IsNumber(token)) return $"unexpected argument \"{token}\"";
        string name = token.Split('=', ':')[0];
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var d in Definitions)
        {
            if (d.Option.Hidden) continue;
            string candidate = d.Option.Name;
            int distance = candidate.StartsWith(name.ToLowerInvariant(), StringComparison.Ordinal) && name.Length >= 4 ? 1 : Distance(name.ToLowerInvariant(), candidate);
            if (distance < bestDistance) { bestDistance = distance; best = candidate; }
        }
        bool close = best != null && bestDistance <= Math.Max(2, name.Length / 4);
        return close ? $"unknown option {token}; did you mean {best}?" : $"unknown option {token}; --help lists the options";
    }

    static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, Inv, out _);

    /// <summary>Edit distance (insertions, deletions, substitutions) between two short strings.</summary>
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    // ---- value parsers: each returns false with the one line to show ----

    delegate bool ValueParser<T>(string text, out T value, out string error);

    static bool Text(string v, out string value, out string error)
    {
        value = v;
        error = "";
        return true;
    }

    static ValueParser<string> FileName(string option) => (string v, out string value, out string error) =>
    {
        value = v;
        error = "";
        if (AtomicFile.ResolveTarget(v, out var problem) != null) return true;
        error = v.Length == 0 ? $"{option} needs a file name" : $"{option}: cannot write \"{v}\": {problem}";
        return false;
    };

    static bool ReplayName(string v, out string value, out string error)
    {
        value = v;
        error = "";
        if (File.Exists(v)) return true;
        error = v.Length == 0 ? "--replay needs a file name" : Directory.Exists(v) ? $"--replay: \"{v}\" is a folder, not a replay" : $"--replay: no file \"{v}\"";
        return false;
    }

    static bool AudioTarget(string v, out string value, out string error)
    {
        value = v;
        error = "";
        if (v == AudioDevice) return true;
        if (string.IsNullOrWhiteSpace(v)) { error = $"--audio needs \"{AudioDevice}\" or a WAV file name"; return false; }
        return FileName("--audio")(v, out value, out error);
    }

    static bool WholeNumber(string v, int min, int max, out int value, out string error, string notANumber, string outOfRange)
    {
        error = "";
        if (!int.TryParse(v, NumberStyles.Integer, Inv, out value))
        {
            // a whole number too large for the type is out of range, not malformed
            error = long.TryParse(v, NumberStyles.Integer, Inv, out long big) && big >= min ? outOfRange : notANumber;
            return false;
        }
        if (value < min) { error = notANumber; return false; }
        if (value > max) { error = outOfRange; return false; }
        return true;
    }

    static bool SecondsValue(string v, out float value, out string error)
    {
        error = "";
        if (!float.TryParse(v, NumberStyles.Float, Inv, out value) || !(value > 0f) || float.IsInfinity(value))
        {
            error = $"--seconds wants a positive number, not \"{v}\"";
            return false;
        }
        if (value > MaxSeconds)
        {
            error = $"--seconds is limited to {MaxSeconds:0} (a day of game time), not {v}";
            return false;
        }
        return true;
    }

    static string QualityList() => string.Join(", ", Qualities.Take(Qualities.Length - 1)) + " or " + Qualities[^1];

    static bool Quality(string v, out int value, out string error)
    {
        error = "";
        value = Array.FindIndex(Qualities, n => string.Equals(n, v.Trim(), StringComparison.OrdinalIgnoreCase));
        if (value >= 0) return true;
        if (int.TryParse(v, NumberStyles.None, Inv, out value) && value < Qualities.Length) return true;
        error = $"--quality wants one of {string.Join(", ", Qualities)} or 0..{Qualities.Length - 1}, not \"{v}\"";
        return false;
    }

    static bool ServerAddress(string v, out string value, out string error)
    {
        value = v;
        error = "";
        if (WebServer.TryNormalize(v, out _, out var problem)) return true;
        error = $"--server: \"{WebServer.Redact(v)}\" {problem}";
        return false;
    }

    static bool CarName(string v, out string value, out string error)
    {
        value = v;
        error = "";
        if (VehicleTemplates.Find(v) != null) return true;
        error = $"no car \"{v}\"; cars: {string.Join(", ", VehicleTemplates.Names)}";
        return false;
    }

    static bool ScriptValue(string v, out DriverScript value, out string error)
    {
        if (DriverScript.TryParse(v, out value, out error)) return true;
        error = "--input: " + error;
        return false;
    }

    static bool ViewTimes(string v, out float[] value, out string error)
    {
        error = "";
        var times = new List<float>();
        foreach (var part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!float.TryParse(part, NumberStyles.Float, Inv, out float t) || !(t >= 0f) || !float.IsFinite(t))
            {
                value = [];
                error = $"--views wants seconds separated by commas, not \"{part}\"";
                return false;
            }
            times.Add(t);
        }
        if (times.Count == 0)
        {
            value = [];
            error = $"--views wants seconds separated by commas, not \"{v}\"";
            return false;
        }
        times.Sort();
        value = times.ToArray();
        return true;
    }

    static bool ProbeMode(string v, out string value, out string error)
    {
        value = v;
        error = v is "msaa" or "plain" ? "" : $"--probe-gl wants msaa or plain, not \"{v}\"";
        return error.Length == 0;
    }

    static string Quoted(string name) => name.Contains(' ') ? "\"" + name + "\"" : name;

    // ---- definitions ----

    /// <summary>One option: its parser definition, where its value goes, and the runs it belongs to.</summary>
    abstract class Definition(RunKind runs, string? elsewhere)
    {
        public readonly RunKind Runs = runs;
        /// <summary>The line shown when the option is given in a run it does not belong to; null for the usual one.</summary>
        public readonly string? Elsewhere = elsewhere;
        public abstract Option Option { get; }
        public abstract void Bind(ParseResult result, CommandLine c);
    }

    sealed class Definition<T>(Option<T> option, Action<CommandLine, T> bind, RunKind runs, string? elsewhere) : Definition(runs, elsewhere)
    {
        public override Option Option => option;
        public override void Bind(ParseResult result, CommandLine c) => bind(c, result.GetValue(option)!);
    }

    static Definition Flag(string name, string help, Action<CommandLine> set, RunKind runs = RunKind.All, string? elsewhere = null)
    {
        var o = new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero };
        return new Definition<bool>(o, (c, _) => set(c), runs, elsewhere);
    }

    static Definition Value<T>(string name, string helpName, string help, ValueParser<T> parse, Action<CommandLine, T> set,
        RunKind runs = RunKind.All, string? elsewhere = null, bool hidden = false)
    {
        var o = new Option<T>(name) { Description = help, HelpName = helpName, Hidden = hidden, Arity = ArgumentArity.ExactlyOne };
        o.CustomParser = a =>
        {
            string text = a.Tokens[0].Value;
            // "--scene --headless": the value is missing, not "--headless"
            if (Names.Contains(text))
            {
                a.AddError($"{name} needs a value");
                return default!;
            }
            if (parse(text, out var value, out var error)) return value;
            a.AddError(error);
            return default!;
        };
        return new Definition<T>(o, set, runs, elsewhere);
    }

    static Definition Value(string name, string helpName, string help, ValueParser<string> parse, Action<CommandLine, string> set,
        RunKind runs = RunKind.All, string? elsewhere = null, bool hidden = false) =>
        Value<string>(name, helpName, help, parse, set, runs, elsewhere, hidden);
}
