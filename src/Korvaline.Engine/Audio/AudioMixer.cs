using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// The software mixer of one host. A fixed pool of voices is resampled (4-point Hermite interpolation, the
/// pitch sets the playback rate), optionally low-passed, attenuated by distance and panned by direction
/// relative to the listener, scaled by their group's gain, summed into interleaved stereo floats, scaled by
/// the master volume and held under the ceiling by a look-ahead true-peak limiter. Gain and pitch changes are
/// ramped over a few milliseconds so per-frame updates do not click, and a voice that is stopped or replaced
/// fades out over <see cref="FadeFrames"/> instead of being cut. A sound device pulls <see cref="Mix"/> (and
/// sets <see cref="DeviceDriven"/>); without one the voices advance with real frame time so playback still
/// ends on schedule. Nothing is allocated per mix.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Audio;

    public const int MaxVoices = 128;
    /// <summary>Frames over which a parameter change is ramped (5 ms at 48 kHz).</summary>
    public const int RampFrames = 240;
    /// <summary>Frames over which a stopped or replaced voice fades to silence (10 ms at 48 kHz).</summary>
    public const int FadeFrames = 480;
    /// <summary>How far a sound fully to one side is panned (the other ear keeps some of it, as real ears do).</summary>
    public const float SpatialPanDepth = 0.8f;
    /// <summary>True-peak ceiling of the output: −1 dBTP.</summary>
    public static readonly float LimiterCeiling = MathF.Pow(10f, -1f / 20f);
    /// <summary>Where the limiter aims, a little under the ceiling so the reconstructed wave stays below it.</summary>
    static readonly float LimiterTarget = MathF.Pow(10f, -1.2f / 20f);
    /// <summary>Gain under which the limiter counts as working hard (−1 dB).</summary>
    public static readonly float LimiterMarkGain = MathF.Pow(10f, -1f / 20f);
    /// <summary>A voice ended above this gain without a fade is a cut (an audible click).</summary>
    public const float CutGain = 1e-3f;
    /// <summary>Cut-off at or above which a voice's low-pass is open (no filtering).</summary>
    public const float LowPassOpenHz = 20000f;

    struct Voice
    {
        public bool Active, OneShot, Paused, Fresh, Fading;
        public AudioSource? Source;
        public AudioClip? Clip;
        /// <summary>Group of a one-shot that names its own; -1 follows the source.</summary>
        public int Bus;
        public double Position;   // in clip frames
        public double Step;       // clip frames per output frame at the last mix
        public float VolumeScale;
        public float GainL, GainR;
        public int FadeLeft;      // frames of fade still to play
        public float LpCoef;      // one-pole coefficient of the two-stage low-pass; 1 = open
        public float Lp1L, Lp1R, Lp2L, Lp2R;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly GameHost? _host;
    readonly List<AudioListener> _listeners = new();
    double _timeDebt;
    float _masterGain = 1f, _masterVolume = 1f;
    readonly float[] _busGains = { 1f, 1f, 1f, 1f, 1f, 1f };
    readonly long[] _cuts = new long[6];
    readonly long[] _swaps = new long[6];
    readonly Limiter _limiter;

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
    /// <summary>Frames mixed while the limiter held the output more than 1 dB down.</summary>
    public long LimitedFrames { get; private set; }
    /// <summary>Frames by which the limiter delays the mix (its look-ahead plus the true-peak interpolation).</summary>
    public int LatencyFrames => _limiter.Latency;
    /// <summary>Voices of a group that ended while audible without a fade (stolen, or cut off by a full pool).</summary>
    public long CutCount(AudioBus bus) => (uint)bus < (uint)_cuts.Length ? _cuts[(int)bus] : 0;
    /// <summary>Times a source of the group changed its clip while its main voice played.</summary>
    public long ClipSwaps(AudioBus bus) => (uint)bus < (uint)_swaps.Length ? _swaps[(int)bus] : 0;
    internal void NoteClipSwap(AudioBus bus) { if ((uint)bus < (uint)_swaps.Length) _swaps[(int)bus]++; }
    /// <summary>Voices of every group that ended while audible without a fade.</summary>
    public long CutCountAll { get { long n = 0; foreach (var c in _cuts) n += c; return n; } }

    public AudioMixer(GameHost? host = null, int outputRate = 48000)
    {
        _host = host;
        OutputRate = Math.Clamp(outputRate, 8000, 192000);
        _limiter = new Limiter(OutputRate);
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

    /// <summary>Voices playing, not counting those fading out after a stop.</summary>
    public int ActiveVoiceCount
    {
        get { int n = 0; for (int i = 0; i < MaxVoices; i++) if (_voices[i].Active && !_voices[i].Fading) n++; return n; }
    }

    /// <summary>Voices fading out after a stop or a clip change.</summary>
    public int FadingVoiceCount
    {
        get { int n = 0; for (int i = 0; i < MaxVoices; i++) if (_voices[i].Active && _voices[i].Fading) n++; return n; }
    }

    /// <summary>One-shots of <paramref name="source"/> now playing (of <paramref name="clip"/>, or of any clip when null).</summary>
    public int OneShotCount(AudioSource source, AudioClip? clip = null)
    {
        int n = 0;
        for (int i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && !v.Fading && v.OneShot && v.Source == source && (clip == null || v.Clip == clip)) n++;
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
            if (v.Active && !v.Fading && v.OneShot && v.Source == source && v.Clip == clip && v.Position < youngest) { youngest = v.Position; vol = v.VolumeScale; }
        }
        return vol;
    }

    public float ReadAndResetLimiter() { float g = LimiterMinimumGain; LimiterMinimumGain = 1f; return g; }

    internal int Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, int bus = -1)
    {
        int slot = -1;
        for (int i = 0; i < MaxVoices; i++) if (!_voices[i].Active) { slot = i; break; }
        if (slot < 0)
        {
            // Full: a voice already fading out goes first, then the one-shot closest to its end; looping main voices are kept.
            for (int i = 0; i < MaxVoices; i++) if (_voices[i].Fading) { slot = i; break; }
            if (slot < 0)
            {
                double best = -1;
                for (int i = 0; i < MaxVoices; i++)
                {
                    ref var v = ref _voices[i];
                    if (!v.OneShot || v.Clip == null) continue;
                    double done = v.Position / Math.Max(1, v.Clip.Frames);
                    if (done > best) { best = done; slot = i; }
                }
            }
            if (slot < 0) return -1;
            Release(slot);
        }
        _voices[slot] = new Voice { Active = true, OneShot = oneShot, Source = source, Clip = clip, VolumeScale = volumeScale, Fresh = true, Bus = bus, LpCoef = 1f };
        return slot;
    }

    internal bool IsMainVoiceOf(int i, AudioSource s) => (uint)i < MaxVoices && _voices[i].Active && !_voices[i].Fading && !_voices[i].OneShot && _voices[i].Source == s;
    internal bool IsPaused(int i) => _voices[i].Paused;
    internal void SetPaused(int i, bool p) => _voices[i].Paused = p;

    /// <summary>Ends a voice at once; counted as a cut when it was still audible.</summary>
    internal void Release(int i)
    {
        if ((uint)i >= MaxVoices) return;
        ref var v = ref _voices[i];
        if (v.Active && !v.Fresh && !v.Paused && MathF.Max(MathF.Abs(v.GainL), MathF.Abs(v.GainR)) > CutGain)
        {
            int bus = v.Bus >= 0 ? v.Bus : v.Source != null ? (int)v.Source.Bus : (int)AudioBus.Effects;
            if ((uint)bus < (uint)_cuts.Length) _cuts[bus]++;
        }
        v = default;
    }

    /// <summary>Lets a voice fade to silence over <see cref="FadeFrames"/> and end; it no longer belongs to its source's main voice.</summary>
    internal void FadeOut(int i)
    {
        if ((uint)i >= MaxVoices) return;
        ref var v = ref _voices[i];
        if (!v.Active || v.Fading) return;
        // Never heard yet, or paused: nothing to fade.
        if (v.Fresh || v.Paused) { v = default; return; }
        v.Fading = true;
        v.FadeLeft = FadeFrames;
    }

    internal float PositionSeconds(int i) => _voices[i].Clip is { } c ? (float)(_voices[i].Position / c.SampleRate) : 0f;
    internal void Seek(int i, float seconds)
    {
        if (_voices[i].Clip is { } c && float.IsFinite(seconds)) _voices[i].Position = Math.Clamp(seconds * (double)c.SampleRate, 0, c.Frames - 1);
    }

    /// <summary>Fades out every voice of a source (it was disabled).</summary>
    internal void FadeOutAllOf(AudioSource s)
    {
        for (int i = 0; i < MaxVoices; i++) if (_voices[i].Active && _voices[i].Source == s) FadeOut(i);
    }

    public void StopAll()
    {
        for (int i = 0; i < MaxVoices; i++) Release(i);
    }

    /// <summary>Left and right gain of a source for the listener's current pose (before the master volume).</summary>
    public void ComputeGains(AudioSource s, float volumeScale, out float left, out float right) => ComputeGains(s, volumeScale, s.Bus, out left, out right);

    void ComputeGains(AudioSource s, float volumeScale, AudioBus bus, out float left, out float right)
    {
        float vol = s.Mute ? 0f : s.Volume * volumeScale * GetBusGain(bus);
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

    /// <summary>One-pole coefficient of a low-pass stage at <paramref name="hz"/>; 1 when open.</summary>
    float LowPassCoefficient(float hz) => hz >= LowPassOpenHz ? 1f : 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(10f, hz) / OutputRate);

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
            if (v.Clip == null) { Release(vi); continue; }
            var src = v.Source;
            if (!v.Fading && (src == null || !src.IsAlive))
            {
                // Its source went with its object: the sound still ends with a fade, at the gains it had.
                FadeOut(vi);
                if (!v.Active) continue;
            }
            if (v.Paused) continue;
            if (MixVoice(ref v, output, frames)) v = default;
        }
        ApplyMasterAndLimiter(output, frames);
    }

    /// <summary>Adds one voice into the output; true when it has ended (played out, or faded out).</summary>
    bool MixVoice(ref Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip!;
        var src = v.Source;
        int n = clip.Frames;
        bool loop;
        float tl, tr, lpTarget;
        double targetStep;
        int ramp;
        if (v.Fading)
        {
            // Gains go down to nothing over what is left of the fade; pitch and filter stay as they were.
            loop = !v.OneShot && src != null && src.Loop;
            targetStep = v.Step;
            lpTarget = v.LpCoef;
            tl = tr = 0f;
            ramp = Math.Max(1, v.FadeLeft);
        }
        else
        {
            var s = src!;
            ComputeGains(s, v.VolumeScale, v.Bus >= 0 ? (AudioBus)v.Bus : s.Bus, out tl, out tr);
            targetStep = clip.SampleRate / (double)OutputRate * s.Pitch;
            // A held voice (pitch 0) is silent rather than a frozen sample value.
            if (targetStep == 0) { tl = 0f; tr = 0f; }
            loop = !v.OneShot && s.Loop;
            lpTarget = LowPassCoefficient(s.LowPassCutoff);
            if (v.Fresh)
            {
                // A loop fades in over the ramp (it may start anywhere in its wave); a one-shot keeps its own attack.
                if (loop) { v.GainL = 0f; v.GainR = 0f; }
                else { v.GainL = tl; v.GainR = tr; }
                v.Step = targetStep;
                v.LpCoef = lpTarget;
                v.Fresh = false;
            }
            ramp = RampFrames;
        }
        int rampNow = Math.Min(frames, ramp);
        float l = v.GainL, r = v.GainR;
        double step = v.Step;
        float dl = (tl - l) / ramp, dr = (tr - r) / ramp;
        double ds = (targetStep - step) / ramp;
        float lp = v.LpCoef, dlp = (lpTarget - lp) / ramp;
        bool filter = lp < 1f || lpTarget < 1f;
        float z1l = v.Lp1L, z1r = v.Lp1R, z2l = v.Lp2L, z2r = v.Lp2R;
        double pos = v.Position;
        bool ended = false;

        if (MathF.Max(MathF.Max(MathF.Abs(l), MathF.Abs(r)), MathF.Max(MathF.Abs(tl), MathF.Abs(tr))) < 1e-6f)
        {
            // Silent: only the position moves on.
            pos += targetStep * frames;
            step = targetStep;
            l = tl; r = tr; lp = lpTarget;
            if (pos >= n) { if (loop) pos %= n; else ended = true; }
        }
        else
        {
            float[] data = clip.Data;
            int ch = clip.Channels;
            for (int f = 0; f < frames; f++)
            {
                if (f < rampNow) { l += dl; r += dr; step += ds; lp += dlp; }
                else if (f == ramp) { l = tl; r = tr; step = targetStep; lp = lpTarget; }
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
                if (filter)
                {
                    z1l += lp * (sl - z1l); z2l += lp * (z1l - z2l); sl = z2l;
                    z1r += lp * (sr - z1r); z2r += lp * (z1r - z2r); sr = z2r;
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
            if (frames >= ramp) { l = tl; r = tr; step = targetStep; lp = lpTarget; }
        }
        v.Position = pos;
        v.GainL = l; v.GainR = r; v.Step = step; v.LpCoef = lp;
        v.Lp1L = z1l; v.Lp1R = z1r; v.Lp2L = z2l; v.Lp2R = z2r;
        if (v.Fading)
        {
            v.FadeLeft -= frames;
            if (v.FadeLeft <= 0) ended = true;
        }
        return ended;
    }

    void ApplyMasterAndLimiter(Span<float> output, int frames)
    {
        float m = _masterGain, target = _masterVolume;
        int ramp = Math.Min(frames, RampFrames);
        float dm = (target - m) / ramp;
        for (int f = 0; f < frames; f++)
        {
            if (f < ramp) m += dm; else m = target;
            output[f * 2] *= m;
            output[f * 2 + 1] *= m;
        }
        _masterGain = target;
        float minG = LimiterMinimumGain;
        LimitedFrames += _limiter.Process(output, frames, ref minG);
        LimiterMinimumGain = minG;
    }

    /// <summary>
    /// Look-ahead true-peak limiter. Each frame's needed gain (ceiling over its true peak, four-times
    /// oversampled) is held as a minimum over the look-ahead window, released slowly, and smoothed by a moving
    /// average of the same window; the audio is delayed by that window, so the gain is down before the peak
    /// arrives and a single loud moment neither clips nor ducks what follows it for long.
    /// </summary>
    sealed class Limiter
    {
        readonly int _window;
        readonly double _release;
        TruePeakDetector _detL, _detR;
        // Needed gains of the window, for the running minimum: a queue of frame numbers whose gains rise from its head.
        readonly float[] _need;
        readonly long[] _queue;
        int _qHead, _qCount;
        long _n;
        // Smoothed gains of the window, for the moving average.
        readonly float[] _smooth;
        double _smoothSum;
        double _env = 1.0;
        // Delayed audio.
        readonly float[] _delay;
        int _delayAt;
        readonly int _delayFrames;

        public int Latency => _delayFrames;

        public Limiter(int rate)
        {
            _window = Math.Max(8, (int)(0.002f * rate));          // 2 ms of look-ahead
            _release = 1.0 - Math.Exp(-1.0 / (0.15 * rate));       // 150 ms release
            _need = new float[_window];
            _queue = new long[_window];
            _smooth = new float[_window];
            Array.Fill(_smooth, 1f);
            _smoothSum = _window;
            _delayFrames = TruePeakDetector.Delay + _window - 1;
            _delay = new float[(_delayFrames + 1) * 2];
        }

        /// <summary>Limits in place; returns how many frames were held more than 1 dB down.</summary>
        public int Process(Span<float> io, int frames, ref float minGain)
        {
            int marked = 0;
            int w = _window, dlen = _delay.Length / 2;
            for (int f = 0; f < frames; f++)
            {
                float a = io[f * 2], b = io[f * 2 + 1];
                float peak = MathF.Max(_detL.Push(a), _detR.Push(b));
                float need = peak > LimiterTarget ? LimiterTarget / peak : 1f;

                // Running minimum of the needed gain over the last window.
                long now = _n++;
                int slot = (int)(now % w);
                if (_qCount > 0 && _queue[_qHead] <= now - w) { _qHead = _qHead + 1 == w ? 0 : _qHead + 1; _qCount--; }
                while (_qCount > 0 && _need[(int)(_queue[(_qHead + _qCount - 1) % w] % w)] >= need) _qCount--;
                _need[slot] = need;
                _queue[(_qHead + _qCount) % w] = now;
                _qCount++;
                float held = _need[(int)(_queue[_qHead] % w)];

                // Down at once (the average spreads it over the window), back up slowly.
                _env = held < _env ? held : _env + (held - _env) * _release;
                if (_env > 0.99999 && held >= 1f) _env = 1.0;
                _smoothSum += (float)_env - _smooth[slot];
                _smooth[slot] = (float)_env;
                float g = (float)(_smoothSum / w);
                if (g > 1f) g = 1f;
                if (g < minGain) minGain = g;
                if (g < LimiterMarkGain) marked++;

                // Delay line: write the new frame, read the one from the window's start.
                _delay[_delayAt * 2] = a;
                _delay[_delayAt * 2 + 1] = b;
                int read = _delayAt - _delayFrames;
                if (read < 0) read += dlen;
                _delayAt = _delayAt + 1 == dlen ? 0 : _delayAt + 1;
                float oa = _delay[read * 2] * g, ob = _delay[read * 2 + 1] * g;
                io[f * 2] = oa > 1f ? 1f : oa < -1f ? -1f : oa;
                io[f * 2 + 1] = ob > 1f ? 1f : ob < -1f ? -1f : ob;
            }
            return marked;
        }
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (Paused || frames <= 0) return;
        for (int vi = 0; vi < MaxVoices; vi++)
        {
            ref var v = ref _voices[vi];
            if (!v.Active) continue;
            // Nothing is heard without a device: a fade has nothing to fade.
            if (v.Fading || v.Source == null || !v.Source.IsAlive || v.Clip == null) { v = default; continue; }
            if (v.Paused) continue;
            int n = v.Clip.Frames;
            v.Step = v.Clip.SampleRate / (double)OutputRate * v.Source.Pitch;
            v.Position += v.Step * frames;
            if (v.Position >= n)
            {
                if (!v.OneShot && v.Source.Loop) v.Position %= n;
                else v = default;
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
            if (_voices[i].Active && (_voices[i].Source == null || !_voices[i].Source!.IsAlive)) FadeOut(i);
        _listeners.RemoveAll(static l => !l.IsAlive);
    }

    void IEngineSystem.Shutdown() => StopAll();
}
