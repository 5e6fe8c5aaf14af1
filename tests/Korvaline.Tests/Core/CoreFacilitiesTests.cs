/*
 * Tests of engine helpers that game code leans on: key curves, the preference store, copying of
 * object templates, singletons, integer wrapping, seeded random numbers and noise. The curve,
 * random and noise tests are plain calculations with expected values worked out beforehand. The
 * others build a TestHost first, because scene objects, logging and frames go through it, and
 * dispose it at the end of the test. The preference test works on real files in a temp folder of
 * its own and opens a second store to see what really reached the disk.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Core;

public class CoreFacilitiesTests
{
    [Theory]
    // Hermite pair (0,0,out 0) → (1,1,in 0): smoothstep; 0.25 → 0.15625
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    // straight line through tangents of 2 on a 0..2 span: value 2t
    [InlineData(0f, 0f, 1f, 2f, 2f, 1f, 0.5f, 0.5f)]
    // tangent 1 out of the first key on a flat pair: h10·dt·m0 at t=0.5 → 0.125
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0.5f, 0.125f)]
    // clamped before and after the keys
    [InlineData(0f, 3f, 0f, 1f, 5f, 0f, -1f, 3f)]
    [InlineData(0f, 3f, 0f, 1f, 5f, 0f, 9f, 5f)]
    public void Curve_of_a_key_pair_with_known_tangents(float t0, float v0, float out0, float t1, float v1, float in1, float at, float expected)
    {
        // Only the tangents facing each other shape the span, so the outer two are passed as 0.
        // The position is an absolute time, not a fraction: on the 0..2 span, 0.5 is a quarter of
        // the way along.
        var c = new KeyCurve(new Keyframe(t0, v0, 0f, out0), new Keyframe(t1, v1, in1, 0f));
        Assert.Equal(expected, c.Evaluate(at), 4);
    }

    [Fact]
    public void Weighted_keys_with_default_thirds_match_the_hermite_curve_and_heavier_weights_bend_it()
    {
        var plain = new KeyCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        // The last two arguments are the in and out weights. At a third of the span each, the
        // handles make time run evenly along the curve, so it must equal the unweighted one.
        var k0 = new Keyframe(0, 0, 0, 0, 0, 1f / 3f) { Mode = WeightedMode.Out };
        var k1 = new Keyframe(1, 1, 0, 0, 1f / 3f, 0) { Mode = WeightedMode.In };
        var weighted = new KeyCurve(k0, k1);
        // 0.125 is exact in binary, so the loop really reaches 1 and checks the last key too.
        for (float t = 0; t <= 1f; t += 0.125f) Assert.Equal(plain.Evaluate(t), weighted.Evaluate(t), 3);

        k0.OutWeight = 0.9f; // a long flat handle keeps the curve low for longer
        // The plain curve gives 3·0.09 − 2·0.027 = 0.216 at 0.3, so the heavier one has to be
        // below 0.196.
        Assert.True(new KeyCurve(k0, k1).Evaluate(0.3f) < plain.Evaluate(0.3f) - 0.02f);
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new KeyCurve().Evaluate(0.5f));
    }

    [Fact]
    public void Preferences_survive_a_crash_mid_write_and_a_corrupt_file_is_kept_aside()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kv-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var s = new PreferenceStore(path);
            s.SetInt("CameraIndex1", 2);
            s.SetFloat("Volume", 0.5f);
            // The quote needs escaping and the letter lies outside ASCII, so the value tests both
            // the escaping and the encoding of the file.
            s.SetString("Name", "ş\"x");
            Assert.True(s.Flush());

            // A crash while writing leaves a half-written temp file; the real file is untouched.
            File.WriteAllText(path + ".tmp", "{\"ints\": {\"CameraIndex1\": 3");
            // A new store has nothing in memory from the first one, so it stands for the next
            // start of the game.
            var after = new PreferenceStore(path);
            Assert.Equal(2, after.GetInt("CameraIndex1"));
            Assert.Equal(0.5f, after.GetFloat("Volume"));
            Assert.Equal("ş\"x", after.GetString("Name"));

            // A corrupt file reads as empty, is copied aside, and is logged.
            File.WriteAllText(path, "{ not json");
            using var t = new TestHost(prefsPath: path);
            Assert.False(t.Host.Preferences.HasKey("CameraIndex1"));
            Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
            Assert.Contains(t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is corrupt"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// One field for each kind of reference the copy has to handle: component, transform, object,
    /// list of transforms, and an array of plain values.
    /// </summary>
    sealed class Linker : Component
    {
        public Linker? Other;
        public Transform? Target;
        public SceneObject? OutsideObject;
        public List<Transform> Points = new();
        public int[] Numbers = { 1, 2 };
    }

    [Fact]
    public void Copying_a_template_clones_the_subtree_and_remaps_inner_references()
    {
        using var t = new TestHost();
        var outside = new SceneObject("outside");
        var root = SceneObject.CreateTemplate("car");
        var child = new SceneObject("wheel", root.Transform);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        // The two components refer to each other and the child's transform is reached through two
        // fields, so the copy must map each original to one single clone, whichever field leads to
        // it.
        a.Other = b; a.Target = child.Transform; a.OutsideObject = outside; a.Points.Add(child.Transform);
        b.Other = a;

        var copy = SceneObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Linker>()!;
        var cb = copy.Transform.Find("wheel")!.Object.GetComponent<Linker>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Other);
        Assert.Same(ca, cb.Other);
        Assert.Same(cb.Transform, ca.Target);
        Assert.Same(cb.Transform, ca.Points[0]);
        Assert.Same(outside, ca.OutsideObject);   // outside the copy: kept as is
        Assert.NotSame(a.Numbers, ca.Numbers);     // arrays are deep-copied
        Assert.Equal(a.Numbers, ca.Numbers);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
    }

    sealed class Manager : Singleton<Manager>
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Common_helpers_edge_cases()
    {
        // Calling on a null delegate works because SafeInvoke is an extension method; neither call
        // may throw.
        Action? none = null;
        none.SafeInvoke();
        Action<int>? none1 = null;
        none1.SafeInvoke(3);

        // Both bounds belong to the range, so 0..4 has five values: 5 wraps to 0, −1 to 4, and 12
        // to 12 − 10 = 2.
        Assert.Equal(0, MathExtentions.Repeat(5, 0, 4));
        Assert.Equal(4, MathExtentions.Repeat(-1, 0, 4));
        Assert.Equal(2, MathExtentions.Repeat(12, 0, 4));
        // The ends of int: the arithmetic must not wrap around.
        Assert.Equal(int.MaxValue, MathExtentions.Repeat(int.MaxValue, -1, int.MaxValue));
        // The offset from −1 is 2147483648, already past int; modulo 3 it leaves 2, and −1 + 2 =
        // 1.
        Assert.Equal(1, MathExtentions.Repeat(int.MaxValue, -1, 1));
        Assert.Equal(1, MathExtentions.Repeat(int.MinValue, 1, 3));
        Assert.Equal(42, MathExtentions.Repeat(42, int.MinValue, int.MaxValue));
        Assert.Equal(int.MinValue, MathExtentions.Repeat(int.MinValue, int.MinValue, int.MaxValue));
        // The range holds 2147483646 values and the offset is 4294967295; two full turns leave 3,
        // so the result is int.MinValue + 3.
        Assert.Equal(-2147483645, MathExtentions.Repeat(int.MaxValue, int.MinValue, -3));
        // Halves go to the even neighbour: 0.5 down to 0, 1.5 up to 2.
        Assert.Equal(0, MathExtentions.ToInt(0.5f));
        Assert.Equal(2, MathExtentions.ToInt(1.5f));

        using var t = new TestHost();
        var first = new SceneObject("m1").AddComponent<Manager>();
        // The first instance keeps its place, and the later one is gone once frames have run.
        var second = new SceneObject("m2").AddComponent<Manager>();
        t.Frames(3);
        Assert.Same(first, Manager.Instance);
        Assert.Equal(3, first.Updates);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Random_source_replays_with_its_seed_and_noise_stays_in_range()
    {
        var r1 = new RandomSource(42);
        var r2 = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(r1.Range(0, 1000), r2.Range(0, 1000));
        // Both starting values would fail the assertions below, so only real samples can satisfy
        // them.
        float min = 1, max = 0;
        for (int i = 0; i < 2000; i++)
        {
            float n = Noise.Perlin(i * 0.173f, i * 0.311f);
            min = MathF.Min(min, n); max = MathF.Max(max, n);
        }
        // The outer limits catch values far outside 0..1; the inner ones catch noise that hardly
        // varies, such as a constant 0.5.
        Assert.InRange(min, -0.1f, 0.35f);
        Assert.InRange(max, 0.65f, 1.1f);
    }
}
