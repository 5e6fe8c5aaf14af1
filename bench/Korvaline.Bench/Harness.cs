using System.Diagnostics;

namespace Korvaline.Bench;

/// <summary>
/// One measured figure of a benchmark: a name, a value and its unit. <paramref name="Group"/> names the figure's
/// group in the printed line when it is not the benchmark's own (a benchmark that also runs a race prints "race / ...").
/// </summary>
public readonly record struct Figure(string Name, double Value, string Unit, string? Group = null);

/// <summary>
/// A benchmark is a class with a name and a run that returns its figures. Figures that compare two
/// set-ups are ratios so that they travel between machines; absolute times are printed beside them.
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    IEnumerable<Figure> Run(bool quick);
}

public static class Measure
{
    /// <summary>Runs <paramref name="body"/> <paramref name="iterations"/> times after a warm-up and returns
    /// seconds per iteration and bytes allocated per iteration on this thread.</summary>
    public static (double Seconds, double Bytes) PerIteration(int warmup, int iterations, Action body)
    {
        for (int i = 0; i < warmup; i++) body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) body();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalSeconds / iterations, (after - before) / (double)iterations);
    }
}
