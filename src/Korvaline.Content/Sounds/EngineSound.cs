using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>
/// What an engine sounds like: cylinder count, the revolutions its loops are made at, the pipe resonances,
/// how uneven the firing is and how much intake and mechanical noise it makes.
/// </summary>
public sealed record EngineCharacter(
    string Name,
    int Cylinders,
    /// <summary>Revolutions a loop is made at: played at pitch 1 it sounds like the engine at this speed.</summary>
    float ReferenceRpm,
    float IdleRpm,
    float RedlineRpm,
    /// <summary>Exhaust resonances in Hz (as heard, independent of revolutions).</summary>
    float Resonance1, float Resonance2,
    /// <summary>Cycle-to-cycle jitter of each firing's strength, 0..1.</summary>
    float Roughness,
    /// <summary>Fixed per-cylinder strength differences (a V8 burble), 0..1.</summary>
    float Imbalance,
    /// <summary>Intake and mechanical noise, 0..1.</summary>
    float Rasp,
    float Saturation,
    int Seed)
{
    /// <summary>Four-cylinder saloon: smooth, mid-pitched.</summary>
    public static readonly EngineCharacter Sedan = new("Sedan", 4, 3000f, 700f, 7000f, 160f, 620f, 0.08f, 0.05f, 0.25f, 1.2f, 101);
    /// <summary>High-revving six: higher firing rate, harder rasp, rougher.</summary>
    public static readonly EngineCharacter Sports = new("Sports", 6, 4000f, 700f, 7800f, 240f, 950f, 0.18f, 0.08f, 0.6f, 2.2f, 202) { LevelTrim = -1.0 };
    /// <summary>Big V8 pickup: low revs, deep resonances, an uneven burble (its low revs are heard as less loud, so it is lifted).</summary>
    public static readonly EngineCharacter Pickup = new("Pickup", 8, 2400f, 700f, 5600f, 95f, 380f, 0.12f, 0.25f, 0.15f, 1.5f, 303) { LevelTrim = 2.5 };

    public static readonly EngineCharacter[] All = { Sedan, Sports, Pickup };

    /// <summary>Loudness of this engine's loops relative to the common level, dB.</summary>
    public double LevelTrim { get; init; }

    /// <summary>Firing pulses per second at <paramref name="rpm"/> (four-stroke: each cylinder fires every second revolution).</summary>
    public float FiringFrequency(float rpm) => rpm / 60f * Cylinders / 2f;

    /// <summary>Samples per engine cycle (two revolutions) at the reference speed; a whole number by choice of the speed.</summary>
    public int CycleSamples => (int)Math.Round(Synth.Rate * 120.0 / ReferenceRpm);

    /// <summary>The emitter pitch that makes a loop sound at <paramref name="rpm"/>.</summary>
    public float PitchAt(float rpm) => rpm / ReferenceRpm;
}

/// <summary>
/// Engine clips built from a firing model: each cylinder's firing strikes the exhaust resonances, summed over
/// whole engine cycles so the loop closes exactly. The three layers share the firing frequency at pitch 1 (one
/// pitch drives them all during the cross-fade) and differ in timbre: each is voiced for the middle of its
/// range, with resonances placed so that at that range's pitch they sound where the real pipe would, and with
/// more rasp and brightness higher up.
/// </summary>
public static class EngineSound
{
    /// <summary>Middle of the low, medium and high ranges on the 0..1 revolution scale (ranges end at 0.3, 0.6, 1).</summary>
    public static readonly float[] LayerCentres = { 0.12f, 0.45f, 0.8f };

    /// <summary>Loudness of every engine loop at pitch 1.</summary>
    public const double LayerLufs = -18.0;

    /// <summary>Loudness of the start and stop one-shots.</summary>
    public const double OneShotLufs = -19.0;

    public static float LayerRpm(EngineCharacter c, int layer) => c.IdleRpm + (c.RedlineRpm - c.IdleRpm) * LayerCentres[layer];

