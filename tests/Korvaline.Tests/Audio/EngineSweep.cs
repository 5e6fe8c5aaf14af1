using System.Text;
using Korvaline.Content.Sounds;
using Korvaline.Engine;
using static Korvaline.Tests.Audio.AudioAnalysis;

namespace Korvaline.Tests.Audio;

/// <summary>
/// Pitch tracking of a rendered engine: per analysis window, the fundamental heard against the firing
/// frequency the revolutions call for, and the drop at each up-shift.
/// </summary>
public sealed class EngineTrack
{
    public readonly List<(double Time, double Rpm, int Gear, double Expected, double Measured, bool Steady)> Rows = new();
    public readonly List<(double Time, int From, int To, double Before, double After, double ExpectedRatio)> Shifts = new();

    /// <summary>Heard fundamental per analysis window of <paramref name="mono"/> (48 kHz): window centre time and Hz (0 = no clear period).</summary>
    public static List<(double Time, double Hz)> Measure(float[] mono)
    {
        const int Rate = 48000, Win = 4096, Hop = 1200;
        var list = new List<(double, double)>();
        for (int at = 0; at + Win <= mono.Length; at += Hop)
            list.Add(((at + Win / 2) / (double)Rate, Fundamental(mono.AsSpan(at, Win), Rate, 20, 600)));
        return list;
    }

    /// <summary>Tracks <paramref name="mono"/> (48 kHz) against per-frame revolutions and gears.</summary>
    public static EngineTrack Analyse(float[] mono, IReadOnlyList<float> rpmPerFrame, IReadOnlyList<int> gearPerFrame, float frameSeconds, int cylinders, double latencySeconds = 0)
        => Match(Measure(mono), rpmPerFrame, gearPerFrame, frameSeconds, cylinders, latencySeconds);

    /// <summary>The sound's delay behind the frames (0..<paramref name="maxSeconds"/>) that best lines the heard pitch up with the revolutions.</summary>
    public static double BestLatency(List<(double Time, double Hz)> heard, IReadOnlyList<float> rpmPerFrame, IReadOnlyList<int> gearPerFrame, float frameSeconds, int cylinders, double maxSeconds)
    {
        double best = 0, bestShare = -1;
        for (double lag = 0; lag <= maxSeconds; lag += 0.01)
        {
            double share = Match(heard, rpmPerFrame, gearPerFrame, frameSeconds, cylinders, lag).ShareTracking();
            if (share > bestShare) { bestShare = share; best = lag; }
        }
        return best;
    }

    /// <summary>
    /// Like <see cref="Match"/>, for a capture whose delay drifts (a real-time device: a stalled frame shows as
    /// inserted silence): each window takes, from <paramref name="globalLag"/> ± <paramref name="spread"/>, the
    /// delay that lines up most of the windows within a second of it.
    /// </summary>
    public static EngineTrack MatchDrifting(List<(double Time, double Hz)> heard, IReadOnlyList<float> rpmPerFrame, IReadOnlyList<int> gearPerFrame, float frameSeconds, int cylinders, double globalLag, double spread, out double minLag, out double maxLag)
    {
        bool Hit(int j, double lag)
        {
            int frame = (int)((heard[j].Time - lag) / frameSeconds);
            if (frame < 0 || frame >= rpmPerFrame.Count || heard[j].Hz <= 0) return false;
            double expected = rpmPerFrame[frame] / 60.0 * cylinders / 2.0;
            return expected > 0 && Math.Abs(heard[j].Hz / expected - 1) <= 0.06;
        }
        var lags = new double[heard.Count];
        minLag = double.MaxValue; maxLag = double.MinValue;
        for (int i = 0; i < heard.Count; i++)
        {
            double best = globalLag; int bestScore = -1;
            for (double lag = globalLag - spread; lag <= globalLag + spread + 1e-9; lag += 0.01)
            {
                int score = 0;
                for (int j = 0; j < heard.Count; j++)
                    if (Math.Abs(heard[j].Time - heard[i].Time) <= 1.0 && Hit(j, lag)) score++;
                if (score > bestScore || (score == bestScore && Math.Abs(lag - globalLag) < Math.Abs(best - globalLag))) { bestScore = score; best = lag; }
            }
            lags[i] = best;
            minLag = Math.Min(minLag, best); maxLag = Math.Max(maxLag, best);
        }
        // Shift each window by its own delay, then match with none.
        var shifted = new List<(double Time, double Hz)>(heard.Count);
        for (int i = 0; i < heard.Count; i++) shifted.Add((heard[i].Time - lags[i], heard[i].Hz));
        return Match(shifted, rpmPerFrame, gearPerFrame, frameSeconds, cylinders, 0);
    }

