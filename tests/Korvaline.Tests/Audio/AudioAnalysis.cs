namespace Korvaline.Tests.Audio;

/// <summary>Measurements on rendered sound: levels, spectra, pitch, clicks.</summary>
public static class AudioAnalysis
{
    /// <summary>One channel (0 left, 1 right) of an interleaved stereo buffer, or the mid (-1).</summary>
    public static float[] Channel(float[] stereo, int channel, int startFrame = 0, int frames = -1)
    {
        int total = stereo.Length / 2;
        if (frames < 0) frames = total - startFrame;
        frames = Math.Max(0, Math.Min(frames, total - startFrame));
        var o = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int k = (startFrame + i) * 2;
            o[i] = channel < 0 ? 0.5f * (stereo[k] + stereo[k + 1]) : stereo[k + channel];
        }
        return o;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0f;
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return (float)Math.Sqrt(s / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Magnitude spectrum of a Hann-windowed, zero-padded block (power-of-two FFT of at least <paramref name="minSize"/>).</summary>
    public static double[] Spectrum(ReadOnlySpan<float> x, out int size, int minSize = 1 << 15)
    {
        size = 1;
        while (size < Math.Max(x.Length, minSize)) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < x.Length; i++)
            re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, x.Length - 1)));
        Fft(re, im);
        var mag = new double[size / 2];
        for (int i = 0; i < mag.Length; i++) mag[i] = Math.Sqrt(re[i] * re[i] + im[i] * im[i]);
        return mag;
    }

    /// <summary>Frequency of the strongest spectral peak between the bounds, refined by parabolic interpolation.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> x, int sampleRate, double minHz = 20, double maxHz = 20000)
    {
        var mag = Spectrum(x, out int size);
        double binHz = sampleRate / (double)size;
        int lo = Math.Max(1, (int)(minHz / binHz)), hi = Math.Min(mag.Length - 2, (int)(maxHz / binHz));
        int best = lo;
        for (int i = lo; i <= hi; i++) if (mag[i] > mag[best]) best = i;
        double a = Math.Log(mag[best - 1] + 1e-12), b = Math.Log(mag[best] + 1e-12), c = Math.Log(mag[best + 1] + 1e-12);
        double d = (a - 2 * b + c) == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
        return (best + d) * binHz;
    }

    /// <summary>
    /// Fundamental frequency by normalised autocorrelation (first strong peak within the period bounds), 0 when
    /// the block has no clear period.
    /// </summary>
    public static double Fundamental(ReadOnlySpan<float> x, int sampleRate, double minHz, double maxHz)
    {
        int minLag = Math.Max(2, (int)(sampleRate / maxHz)), maxLag = Math.Min(x.Length / 2, (int)(sampleRate / minHz));
        if (maxLag <= minLag + 2) return 0;
        int n = x.Length - maxLag - 1;
        double e0 = 0;
        for (int i = 0; i < n; i++) e0 += x[i] * (double)x[i];
        if (e0 <= 1e-9) return 0;
        // Cross-correlation of the first n samples with the whole block, by FFT.
        int size = 1;
        while (size < x.Length + n) size <<= 1;
        var ar = new double[size]; var ai = new double[size];
        var br = new double[size]; var bi = new double[size];
        for (int i = 0; i < n; i++) ar[i] = x[i];
        for (int i = 0; i < x.Length; i++) br[i] = x[i];
        Fft(ar, ai); Fft(br, bi);
        for (int k = 0; k < size; k++)
        {
            // conj(A) · B
            double re = ar[k] * br[k] + ai[k] * bi[k], im = ar[k] * bi[k] - ai[k] * br[k];
            br[k] = re; bi[k] = -im; // conjugate for the inverse through the forward transform
        }
        Fft(br, bi);
        var prefix = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) prefix[i + 1] = prefix[i] + x[i] * (double)x[i];
        var r = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double s = br[lag] / size;
            double e1 = prefix[lag + n] - prefix[lag];
            r[lag] = s / Math.Sqrt(e0 * e1 + 1e-12);
        }
        double top = 0;
        for (int lag = minLag; lag <= maxLag; lag++) top = Math.Max(top, r[lag]);
        if (top < 0.3) return 0;
        // The shortest lag whose peak is close to the best: avoids picking a multiple of the period.
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (r[lag] >= 0.85 * top && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                double a = r[lag - 1], b = r[lag], c = r[lag + 1];
                double d = (a - 2 * b + c) == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
                return sampleRate / (lag + d);
            }
        }
        return 0;
    }

    /// <summary>
    /// Largest jump of the second difference (a click shows as a spike far above the signal's own curvature),
    /// as a ratio to the 99th percentile of the same measure.
    /// </summary>
    public static double ClickRatio(ReadOnlySpan<float> x, out int where)
    {
        where = -1;
        if (x.Length < 8) return 0;
        var d2 = new double[x.Length - 2];
        for (int i = 1; i < x.Length - 1; i++) d2[i - 1] = Math.Abs(x[i + 1] - 2 * x[i] + x[i - 1]);
        double max = 0;
        for (int i = 0; i < d2.Length; i++) if (d2[i] > max) { max = d2[i]; where = i + 1; }
        var sorted = (double[])d2.Clone();
        Array.Sort(sorted);
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        return max / Math.Max(p99, 1e-9);
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }
}
