using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>Every non-engine clip of the vehicles: turbo, boost, back-fires, wind, tyres, knocks, hits, scrapes, glass.</summary>
public static class EffectSounds
{
    const int R = Synth.Rate;

    /// <summary>Turbo whine loop: a compressor tone with its blade harmonic and a breathy band of air.</summary>
    public static AudioClip TurboWhine(int seed)
    {
        var rng = new RandomSource(seed);
        int n = R / 2; // 2000 Hz (24 samples) and 6000 Hz fit whole periods into half a second
        var x = Synth.BandNoise(n, rng, 2600f, 3f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)R;
            x[i] = x[i] * 0.5f + 0.5f * (float)Math.Sin(2 * Math.PI * 2000 * t) + 0.15f * (float)Math.Sin(2 * Math.PI * 6000 * t + 0.4);
        }
        return Synth.Clip("Turbo whine", Synth.NormalizeRms(x, 0.2f));
    }

    /// <summary>Blow-off valve: a bright hiss that opens at once and sighs down.</summary>
    public static AudioClip BlowOff(int seed)
    {
        var rng = new RandomSource(seed);
        int n = (int)(0.55f * R);
        var x = Synth.WhiteNoise(n, rng);
        var hp = Synth.Biquad.HighPass(900f);
        var bp = Synth.Biquad.BandPass(3500f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            if (i % 64 == 0) bp.SetBandPass(4200f - 2400f * t / 0.55f, 1.2f);
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 6f) * (1f + 0.3f * MathF.Sin(t * 90f));
            x[i] = bp.Process(hp.Process(x[i])) * env * 2f;
        }
        return Synth.Clip("Turbo blow-off", Synth.FadeEnds(Synth.NormalizePeak(x, 0.7f), 0.001f, 0.08f));
    }

    /// <summary>Boost (nitrous) loop: a deep, rushing roar.</summary>
    public static AudioClip BoostRoar(int seed)
    {
        var rng = new RandomSource(seed);
        int n = (int)(1.5f * R);
        var low = Synth.BandNoise(n, rng, 120f, 0.8f);
        var mid = Synth.BandNoise(n, rng, 700f, 0.6f);
        var hiss = Synth.BandNoise(n, rng, 4000f, 0.7f);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n; // modulations with whole periods over the loop
            float flutter = 0.8f + 0.2f * (float)Math.Sin(2 * Math.PI * 9 * t) + 0.1f * (float)Math.Sin(2 * Math.PI * 23 * t);
            x[i] = (low[i] * 3f + mid[i] * 1.2f) * flutter + hiss[i] * 0.5f;
        }
        Synth.Saturate(x, 1.5f);
        return Synth.Clip("Boost roar", Synth.NormalizeRms(x, 0.22f));
    }

    /// <summary>A back-fire: a sharp crack and a low boom in the pipe. Variants differ in size.</summary>
    public static AudioClip BackFire(int variant, int seed)
    {
        var rng = new RandomSource(seed + variant * 7);
        float size = 0.8f + 0.25f * variant;
        int n = (int)(0.6f * R);
        var x = new float[n];
        Synth.AddNoiseBurst(x, 0, 1.2f, 0.006f * size, rng, 0, 1, 0.0002f);
        Synth.AddNoiseBurst(x, 0, 0.8f, 0.05f * size, rng, 400f / size, 0.9f, 0.0005f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float hz = 75f / size + 80f * MathF.Exp(-t * 30f);
            ph += 2 * Math.PI * hz / R;
            x[i] += 0.9f * MathF.Exp(-t * 9f / size) * (float)Math.Sin(ph);
        }
        if (variant == 2) Synth.AddNoiseBurst(x, (int)(0.07f * R), 0.6f, 0.03f, rng, 600f, 1f, 0.0003f); // a double pop
        Synth.Saturate(x, 2f);
        // A pop above the engine, not a gunshot: its peak stays well under the ceiling.
        return Synth.Clip($"Back-fire {variant + 1}", Synth.FadeEnds(Synth.NormalizePeak(x, 0.22f), 0.0003f, 0.1f));
    }

    /// <summary>Wind loop: broad airy noise with slow gusts (whole periods over the loop).</summary>
    public static AudioClip Wind(int seed)
    {
        var rng = new RandomSource(seed);
        int n = 3 * R;
        var a = Synth.BandNoise(n, rng, 500f, 0.5f);
        var b = Synth.BandNoise(n, rng, 1600f, 0.9f);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            float g1 = 0.75f + 0.25f * (float)Math.Sin(2 * Math.PI * 2 * t + 0.3);
            float g2 = 0.6f + 0.4f * (float)Math.Sin(2 * Math.PI * 5 * t + 1.7);
            x[i] = a[i] * g1 + b[i] * 0.5f * g2;
        }
        return Synth.Clip("Wind", Synth.NormalizeRms(x, 0.05f));
    }

    public enum Surface { Asphalt, Dirt, Sand, Gravel, Grass }

    /// <summary>Rolling noise of a tyre on a surface; <paramref name="slide"/> gives its skid version on loose ground.</summary>
    public static AudioClip Rolling(Surface s, bool slide, int seed)
    {
        var rng = new RandomSource(seed + (int)s * 13 + (slide ? 100 : 0));
        int n = 2 * R;
        float[] x;
        switch (s)
        {
            case Surface.Asphalt:
            {
                // Tread roar: low rumble plus a faint hiss.
                x = Synth.BandNoise(n, rng, 180f, 0.6f);
                var hiss = Synth.BandNoise(n, rng, 1200f, 0.8f);
                Synth.Mix(x, hiss, 0.25f);
                break;
            }
            case Surface.Dirt:
            {
                x = Synth.BandNoise(n, rng, 250f, 0.7f);
                Scatter(x, rng, slide ? 900 : 400, 0.35f, 500f, 1.5f, 0.004f);
                break;
            }
            case Surface.Sand:
            {
                x = Synth.BandNoise(n, rng, 1500f, 0.5f);
                var low = Synth.BandNoise(n, rng, 200f, 0.7f);
                Synth.Mix(x, low, 0.5f);
                break;
            }
            case Surface.Gravel:
            {
                x = Synth.BandNoise(n, rng, 300f, 0.7f);
                Scatter(x, rng, slide ? 3000 : 1600, 0.5f, 2500f, 2f, 0.0015f);
                break;
            }
            default:
            {
                // Grass: soft swishing.
                x = Synth.BandNoise(n, rng, 2200f, 0.6f);
                for (int i = 0; i < n; i++) x[i] *= 0.6f + 0.4f * (float)Math.Sin(2 * Math.PI * 14 * i / (double)n);
                var low = Synth.BandNoise(n, rng, 150f, 0.7f);
                Synth.Mix(x, low, 0.6f);
                break;
            }
        }
        if (slide)
        {
            var scrub = Synth.BandNoise(n, rng, 900f, 0.6f);
            for (int i = 0; i < n; i++) scrub[i] *= 0.7f + 0.3f * (float)Math.Sin(2 * Math.PI * 31 * i / (double)n);
            Synth.Mix(x, scrub, Synth.Rms(x) / Math.Max(1e-6f, Synth.Rms(scrub)) * 0.8f);
        }
        return Synth.Clip($"{s} {(slide ? "slide" : "rolling")}", Synth.NormalizeRms(x, slide ? 0.1f : 0.035f));
    }

    /// <summary>Little stones and clods: short band-passed clicks at random places, wrapping round the loop.</summary>
    static void Scatter(float[] x, RandomSource rng, int count, float amp, float hz, float q, float decay)
    {
        float baseRms = MathF.Max(Synth.Rms(x), 0.01f);
        for (int k = 0; k < count; k++)
        {
            int at = rng.Range(0, x.Length);
            Synth.AddNoiseBurst(x, at, amp * baseRms * 4f * (0.3f + rng.Value), decay * (0.5f + rng.Value), rng, hz * (0.6f + 0.8f * rng.Value), q, 0.0002f, wrap: true);
        }
    }

    /// <summary>Tyre squeal loop: a wavering tone with harmonics and rubber hiss; its phase closes over the loop.</summary>
    public static AudioClip Squeal(int seed)
    {
        var rng = new RandomSource(seed);
        int n = 2 * R;
        var inst = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double hz = 950 + 60 * Math.Sin(2 * Math.PI * 3 * t) + 25 * Math.Sin(2 * Math.PI * 11 * t + 1) + 12 * Math.Sin(2 * Math.PI * 37 * t + 2);
            inst[i] = hz / R;
            total += inst[i];
        }
        double k = Math.Round(total) / total; // whole cycles over the loop
        var x = Synth.BandNoise(n, rng, 2500f, 1.2f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            float env = 0.8f + 0.2f * (float)Math.Sin(2 * Math.PI * 7 * t);
            x[i] = x[i] * 0.35f + env * (float)(Math.Sin(2 * Math.PI * ph) + 0.35 * Math.Sin(4 * Math.PI * ph + 0.5) + 0.12 * Math.Sin(6 * Math.PI * ph + 1.3));
            ph += inst[i] * k;
        }
        return Synth.Clip("Tyre squeal", Synth.NormalizeRms(x, 0.1f));
    }

    /// <summary>Suspension knock 0 (light) to 2 (heavy): a thud of the strut and a rattle of the body.</summary>
    public static AudioClip SuspensionKnock(int level, int seed)
    {
        var rng = new RandomSource(seed + level * 5);
        int n = (int)(0.35f * R);
        var x = new float[n];
        float hz = 110f - 25f * level;
        Synth.AddResonance(x, 0, hz, 1f, 0.03f + 0.015f * level);
        Synth.AddResonance(x, 0, hz * 2.7f, 0.35f, 0.012f, 0.5f);
        Synth.AddNoiseBurst(x, 0, 0.5f + 0.2f * level, 0.004f + 0.004f * level, rng, 1800f, 1f, 0.0003f);
        if (level >= 1) Synth.AddNoiseBurst(x, (int)(0.02f * R), 0.25f * level, 0.02f, rng, 3200f, 2f, 0.0005f);
        Synth.Filter(x, Synth.Biquad.HighPass(20f, 0.6f), circular: false); // the strut's thump leaves no offset
        return Synth.Clip($"Suspension knock {level + 1}", Synth.FadeEnds(Synth.NormalizePeak(x, 0.3f + 0.12f * level), 0.0003f, 0.05f));
    }

    /// <summary>Collision hits from a tap (0) to a heavy crash (3): struck sheet metal with inharmonic modes, plus crunch.</summary>
    public static AudioClip Hit(int level, int seed)
    {
        var rng = new RandomSource(seed + level * 17);
        float len = 0.25f + 0.45f * level;
        int n = (int)(len * R);
        var x = new float[n];
        float[] modes = { 1f, 1.59f, 2.14f, 2.65f, 3.37f, 4.2f, 5.4f };
        float f0 = 420f - 70f * level;
        int strikes = 1 + level * 3;
        for (int s = 0; s < strikes; s++)
        {
            int at = s == 0 ? 0 : rng.Range(0, (int)(n * 0.35f));
            float a = s == 0 ? 1f : 0.3f + 0.4f * rng.Value;
            for (int m = 0; m < modes.Length; m++)
                Synth.AddResonance(x, at, f0 * modes[m] * (0.97f + 0.06f * rng.Value), a * 0.6f / (1 + m * 0.4f), (0.05f + 0.05f * level) / (1 + m * 0.3f), rng.Value * 6f);
            Synth.AddNoiseBurst(x, at, a * (0.4f + 0.3f * level), 0.008f + 0.03f * level, rng, 1500f, 0.7f, 0.0002f);
        }
        // A low body thump, stronger for big hits.
        Synth.AddResonance(x, 0, 60f, 0.5f + 0.3f * level, 0.04f + 0.03f * level);
        if (level == 3)
        {
            // Debris settling.
            for (int k = 0; k < 25; k++)
                Synth.AddNoiseBurst(x, rng.Range((int)(0.15f * R), n - R / 10), 0.15f * rng.Value, 0.01f, rng, 2500f + 2000f * rng.Value, 3f, 0.0003f);
        }
        if (level >= 1)
        {
            // Panels crumpling: a dense crackle of short bursts over the first few tenths of a second, which is
            // what makes a crash loud rather than a single sharp clang.
            int span = (int)((0.12f + 0.14f * level) * R);
            int bursts = 30 + 60 * level;
            for (int k = 0; k < bursts; k++)
            {
                int at = (int)(span * MathF.Pow(rng.Value, 1.4f));
                float fall = 1f - at / (float)span;
                Synth.AddNoiseBurst(x, at, (0.25f + 0.35f * rng.Value) * fall * (0.5f + 0.25f * level), 0.004f + 0.01f * rng.Value, rng, 700f + 3500f * rng.Value, 1.2f, 0.0002f);
            }
        }
        Synth.Saturate(x, 0.8f + 0.9f * level);
        string[] names = { "tap", "light", "medium", "heavy crash" };
        // A crash stands a few dB above a working engine, not a wall of sound over it.
        return Synth.Clip($"Hit {names[level]}", Synth.FadeEnds(Synth.NormalizePeak(x, 0.42f * (0.55f + 0.13f * level)), 0.0002f, 0.08f));
    }

    /// <summary>Scrape loop: metal grinding along something, resonant and uneven.</summary>
    public static AudioClip Scrape(int seed)
    {
        var rng = new RandomSource(seed);
        int n = (int)(1.5f * R);
        var x = new float[n];
        float[] bands = { 850f, 1900f, 3100f, 4700f };
        foreach (var b in bands)
        {
            var part = Synth.BandNoise(n, rng, b, 12f);
            Synth.Mix(x, part, 1f);
        }
        var grit = Synth.BandNoise(n, rng, 2500f, 0.6f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            float stick = 0.6f + 0.4f * (float)Math.Abs(Math.Sin(2 * Math.PI * 17 * t)) * (0.7f + 0.3f * (float)Math.Sin(2 * Math.PI * 5 * t));
            x[i] = (x[i] * 2f + grit[i] * 0.5f) * stick;
        }
        Synth.Saturate(x, 1.2f);
        return Synth.Clip("Scrape", Synth.NormalizeRms(x, 0.12f));
    }

    /// <summary>Breaking glass: 0 a small pane (few shards), 1 medium, 2 a windscreen (crash and many shards).</summary>
    public static AudioClip GlassShards(int level, int seed)
    {
        var rng = new RandomSource(seed + level * 23);
        float len = 0.5f + 0.3f * level;
        int n = (int)(len * R);
        var x = new float[n];
        Synth.AddNoiseBurst(x, 0, 0.6f + 0.3f * level, 0.01f + 0.02f * level, rng, 5000f, 0.7f, 0.0002f);
        int shards = 8 + 14 * level;
        for (int k = 0; k < shards; k++)
        {
            int at = (int)(n * 0.8f * MathF.Pow(rng.Value, 1.6f));
            float hz = 2800f + 5200f * rng.Value;
            float a = 0.15f + 0.35f * rng.Value;
            Synth.AddResonance(x, at, hz, a, 0.006f + 0.02f * rng.Value, rng.Value * 6f);
            Synth.AddResonance(x, at, hz * 1.47f, a * 0.5f, 0.004f + 0.01f * rng.Value, rng.Value * 6f);
            Synth.AddNoiseBurst(x, at, a * 0.3f, 0.002f, rng, 7000f, 1f, 0.0001f);
        }
        string[] names = { "small", "medium", "large" };
        return Synth.Clip($"Glass shards {names[level]}", Synth.FadeEnds(Synth.NormalizePeak(x, 0.5f + 0.15f * level), 0.0002f, 0.05f));
    }
}