    public static EngineTrack Match(List<(double Time, double Hz)> heard, IReadOnlyList<float> rpmPerFrame, IReadOnlyList<int> gearPerFrame, float frameSeconds, int cylinders, double latencySeconds)
    {
        var tr = new EngineTrack();
        foreach (var (time, hz) in heard)
        {
            double t = time - latencySeconds;
            int frame = (int)(t / frameSeconds);
            if (frame < 0 || frame >= rpmPerFrame.Count) continue;
            double rpm = rpmPerFrame[frame];
            if (rpm < 100) continue; // engine not turning: nothing to follow
            // Steady: the revolutions move less than 3 % across the window, so one frequency is expected.
            int span = (int)Math.Ceiling(0.045 / frameSeconds);
            double lo = double.MaxValue, hi = 0;
            for (int k = Math.Max(0, frame - span); k <= Math.Min(rpmPerFrame.Count - 1, frame + span); k++) { lo = Math.Min(lo, rpmPerFrame[k]); hi = Math.Max(hi, rpmPerFrame[k]); }
            tr.Rows.Add((t, rpm, gearPerFrame[frame], rpm / 60.0 * cylinders / 2.0, hz, hi - lo < 0.03 * rpm));
        }
        for (int f = 1; f < gearPerFrame.Count; f++)
        {
            if (gearPerFrame[f] <= gearPerFrame[f - 1] || gearPerFrame[f - 1] < 1) continue;
            double ts = f * frameSeconds;
            // Median heard frequency in the 0.15 s before the shift and 0.15–0.35 s after it.
            double before = Median(tr.Rows.Where(r => r.Time > ts - 0.2 && r.Time < ts - 0.05 && r.Measured > 0).Select(r => r.Measured));
            double after = Median(tr.Rows.Where(r => r.Time > ts + 0.15 && r.Time < ts + 0.35 && r.Measured > 0).Select(r => r.Measured));
            int b0 = Math.Max(0, f - (int)(0.15 / frameSeconds)), a0 = Math.Min(rpmPerFrame.Count - 1, f + (int)(0.15 / frameSeconds));
            double rb = rpmPerFrame[b0], ra = rpmPerFrame[Math.Min(rpmPerFrame.Count - 1, a0 + (int)(0.1 / frameSeconds))];
            tr.Shifts.Add((ts, gearPerFrame[f - 1], gearPerFrame[f], before, after, rb > 0 ? ra / rb : 0));
        }
        return tr;
    }

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.ToArray();
        if (a.Length == 0) return 0;
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// <summary>Share of voiced windows whose heard fundamental is within <paramref name="tolerance"/> of the firing frequency.</summary>
    public double ShareTracking(double tolerance = 0.06) => Share(Rows, tolerance);

    /// <summary>The same over the windows where the revolutions hold steady (launch wheel-spin, limiter bounce and shifts left out).</summary>
    public double ShareTrackingSteady(double tolerance = 0.06) => Share(Rows.Where(r => r.Steady).ToList(), tolerance);

    public int SteadyWindows => Rows.Count(r => r.Steady);

