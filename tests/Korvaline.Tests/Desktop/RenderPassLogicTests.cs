/*
 * Tests renderer decisions that can be made without a GPU, by calling the deciding classes
 * directly. QualityAdvisor is started with a GPU name, fed frame times through Feed, and judged by
 * the host's quality level and the keys it leaves in the preferences, which carry its answer from
 * one start to the next. The other tests cover the frame read-out, mesh simplification, the lamp
 * grid, the cached OpenGL answer and the quality table. GlProbe keeps its cache folder in static
 * state, so its test points it at a temporary folder and resets it in a finally block.
 */
using System.Numerics;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Desktop.RaylibBackend.Passes;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

/// <summary>The renderer's choices that need no GPU: the starting quality, the read-out, the coarse copies, the lamp grid, the OpenGL check's kept answer.</summary>
public class RenderPassLogicTests
{
    /// <summary>
    /// Software rasterisers expect 0, integrated GPUs 1, separate cards 2. The maker's name alone
    /// can't decide: of the two Radeon rows one expects 1 and the other 2.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 0)]
    [InlineData("SwiftShader Device (Subzero)", 0)]
    [InlineData("Microsoft Basic Render Driver", 0)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", 1)]
    [InlineData("Mali-G78 MP20", 1)]
    [InlineData("AMD Radeon(TM) Graphics", 1)]
    [InlineData("Apple M1", 1)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 2)]
    [InlineData("AMD Radeon RX 6600 XT", 2)]
    [InlineData("", 1)]
    public void The_first_guess_of_quality_follows_the_GPU_name(string renderer, int level) =>
        Assert.Equal(level, QualityAdvisor.Guess(renderer));

    /// <summary>
    /// OnFrame takes seconds. The default of 200 draws counts as gameplay; a low count such as 5 is
    /// ignored by the advisor.
    /// </summary>
    static void Feed(QualityAdvisor a, int frames, double ms, int draws = 200)
    {
        for (int i = 0; i < frames; i++) a.OnFrame(ms / 1000.0, draws);
    }

    /// <summary>
    /// One complete trial at a level: feeding this many gameplay frames brings the advisor to one
    /// decision.
    /// </summary>
    const int Measured = QualityAdvisor.SkipFrames + QualityAdvisor.MeasureFrames;

    [Fact]
    public void A_slow_machine_steps_down_until_the_game_runs_at_30_fps_and_keeps_the_level_as_its_own()
    {
        using var th = new TestHost();
        var prefs = th.Host.Preferences;
        var a = new QualityAdvisor();
        a.Start(th.Host, "NVIDIA GeForce GTX 1050", explicitLevel: false);
        Assert.Equal(2, th.Host.App.QualityLevel);
        Assert.Equal(2, prefs.GetInt(QualityAdvisor.QualityKey));
        Assert.True(a.Measuring);
        // menus and loading screens (few draws) are not measured
        Feed(a, 500, 80.0, draws: 5);
        Assert.Equal(2, th.Host.App.QualityLevel);
        // 60 ms is about 17 fps, too slow for level 2, so the advisor steps down. At level 1 the
        // next trial gives 30 ms, about 33 fps, which passes and ends the measuring.
        Feed(a, Measured, 60.0);
        Assert.Equal(1, th.Host.App.QualityLevel);
        Feed(a, Measured, 30.0);
        Assert.Equal(1, th.Host.App.QualityLevel);
        Assert.False(a.Measuring);
        Assert.Equal(1, prefs.GetInt(QualityAdvisor.QualityKey));
        Assert.Equal(1, prefs.GetInt(QualityAdvisor.MeasuredKey));
        Assert.Equal("NVIDIA GeForce GTX 1050", prefs.GetString(QualityAdvisor.AutoForKey));
        // the next start takes the kept level and does not measure again
        a.Stop();
        var again = new QualityAdvisor();
        // A deliberately different level shows that Start itself puts the kept 1 back.
        th.Host.App.QualityLevel = 3;
        again.Start(th.Host, "NVIDIA GeForce GTX 1050", explicitLevel: false);
        Assert.Equal(1, th.Host.App.QualityLevel);
        Assert.False(again.Measuring);
    }

    [Fact]
    public void A_fast_software_renderer_tries_one_level_up_and_steps_back_when_that_is_too_slow()
    {
        using var th = new TestHost();
        var a = new QualityAdvisor();
        a.Start(th.Host, "llvmpipe (LLVM 15.0.6, 256 bits)", explicitLevel: false);
        Assert.Equal(0, th.Host.App.QualityLevel);
        // 10 ms at level 0 earns a try at level 1; 45 ms there, about 22 fps, sends it back. After
        // that the trial is closed, so even 5 ms frames can't start another climb.
        Feed(a, Measured, 10.0);
        Assert.Equal(1, th.Host.App.QualityLevel);
        Feed(a, Measured, 45.0);
        Assert.Equal(0, th.Host.App.QualityLevel);
        Assert.False(a.Measuring);
        Feed(a, Measured, 5.0);
        Assert.Equal(0, th.Host.App.QualityLevel);
    }