    public static AudioClip Layer(EngineCharacter c, int layer)
    {
        var rng = new RandomSource(c.Seed * 31 + layer);
        int cycle = c.CycleSamples;
        int cycles = Math.Max(4, (int)Math.Round(1.0 * Synth.Rate / cycle)); // about a second
        int n = cycle * cycles;
        var x = new float[n];
        float p = c.PitchAt(LayerRpm(c, layer));          // pitch this layer mostly plays at
        float r1 = c.Resonance1 / p, r2 = c.Resonance2 / p; // so they land on the real resonances when played
        float bright = 0.4f + 0.3f * layer;
        double firing = cycle / (double)c.Cylinders;
        var imbalance = new float[c.Cylinders];
        for (int k = 0; k < c.Cylinders; k++) imbalance[k] = c.Imbalance * (k % 3 == 0 ? 0.8f : k % 2 == 0 ? -0.5f : 0.3f) + Synth.Gaussian(rng) * c.Imbalance * 0.2f;
        float ff = Synth.Rate / (float)firing; // firing frequency in the clip
        for (int cyc = 0; cyc < cycles; cyc++)
            for (int k = 0; k < c.Cylinders; k++)
            {
                double t0 = cyc * cycle + k * firing;
                float a = 1f + imbalance[k] + c.Roughness * (0.6f + 0.4f * layer) * Synth.Gaussian(rng);
                a = MathF.Max(0.1f, a);
                // The pressure pulse itself (the firing fundamental and its low harmonics) and the pipe ringing.
                Synth.AddResonance(x, t0, ff, a * 0.9f, 1.2f / ff, 0f, wrap: true);
                Synth.AddResonance(x, t0, r1, a * 0.8f, 0.012f * p, 0.3f, wrap: true);
                Synth.AddResonance(x, t0, r2, a * 1.1f * bright, 0.008f * p, 1.1f, wrap: true);
                Synth.AddResonance(x, t0, r2 * 2.3f, a * 0.6f * bright, 0.004f * p, 2.0f, wrap: true);
                Synth.AddNoiseBurst(x, (int)t0, a * c.Rasp * bright * 0.5f, (0.0015f + 0.001f * layer) * p, rng, bandHz: 2200f / p, q: 0.8f, wrap: true);
            }
        // Steady firing-rate pulse train (the fundamental and its harmonics) under the ringing.
        var harmonicPhase = new double[10];
        var harmonicAmp = new double[10];
        for (int h = 0; h < harmonicPhase.Length; h++)
        {
            harmonicPhase[h] = h == 0 ? 0 : rng.Value * 6.283;
            harmonicAmp[h] = 1.0 / Math.Pow(h + 1, 1.3 - 0.15 * layer);
        }
        for (int i = 0; i < n; i++)
        {
            double ph = 2 * Math.PI * i / firing, v = 0;
            for (int h = 0; h < harmonicPhase.Length; h++) v += Math.Sin((h + 1) * ph + harmonicPhase[h]) * harmonicAmp[h];
            x[i] += 0.22f * (float)v;
        }
        // Continuous intake and mechanical noise, pulsing with the firing.
        var noise = Synth.BandNoise(n, rng, 1800f / p, 0.7f);
        for (int i = 0; i < n; i++) noise[i] *= 0.6f + 0.4f * (float)Math.Sin(2 * Math.PI * i / firing);
        Synth.Mix(x, noise, c.Rasp * (0.1f + 0.25f * layer) * 3f);
        Synth.Saturate(x, c.Saturation * (0.3f + 0.15f * layer));
        // Keep content where the highest pitch cannot fold it over.
        float maxPitch = c.PitchAt(c.RedlineRpm);
        Synth.Filter(x, Synth.Biquad.LowPass(Math.Min(9000f, 20000f / maxPitch) , 0.6f), circular: true);
        Synth.Filter(x, Synth.Biquad.HighPass(15f, 0.6f), circular: true);
        // Every layer of every engine at one loudness: the mix sets how loud the engine is, not the recording.
        return Synth.Clip($"{c.Name} engine {(layer == 0 ? "low" : layer == 1 ? "medium" : "high")}", Synth.NormalizeLoudness(Synth.NormalizeRms(x, 0.18f), LayerLufs + c.LevelTrim));
    }

