/*
 * Checks the mixer by playing synthetic tones whose level, pitch and slope are known in advance
 * and measuring the rendered samples. Most tests take a host and mixer from NewHost, start voices
 * with Source, and pull sound through RenderOffline or Mix, which also moves the voices forward.
 * Tests of scene behaviour use a plain TestHost and advance frames instead. Rendered buffers are
 * interleaved stereo, while Channel returns one sample per frame, so offsets differ by a factor of
 * two between them. Measurements usually skip the start, where fade-in and limiter look-ahead
 * shape the signal.
 */
using System.Numerics;
using Korvaline.Engine;
using static Korvaline.Tests.Audio.AudioAnalysis;

namespace Korvaline.Tests.Audio;

public class MixerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Rate = 48000;

    /// <summary>
    /// Marks the mixer as device driven, and the test then plays the device by asking for samples.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    static (TestHost T, AudioMixer M) NewHost()
    {
        var t = new TestHost();
        var m = AudioMixer.For(t.Host);
        m.DeviceDriven = true;
        return (t, m);
    }

    /// <summary>
    /// Builds a source and starts it only after all its settings are in place; PlayOnAwake is off
    /// so that this Play is the one that counts. With the default spatial of 0 the position has no
    /// part in the level.
    /// </summary>
    static AudioSource Source(AudioClip clip, Vector3 pos = default, float spatial = 0f, bool loop = true, float pitch = 1f)
    {
        var o = new SceneObject("src");
        o.Transform.Position = pos;
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatial;
        s.Pitch = pitch;
        s.Play();
        return s;
    }

    /// <summary>
    /// Expected pitch is tone times pitch, whatever the clip's own rate: 440 × 1.37 = 602.8 Hz.
    /// </summary>
    [Theory]
    [InlineData(440f, 48000, 1f, 440.0)]
    [InlineData(440f, 48000, 2f, 880.0)]
    [InlineData(440f, 48000, 0.5f, 220.0)]
    [InlineData(440f, 48000, 1.37f, 602.8)]
    [InlineData(300f, 22050, 1f, 300.0)]   // clip rate differs from the output rate
    public void Pitch_resamples_to_the_expected_frequency(float tone, int clipRate, float pitch, double expected)
    {
        var (t, m) = NewHost();
        using var _ = t;
        Source(AudioClip.Sine("tone", tone, 1f, 0.5f, clipRate), pitch: pitch);
        var buf = m.RenderOffline(0.5f);
        double f = DominantFrequency(Channel(buf, 0), Rate);
        Assert.InRange(f, expected * 0.995, expected * 1.005);
        // Resampling keeps the level: a 0.5 sine has an RMS of 0.354.
        Assert.InRange(Rms(Channel(buf, 0, 4800)), 0.34f, 0.365f);
    }

    /// <summary>
    /// Logarithmic gain is the minimum distance over the distance: 1 / 4 = 0.25. Linear gain falls
    /// to 0 at the maximum: (100 - 50.5) / (100 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)]   // held at min/max beyond the maximum (100)
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 150f, 0f)]
    public void Distance_attenuates_spatial_sources(AudioRolloffMode mode, float distance, float expectedGain)
    {
        var (t, m) = NewHost();
        using var _ = t;
        // No listener is created, and the expected gains count the distance from the origin.
        var s = Source(AudioClip.Sine("tone", 440f, 1f, 0.5f), new Vector3(0, 0, distance), spatial: 1f);
        s.MaxDistance = 100f;
        s.RolloffMode = mode;
        var buf = m.RenderOffline(0.2f);
        float rms = Rms(Channel(buf, 0, 2400));
        // The tolerance is absolute, so the row with gain 0 still has a usable range.
        Assert.InRange(rms, 0.3536f * expectedGain - 0.004f, 0.3536f * expectedGain + 0.004f);
    }

    [Fact]
    public void Spatial_pan_follows_the_listener_orientation()
    {
        var (t, m) = NewHost();
        using var _ = t;
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        Source(AudioClip.Sine("tone", 440f, 1f, 0.5f), new Vector3(3, 0, 0), spatial: 1f);
        var buf = m.RenderOffline(0.2f);
        float l = Rms(Channel(buf, 0, 2400)), r = Rms(Channel(buf, 1, 2400));
        // The far ear keeps about a fifth of the near ear's level, a factor of 5, so 4.5 leaves
        // some margin.
        Assert.True(r > 4.5f * l, $"source on the right: L {l} R {r}");
        Assert.InRange(l / r, 0.19f, 0.21f); // 1 - SpatialPanDepth

        ears.Transform.Rotation = Mathx.Euler(0, 180, 0); // turn round: the source is now on the left
        buf = m.RenderOffline(0.2f);
        // The same voice plays on through each turn; skipping 2400 samples, 50 ms, leaves out the
        // change from the old orientation to the new.
        l = Rms(Channel(buf, 0, 2400)); r = Rms(Channel(buf, 1, 2400));
        Assert.True(l > 4.5f * r, $"after turning: L {l} R {r}");

        ears.Transform.Rotation = Mathx.Euler(0, 90, 0); // facing it: centred
        buf = m.RenderOffline(0.2f);
        l = Rms(Channel(buf, 0, 2400)); r = Rms(Channel(buf, 1, 2400));
        Assert.InRange(l / r, 0.98f, 1.02f);
        // The gain falls with distance 3 (min distance 1): 1/3 of the dry level.
        Assert.InRange(l, 0.3536f / 3 - 0.004f, 0.3536f / 3 + 0.004f);
    }

    [Fact]
    public void One_shots_and_plain_clips_end_and_free_their_voices()
    {
        var (t, m) = NewHost();
        using var _ = t;
        var clip = AudioClip.Sine("blip", 1000f, 0.1f, 0.5f);
        var s = Source(clip, loop: false);
        s.PlayOneShot(clip, 0.5f);
        s.PlayOneShot(clip, 0.5f);
        // The source's own clip and its two one-shots each take a voice.
        Assert.Equal(3, m.ActiveVoiceCount);
        Assert.True(s.IsPlaying);
        var buf = m.RenderOffline(0.3f);
        Assert.Equal(0, m.ActiveVoiceCount);
        Assert.False(s.IsPlaying);
        // All three start together in phase, 0.5 + 0.25 + 0.25, and 4000 samples stay inside the
        // 4800 of the clip.
        Assert.True(Rms(Channel(buf, 0, 0, 4000)) > 0.3f);
        // Silence is required from 1 ms after the clip's length, plus the limiter's delay.
        Assert.Equal(0f, Peak(Channel(buf, 0, (int)(0.101f * Rate) + m.LatencyFrames)));
    }

    [Fact]
    public void Without_a_device_voices_still_end_on_schedule()
    {
        // Uses a plain host without the device flag, so frames alone must move the voice: 12
        // frames reach about 0.2 s of the 0.25 s clip, and 18 go past its end.
        using var t = new TestHost();
        var s = Source(AudioClip.Sine("blip", 1000f, 0.25f, 0.5f), loop: false);
        t.Frames(12);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.19f, 0.21f);
        t.Frames(6);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    [InlineData(0.61f)]
    public void Loops_are_seamless(float pitch)
    {
        var (t, m) = NewHost();
        using var _ = t;
        // 0.05 s of 220 Hz: 11 whole periods; it wraps about 20 times in a second.
        var clip = AudioClip.Sine("loop", 220f, 0.05f, 0.5f);
        Source(clip, pitch: pitch);
        var buf = Channel(m.RenderOffline(1f), 0);
        // From after the fade-in of the loop's start (the limiter's look-ahead delays everything a little).
        double ratio = ClickRatio(buf.AsSpan(m.LatencyFrames + AudioMixer.RampFrames + RampFramesSkip), out int at);
        Assert.True(ratio < 1.3, $"click ratio {ratio:0.00} at {at}");
        // Guards against a smooth loop at the wrong pitch, which the click ratio alone would
        // accept.
        Assert.InRange(DominantFrequency(buf, Rate), 220 * pitch * 0.995, 220 * pitch * 1.005);
    }

    /// <summary>
    /// Extra samples of margin past the gain ramp before the click measurement begins.
    /// </summary>
    const int RampFramesSkip = 16;

    [Fact]
    public void Volume_and_pitch_changes_are_ramped_without_clicks()
    {
        var (t, m) = NewHost();
        using var _ = t;
        var s = Source(AudioClip.Sine("tone", 200f, 1f, 0.8f));
        // Six blocks of 0.1 s with two channels each.
        var buf = new float[Rate / 10 * 2 * 6];
        int block = Rate / 10;
        for (int i = 0; i < 6; i++)
        {
            s.Volume = i % 2 == 0 ? 1f : 0.05f;
            s.Pitch = i % 2 == 0 ? 1f : 1.8f;
            // The blocks are written end to end, so the step from the last sample of one to the
            // first of the next is measured too.
            m.Mix(buf.AsSpan(i * block * 2, block * 2), block);
        }
        // A 200..360 Hz sine at 0.8 moves at most 0.8·2π·360/48000 ≈ 0.038 per sample; a hard volume step would jump ~0.75.
        var x = Channel(buf, 0);
        float maxStep = 0;
        for (int i = 1; i < x.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(x[i] - x[i - 1]));
        Assert.True(maxStep < 0.045f, $"largest step {maxStep}");
    }

    [Fact]
    public void Master_volume_scales_and_the_limiter_holds_loud_mixes_under_full_scale()
    {
        var (t, m) = NewHost();
        using var _ = t;
        // Six tones of 0.8 can add up to 4.8 when their crests meet, far over full scale.
        for (int i = 0; i < 6; i++) Source(AudioClip.Sine("tone" + i, 300f + 17 * i, 1f, 0.8f));
        var buf = m.RenderOffline(0.5f);
        Assert.True(Loudness.TruePeak(buf) <= AudioMixer.LimiterCeiling, $"true peak {Loudness.TruePeakDb(buf):0.00} dBTP");
        Assert.True(m.ReadAndResetLimiter() < 0.5f);

        // The object search below has to look in this test's host.
        t.Host.MakeCurrent();
        foreach (var s in SceneObject.FindObjectsOfType<AudioSource>()) if (s.Clip!.Name != "tone0") s.Stop();
        m.RenderOffline(2f); // let the limiter recover
        // Discards the gain reduction noted during recovery, so the last assertion covers only the
        // final render.
        m.ReadAndResetLimiter();
        AudioListener.Volume = 0.5f;
        buf = m.RenderOffline(0.3f);
        // One tone of 0.8 at half master volume peaks at 0.4.
        Assert.InRange(Peak(Channel(buf, 0, 4800)), 0.395f, 0.405f);
        // A gain of exactly 1 shows that the limiter left this quiet mix alone.
        Assert.Equal(1f, m.ReadAndResetLimiter());
    }

    [Fact]
    public void Stopping_or_changing_the_clip_of_a_playing_voice_fades_it_instead_of_cutting()
    {
        var (t, m) = NewHost();
        using var _ = t;
        var s = Source(AudioClip.Sine("a", 200f, 1f, 0.8f));
        // One block each for the first clip, the replacement and the stop.
        var buf = new float[Rate / 10 * 2 * 3];
        int block = Rate / 10;
        m.Mix(buf.AsSpan(0, block * 2), block);
        s.Clip = AudioClip.Sine("b", 300f, 1f, 0.8f);   // replaced while it plays
        s.Play();
        m.Mix(buf.AsSpan(block * 2, block * 2), block);
        s.Stop();
        m.Mix(buf.AsSpan(block * 4, block * 2), block);
        // A 0.8 sine at 300 Hz moves at most 0.031 per sample; a voice cut mid-wave jumps by up to 0.8.
        var x = Channel(buf, 0);
        float maxStep = 0;
        for (int i = 1; i < x.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(x[i] - x[i - 1]));
        Assert.True(maxStep < 0.045f, $"largest step {maxStep}");
        Assert.Equal(0, m.CutCountAll);
        // The swap is counted under Effects, the bus of a source that has not been given another.
        Assert.Equal(1, m.ClipSwaps(AudioBus.Effects));
        // The fade is short: silent within a few milliseconds of the stop.
        int after = block * 2 + m.LatencyFrames + AudioMixer.FadeFrames;
        Assert.Equal(0f, Peak(x.AsSpan(after)));
        Assert.Equal(0, m.ActiveVoiceCount + m.FadingVoiceCount);
    }

    /// <summary>A 12 kHz sine sampled 45 degrees off its crests: every sample is at 0.707 of the wave's true peak.</summary>
    static AudioClip InterSamplePeaks(float amplitude)
    {
        var d = new float[4800];
        // The phase moves a quarter turn per sample, giving 0.707 of the amplitude with signs +,
        // +, -, -. The 4800 samples hold 1200 whole periods, so the clip loops without a seam.
        for (int i = 0; i < d.Length; i++) d[i] = amplitude * MathF.Sin(MathF.PI / 2 * i + MathF.PI / 4);
        return new AudioClip("inter-sample peaks", Rate, 1, d);
    }

    [Theory]
    [InlineData(1.2f)]   // samples at 0.85 (under the ceiling), true peak +1.6 dBTP: only a true-peak limiter sees it
    [InlineData(2.0f)]   // samples at 1.41: clipped without the limiter
    public void The_limiter_holds_the_true_peak_under_the_ceiling_without_pumping(float amplitude)
    {
        var (t, m) = NewHost();
        using var _ = t;
        Source(InterSamplePeaks(amplitude));
        var buf = m.RenderOffline(1f);
        // Of this wave the true peak is √2 times the largest sample (each sample sits 45° off a crest).
        float truePeak = Peak(buf) * MathF.Sqrt(2f);
        output.WriteLine($"amplitude {amplitude}: largest sample {Peak(buf):0.000}, true peak {20 * Math.Log10(truePeak):0.00} dBTP (meter {Loudness.TruePeakDb(buf):0.00})");
        Assert.True(truePeak <= AudioMixer.LimiterCeiling, $"true peak {20 * Math.Log10(truePeak):0.00} dBTP");
        // The meter has to agree with the value worked out from the wave's shape.
        Assert.True(Loudness.TruePeak(buf) <= AudioMixer.LimiterCeiling);
        // Held just under the ceiling, not pushed far below it, and steady: the same level in every 50 ms.
        Assert.True(truePeak > AudioMixer.LimiterCeiling * 0.95f, $"over-limited to {truePeak}");
        var x = Channel(buf, 0, Rate / 10);
        float lo = float.MaxValue, hi = 0f;
        // Compares the quietest and loudest 50 ms window; a limiter that kept releasing and
        // grabbing again would spread them by more than 1 %.
        for (int w = 0; w + 2400 <= x.Length; w += 2400) { float r = Rms(x.AsSpan(w, 2400)); lo = Math.Min(lo, r); hi = Math.Max(hi, r); }
        Assert.True(hi / lo < 1.01f, $"level varies {lo:0.0000}..{hi:0.0000}");
    }

    [Fact]
    public void The_limiter_takes_a_sudden_peak_before_it_arrives_and_lets_go_soon_after()
    {
        var (t, m) = NewHost();
        using var _ = t;
        var bed = Source(AudioClip.Sine("bed", 220f, 1f, 0.3f));
        // Brings the bed to its steady level, so that the later dip can only come from the hit.
        m.RenderOffline(0.2f);
        // A loud one-shot out of nowhere, twice the ceiling.
        var hit = AudioClip.Generate("hit", Rate, 0.05f, tt => 1.8f * MathF.Sin(2 * MathF.PI * 900 * tt));
        bed.PlayOneShot(hit);
        var buf = m.RenderOffline(1f);
        Assert.True(Loudness.TruePeak(buf) <= AudioMixer.LimiterCeiling, $"true peak {Loudness.TruePeakDb(buf):0.00} dBTP");
        // The bed comes back within a few tenths of a second: the hit does not duck what follows for long.
        float bedRms = 0.3f * 0.7071f;
        // The hit ends at 0.05 s, so a window starting at 0.3 s listens a quarter second later;
        // each window lasts 0.1 s.
        float soon = Rms(Channel(buf, 0, (int)(0.3f * Rate), 4800)), late = Rms(Channel(buf, 0, (int)(0.8f * Rate), 4800));
        output.WriteLine($"bed after the hit: {20 * Math.Log10(soon / bedRms):0.00} dB at 0.25 s, {20 * Math.Log10(late / bedRms):0.00} dB at 0.75 s");
        // A factor of 0.85 is about 1.4 dB down.
        Assert.True(soon > bedRms * 0.85f, $"still {20 * Math.Log10(soon / bedRms):0.0} dB down a quarter second after");
        Assert.InRange(late, bedRms * 0.99f, bedRms * 1.01f);
    }

    [Fact]
    public void Pause_stop_and_time()
    {
        var (t, m) = NewHost();
        using var _ = t;
        var s = Source(AudioClip.Sine("tone", 100f, 2f, 0.5f), loop: false);
        m.RenderOffline(0.5f);
        Assert.InRange(s.Time, 0.499f, 0.501f);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Skips the samples that were already inside the limiter's look-ahead when the pause came.
        Assert.Equal(0f, Peak(Channel(m.RenderOffline(0.2f), 0, m.LatencyFrames)));
        s.UnPause();
        m.RenderOffline(0.25f);
        // The 0.2 s rendered while paused must not count: 0.5 + 0.25 = 0.75 s.
        Assert.InRange(s.Time, 0.749f, 0.751f);
        // Jumps to 0.1 s before the end of the 2 s clip, so the next 0.2 s render runs it out.
        s.Time = 1.9f;
        m.RenderOffline(0.2f);
        Assert.False(s.IsPlaying);
        // Play must work again on a source that ended by itself.
        s.Play();
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, m.ActiveVoiceCount);
    }

    [Fact]
    public void Destroying_or_disabling_a_source_silences_it_and_play_at_point_cleans_up()
    {
        using var t = new TestHost();
        var m = AudioMixer.For(t.Host);
        var a = Source(AudioClip.Sine("a", 300f, 1f, 0.5f));
        var b = Source(AudioClip.Sine("b", 300f, 1f, 0.5f));
        a.Enabled = false;
        SceneObject.Destroy(b.Object);
        // Destruction is checked only after a frame has run.
        t.Frame();
        Assert.Equal(0, m.ActiveVoiceCount);

        var shot = AudioSource.PlayClipAtPoint(AudioClip.Sine("c", 300f, 0.1f), new Vector3(1, 2, 3));
        Assert.NotNull(shot);
        Assert.Equal(new Vector3(1, 2, 3), shot!.Transform.Position);
        Assert.Equal(1f, shot.SpatialBlend);
        // Three frames are about 0.05 s, half the clip; ten more pass its end, and by then the
        // temporary object must be gone.
        t.Frames(3);
        Assert.True(shot.IsAlive);
        t.Frames(10);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void Play_called_while_a_scene_is_being_built_starts_once_the_source_is_enabled()
    {
        using var t = new TestHost();
        AudioSource s;
        using (t.Host.Batch())
        {
            s = Source(AudioClip.Sine("a", 300f, 1f, 0.5f));
            // Play was called inside the batch, but the source is not yet enabled, so the request
            // has to be kept until the batch closes.
            Assert.False(s.IsPlaying);
        }
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void The_most_recent_listener_hears_and_hands_back_when_it_goes()
    {
        using var t = new TestHost();
        var m = AudioMixer.For(t.Host);
        var cam = new SceneObject("cam").AddComponent<AudioListener>();
        var car = new SceneObject("car").AddComponent<AudioListener>();
        Assert.Same(car, m.Listener);
        SceneObject.Destroy(car.Object);
        // The listener's removal is checked after a frame, when the older one must take over
        // again.
        t.Frame();
        Assert.Same(cam, m.Listener);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        // (Cost figure for the notes: 20 positional voices at assorted pitches.)
        var (t, m) = NewHost();
        using var _ = t;
        var clip = AudioClip.Sine("tone", 300f, 0.2f, 0.3f);
        // Pitches run from 0.5 to 2.4 and positions spread along x, so voices differ in resampling
        // and in gain.
        for (int i = 0; i < 20; i++) Source(clip, new Vector3(i, 0, 3), spatial: 1f, pitch: 0.5f + i * 0.1f);
        var buf = new float[1024 * 2];
        // Warm up past the JIT's tiering so that only the mixer's own allocations are counted.
        for (int i = 0; i < 100; i++) m.Mix(buf, 1024);
        double ms = 0;
        var windows = Allocations.Measure(() =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < 200; i++) m.Mix(buf, 1024);
            // Assigned, not added, so the figure describes the last run of this delegate.
            ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        });
        Assert.True(windows.Last == 0, windows.ToString());
        // The 200 blocks of 1024 frames hold about 4.27 s of sound, which turns the measured time
        // into a cost per second.
        output.WriteLine($"20 voices: {ms / (200 * 1024.0 / Rate):0.00} ms of mixing per second of sound");
    }

    [Fact]
    public void Offline_render_runs_the_scene_and_writes_a_readable_wav()
    {
        using var t = new TestHost();
        Source(AudioClip.Sine("tone", 440f, 1f, 0.5f));
        // The process id keeps test runs side by side from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"korvaline-render-{Environment.ProcessId}.wav");
        try
        {
            var buf = AudioRender.RunToWav(t.Host, 0.5f, path);
            Assert.Equal(Rate / 2 * 2, buf.Length); // 0.5 s of stereo frames
            // Half a second at 60 frames per second is 30 frames, with one more allowed for
            // rounding.
            Assert.InRange(t.Host.TimeState.FrameCount, 30, 31);
            var back = WavFile.Load(path);
            Assert.NotNull(back);
            Assert.Equal(2, back!.Channels);
            Assert.Equal(Rate / 2, back.Frames);
            Assert.InRange(DominantFrequency(Channel(back.Data, 0), Rate), 438, 442);
        }
        finally { File.Delete(path); }
    }
}
