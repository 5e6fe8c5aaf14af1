namespace Korvaline.Engine;

/// <summary>
/// Four-times oversampling of a sample stream for true-peak detection: the three points between two samples
/// are interpolated with a 12-tap windowed sinc per phase (Lanczos window), as a reconstruction filter would
/// place them. Streaming: push one sample, read the peak of the span <see cref="Delay"/> samples back.
/// </summary>
public struct TruePeakDetector
{
    /// <summary>Samples of look-ahead the interpolation needs: the peak returned by <see cref="Push"/> belongs to the sample this far back.</summary>
    public const int Delay = 6;
    const int Taps = 2 * Delay;
    static readonly float[] Kernel = MakeKernel(); // [phase 1..3][tap]

    float[]? _history;
    int _at;

    static float[] MakeKernel()
    {
        var k = new float[3 * Taps];
        for (int p = 1; p <= 3; p++)
        {
            double frac = p / 4.0, sum = 0;
            for (int t = 0; t < Taps; t++)
            {
                // Tap t weighs the sample at offset (t - Delay + 1) from the left sample of the span.
                double x = frac - (t - Delay + 1);
                double v = Sinc(x) * Sinc(x / Delay);
                k[(p - 1) * Taps + t] = (float)v;
                sum += v;
            }
            // Exact at DC: a constant stays itself between samples.
            for (int t = 0; t < Taps; t++) k[(p - 1) * Taps + t] = (float)(k[(p - 1) * Taps + t] / sum);
        }
        return k;
    }

    static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    /// <summary>
    /// Adds a sample; returns the largest magnitude of the sample <see cref="Delay"/> steps back and of the three
    /// interpolated points after it.
    /// </summary>
    public float Push(float x)
    {
        var h = _history ??= new float[Taps];
        h[_at] = x;
        _at = _at + 1 == Taps ? 0 : _at + 1;
        // Oldest sample is at _at; the span's left sample is tap Delay - 1.
        int left = _at + Delay - 1;
        if (left >= Taps) left -= Taps;
        float peak = MathF.Abs(h[left]);
        var k = Kernel;
        for (int p = 0; p < 3; p++)
        {
            float acc = 0f;
            int idx = _at, kb = p * Taps;
            for (int t = 0; t < Taps; t++)
            {
                acc += h[idx] * k[kb + t];
                if (++idx == Taps) idx = 0;
            }
            float a = MathF.Abs(acc);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public void Reset()
    {
        if (_history != null) Array.Clear(_history);
        _at = 0;
    }
}
