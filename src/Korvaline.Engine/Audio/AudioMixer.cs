using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// The software mixer of one host. A fixed pool of voices is resampled (4-point Hermite interpolation, the
/// pitch sets the playback rate), attenuated by distance and panned by direction relative to the listener,
/// summed into interleaved stereo floats, scaled by the master volume and held under full scale by a peak
/// limiter. Gain and pitch changes are ramped over a few milliseconds so per-frame updates do not click.
/// A sound device pulls <see cref="Mix"/> (and sets <see cref="DeviceDriven"/>); without one the voices advance
/// with real frame time so playback still ends on schedule. Nothing is allocated per mix.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    public const int MaxVoices = 128;
    /// <summary>Frames over which a parameter change is ramped (5 ms at 48 kHz).</summary>
    public const int RampFrames = 240;
    /// <summary>How far a sound fully to one side is panned (the other ear keeps some of it, as real ears do).</summary>
    public const float SpatialPanDepth = 0.8f;
    /// <summary>Peak level the limiter holds the mix under.</summary>
    public const float LimiterThreshold = 0.95f;

    struct Voice
    {
        public bool Active, OneShot, Paused, Fresh;
        public AudioSource? Source;
        public AudioClip? Clip;
        public double Position;   // in clip frames
        public double Step;       // clip frames per output frame at the last mix
        public float VolumeScale;
        public float GainL, GainR;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly GameHost? _host;
    readonly List<AudioListener> _listeners = new();
    double _timeDebt;
    float _masterGain = 1f, _masterVolume = 1f;
    float _limiterGain = 1f;
    readonly float[] _busGains = { 1f, 1f, 1f, 1f, 1f, 1f };
    readonly float _limiterRelease;

    public int OutputRate { get; }
    /// <summary>Master volume 0..1.</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = float.IsFinite(value) ? Mathx.Clamp01(value) : 1f; }
    /// <summary>Gain 0..1 of a mixer group.</summary>
    public float GetBusGain(AudioBus bus) => (uint)bus < (uint)_busGains.Length ? _busGains[(int)bus] : 1f;
    public void SetBusGain(AudioBus bus, float gain)
    {
        if ((uint)bus < (uint)_busGains.Length) _busGains[(int)bus] = float.IsFinite(gain) ? Mathx.Clamp01(gain) : 1f;
    }
    /// <summary>While true the output is silent and the voices hold their places.</summary>
    public bool Paused { get; set; }
    /// <summary>Set by whatever pulls <see cref="Mix"/> in step with real time (a sound device, an offline render).</summary>
    public bool DeviceDriven { get; set; }
    /// <summary>Smallest gain the limiter applied since the last read (1 = never engaged); for tests and meters.</summary>
    public float LimiterMinimumGain { get; private set; } = 1f;
    public long FramesMixed { get; private set; }

    public AudioMixer(GameHost? host = null, int outputRate = 48000)
    {
        _host = host;
        OutputRate = Math.Clamp(outputRate, 8000, 192000);
        _limiterRelease = 1f - MathF.Exp(-1f / (0.08f * OutputRate));
    }

    public static AudioMixer For(GameHost host)
    {
        // No closure: sources ask for their mixer often.
        var m = host.GetSystem<AudioMixer>();
        if (m != null) return m;
        m = new AudioMixer(host);
        host.AddSystem(m);
        return m;
    }
    public static AudioMixer? Current => GameHost.Current is { } h ? For(h) : null;

    /// <summary>The listener that hears (the most recently enabled one), or null: then the ears are at the origin facing +Z.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i].IsAlive) return _listeners[i];
            return null;
        }
    }

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public int ActiveVoiceCount
    {
        get { int n = 0; for (int i = 0; i < MaxVoices; i++) if (_voices[i].Active) n++; return n; }
    }

    /// <summary>One-shots of <paramref name="source"/> now playing (of <paramref name="clip"/>, or of any clip when null).</summary>
    public int OneShotCount(AudioSource source, AudioClip? clip = null)
    {
        int n = 0;
        for (int i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && v.OneShot && v.Source == source && (clip == null || v.Clip == clip)) n++;
        }
        return n;
    }

    /// <summary>Volume scale the newest one-shot of <paramref name="clip"/> on <paramref name="source"/> was started with; -1 when none plays.</summary>
    public float OneShotVolume(AudioSource source, AudioClip clip)
    {
        float vol = -1f;
        double youngest = double.MaxValue;
        for (int i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && v.OneShot && v.Source == source && v.Clip == clip && v.Position < youngest) { youngest = v.Position; vol = v.VolumeScale; }
        }
        return vol;
    }

    public float ReadAndResetLimiter() { float g = LimiterMinimumGain; LimiterMinimumGain = 1f; return g; }

    internal int Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        int slot = -1;
        for (int i = 0; i < MaxVoices; i++) if (!_voices[i].Active) { slot = i; break; }
        if (slot < 0)
        {
            // Full: take the one-shot closest to its end; looping main voices are kept.
            double best = -1;
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var v = ref _voices[i];
                if (!v.OneShot || v.Clip == null) continue;
                double done = v.Position / Math.Max(1, v.Clip.Frames);
                if (done > best) { best = done; slot = i; }
            }
            if (slot < 0) return -1;
        }
        _voices[slot] = new Voice { Active = true, OneShot = oneShot, Source = source, Clip = clip, VolumeScale = volumeScale, Fresh = true };
        return slot;
    }

    internal bool IsMainVoiceOf(int i, AudioSource s) => (uint)i < MaxVoices && _voices[i].Active && !_voices[i].OneShot && _voices[i].Source == s;
    internal bool IsPaused(int i) => _voices[i].Paused;
    internal void SetPaused(int i, bool p) => _voices[i].Paused = p;
    internal void Release(int i) { if ((uint)i < MaxVoices) _voices[i] = default; }
    internal float PositionSeconds(int i) => _voices[i].Clip is { } c ? (float)(_voices[i].Position / c.SampleRate) : 0f;
    internal void Seek(int i, float seconds)
    {
        if (_voices[i].Clip is { } c && float.IsFinite(seconds)) _voices[i].Position = Math.Clamp(seconds * (double)c.SampleRate, 0, c.Frames - 1);
    }

    internal void ReleaseAllOf(AudioSource s)
    {
        for (int i = 0; i < MaxVoices; i++) if (_voices[i].Active && _voices[i].Source == s) Release(i);
    }

    public void StopAll()
    {
        for (int i = 0; i < MaxVoices; i++) Release(i);
    }

    /// <summary>Left and right gain of a source for the listener's current pose (before the master volume).</summary>
    public void ComputeGains(AudioSource s, float volumeScale, out float left, out float right)
    {
        float vol = s.Mute ? 0f : s.Volume * volumeScale * GetBusGain(s.Bus);
        float blend = s.SpatialBlend;
        float pan = s.PanStereo * (1f - blend);
        float att = 1f;
        if (blend > 0f && s.IsAlive)
        {
            Vector3 lp = Vector3.Zero, right3 = Vector3.UnitX;
            var lis = Listener;
            if (lis != null) { lp = lis.Transform.Position; right3 = lis.Transform.Right; }
            Vector3 d = s.Transform.Position - lp;
            float dist = d.Length();
            float min = s.MinDistance, max = MathF.Max(min, s.MaxDistance);
            if (s.RolloffMode == AudioRolloffMode.Linear)
                att = 1f - Mathx.Clamp01((dist - min) / MathF.Max(1e-3f, max - min));
            else
                att = min / Mathx.Clamp(dist, min, max);
            if (dist > 1e-4f) pan += Vector3.Dot(d / dist, right3) * blend * SpatialPanDepth;
        }
        float gain = vol * (1f + (att - 1f) * blend);
        pan = Mathx.Clamp(pan, -1f, 1f);
        left = gain * (pan <= 0f ? 1f : 1f - pan);
        right = gain * (pan >= 0f ? 1f : 1f + pan);
    }

    static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c = (x1 - xm1) * 0.5f;
        float v = x0 - x1;
        float w = c + v;
        float a = w + v + (x2 - x0) * 0.5f;
        float b = w + a;
        return ((a * t - b) * t + c) * t + x0;
    }

    /// <summary>Sample at frame index i of channel c, wrapping for loops and silent outside a one-shot.</summary>
    static float At(float[] data, int ch, int c, int i, int n, bool loop)
    {
        if ((uint)i >= (uint)n)
        {
            if (loop) { i %= n; if (i < 0) i += n; }
            else if (i < 0) i = 0;
            else return 0f;
        }
        return data[i * ch + c];
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> (overwritten, interleaved L R).</summary>
    public void Mix(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / 2);
        if (frames <= 0) return;
        output[..(frames * 2)].Clear();
        if (Paused) return;
        FramesMixed += frames;
        for (int vi = 0; vi < MaxVoices; vi++)
        {
            ref var v = ref _voices[vi];
            if (!v.Active) continue;
            var src = v.Source;
            if (src == null || !src.IsAlive || v.Clip == null) { Release(vi); continue; }
            if (v.Paused) continue;
            if (MixVoice(ref v, output, frames)) Release(vi);
        }
        ApplyMasterAndLimiter(output, frames);
    }

    /// <summary>Adds one voice into the output; true when it has ended.</summary>
    bool MixVoice(ref Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip!;
        var src = v.Source!;
        ComputeGains(src, v.VolumeScale, out float tl, out float tr);
        double targetStep = clip.SampleRate / (double)OutputRate * src.Pitch;
        // A held voice (pitch 0) is silent rather than a frozen sample value.
        if (targetStep == 0) { tl = 0f; tr = 0f; }
        if (v.Fresh) { v.GainL = tl; v.GainR = tr; v.Step = targetStep; v.Fresh = false; }
        bool loop = !v.OneShot && src.Loop;
        int n = clip.Frames;
        int ramp = Math.Min(frames, RampFrames);
        float l = v.GainL, r = v.GainR;
        double step = v.Step;
        float dl = (tl - l) / ramp, dr = (tr - r) / ramp;
        double ds = (targetStep - step) / ramp;
        double pos = v.Position;
        bool ended = false;

        if (MathF.Max(MathF.Max(MathF.Abs(l), MathF.Abs(r)), MathF.Max(MathF.Abs(tl), MathF.Abs(tr))) < 1e-6f)
        {
            // Silent: only the position moves on.
            pos += targetStep * frames;
            step = targetStep;
            if (pos >= n) { if (loop) pos %= n; else ended = true; }
        }
        else
        {
            float[] data = clip.Data;
            int ch = clip.Channels;
            for (int f = 0; f < frames; f++)
            {
                if (f < ramp) { l += dl; r += dr; step += ds; }
                else if (f == ramp) { l = tl; r = tr; step = targetStep; }
                int i0 = (int)pos;
                float t = (float)(pos - i0);
                float sl, sr;
                if (i0 >= 1 && i0 + 2 < n)
                {
                    if (ch == 1)
                    {
                        sl = sr = Hermite(data[i0 - 1], data[i0], data[i0 + 1], data[i0 + 2], t);
                    }
                    else
                    {
                        int b = i0 * 2;
                        sl = Hermite(data[b - 2], data[b], data[b + 2], data[b + 4], t);
                        sr = Hermite(data[b - 1], data[b + 1], data[b + 3], data[b + 5], t);
                    }
                }
                else
                {
                    sl = Hermite(At(data, ch, 0, i0 - 1, n, loop), At(data, ch, 0, i0, n, loop), At(data, ch, 0, i0 + 1, n, loop), At(data, ch, 0, i0 + 2, n, loop), t);
                    sr = ch == 1 ? sl : Hermite(At(data, ch, 1, i0 - 1, n, loop), At(data, ch, 1, i0, n, loop), At(data, ch, 1, i0 + 1, n, loop), At(data, ch, 1, i0 + 2, n, loop), t);
                }
                output[f * 2] += sl * l;
                output[f * 2 + 1] += sr * r;
                pos += step;
                if (pos >= n)
                {
                    if (loop) pos -= n * Math.Floor(pos / n);
                    else { ended = true; break; }
                }
            }
            if (frames <= ramp) { l = tl; r = tr; step = targetStep; }
        }
        v.Position = pos;
        v.GainL = l; v.GainR = r; v.Step = step;
        return ended;
    }

    void ApplyMasterAndLimiter(Span<float> output, int frames)
    {
        float m = _masterGain, target = _masterVolume;
        int ramp = Math.Min(frames, RampFrames);
        float dm = (target - m) / ramp;
        float g = _limiterGain, minG = LimiterMinimumGain;
        for (int f = 0; f < frames; f++)
        {
            if (f < ramp) m += dm; else m = target;
            float a = output[f * 2] * m, b = output[f * 2 + 1] * m;
            float peak = MathF.Max(MathF.Abs(a), MathF.Abs(b));
            // Instant attack, slow release: the peak never passes the threshold.
            float want = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            if (want < g) g = want; else { g += (want - g) * _limiterRelease; if (g > 0.9995f) g = 1f; }
            if (g < minG) minG = g;
            a *= g; b *= g;
            output[f * 2] = a > 1f ? 1f : a < -1f ? -1f : a;
            output[f * 2 + 1] = b > 1f ? 1f : b < -1f ? -1f : b;
        }
        _masterGain = target;
        _limiterGain = g;
        LimiterMinimumGain = minG;
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (Paused || frames <= 0) return;
        for (int vi = 0; vi < MaxVoices; vi++)
        {
            ref var v = ref _voices[vi];
            if (!v.Active) continue;
            if (v.Source == null || !v.Source.IsAlive || v.Clip == null) { Release(vi); continue; }
            if (v.Paused) continue;
            int n = v.Clip.Frames;
            v.Step = v.Clip.SampleRate / (double)OutputRate * v.Source.Pitch;
            v.Position += v.Step * frames;
            if (v.Position >= n)
            {
                if (!v.OneShot && v.Source.Loop) v.Position %= n;
                else Release(vi);
            }
        }
    }

    /// <summary>Mixes the next <paramref name="seconds"/> into a new interleaved stereo buffer (the scene does not run).</summary>
    public float[] RenderOffline(float seconds, int blockFrames = 512)
    {
        int frames = Math.Max(0, (int)(seconds * OutputRate));
        var buf = new float[frames * 2];
        for (int at = 0; at < frames; at += blockFrames)
        {
            int n = Math.Min(blockFrames, frames - at);
            Mix(buf.AsSpan(at * 2, n * 2), n);
        }
        return buf;
    }

    void IEngineSystem.BeforeRender(float dt)
    {
        if (DeviceDriven) return;
        float real = _host?.TimeState.UnscaledFrameDelta ?? Time.UnscaledDeltaTime;
        _timeDebt += real * OutputRate;
        int n = (int)_timeDebt;
        _timeDebt -= n;
        Advance(n);
    }

    void IEngineSystem.OnSceneUnloaded()
    {
        for (int i = 0; i < MaxVoices; i++)
            if (_voices[i].Active && (_voices[i].Source == null || !_voices[i].Source!.IsAlive)) Release(i);
        _listeners.RemoveAll(static l => !l.IsAlive);
    }

    void IEngineSystem.Shutdown() => StopAll();
}
