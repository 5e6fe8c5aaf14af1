namespace Korvaline.Engine;

/// <summary>
/// Programme loudness and true peak of a rendered mix, measured the broadcast way (ITU-R BS.1770): K-weighted
/// mean square over 400 ms blocks overlapping by 75 %, gated at −70 LUFS and then 10 LU under the ungated
/// level; true peak from four-times oversampling.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness of interleaved stereo, LUFS (−∞ for silence).</summary>
    public static double Integrated(ReadOnlySpan<float> stereo, int sampleRate) => Gated(BlockPowers(stereo, sampleRate, 0.4, 0.1));

    /// <summary>Integrated loudness of the stretch from <paramref name="startSeconds"/> for <paramref name="seconds"/>.</summary>
    public static double Integrated(ReadOnlySpan<float> stereo, int sampleRate, double startSeconds, double seconds)
    {
        int a = Math.Clamp((int)(startSeconds * sampleRate), 0, stereo.Length / 2);
        int n = Math.Clamp((int)(seconds * sampleRate), 0, stereo.Length / 2 - a);
        return Integrated(stereo.Slice(a * 2, n * 2), sampleRate);
    }

    /// <summary>Largest momentary (400 ms) loudness, LUFS.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> stereo, int sampleRate)
    {
        double best = double.NegativeInfinity;
        foreach (var p in BlockPowers(stereo, sampleRate, 0.4, 0.1)) best = Math.Max(best, ToLufs(p));
        return best;
    }

    /// <summary>Largest momentary loudness within a stretch, LUFS.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> stereo, int sampleRate, double startSeconds, double seconds)
    {
        int a = Math.Clamp((int)(startSeconds * sampleRate), 0, stereo.Length / 2);
        int n = Math.Clamp((int)(seconds * sampleRate), 0, stereo.Length / 2 - a);
        return MaxMomentary(stereo.Slice(a * 2, n * 2), sampleRate);
    }

    /// <summary>True peak of interleaved stereo in dBTP (decibels relative to full scale, inter-sample peaks included).</summary>
    public static double TruePeakDb(ReadOnlySpan<float> stereo)
    {
        float peak = TruePeak(stereo);
        return peak > 0f ? 20.0 * Math.Log10(peak) : double.NegativeInfinity;
    }

    /// <summary>True peak of interleaved stereo, linear.</summary>
    public static float TruePeak(ReadOnlySpan<float> stereo)
    {
        var l = new TruePeakDetector();
        var r = new TruePeakDetector();
        float peak = 0f;
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++) peak = MathF.Max(peak, MathF.Max(l.Push(stereo[i * 2]), r.Push(stereo[i * 2 + 1])));
        // The last few samples have no samples after them to interpolate with (padding with silence would
        // invent a step and its ringing): they count as they are.
        for (int i = Math.Max(0, frames - TruePeakDetector.Delay); i < frames; i++)
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(stereo[i * 2]), MathF.Abs(stereo[i * 2 + 1])));
        return peak;
    }

    static double ToLufs(double power) => power > 0 ? -0.691 + 10.0 * Math.Log10(power) : double.NegativeInfinity;

    static double Gated(List<double> blocks)
    {
        double absGate = Math.Pow(10, (-70 + 0.691) / 10);
        double sum = 0; int n = 0;
        foreach (var p in blocks) if (p > absGate) { sum += p; n++; }
        if (n == 0) return double.NegativeInfinity;
        double relGate = sum / n * Math.Pow(10, -10 / 10.0);
        sum = 0; n = 0;
        foreach (var p in blocks) if (p > absGate && p > relGate) { sum += p; n++; }
        return n == 0 ? double.NegativeInfinity : ToLufs(sum / n);
    }

    /// <summary>K-weighted mean square (left plus right) of each block of <paramref name="blockSeconds"/> every <paramref name="hopSeconds"/>.</summary>
    static List<double> BlockPowers(ReadOnlySpan<float> stereo, int rate, double blockSeconds, double hopSeconds)
    {
        int frames = stereo.Length / 2;
        var z = new double[frames];
        KWeight(stereo, rate, z);
        int block = (int)(blockSeconds * rate), hop = (int)(hopSeconds * rate);
        var list = new List<double>();
        if (frames < block) return list;
        var prefix = new double[frames + 1];
        for (int i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + z[i];
        for (int start = 0; start + block <= frames; start += hop) list.Add((prefix[start + block] - prefix[start]) / block);
        return list;
    }

    /// <summary>Sum over both channels of the squared K-weighted signal, per frame.</summary>
    static void KWeight(ReadOnlySpan<float> stereo, int rate, double[] z)
    {
        // The two stages of the weighting filter (a high shelf for the head, a high pass), for any rate.
        Shelf(rate, out var s);
        HighPass(rate, out var h);
        for (int c = 0; c < 2; c++)
        {
            double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
            for (int i = 0; i < z.Length; i++)
            {
                double x = stereo[i * 2 + c];
                double y = s.b0 * x + s1; s1 = s.b1 * x - s.a1 * y + s2; s2 = s.b2 * x - s.a2 * y;
                double w = h.b0 * y + h1; h1 = h.b1 * y - h.a1 * w + h2; h2 = h.b2 * y - h.a2 * w;
                z[i] += w * w;
            }
        }
    }

    record struct Bq(double b0, double b1, double b2, double a1, double a2);

    static void Shelf(int rate, out Bq q)
    {
        const double f0 = 1681.974450955533, g = 3.999843853973347, Q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / Q + k * k;
        q = new Bq((vh + vb * k / Q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / Q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / Q + k * k) / a0);
    }

    static void HighPass(int rate, out Bq q)
    {
        const double f0 = 38.13547087602444, Q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1 + k / Q + k * k;
        q = new Bq(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / Q + k * k) / a0);
    }
}