    /// <summary>Renders firings along a revolution curve (one-shots: start, stop).</summary>
    static float[] RenderRevs(EngineCharacter c, float seconds, Func<float, float> rpmAt, Func<float, float> strengthAt, RandomSource rng)
    {
        int n = (int)(seconds * Synth.Rate);
        var x = new float[n];
        double angle = 0; // crank angle in firings
        double nextFire = 0;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float rpm = rpmAt(t);
            angle += rpm / 60.0 * c.Cylinders / 2.0 / Synth.Rate;
            if (angle >= nextFire)
            {
                nextFire += 1;
                float s = strengthAt(t) * MathF.Max(0.1f, 1f + c.Roughness * Synth.Gaussian(rng) + (k % 2 == 0 ? c.Imbalance * 0.5f : 0f));
                float ff = MathF.Max(20f, c.FiringFrequency(MathF.Max(rpm, 200f)));
                Synth.AddResonance(x, i, ff, s * 0.8f, 1.2f / ff);
                Synth.AddResonance(x, i, c.Resonance1, s * 0.7f, 0.006f, 0.3f);
                Synth.AddResonance(x, i, c.Resonance2, s * 0.3f, 0.0025f, 1.1f);
                Synth.AddNoiseBurst(x, i, s * c.Rasp * 0.3f, 0.002f, rng, 2200f, 0.8f);
                k++;
            }
        }
        return x;
    }

    /// <summary>
    /// Finishes a one-shot: the firing pulses are one-sided, so the same high pass as the loops takes their DC
    /// away (the clip then starts and ends at rest instead of on an offset), then fades and level.
    /// </summary>
    static float[] OneShot(float[] x, float fadeIn, float fadeOut)
    {
        Synth.Filter(x, Synth.Biquad.HighPass(15f, 0.6f), circular: false);
        Synth.FadeEnds(x, fadeIn, fadeOut);
        Synth.NormalizeLoudness(x, OneShotLufs);
        // A short, peaky clip at that loudness may reach past full scale: its peak is held under 0.8.
        return Synth.Peak(x) > 0.8f ? Synth.NormalizePeak(x, 0.8f) : x;
    }

    public static AudioClip Start(EngineCharacter c)
    {
        var rng = new RandomSource(c.Seed * 31 + 10);
        const float crank = 0.55f, total = 1.5f;
        float idle = c.IdleRpm;
        var x = RenderRevs(c, total,
            t => t < crank ? 180f + 60f * MathF.Sin(t * 40f) : idle * (1f + 0.7f * MathF.Exp(-(t - crank) * 6f) * MathF.Min(1f, (t - crank) * 12f)),
            t => t < crank ? 0.12f : 1f, rng);
        // Starter motor: a geared whine that fades as the engine catches.
        int n = x.Length;
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float env = t < crank ? MathF.Min(1f, t * 40f) : MathF.Exp(-(t - crank) * 25f);
            float hz = 140f + 40f * MathF.Min(1f, t * 3f);
            ph += 2 * Math.PI * hz / Synth.Rate;
            x[i] += 0.25f * env * (float)(Math.Sin(ph) + 0.5 * Math.Sin(3 * ph) + 0.3 * Math.Sin(7 * ph));
        }
        var whir = Synth.BandNoise(n, rng, 3000f, 1.5f, circular: false);
        for (int i = 0; i < n; i++) { float t = i / (float)Synth.Rate; if (t < crank) x[i] += whir[i] * 0.15f; }
        Synth.Saturate(x, c.Saturation * 0.4f);
        return Synth.Clip($"{c.Name} engine start", OneShot(x, 0.005f, 0.15f));
    }

    public static AudioClip Stop(EngineCharacter c)
    {
        var rng = new RandomSource(c.Seed * 31 + 11);
        const float total = 0.9f;
        float idle = c.IdleRpm;
        var x = RenderRevs(c, total, t => MathF.Max(60f, idle * (1f - t / 0.75f)), t => MathF.Max(0f, 1f - t / 0.8f) * 0.8f, rng);
        // The engine settling on its mounts.
        Synth.AddResonance(x, (int)(0.72f * Synth.Rate), 45f, 0.5f, 0.05f);
        Synth.AddNoiseBurst(x, (int)(0.72f * Synth.Rate), 0.15f, 0.02f, rng, 300f, 1f);
        Synth.Saturate(x, c.Saturation * 0.3f);
        return Synth.Clip($"{c.Name} engine stop", OneShot(x, 0.002f, 0.1f));
    }
}