    [Fact]
    public void The_players_choice_stands_against_the_machines_guess()
    {
        using var th = new TestHost();
        var prefs = th.Host.Preferences;
        var a = new QualityAdvisor();
        a.Start(th.Host, "llvmpipe", explicitLevel: false);
        // the player picks Ultra while the first frames are measured
        th.Host.App.QualityLevel = 3;
        prefs.SetInt(QualityAdvisor.QualityKey, 3);
        // 200 ms frames would push a guessed level down. The missing AutoForKey marks the level as
        // the player's, which is what keeps later starts from guessing.
        Feed(a, Measured, 200.0);
        Assert.Equal(3, th.Host.App.QualityLevel);
        Assert.False(prefs.HasKey(QualityAdvisor.AutoForKey));
        // and next time nothing is guessed
        a.Stop();
        th.Host.App.QualityLevel = 1;
        var again = new QualityAdvisor();
        again.Start(th.Host, "llvmpipe", explicitLevel: false);
        Assert.Equal(1, th.Host.App.QualityLevel);
        Assert.False(again.Measuring);

        // a level from the command line replaces a kept guess for this run, not a player's choice
        using var t2 = new TestHost();
        var first = new QualityAdvisor();
        first.Start(t2.Host, "llvmpipe", explicitLevel: false);
        first.Stop();
        Assert.True(t2.Host.Preferences.HasKey(QualityAdvisor.QualityKey));
        t2.Host.App.QualityLevel = 2;
        // With explicitLevel the stored guess is removed, and the level 2 already set on the host
        // stays in force.
        new QualityAdvisor().Start(t2.Host, "llvmpipe", explicitLevel: true);
        Assert.False(t2.Host.Preferences.HasKey(QualityAdvisor.QualityKey));
        Assert.Equal(2, t2.Host.App.QualityLevel);
    }

    [Fact]
    public void The_read_out_takes_frames_per_second_and_milliseconds_from_the_same_half_second()
    {
        var r = new FrameReadout();
        double t = 0;
        // The first tick only sets the starting time; the 14 steps after it count as frames.
        r.Tick(t);
        // a slow frame, then quick ones: both figures describe the same window
        foreach (double dt in new[] { 0.25, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02, 0.02 })
        {
            t += dt;
            r.Tick(t);
        }
        // 0.51 s over 14 frames is 36.4 ms and 27.5 fps, whose product is 1000. Figures taken from
        // different windows would miss that.
        Assert.InRange(r.Fps * r.Milliseconds / 1000.0, 0.999, 1.001);
        Assert.InRange(r.Milliseconds, 36.0, 37.0);   // the first finished window: 0.51 s over 14 frames
        var text = new byte[64];
        int n = r.Format(text, 123);
        Assert.Equal($"{Math.Round(r.Fps)} FPS  {Math.Round(r.Milliseconds * 10) / 10:0.0} ms  123 draws",
            System.Text.Encoding.ASCII.GetString(text, 0, n));
    }

    [Fact]
    public void Coarse_copies_have_fewer_triangles_on_the_grid_and_the_panels_of_one_body_still_meet()
    {
        var body = Primitives.SubdividedBox(new Vector3(1.8f, 0.8f, 4.4f), 24);
        const float cell = 0.25f;
        var coarse = AutoLod.Simplify(body, cell, Matrix4x4.Identity);
        Assert.True(coarse.Triangles.Length * 4 < body.Triangles.Length, $"{coarse.Triangles.Length / 3} of {body.Triangles.Length / 3} triangles");
        Assert.Equal(body.SubMeshCount, coarse.SubMeshCount);
        foreach (var v in coarse.Vertices)
            foreach (float c in new[] { v.X, v.Y, v.Z })
                Assert.True(MathF.Abs(c / cell - MathF.Round(c / cell)) < 1e-3f, $"{v} is off the grid");
        var t = coarse.Triangles;
        // Snapping can pull two corners of a triangle onto one point; such a triangle has no area
        // and has to be left out of the copy.
        for (int i = 0; i < t.Length; i += 3) Assert.True(t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2]);

