/*
 * Starts the desktop program as a separate process, lets it write a screenshot and judges that
 * picture by colour and brightness instead of comparing it with a stored image. The launching
 * tests share one path: Launch returns exit code, output and a working directory, ProbeScene
 * computes the pixel positions from a headless copy of the scene, and Avg and Lum turn the
 * screenshot into numbers to compare. Both sides must use the same screen size and frame count, or
 * the probes land on the wrong pixels. Two further tests expect the program to fail with exit code
 * 1, and the last one clicks the panel button entirely in process.
 */
using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;
using RL = Raylib_cs;

namespace Korvaline.Tests.Desktop;

using Camera = Korvaline.Engine.Camera;

/// <summary>
/// Runs the real program with a window under a virtual X server, saves frame 60 of the render test scene and
/// checks its pixels at the places the same scene, built headless, projects to.
/// </summary>
public class WindowedRenderTests
{
    /// <summary>
    /// The window, the requested screenshot and the headless probe scene all take their size from
    /// here. Changing it in only one of those places would shift the projected points away from
    /// what the picture shows.
    /// </summary>
    const int W = 1280, H = 720;
    readonly ITestOutputHelper _out;

    public WindowedRenderTests(ITestOutputHelper output) { _out = output; }

    static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll");

    static DesktopRun.Result Launch(string display, Dictionary<string, string>? env, params string[] args) => DesktopRun.Launch(display, W, H, env, args);

    /// <summary>Where the checks look, from the scene built headless at the same frame and screen size.</summary>
    sealed class Probe
    {
        /// <summary>
        /// Positions in screenshot pixels, with y counted downwards from the top row, so they can
        /// be handed to Avg unchanged.
        /// </summary>
        public Vector2 Sky, LitGround, ShadowGround, Lamp, FillOn, FillOff, Button;
        /// <summary>
        /// A rectangle: X and Y are its top left corner, Z its width and W its height.
        /// </summary>
        public Vector4 Title;
    }

    /// <summary>
    /// Builds the scene in this process and steps it 60 frames, the same number the picture tests
    /// pass as --frames, so that anything moving stands where the screenshot caught it. The screen
    /// size is set before the scene is created because both the projection and the panel's bounds
    /// depend on it.
    /// </summary>
    static Probe ProbeScene()
    {
        using var th = new TestHost();
        th.Input.SetScreenSize(W, H);
        th.Host.MakeCurrent();
        var state = RenderTestScene.Create(th.Host);
        th.Frames(60);
        var cam = Camera.Main!;
        // Projects a world point to the screen and drops the depth.
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var fill = state.Fill!.RectTransform.ScreenBounds;
        var button = state.Button!.Object.GetComponent<RectTransform>()!.ScreenBounds;
        // The sky point is a fixed fraction of the screen, (960, 43), while the others follow the
        // scene. FillOn lies at 40 % of the filled length and FillOff midway between the fill's
        // end and the bar's end: for an amount of 0.5 that would be 0.2 and 0.75 of the width. The
        // button is read at 12 % of its width, near its left edge, and not at its centre.
        return new Probe
        {
            Sky = new Vector2(W * 0.75f, H * 0.06f),
            LitGround = S(RenderTestScene.LitGroundPoint),
            ShadowGround = S(RenderTestScene.ShadowedGroundPoint),
            Lamp = S(RenderTestScene.LampPosition),
            FillOn = new Vector2(fill.X + fill.Z * RenderTestState.FillAmount * 0.4f, fill.Y + fill.W * 0.5f),
            FillOff = new Vector2(fill.X + fill.Z * (RenderTestState.FillAmount + 1f) * 0.5f, fill.Y + fill.W * 0.5f),
            Button = new Vector2(button.X + button.Z * 0.12f, button.Y + button.W * 0.5f),
            Title = state.Title!.RectTransform.ScreenBounds,
        };
    }

