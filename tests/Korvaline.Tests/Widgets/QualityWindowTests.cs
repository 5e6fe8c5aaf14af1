/*
 * Starts the real desktop program with a quality level and a screenshot path, then judges the
 * picture by its pixels or the run by its exit code and output. The two picture tests first load
 * the same scene in an in-process TestHost and project world points through its main camera to
 * learn which pixels to read. This only works while both sides use the same window size and frame
 * count. The tests need a display and return early without one, and they remove the screenshot and
 * the run's directory afterwards.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Korvaline.Tests.Desktop;
using Xunit.Abstractions;
using RL = Raylib_cs;

namespace Korvaline.Tests.Widgets;

using Camera = Korvaline.Engine.Camera;

/// <summary>The graphics quality level changes what the window shows: "Low" draws no sun shadows.</summary>
public class QualityWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the test host and the launched window, so a projected screen point can be used
    /// directly as a pixel position in the screenshot.
    /// </summary>
    const int W = 960, H = 540;

    [Fact]
    public void At_low_quality_the_ground_behind_the_tall_box_is_as_bright_as_the_open_ground()
    {
        // Without a virtual or a real display no window can open. The early return makes the test
        // count as passed, and only the written line tells that nothing was checked.
        if (!DesktopRun.HasXvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("SKIPPED: neither Xvfb nor a DISPLAY is available, so no window can be opened here");
            return;
        }
        Vector2 lit, shadow;
        using (var th = new TestHost())
        {
            th.Input.SetScreenSize(W, H);
            th.Host.MakeCurrent();
            RenderTestScene.Create(th.Host);
            // The same number of frames as the launched run gets through --frames, so that the
            // camera has gone through the same frames in both.
            th.Frames(30);
            var cam = Camera.Main!;
            Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
            lit = S(RenderTestScene.LitGroundPoint);
            shadow = S(RenderTestScene.ShadowedGroundPoint);
        }

        var levels = new Dictionary<string, float>();
        foreach (var level in new[] { "Low", "High" })
        {
            // The GUID keeps runs that overlap in the shared temp directory from overwriting each
            // other's picture.
            string shot = Path.Combine(Path.GetTempPath(), $"korvaline-quality-{level}-{Guid.NewGuid():N}.png");
            var run = DesktopRun.Launch(DesktopRun.HasXvfb ? "virtual" : "inherit", W, H, null,
                "--scene", RenderTestScene.Name, "--quality", level, "--screenshot", shot, "--frames", "30", "--width", W.ToString(), "--height", H.ToString());
            try
            {
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
                var img = RL.Raylib.LoadImage(shot);
                // Keeps the difference between the two spots, not their brightness, so a level
                // that renders the whole picture brighter or darker does not count as a shadow by
                // itself.
                try { levels[level] = Lum(Avg(img, lit)) - Lum(Avg(img, shadow)); }
                finally { RL.Raylib.UnloadImage(img); }
            }
            finally
            {
                File.Delete(shot);
                // Clean-up is best effort: an IOException, for example from a file still in use,
                // must not hide the result of the test.
                try { Directory.Delete(run.Dir, true); } catch (IOException) { }
            }
        }
        output.WriteLine($"lit minus shadowed ground: Low {levels["Low"]:0.000}, High {levels["High"]:0.000}");
        // High is the control. If the shadow were missing there too, a small difference at Low
        // would prove nothing about the quality level.
        Assert.True(levels["High"] > 0.15f, $"no shadow at High: {levels["High"]}");
        // (a lamp near the box lights that ground a little more than the open ground)
        Assert.True(levels["Low"] < 0.05f, $"a shadow at Low: {levels["Low"]}");
    }

    [Fact]
    public void An_unknown_quality_level_is_refused_with_the_levels_named()
    {
        // A DISPLAY alone is not enough here, because the launch below always asks for the virtual
        // display.
        if (!DesktopRun.HasXvfb)
        {
            output.WriteLine("SKIPPED: Xvfb is not available");
            return;
        }
        var run = DesktopRun.Launch("virtual", W, H, null, "--scene", RenderTestScene.Name, "--quality", "Epic", "--frames", "2");
        // Removed before the assertions, so a failing one leaves no directory behind.
        try { Directory.Delete(run.Dir, true); } catch (IOException) { }
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Low, Medium, High, Ultra", run.Output);
    }

    [Fact]
    public void The_town_welcome_sign_floats_in_the_view_as_yellow_letters_on_a_dark_plate()
    {
        if (!DesktopRun.HasXvfb && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("SKIPPED: neither Xvfb nor a DISPLAY is available, so no window can be opened here");
            return;
        }
        // Used for the host and for the launched run, so the sign is projected from the view that
        // the screenshot shows.
        const int frames = 20;
        Vector4 box;
        using (var th = new TestHost(SceneCatalog.Create()))
        {
            th.Input.SetScreenSize(W, H);
            GameContent.Register(th.Host);
            InputManager.Install(th.Host);
            th.Host.Scenes.LoadNow(th.Host.Scenes.List.IndexOf(TownScene.SceneName));
            th.Frames(frames);
            var sign = SceneObject.Find(TownSigns.WelcomeName)!.GetComponent<WorldText>()!;
            var cam = Camera.Main!;
            var size = sign.BlockSize;
            // The sign's axes depend on where the camera is, so its corners are found by going
            // half the block size along these axes from its centre.
            var (right, up, _) = sign.Axes(cam.Transform.Position);
            var c = sign.Transform.Position;
            var a = cam.WorldToScreenPoint(c - right * size.X * 0.5f + up * size.Y * 0.5f);
            var b = cam.WorldToScreenPoint(c + right * size.X * 0.5f - up * size.Y * 0.5f);
            // Holds left, top, width and height in X, Y, Z and W. Min and Abs make the box valid
            // whichever of the two opposite corners lands further left or higher on the screen.
            box = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        output.WriteLine($"sign on screen at {box}");
        // A sign out of view or only a few pixels wide would make the pixel counts below
        // meaningless, so this fails first with the box in its message.
        Assert.True(box.Z > 60f && box.X > 0f && box.X + box.Z < W && box.Y > 0f, $"the sign is not in view: {box}");

        string shot = Path.Combine(Path.GetTempPath(), $"korvaline-sign-{Guid.NewGuid():N}.png");
        // at "High": a software GL would otherwise start at "Low", which draws the scene at 75 % and softens the letters
        var run = DesktopRun.Launch(DesktopRun.HasXvfb ? "virtual" : "inherit", W, H, null,
            "--scene", TownScene.SceneName, "--quality", "High", "--screenshot", shot, "--frames", frames.ToString(), "--width", W.ToString(), "--height", H.ToString());
        try
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
            var img = RL.Raylib.LoadImage(shot);
            try
            {
                int letters = 0, plate = 0, outside = 0;
                for (int y = (int)box.Y; y < (int)(box.Y + box.W); y++)
                    for (int x = (int)box.X; x < (int)(box.X + box.Z); x++)
                    {
                        // A pixel counts as letter, as plate or as neither. Blended edge pixels
                        // may fall between the two, which is why the shares demanded below are
                        // low.
                        var p = RL.Raylib.GetImageColor(img, x, y);
                        // yellow, as FXAA leaves a letter a few pixels thick (its peak softened a little)
                        if (p.R > 150 && p.G > 120 && p.B < 120 && p.R - p.B > 60) letters++;
                        else if (p.R < 70 && p.G < 70 && p.B < 80) plate++;
                    }
                // the same box one sign height lower: the building behind, no letters
                for (int y = (int)(box.Y + box.W); y < (int)(box.Y + 2f * box.W) && y < H; y++)
                    for (int x = (int)box.X; x < (int)(box.X + box.Z); x++)
                    {
                        // This count asks for a brighter, stronger yellow than the one inside the
                        // sign, so that merely yellowish parts of the building are left out.
                        var p = RL.Raylib.GetImageColor(img, x, y);
                        if (p.R > 200 && p.G > 160 && p.B < 140 && p.R - p.B > 120) outside++;
                    }
                output.WriteLine($"letter pixels {letters}, plate pixels {plate}, letter-coloured pixels below {outside}, of {(int)(box.Z * box.W)}");
                // The limits are shares of the box area. For a box of 200 by 50 pixels, more than
                // 500 must be letter and more than 2000 plate.
                Assert.True(letters > box.Z * box.W * 0.05f, $"no letters: {letters}");
                Assert.True(plate > box.Z * box.W * 0.2f, $"no dark plate: {plate}");
                Assert.True(outside < letters / 4, $"as many letter-coloured pixels outside the sign: {outside}");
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
    /// Averages a square of 7 by 7 pixels around the point, so noise or a small projection error
    /// hardly matters. Positions are clamped to the image, so near a border the edge pixels count
    /// more than once. The channels come back in the range 0 to 1.
    /// </summary>
    static Vector3 Avg(RL.Image img, Vector2 at)
    {
        Vector3 sum = Vector3.Zero; int n = 0;
        for (int y = -3; y <= 3; y++)
            for (int x = -3; x <= 3; x++)
            {
                var c = RL.Raylib.GetImageColor(img, Math.Clamp((int)at.X + x, 0, img.Width - 1), Math.Clamp((int)at.Y + y, 0, img.Height - 1));
                sum += new Vector3(c.R / 255f, c.G / 255f, c.B / 255f);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Weights the channels as Rec. 709 luma does. The weights add up to 1, so white gives 1 and
    /// the limits of 0.15 and 0.05 are fractions of full brightness.
    /// </summary>
    static float Lum(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
}