        // a door on a child transform: its edge snaps in the body's frame to the very points of the body's edge
        var doorPlacement = Matrix4x4.CreateTranslation(0.93f, 0.1f, 0.37f);   // door space -> body space
        var door = Primitives.SubdividedBox(new Vector3(0.06f, 0.7f, 1.2f), 6);
        // Simplify uses the matrix to snap in body space but returns vertices in door space, so
        // the checks transform them again. The offset 0.93 isn't a multiple of 0.25, so snapping
        // in door space would miss the body's grid.
        var doorCoarse = AutoLod.Simplify(door, cell, doorPlacement);
        var bodyPoints = new HashSet<(int, int, int)>(coarse.Vertices.Select(Key));
        int onBody = doorCoarse.Vertices.Count(v => bodyPoints.Contains(Key(Vector3.Transform(v, doorPlacement))));
        Assert.True(onBody > 0, "no corner of the door's copy coincides with the body's grid");
        foreach (var v in doorCoarse.Vertices)
        {
            var p = Vector3.Transform(v, doorPlacement) / cell;
            Assert.True(Vector3.Distance(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z))) < 1e-3f, "the door's copy is off the body's grid");
        }
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1000), (int)MathF.Round(v.Y * 1000), (int)MathF.Round(v.Z * 1000));
    }

    [Fact]
    public void A_lamp_grid_cell_lists_the_lamps_that_reach_it_strongest_first_and_four_at_most()
    {
        var lamps = new (Vector3, float, float)[]
        {
            (new Vector3(10, 6, 10), 8f, 1f),
            (new Vector3(14, 6, 10), 8f, 2f),
            (new Vector3(10, 6, 13), 8f, 1f),
            (new Vector3(11, 6, 11), 8f, 1f),
            (new Vector3(12, 6, 12), 8f, 1f),
            (new Vector3(60, 6, 60), 8f, 1f),
        };
        var ids = LampGrid.Cells(lamps, 0f, 0f, 72f, 72f, out float cell, out int side);
        Assert.Equal(LampGrid.CellSize, cell);
        Assert.Equal(18, side);
        // Each cell owns four consecutive slots, and cells run along x before z. An entry is the
        // lamp's index plus one, and 0 marks an empty slot.
        int At(float x, float z, int slot) => ids[((int)(z / cell) * side + (int)(x / cell)) * 4 + slot];
        // five lamps reach the cell round (12, 12): four kept, the brighter one first
        Assert.Equal(2, At(12.5f, 11.5f, 0));
        Assert.All(Enumerable.Range(0, 4), s => Assert.NotEqual(0, At(12.5f, 11.5f, s)));
        // the far lamp alone where it stands, nothing where none reaches
        Assert.Equal(6, At(60f, 60f, 0));
        Assert.Equal(0, At(60f, 60f, 1));
        Assert.Equal(0, At(35f, 35f, 0));
        // reach is measured to the nearest point of a cell
        Assert.Equal(6, At(60f + 7.5f, 60f, 0));
        Assert.Equal(0, At(60f + 9f, 60f, 0));
    }

    [Fact]
    public void The_OpenGL_check_asks_once_per_driver_set_up_and_again_after_a_crash_while_opening_or_a_no()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-glprobe-{Guid.NewGuid():N}");
        GlProbe.CacheFolder = dir;
        try
        {
            int trials = 0;
            bool Trial() { trials++; return true; }
            Assert.True(GlProbe.Answer("driver A", Trial));
            Assert.True(GlProbe.Answer("driver A", Trial));
            Assert.Equal(1, trials);
            // the window was being opened and the process died: ask again
            GlProbe.Opening();
            Assert.True(GlProbe.Answer("driver A", Trial));
            Assert.Equal(2, trials);
            GlProbe.Opening();
            GlProbe.Opened();
            Assert.True(GlProbe.Answer("driver A", Trial));
            Assert.Equal(2, trials);
            // another driver (or X server, or environment): ask again; a "no" is asked again at the next start
            // (a display that was away a moment must not refuse every later start), and a "yes" is kept again
            Assert.False(GlProbe.Answer("driver B", () => { trials++; return false; }));
            Assert.Equal(3, trials);
            Assert.True(GlProbe.Answer("driver B", Trial));
            Assert.Equal(4, trials);
            Assert.True(GlProbe.Answer("driver B", Trial));
            Assert.Equal(4, trials);
            // The key has to be the same on repeated calls, or a kept answer would not be found
            // again.
            Assert.Equal(GlProbe.DriverKey(), GlProbe.DriverKey());
        }
        finally
        {
            GlProbe.CacheFolder = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_quality_table_keeps_its_promises()
    {
        Assert.Equal(4, RenderQuality.Levels.Length);
        Assert.Equal(0, RenderQuality.For(0).FarShadowMap);
        Assert.True(RenderQuality.Levels.Skip(1).All(r => r.FarShadowMap > 0));
        Assert.True(RenderQuality.For(2).NearShadowMap > 0, "High has the near cascade");
        // Only ByQuality defers to the level; an explicit mode wins over it, as Off does on 3 and
        // Msaa4x on 0.
        Assert.Equal(AntiAliasingMode.Fxaa, RenderQuality.AntiAliasingFor(2, AntiAliasingMode.ByQuality));
        Assert.Equal(AntiAliasingMode.Msaa4x, RenderQuality.AntiAliasingFor(3, AntiAliasingMode.ByQuality));
        Assert.Equal(AntiAliasingMode.Off, RenderQuality.AntiAliasingFor(3, AntiAliasingMode.Off));
        Assert.Equal(AntiAliasingMode.Msaa4x, RenderQuality.AntiAliasingFor(0, AntiAliasingMode.Msaa4x));
        Assert.True(RenderQuality.Levels.Skip(1).All(r => r.RenderScale == 1f), "only Low draws below the window's pixels");
        // Levels out of range are clamped to the nearest end: -3 reads as 0 and 9 as 3.
        Assert.Equal(RenderQuality.For(0), RenderQuality.For(-3));
        Assert.Equal(RenderQuality.For(3), RenderQuality.For(9));
    }
}
