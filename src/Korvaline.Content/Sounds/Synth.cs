using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>
/// Small sound-synthesis kit for the game's clips: seeded noise, biquad filters (optionally applied
/// circularly so a loop's end flows into its start), damped resonators, envelopes and level control.
/// </summary>
public static class Synth
{
    public const int Rate = 48000;

    /// <summary>RBJ biquad filter.</summary>
    public struct Biquad
    {
        float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public static Biquad LowPass(float hz, float q = 0.707f) => Make(hz, q, 0);
        public static Biquad HighPass(float hz, float q = 0.707f) => Make(hz, q, 1);
        /// <summary>Band-pass with 0 dB at the centre.</summary>
        public static Biquad BandPass(float hz, float q) => Make(hz, q, 2);

        static Biquad Make(float hz, float q, int kind)
        {
            hz = Math.Clamp(hz, 10f, Rate * 0.45f);
            double w = 2 * Math.PI * hz / Rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(0.05f, q));
            double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cs, a2 = 1 - alpha;
            switch (kind)
            {
                case 0: b0 = (1 - cs) / 2; b1 = 1 - cs; b2 = (1 - cs) / 2; break;
                case 1: b0 = (1 + cs) / 2; b1 = -(1 + cs); b2 = (1 + cs) / 2; break;
                default: b0 = alpha; b1 = 0; b2 = -alpha; break;
            }
            return new Biquad { _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0), _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0) };
        }

        /// <summary>Moves a band-pass to a new centre keeping its state (filter sweeps).</summary>
        public void SetBandPass(float hz, float q)
        {
            var n = BandPass(hz, q);
            _b0 = n._b0; _b1 = n._b1; _b2 = n._b2; _a1 = n._a1; _a2 = n._a2;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }

    /// <summary>Filters in place. Circular: the filter first runs over the buffer once to settle, so the
    /// output is the steady state of the buffer repeated forever and loops without a seam.</summary>
    public static void Filter(float[] x, Biquad f, bool circular)
    {
        if (circular) for (int i = 0; i < x.Length; i++) f.Process(x[i]);
        for (int i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
    }

    public static float[] WhiteNoise(int n, RandomSource rng)
    {
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = rng.Value * 2f - 1f;
        return x;
    }

    /// <summary>Approximately normal random number (sum of uniforms).</summary>
    public static float Gaussian(RandomSource rng) => (rng.Value + rng.Value + rng.Value + rng.Value - 2f) * 1.73f;

    /// <summary>Noise filtered by a band-pass (circular, so it loops).</summary>
    public static float[] BandNoise(int n, RandomSource rng, float hz, float q, bool circular = true)
    {
        var x = WhiteNoise(n, rng);
        Filter(x, Biquad.BandPass(hz, q), circular);
        return x;
    }

    /// <summary>Adds a damped sine (a struck resonance) starting at a fractional sample position; wraps for loops.</summary>
    /// <remarks>The strike rises over <paramref name="attackSeconds"/> (a quarter of a millisecond by default) so
    /// it starts without a step, however it is phased.</remarks>
    public static void AddResonance(float[] x, double start, float hz, float amp, float decaySeconds, float phase = 0f, bool wrap = false, float attackSeconds = 0.00025f)
    {
        int len = (int)(decaySeconds * 7 * Rate);
        int s0 = (int)Math.Ceiling(start);
        double w = 2 * Math.PI * hz / Rate;
        double k = 1.0 / (decaySeconds * Rate);
        double att = Math.Max(1.0, attackSeconds * Rate);
        // A decaying phasor stepped by multiplication: e^((−k + iw)·t), started at the strike's offset.
        double t0 = s0 - start;
        double mag = Math.Exp(-t0 * k), ang = w * t0 + phase;
        double re = mag * Math.Cos(ang), im = mag * Math.Sin(ang);
        double dm = Math.Exp(-k), cr = dm * Math.Cos(w), ci = dm * Math.Sin(w);
        for (int i = 0; i < len; i++)
        {
            int idx = s0 + i;
            if (idx >= x.Length) { if (!wrap) break; idx %= x.Length; }
            double t = t0 + i; // samples since the strike
            double rise = t < att ? 0.5 - 0.5 * Math.Cos(Math.PI * t / att) : 1.0;
            x[idx] += amp * (float)(rise * im);
            double nr = re * cr - im * ci;
            im = re * ci + im * cr;
            re = nr;
        }
    }

    /// <summary>Adds a noise burst with an exponential decay and a short rise, optionally band-passed.</summary>
    public static void AddNoiseBurst(float[] x, int start, float amp, float decaySeconds, RandomSource rng, float bandHz = 0, float q = 1f, float attackSeconds = 0.001f, bool wrap = false)
    {
        int len = (int)(decaySeconds * 7 * Rate);
        var f = bandHz > 0 ? Biquad.BandPass(bandHz, q) : default;
        float att = Math.Max(1, attackSeconds * Rate);
        for (int i = 0; i < len; i++)
        {
            int idx = start + i;
            if (idx >= x.Length) { if (!wrap) break; idx %= x.Length; }
            float n = rng.Value * 2f - 1f;
            if (bandHz > 0) n = f.Process(n) * 2f;
            float env = MathF.Exp(-i / (decaySeconds * Rate)) * MathF.Min(1f, i / att);
            x[idx] += amp * env * n;
        }
    }

    public static float Rms(float[] x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    public static float Peak(float[] x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Scales to the given peak.</summary>
    public static float[] NormalizePeak(float[] x, float peak)
    {
        float p = Peak(x);
        if (p > 1e-9f) { float g = peak / p; for (int i = 0; i < x.Length; i++) x[i] *= g; }
        return x;
    }

    /// <summary>Scales to the given RMS, then softly limits any peak above <paramref name="ceiling"/>.</summary>
    public static float[] NormalizeRms(float[] x, float rms, float ceiling = 0.95f)
    {
        float r = Rms(x);
        if (r > 1e-9f) { float g = rms / r; for (int i = 0; i < x.Length; i++) x[i] *= g; }
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i];
            if (MathF.Abs(v) > ceiling * 0.8f) x[i] = MathF.Sign(v) * (ceiling * 0.8f + ceiling * 0.2f * MathF.Tanh((MathF.Abs(v) - ceiling * 0.8f) / (ceiling * 0.2f)));
        }
        return x;
    }

    /// <summary>Loudness (LUFS) of a mono clip as the mixer plays it, on both ears at full gain.</summary>
    public static double Lufs(float[] x)
    {
        var st = new float[x.Length * 2];
        for (int i = 0; i < x.Length; i++) st[2 * i] = st[2 * i + 1] = x[i];
        return Loudness.Integrated(st, Rate);
    }

    /// <summary>Scales a clip to the given loudness (as heard, K-weighted: a deep engine gets the level a bright one has).</summary>
    public static float[] NormalizeLoudness(float[] x, double lufs)
    {
        double now = Lufs(x);
        if (double.IsFinite(now)) { float g = (float)Math.Pow(10, (lufs - now) / 20); for (int i = 0; i < x.Length; i++) x[i] *= g; }
        return x;
    }

    /// <summary>Short fade at both ends so a one-shot starts and ends at silence.</summary>
    public static float[] FadeEnds(float[] x, float inSeconds = 0.002f, float outSeconds = 0.02f)
    {
        int a = Math.Min(x.Length / 2, (int)(inSeconds * Rate)), b = Math.Min(x.Length / 2, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }

    /// <summary>Soft saturation (engine rasp, crunch).</summary>
    public static void Saturate(float[] x, float drive)
    {
        if (drive <= 0) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * drive) * norm;
    }

    /// <summary>Sum of several parts, each scaled.</summary>
    public static void Mix(float[] into, float[] add, float gain)
    {
        int n = Math.Min(into.Length, add.Length);
        for (int i = 0; i < n; i++) into[i] += add[i] * gain;
    }

    public static AudioClip Clip(string name, float[] data) => new(name, Rate, 1, data);
}