    static double Share(IReadOnlyCollection<(double Time, double Rpm, int Gear, double Expected, double Measured, bool Steady)> rows, double tolerance) =>
        rows.Count == 0 ? 0 : rows.Count(r => r.Measured > 0 && Math.Abs(r.Measured / r.Expected - 1) <= tolerance) / (double)rows.Count;

    public string Table(int every = 8)
    {
        var sb = new StringBuilder();
        sb.AppendLine("   t(s)    rpm  gear  firing(Hz)  heard(Hz)  ratio");
        for (int i = 0; i < Rows.Count; i += every)
        {
            var r = Rows[i];
            sb.AppendLine($"{r.Time,7:0.00} {r.Rpm,6:0} {r.Gear,5} {r.Expected,11:0.0} {r.Measured,10:0.0} {(r.Expected > 0 ? r.Measured / r.Expected : 0),6:0.000}");
        }
        foreach (var s in Shifts)
            sb.AppendLine($"shift {s.From}->{s.To} at {s.Time:0.00} s: heard {s.Before:0.0} Hz -> {s.After:0.0} Hz (x{(s.Before > 0 ? s.After / s.Before : 0):0.000}; revolutions x{s.ExpectedRatio:0.000})");
        return sb.ToString();
    }
}

/// <summary>
/// Click search by linear prediction: per 10 ms window a 16th-order predictor is fitted to the surrounding
/// 30 ms, and the largest prediction error is measured against that error's RMS. Engine tone and noise are
/// predictable to their innovation level; a click (a loop seam that does not close, a gain step) is not, and
/// stands out as an isolated window far above the others' 99th percentile.
/// </summary>
public static class ClickScan
{
    const int Order = 16;

    public static (double Worst, double At, double Outlier) Scan(float[] mono, int rate = 48000)
    {
        const int Win = 480;
        var scores = new List<double>();
        double worst = 0, at = 0;
        var r = new double[Order + 1];
        var a = new double[Order + 1];
        var tmp = new double[Order + 1];
        for (int w = Win; w + 2 * Win <= mono.Length; w += Win)
        {
            int c0 = w - Win, n = 3 * Win;
            for (int lag = 0; lag <= Order; lag++)
            {
                double sum = 0;
                for (int i = c0 + lag; i < c0 + n; i++) sum += mono[i] * (double)mono[i - lag];
                r[lag] = sum;
            }
            if (r[0] < 1e-8) continue;
            r[0] *= 1.0001; // a little white floor keeps the fit stable
            if (!Levinson(r, a, tmp)) continue;
            double err2 = 0; int cnt = 0;
            double peak = 0; int peakAt = w;
            for (int i = Math.Max(c0, Order); i < c0 + n; i++)
            {
                double pred = 0;
                for (int k = 1; k <= Order; k++) pred -= a[k] * mono[i - k];
                double e = mono[i] - pred;
                err2 += e * e; cnt++;
                if (i >= w && i < w + Win && Math.Abs(e) > peak) { peak = Math.Abs(e); peakAt = i; }
            }
            double sigma = Math.Sqrt(err2 / Math.Max(1, cnt));
            if (sigma < 1e-6) continue;
            double score = peak / sigma;
            scores.Add(score);
            if (score > worst) { worst = score; at = peakAt / (double)rate; }
        }
        if (scores.Count == 0) return (0, 0, 0);
        var sorted = scores.OrderBy(x => x).ToArray();
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        return (worst, at, worst / p99);
    }

    static bool Levinson(double[] r, double[] a, double[] tmp)
    {
        Array.Clear(a);
        a[0] = 1;
        double err = r[0];
        for (int m = 1; m <= Order; m++)
        {
            double acc = r[m];
            for (int k = 1; k < m; k++) acc += a[k] * r[m - k];
            double kref = -acc / err;
            Array.Copy(a, tmp, Order + 1);
            for (int k = 1; k < m; k++) a[k] = tmp[k] + kref * tmp[m - k];
            a[m] = kref;
            err *= 1 - kref * kref;
            if (err <= 0) return false;
        }
        return true;
    }
}
