using Korvaline.Content.Sounds;
using Xunit.Abstractions;
using static Korvaline.Tests.Audio.AudioAnalysis;

namespace Korvaline.Tests.Audio;

/// <summary>Tests that play through a real-time sound device run alone, so a busy machine cannot starve the stream.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection { public const string Name = "Sound device"; }

/// <summary>The real sound path: engine mixer → Raylib audio stream → miniaudio → ALSA (file plugin).</summary>
[Collection(SoundDeviceCollection.Name)]
public class DeviceAudioTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(AudioTestScenes.Tone, 440.0)]
    [InlineData(AudioTestScenes.ToneOctave, 880.0)]
    public void A_tone_reaches_the_sound_device_at_its_frequency(string scene, double expected)
    {
        var r = DeviceCapture.Run(scene, 2f);
        output.WriteLine(r.Output);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Clip);
        var clip = r.Clip!;
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        var all = Channel(clip.Data, 0);
        // 10 ms windows: '#' sound, '.' silence (device start-up shows as leading silence).
        var profile = new System.Text.StringBuilder();
        int onset = -1;
        for (int w = 0; w + 480 <= all.Length; w += 480)
        {
            bool loud = Rms(all.AsSpan(w, 480)) >= 0.1f;
            profile.Append(loud ? '#' : '.');
            if (loud && onset < 0) onset = w;
        }
        output.WriteLine(profile.ToString());
        Assert.True(onset >= 0, "no sound reached the device");
        int start = onset + 2400;
        Assert.True(all.Length - start >= 48000, $"only {(all.Length - start) / 48000.0:0.00} s of tone captured");
        var second = all.AsSpan(start, 48000);
        int gaps = 0;
        for (int w = 0; w + 480 <= second.Length; w += 480) if (Rms(second.Slice(w, 480)) < 0.1f) gaps++;
        // The pitch is measured on the longest stretch the device played without a gap: on a loaded machine the
        // stream can starve for a buffer, and the phase jump at a gap moves a spectral peak by a hertz or more.
        var (runStart, runLength) = LongestSounding(all, start);
        Assert.True(runLength >= 14400, $"no 0.3 s of the tone without a gap (longest {runLength / 48000.0:0.000} s, {gaps} gaps)");
        double f = DominantFrequency(all.AsSpan(runStart, runLength), 48000);
        output.WriteLine($"{scene}: captured {clip.Length:0.000} s, sound from {onset / 48000.0:0.000} s, dominant {f:0.00} Hz over {runLength / 48000.0:0.000} s, RMS {Rms(second):0.000}, silent 10 ms windows in the measured second: {gaps}");
        Assert.InRange(f, expected * 0.998, expected * 1.002);
        // A 0.5 sine has an RMS of 0.354; the device's stream mixing takes a few dB off at centre pan.
        var right = Channel(clip.Data, 1, start, 48000);
        output.WriteLine($"RMS left {Rms(second):0.000} right {Rms(right):0.000}");
        Assert.InRange(Rms(second), 0.2f, 0.4f);
        Assert.InRange(Rms(right) / Rms(second), 0.98f, 1.02f);
    }

    /// <summary>The longest stretch from <paramref name="from"/> on without a silent 10 ms window, at most 1 s.</summary>
    static (int Start, int Length) LongestSounding(float[] x, int from)
    {
        int bestStart = from, best = 0, runStart = from;
        for (int w = from; w + 480 <= x.Length; w += 480)
        {
            if (Rms(x.AsSpan(w, 480)) < 0.1f) { runStart = w + 480; continue; }
            int length = w + 480 - runStart;
            if (length > best) { best = length; bestStart = runStart; }
        }
        return (bestStart, Math.Min(best, 48000));
    }
}

/// <summary>The sedan through the gears once through the real sound path, set against its logged revolutions.</summary>
[Collection(SoundDeviceCollection.Name)]
public class DeviceDriveCaptureTests(ITestOutputHelper output)
{
    [Fact]
    public void Sedan_through_the_gears_on_the_sound_device()
    {
        // The device stream runs in real time: on a busy machine it can starve long enough to spoil one drive's
        // figures. A second drive is taken then; a sound that does not follow the revolutions fails both.
        for (int attempt = 1; ; attempt++)
        {
            try { DriveOnce(); return; }
            catch (Xunit.Sdk.XunitException e) when (attempt < 2)
            {
                output.WriteLine($"drive {attempt} failed ({e.Message}); once more");
            }
        }
    }

    void DriveOnce()
    {
        var r = DeviceCapture.Run(Korvaline.Content.Sounds.AudioDriveScene.Name, 11f);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.NotNull(r.Clip);
        var rpms = new List<float>();
        var gears = new List<int>();
        foreach (var line in r.Output.Split('\n'))
        {
            int at = line.IndexOf(Korvaline.Content.Sounds.AudioDriveScene.TracePrefix, StringComparison.Ordinal);
            if (at < 0) continue;
            var parts = line[(at + Korvaline.Content.Sounds.AudioDriveScene.TracePrefix.Length)..].Trim().Split(' ');
            rpms.Add(float.Parse(parts[1][4..], System.Globalization.CultureInfo.InvariantCulture));
            gears.Add(int.Parse(parts[2][5..], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(rpms.Count > 500, $"only {rpms.Count} frames logged");
        var mono = Channel(r.Clip!.Data, -1);
        var heard = EngineTrack.Measure(mono);
        double latency = EngineTrack.BestLatency(heard, rpms, gears, 1f / 60f, 4, 1.5);
        var track = EngineTrack.MatchDrifting(heard, rpms, gears, 1f / 60f, 4, latency, 0.25, out double minLag, out double maxLag);
        output.WriteLine(track.Table(every: 25));
        double share = track.ShareTracking(), steady = track.ShareTrackingSteady();
        output.WriteLine($"device capture: {r.Clip.Length:0.00} s, sound {latency * 1000:0} ms behind the frames (locally {minLag * 1000:0}..{maxLag * 1000:0} ms), top gear {gears.Max()}, {share:P0} of windows within 6 % of the firing frequency ({steady:P0} of the {track.SteadyWindows} with steady revolutions)");
        Assert.True(gears.Max() >= 2);
        Assert.True(share > 0.65, $"tracking {share:P0}");
        Assert.True(steady > 0.85, $"tracking {steady:P0} while the revolutions hold steady");
        Assert.NotEmpty(track.Shifts);
        // The device stream's delay drifts with the machine's load, so a window next to a shift can land on the
        // wrong side of it; the offline capture checks every shift exactly. Here most shifts must be heard.
        int dropped = track.Shifts.Count(s => s.After < s.Before * 0.92);
        foreach (var s in track.Shifts) output.WriteLine($"shift {s.From}->{s.To}: {s.Before:0.0} -> {s.After:0.0} Hz");
        Assert.True(dropped * 2 >= track.Shifts.Count, $"{dropped} of {track.Shifts.Count} up-shifts heard as a drop in pitch");
    }
}
