using System.Diagnostics;
using System.Globalization;

namespace Korvaline.Bench;

/// <summary>
/// Whole processes of the program with a window: seconds from starting it until its first frame is on the
/// screen, for the town and for the start screen, the median of five starts (after one start that is not
/// counted, which leaves the kept answers a first start makes, as a player's second start finds them). The
/// program reports the moment itself (<c>KORVALINE_REPORT_FIRST_FRAME=1</c>); a build without that report is
/// timed to the line its --screenshot of frame 1 prints. Needs a display (xvfb-run works).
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
        string program = Environment.GetEnvironmentVariable("KORVALINE_BENCH_PROGRAM") ?? Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"startup: skipped, no program at {program}");
            yield break;
        }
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
                var times = new List<double>();
                for (int i = 0; i <= starts; i++)
                {
                    double? t = Start(program, dir, args);
                    if (t == null) { Console.Error.WriteLine($"startup: {figure}: a start gave no first frame"); continue; }
                    Console.Error.WriteLine($"startup: {figure}: start {i}{(i == 0 ? " (not counted)" : "")}: {t.Value:0.000} s");
                    if (i > 0) times.Add(t.Value);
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

    /// <summary>Seconds from starting the program to its first presented frame, or null.</summary>
    static double? Start(string program, string configDir, string[] args)
    {
        string shot = Path.Combine(configDir, "first.png");
        var psi = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (program.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--screenshot", shot, "--frames", "1" }) psi.ArgumentList.Add(a);
        psi.Environment["KORVALINE_CONFIG_DIR"] = configDir;
        psi.Environment["KORVALINE_REPORT_FIRST_FRAME"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p == null) return null;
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
        if (!p.WaitForExit(60_000)) { p.Kill(true); return null; }
        return reported ?? shotLine;
    }
}
