/*
 * Checks the generated sound clips by measuring their samples: level, offset, loop seams, firing
 * frequency and the differences between engine characters. Loops and All gather clips from
 * SoundBank for the tests that sweep over many of them, while Centroid and Unevenness reduce a
 * clip to one number for comparing cars. The figures are written to the test output ahead of the
 * assertions on them, so a failing run still shows what was measured.
 */
using System.Diagnostics;
using Korvaline.Content.Sounds;
using Korvaline.Engine;
using Xunit.Abstractions;
using static Korvaline.Tests.Audio.AudioAnalysis;

namespace Korvaline.Tests.Audio;

public class SoundClipTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds just the clips that must repeat without a gap. Surfaces come from the enum, so a new
    /// Surface value brings its rolling and sliding clips under the seam test without an edit here.
    /// </summary>
    static IEnumerable<AudioClip> Loops()
    {
        foreach (var c in EngineCharacter.All)
        {
            var s = SoundBank.For(c);
            yield return s.EngineLow; yield return s.EngineMedium; yield return s.EngineHigh;
        }
        yield return SoundBank.TurboWhine; yield return SoundBank.BoostRoar; yield return SoundBank.Wind;
        yield return SoundBank.TyreSqueal; yield return SoundBank.Scrape;
        foreach (EffectSounds.Surface s in Enum.GetValues<EffectSounds.Surface>()) { yield return SoundBank.Rolling(s); yield return SoundBank.Slide(s); }
    }

    /// <summary>
    /// Chains the clips of each engine character with the shared ones. A clip reachable by more
    /// than one route would appear more than once, so the caller applies Distinct.
    /// </summary>
    static IEnumerable<AudioClip> All()
    {
        foreach (var c in EngineCharacter.All) foreach (var clip in SoundBank.For(c).EngineClips) yield return clip;
        foreach (var clip in SoundBank.SharedClips) yield return clip;
    }

    [Fact]
    public async Task Every_clip_is_made_once_lazily_sounds_and_stays_in_range()
    {
        // The probe shows that constructing a clip does not run its sample factory: IsReady is
        // still false afterwards.
        var fresh = new AudioClip("probe", Synth.Rate, 1, () => new float[10]);
        Assert.False(fresh.IsReady);
        var sw = Stopwatch.StartNew();
        var all = All().Distinct().ToArray();
        foreach (var c in EngineCharacter.All) await SoundBank.WarmUp(c);
        output.WriteLine($"{all.Length} clips made in {sw.ElapsedMilliseconds} ms (warm-up on the thread pool)");
        foreach (var clip in all)
        {
            // Checked before Data is touched, so that readiness has to come from the warm-up and
            // not from this test's own first read.
            Assert.True(clip.IsReady, clip.Name);
            var d = clip.Data;
            Assert.All(d, v => Assert.True(float.IsFinite(v)));
            float peak = Peak(d), rms = Rms(d), dc = d.Average();
            output.WriteLine($"{clip.Name,-26} {clip.Length,6:0.000} s  peak {peak:0.00}  rms {rms:0.000}  dc {dc:0.0000}");
            Assert.True(peak <= 0.96f, $"{clip.Name} peak {peak}");
            Assert.True(rms > 0.005f, $"{clip.Name} is nearly silent ({rms})");
            // An offset makes a one-shot start and end on a step, and wastes headroom.
            Assert.True(Math.Abs(dc) < 0.003f, $"{clip.Name} DC offset {dc}");
            // A second read must return the very same array, not merely equal samples, which shows
            // that the data is not generated again.
            Assert.Same(d, clip.Data);
        }
    }

    [Fact]
    public void Clips_are_deterministic()
    {
        // Makes the same layer twice and compares the samples exactly, with no tolerance, so
        // unseeded randomness in the synthesis would fail here.
        var a = EngineSound.Layer(EngineCharacter.Sports, 1).Data;
        var b = EngineSound.Layer(EngineCharacter.Sports, 1).Data;
        Assert.Equal(a, b);
        Assert.Equal(EffectSounds.Rolling(EffectSounds.Surface.Gravel, false, 5).Data, EffectSounds.Rolling(EffectSounds.Surface.Gravel, false, 5).Data);
    }

    [Fact]
    public void Loops_close_without_a_click_at_the_seam()
    {
        foreach (var clip in Loops())
        {
            var d = clip.Data;
            int n = d.Length;
            // The seam step against the largest steps inside the clip.
            var steps = new float[n - 1];
            for (int i = 1; i < n; i++) steps[i - 1] = Math.Abs(d[i] - d[i - 1]);
            Array.Sort(steps);
            // A high percentile rather than the maximum, so a few extreme steps inside the clip
            // can't loosen the limit. With 20,001 samples there are 20,000 steps, and about 20 of
            // them lie above this one.
            float p999 = steps[(int)(steps.Length * 0.999)];
            float seam = Math.Abs(d[0] - d[n - 1]);
            // Second difference across the seam, with the last sample acting as the one before the
            // first. A straight run such as -0.1, 0, 0.1 gives 0, while a kink gives more. It is
            // only logged.
            float seamCurve = Math.Abs(d[1] - 2 * d[0] + d[n - 1]);
            output.WriteLine($"{clip.Name,-26} seam step {seam:0.0000} (99.9% inside {p999:0.0000}), curvature {seamCurve:0.0000}");
            Assert.True(seam <= p999, $"{clip.Name}: seam step {seam} above the clip's own 99.9th percentile {p999}");
        }
    }

    [Fact]
    public void Engine_layers_share_the_firing_frequency_and_span_whole_cycles()
    {
        foreach (var c in EngineCharacter.All)
        {
            var s = SoundBank.For(c);
            double expected = c.FiringFrequency(c.ReferenceRpm);
            foreach (var layer in new[] { s.EngineLow, s.EngineMedium, s.EngineHigh })
            {
                // A remainder would mean the loop ends partway through an engine cycle, breaking
                // the firing rhythm on each repeat.
                Assert.Equal(0, layer.Frames % c.CycleSamples);
                double f = DominantFrequency(layer.Data, Synth.Rate, 40, 400);
                output.WriteLine($"{layer.Name,-22} strongest low partial {f:0.0} Hz, firing {expected:0.0} Hz");
                Assert.InRange(f, expected * 0.98, expected * 1.02);
            }
        }
    }

    static double Centroid(float[] x)
    {
        var mag = Spectrum(x, out int size);
        double num = 0, den = 0;
        // Average frequency weighted by magnitude: 1 at 100 Hz and 3 at 300 Hz give (100 + 900) /
        // 4 = 250. Bin 0 is skipped because it would add to the divisor but nothing to the sum,
        // pulling the result down.
        for (int i = 1; i < mag.Length; i++) { double hz = i * Synth.Rate / (double)size; num += hz * mag[i]; den += mag[i]; }
        return num / den;
    }

    /// <summary>Spread of the energy of successive firings (cycle-to-cycle unevenness).</summary>
    static double Unevenness(float[] x, int period)
    {
        var e = new List<double>();
        // Takes one RMS level per whole period; a shorter remainder at the end is dropped.
        for (int at = 0; at + period <= x.Length; at += period) e.Add(Rms(x.AsSpan(at, period)));
        double mean = e.Average();
        // Standard deviation over mean, so loudness cancels out: levels 1 and 3 have mean 2 and
        // deviation 1, giving 0.5.
        return Math.Sqrt(e.Sum(v => (v - mean) * (v - mean)) / e.Count) / mean;
    }

    [Fact]
    public void Each_car_has_its_own_character()
    {
        // Heard at the same engine state (middle layer at its own mid revolutions): brightness and unevenness.
        var rows = EngineCharacter.All.Select(c =>
        {
            var clip = SoundBank.For(c).EngineMedium;
            // Playback pitch scales each frequency in the clip, so the centroid is multiplied by
            // it: 400 Hz at pitch 1.5 is heard as 600. The period is one cylinder's share of a
            // cycle, for instance 6000 samples over 4 cylinders, or 1500.
            return (c, centroid: Centroid(clip.Data) * c.PitchAt(EngineSound.LayerRpm(c, 1)), uneven: Unevenness(clip.Data, c.CycleSamples / c.Cylinders));
        }).ToDictionary(r => r.c.Name);
        foreach (var r in rows.Values) output.WriteLine($"{r.c.Name,-8} spectral centroid as heard {r.centroid:0} Hz, firing unevenness {r.uneven:0.000}");
        // Only the order between cars is fixed, not the values, so the sounds can be retuned as
        // long as these relations hold.
        Assert.True(rows["Sports"].centroid > rows["Sedan"].centroid);
        Assert.True(rows["Pickup"].centroid < rows["Sedan"].centroid);
        Assert.True(rows["Sports"].uneven > rows["Sedan"].uneven);
    }
}
