using System.Diagnostics;
using System.Globalization;
using RL = Raylib_cs;

namespace Korvaline.Bench;

/// <summary>
/// Whole processes of the program with a window: seconds from starting it until its first frame is on the
/// screen, for the town and for the start screen, the median of five starts. The program is the one the run
/// command runs (the Desktop project's own build output, precompiled in Release), or KORVALINE_BENCH_PROGRAM;
/// the copy beside the benchmark only when neither is there. One start that is not counted goes first: it leaves
/// the kept answers a first start makes, as a player's second start finds them, and its picture of frame 1 must
/// show the screen's real content. The counted starts run one frame and take no picture (writing a PNG is no
/// part of starting); the program reports the moment itself (<c>KORVALINE_REPORT_FIRST_FRAME=1</c>). A build
/// without that report is timed to the line its --screenshot of frame 1 prints. Needs a display (xvfb-run works).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    const int Starts = 5;

    public IEnumerable<Figure> Run(bool quick)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            yield break;
        }
        string? program = Program();
        if (program == null)
        {
            Console.Error.WriteLine("startup: skipped, no program found (build src/Korvaline.Desktop, or set KORVALINE_BENCH_PROGRAM)");
            yield break;
        }
        Console.Error.WriteLine($"startup: program {program}");
        int starts = quick ? 3 : Starts;
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-startup-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (figure, args) in new[]
            {
                ("first town frame", new[] { "--scene", "Oyun Sahnesi" }),
                ("first start-screen frame", Array.Empty<string>()),
            })
            {
                string shot = Path.Combine(dir, "first.png");
                File.Delete(shot);
                var first = Start(program, dir, args, shot);
                if (first.Seconds == null || !File.Exists(shot))
                {
                    Console.Error.WriteLine($"startup: {figure}: the first start gave no first frame");
                    continue;
                }
                if (!LooksReal(shot, out string why))
                {
                    Console.Error.WriteLine($"startup: {figure}: frame 1 is not the real screen ({why}); not timed");
                    continue;
                }
                Console.Error.WriteLine($"startup: {figure}: start 0 (not counted, frame 1 pictured: {why}): {first.Seconds.Value:0.000} s");
                // a build that does not report its first frame is timed to its picture's line, as before
                bool byPicture = !first.Reported;
                var times = new List<double>();
                for (int i = 1; i <= starts; i++)
                {
                    var s = Start(program, dir, args, byPicture ? shot : null);
                    if (s.Seconds == null) { Console.Error.WriteLine($"startup: {figure}: a start gave no first frame"); continue; }
                    Console.Error.WriteLine($"startup: {figure}: start {i}: {s.Seconds.Value:0.000} s");
                    times.Add(s.Seconds.Value);
                }
                if (times.Count == 0) continue;
                times.Sort();
                yield return new Figure(figure, times[times.Count / 2], "s");
                yield return new Figure(figure + " spread", times[^1] - times[0], "s");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>KORVALINE_BENCH_PROGRAM; else the run command's build of the program; else the copy beside the benchmark.</summary>
    static string? Program()
    {
        var set = Environment.GetEnvironmentVariable("KORVALINE_BENCH_PROGRAM");
        if (!string.IsNullOrEmpty(set)) return File.Exists(set) ? set : null;
        // the benchmark's own bin/<configuration>/<framework>/ names the same folder of the Desktop project
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent?.Name ?? "Release";
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Korvaline.sln"))) continue;
            var output = Path.Combine(d.FullName, "src", "Korvaline.Desktop", "bin", configuration, framework);
            var dll = Path.Combine(output, "Korvaline.Desktop.dll");
            if (File.Exists(dll)) return dll;
            break;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll");
        return File.Exists(beside) ? beside : null;
    }

    readonly record struct Outcome(double? Seconds, bool Reported);

    /// <summary>Seconds from starting the program to its first presented frame; with <paramref name="shot"/>, frame 1 is pictured there.</summary>
    static Outcome Start(string program, string configDir, string[] args, string? shot)
    {
        bool dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (dll) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (shot != null) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(shot); }
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment["KORVALINE_CONFIG_DIR"] = configDir;
        psi.Environment["KORVALINE_REPORT_FIRST_FRAME"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p == null) return default;
        double? reported = null, shotLine = null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            double now = clock.Elapsed.TotalSeconds;
            const string mark = "first frame presented ";
            int at = line.IndexOf(mark, StringComparison.Ordinal);
            if (at >= 0 && reported == null)
            {
                var num = line[(at + mark.Length)..].Split(' ')[0];
                if (double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) reported = s;
            }
            if (line.Contains("saved frame 1", StringComparison.Ordinal) && shotLine == null) shotLine = now;
        }
        if (!p.WaitForExit(60_000)) { p.Kill(true); return default; }
        return new Outcome(reported ?? shotLine, reported != null);
    }

    /// <summary>
    /// Whether a picture shows a drawn screen rather than an empty window: many colours, none covering nearly all of it.
    /// </summary>
    internal static bool LooksReal(string png, out string what)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var img = RL.Raylib.LoadImage(png);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) { what = "unreadable picture"; return false; }
            var counts = new Dictionary<int, int>();
            int samples = 0;
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = RL.Raylib.GetImageColor(img, x, y);
                    // coarse colours: the grain of a gradient is not content
                    int key = (c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3);
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    samples++;
                }
            int top = counts.Values.Max();
            what = $"{counts.Count} colours, the commonest on {100.0 * top / samples:0} %";
            return counts.Count >= 120 && top < samples * 0.8;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }
}
