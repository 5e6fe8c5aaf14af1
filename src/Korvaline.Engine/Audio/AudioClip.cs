namespace Korvaline.Engine;

/// <summary>Sound samples in memory: interleaved float PCM in -1..1, mono or stereo.</summary>
public sealed class AudioClip : ISharedAsset
{
    readonly Lazy<float[]>? _generator;
    float[]? _data;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples, <see cref="Frames"/> × <see cref="Channels"/> values (made on first use for a deferred clip).</summary>
    public float[] Data => _data ?? Materialize();
    public int Frames => Data.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
    /// <summary>False while a deferred clip has not been made yet.</summary>
    public bool IsReady => _data != null;

    public AudioClip(string name, int sampleRate, int channels, float[] data)
    {
        Name = name;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Clamp(channels, 1, 2);
        _data = Whole(data, Channels);
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="generate"/> on first use (once, thread-safe), so
    /// content can name many clips without paying for them at start-up. <see cref="Prepare"/> makes it early.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, Func<float[]> generate)
    {
        Name = name;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Clamp(channels, 1, 2);
        _generator = new Lazy<float[]>(() => Whole(generate(), Channels), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Makes a deferred clip's samples now (on any thread).</summary>
    public void Prepare() => _ = Data;

    float[] Materialize()
    {
        var d = _generator!.Value;
        _data = d;
        return d;
    }

    static float[] Whole(float[] data, int channels)
    {
        int whole = data.Length - data.Length % channels;
        if (whole == 0) return new float[channels];
        return whole == data.Length ? data : data[..whole];
    }

    /// <summary>Mono clip filled from a generator f(t) with t in seconds.</summary>
    public static AudioClip Generate(string name, int sampleRate, float seconds, Func<float, float> f)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = f(i / (float)sampleRate);
        return new AudioClip(name, sampleRate, 1, d);
    }

    /// <summary>A sine tone whose length is a whole number of periods, so it loops without a click.</summary>
    public static AudioClip Sine(string name, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 48000)
    {
        // Whole periods in a whole number of samples: pick the period count whose sample count is closest to an integer.
        int periods = Math.Max(1, (int)MathF.Round(seconds * frequency));
        int n = Math.Max(1, (int)Math.Round(periods * (double)sampleRate / frequency));
        double f = periods * (double)sampleRate / n; // tuned so the loop closes exactly
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = amplitude * (float)Math.Sin(2 * Math.PI * f * i / sampleRate);
        return new AudioClip(name, sampleRate, 1, d);
    }

    /// <summary>Loads a WAV file; null (with a logged reason) when it cannot be read.</summary>
    public static AudioClip? Load(string path) => WavFile.Load(path);

    /// <summary>Sample of channel c at frame i (mono clips answer every channel).</summary>
    public float Sample(int frame, int channel) => Data[frame * Channels + (Channels == 1 ? 0 : channel)];

    public override string ToString() => $"AudioClip({Name}, {SampleRate} Hz, {Channels} ch, {Length:0.###} s)";
}