    [Fact]
    public void The_render_test_scene_shows_sky_light_shadow_emission_and_the_ui_panel()
    {
        // Xvfb or an existing display is enough. With neither, the test returns early and counts
        // as passed, so only the written line tells that nothing was checked.
        if (!DesktopRun.HasXvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("SKIPPED: neither Xvfb nor a DISPLAY is available, so no window can be opened here");
            return;
        }
        string display = DesktopRun.HasXvfb ? "virtual" : "inherit";
        // The GUID gives each run its own file, so an old screenshot can't satisfy the existence
        // check and parallel runs don't overwrite each other.
        string shot = Path.Combine(Path.GetTempPath(), $"korvaline-render-{Guid.NewGuid():N}.png");
        // at "High": a software GL would otherwise start at "Low", which draws no sun shadows
        var run = Launch(display, null, "--scene", RenderTestScene.Name, "--quality", "High", "--screenshot", shot, "--frames", "60", "--width", W.ToString(), "--height", H.ToString());
        try
        {
            // Written before the first assertion, so the program's output is in the log even when
            // the exit code is wrong.
            _out.WriteLine(run.Output);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
            Assert.True(File.Exists(shot), "no screenshot written");
            var p = ProbeScene();
            var img = RL.Raylib.LoadImage(shot);
            // The image is held in native memory that the garbage collector doesn't free, so it is
            // unloaded even when an assertion throws.
            try
            {
                // The size comes first because Px clamps its coordinates: in a picture of another
                // size the probes would quietly read other pixels instead of failing.
                Assert.Equal(W, img.Width);
                Assert.Equal(H, img.Height);
                var sky = Avg(img, p.Sky, 3);
                var lit = Avg(img, p.LitGround, 3);
                var shadow = Avg(img, p.ShadowGround, 3);
                var lamp = Avg(img, p.Lamp, 2);
                _out.WriteLine($"sky {sky} lit {lit} shadow {shadow} lamp {lamp}");
                // The margins are wide because drivers shade differently: blue must lead red by
                // 0.08, about 20 of 255 steps, and be bright in itself, which a grey or black
                // background would not pass.
                Assert.True(sky.Z > sky.X + 0.08f && sky.Z > 0.55f, $"sky is not blue: {sky}");
                Assert.True(Lum(lit) > Lum(shadow) + 0.15f, $"the shadowed ground {shadow} is not darker than the lit ground {lit}");
                // A lower bound as well, so that shadowed ground must still receive some light and
                // a black patch doesn't pass as a shadow.
                Assert.True(Lum(shadow) > 0.08f, $"the shadow is black: {shadow}");
                // Red and green near the top show a warm, bright lamp; the comparison with the lit
                // ground rules out a surface that is merely well lit.
                Assert.True(lamp.X > 0.9f && lamp.Y > 0.6f && Lum(lamp) > Lum(lit) + 0.2f, $"the emissive lamp does not glow: {lamp}");

                var fillOn = Avg(img, p.FillOn, 2);
                var fillOff = Avg(img, p.FillOff, 2);
                var button = Avg(img, p.Button, 2);
                _out.WriteLine($"fill on {fillOn} off {fillOff} button {button}");
                Assert.True(fillOn.Y > fillOn.X + 0.3f && fillOn.Y > fillOn.Z + 0.3f, $"the filled part of the bar is not green: {fillOn}");
                // Grey is tested as red and green being nearly equal, and the limit on green keeps
                // a bright or white bar from passing.
                Assert.True(MathF.Abs(fillOff.X - fillOff.Y) < 0.1f && fillOff.Y < 0.5f, $"the empty part of the bar is not grey: {fillOff}");
                Assert.True(button.Z > button.X + 0.3f, $"the button is not blue: {button}");

                // the title: bright glyph pixels on the dark panel
                int bright = 0, dark = 0;
                // Walks the whole title box. Pixels between 0.25 and 0.8, such as the smoothed
                // edges of glyphs, count as neither, and both totals are needed: an empty panel
                // has no bright pixels, a blank white box no dark ones.
                for (int y = (int)p.Title.Y; y < (int)(p.Title.Y + p.Title.W); y++)
                    for (int x = (int)p.Title.X; x < (int)(p.Title.X + p.Title.Z); x++)
                    {
                        float l = Lum(Px(img, x, y));
                        if (l > 0.8f) bright++;
                        else if (l < 0.25f) dark++;
                    }
                _out.WriteLine($"title bright {bright} dark {dark}");
                Assert.True(bright > 300 && dark > 3000, $"no text in the title box: {bright} bright, {dark} dark pixels");
            }
            finally { RL.Raylib.UnloadImage(img); }
        }
        finally
        {
            // Runs after failed assertions too. Deleting a file that was never written does not
            // throw, and an IOException from the directory is swallowed so that cleanup can't hide
            // the real result.
            File.Delete(shot);
            try { Directory.Delete(run.Dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("Low")]      // drawn at 75 % and stretched, smoothed with FXAA, no shadows
    [InlineData("Ultra")]    // 4x multisampled off screen, resolved
    public void Every_quality_level_draws_the_sky_the_lamp_and_the_panel(string level)
    {
        if (!DesktopRun.HasXvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _out.WriteLine("SKIPPED: neither Xvfb nor a DISPLAY is available, so no window can be opened here");
            return;
        }
        string shot = Path.Combine(Path.GetTempPath(), $"korvaline-render-{level}-{Guid.NewGuid():N}.png");
        var run = Launch(DesktopRun.HasXvfb ? "virtual" : "inherit", null, "--scene", RenderTestScene.Name, "--quality", level,
            "--screenshot", shot, "--frames", "60", "--width", W.ToString(), "--height", H.ToString());
        try
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
            var p = ProbeScene();
            var img = RL.Raylib.LoadImage(shot);
            try
            {
                var sky = Avg(img, p.Sky, 3);
                var lit = Avg(img, p.LitGround, 3);
                // The same spot is read at both levels but judged in opposite ways. With lit
                // ground at 0.50, Low needs more than 0.47 here, as it has no shadow, while Ultra
                // needs less than 0.35.
                var shadow = Avg(img, p.ShadowGround, 3);
                var lamp = Avg(img, p.Lamp, 2);
                var button = Avg(img, p.Button, 2);
                _out.WriteLine($"{level}: sky {sky} lit {lit} shadow {shadow} lamp {lamp} button {button}");
                Assert.True(sky.Z > sky.X + 0.08f && sky.Z > 0.55f, $"sky is not blue: {sky}");
                Assert.True(lamp.X > 0.9f && lamp.Y > 0.6f && Lum(lamp) > Lum(lit) + 0.2f, $"the emissive lamp does not glow: {lamp}");
                Assert.True(button.Z > button.X + 0.3f, $"the button is not blue: {button}");
                // (at Low the ground behind the box is no darker; a lamp next to it even lights it a little more)
                if (level == "Low") Assert.True(Lum(shadow) > Lum(lit) - 0.03f, $"a shadow at Low: lit {lit}, shadowed {shadow}");
                else Assert.True(Lum(lit) > Lum(shadow) + 0.15f, $"no shadow at {level}: lit {lit}, shadowed {shadow}");
            }
            finally { RL.Raylib.UnloadImage(img); }
        }
        finally
        {
            File.Delete(shot);
            try { Directory.Delete(run.Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Needs no skip check, since the missing display is the very condition under test.
    /// </summary>
    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_fails()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"korvaline-nodisplay-{Guid.NewGuid():N}.png");
        var run = Launch("none", null, "--scene", RenderTestScene.Name, "--screenshot", shot, "--frames", "5");
        // Removed before the assertions, so no finally block is needed; the screenshot is not
        // deleted because the test requires that it doesn't exist.
        try { Directory.Delete(run.Dir, true); } catch (IOException) { }
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Output);
        Assert.DoesNotContain("   at ", run.Output);   // no stack trace
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void A_graphics_driver_without_OpenGL_3_3_gets_one_clear_line_not_a_crash()
    {
        // A DISPLAY alone is not enough here, unlike in the picture tests: the overrides below are
        // read by Mesa, and another driver behind that display would ignore them.
        if (!DesktopRun.HasXvfb)
        {
            _out.WriteLine("SKIPPED: Xvfb is not available, so the software driver cannot be made to offer an old OpenGL");
            return;
        }
        // Mesa's software driver, told to offer OpenGL 2.1 only
        var env = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1", ["MESA_GLSL_VERSION_OVERRIDE"] = "120" };
        string shot = Path.Combine(Path.GetTempPath(), $"korvaline-oldgl-{Guid.NewGuid():N}.png");
        var run = Launch("virtual", env, "--scene", RenderTestScene.Name, "--screenshot", shot, "--frames", "5");
        try { Directory.Delete(run.Dir, true); } catch (IOException) { }
        _out.WriteLine(run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no OpenGL 3.3", run.Output);
        // The exit code and the message show an orderly stop; this line also rules out a reported
        // segmentation fault in native code.
        Assert.DoesNotContain("Segmentation", run.Output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void The_test_panel_button_takes_a_click_from_scripted_input()
    {
        using var th = new TestHost();
        th.Host.MakeCurrent();
        var state = RenderTestScene.Create(th.Host);
        // The button's bounds are read only after the scene has run two frames.
        th.Frames(2);
        var b = state.Button!.Object.GetComponent<RectTransform>()!.ScreenBounds;
        var at = new Vector2(b.X + b.Z / 2, b.Y + b.W / 2);
        // Hover, press and release each get their own frame, because a click is a change of the
        // button state between frames. Setting all three before a single frame would leave only
        // the last one visible.
        th.Input.SetMouse(at);
        th.Frame();
        th.Input.SetMouse(at, left: true);
        th.Frame();
        th.Input.SetMouse(at, left: false);
        th.Frame();
        Assert.Equal(1, state.Clicks);
        Assert.Equal("Clicked", state.ButtonLabel!.Value);
        // a press that starts off the button is not a click on it
        th.Input.SetMouse(new Vector2(900, 600), left: true);
        // This frame lets the press at (900, 600) be seen while the pointer is off the button.
        // Without it the next call would overwrite the press, and the release would prove nothing.
        th.Frame();
        th.Input.SetMouse(at, left: false);
        th.Frame();
        Assert.Equal(1, state.Clicks);
    }

    /// <summary>
    /// Reads one pixel as 0 to 1 per channel. Coordinates outside the image are clamped to its
    /// border, so a probe near an edge repeats border pixels.
    /// </summary>
    static Vector3 Px(RL.Image img, int x, int y)
    {
        var c = RL.Raylib.GetImageColor(img, Math.Clamp(x, 0, img.Width - 1), Math.Clamp(y, 0, img.Height - 1));
        return new Vector3(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    /// <summary>
    /// Mean over a square of 2r + 1 pixels a side, 49 for r = 3 and 25 for r = 2, which evens out
    /// noise and small differences in rasterising. The centre is truncated to whole pixels.
    /// </summary>
    static Vector3 Avg(RL.Image img, Vector2 at, int r)
    {
        Vector3 sum = Vector3.Zero; int n = 0;
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++) { sum += Px(img, (int)at.X + x, (int)at.Y + y); n++; }
        return sum / n;
    }

    /// <summary>
    /// Rec. 709 luma weights, which add up to 1, so white gives 1. They are applied to the stored
    /// pixel values without converting to linear light, and the thresholds in the tests are on that
    /// scale.
    /// </summary>
    static float Lum(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
}
