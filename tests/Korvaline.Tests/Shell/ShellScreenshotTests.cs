/*
 * Compares real rendered pixels with element positions worked out in-process. Shoot runs the
 * program for a scene and frame count and returns a PNG, while Probe builds the same scene at the
 * same size and frame and reads where its elements are. The test then samples the image at those
 * positions through Px. Both sides share W and H, and scene and frame count must match too, or the
 * positions would not fit the picture.
 */
using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;
using RL = Raylib_cs;

namespace Korvaline.Tests.Shell;

/// <summary>Runs the real program under a virtual X server and checks the shell screens' pixels.</summary>
public class ShellScreenshotTests
{
    const int W = 1280, H = 720;
    readonly ITestOutputHelper _out;
    public ShellScreenshotTests(ITestOutputHelper output) => _out = output;

    static bool HasXvfb => Korvaline.Tests.Desktop.DesktopRun.HasXvfb;

    string Shoot(int scene, int frames)
    {
        // The GUID keeps runs from sharing a file. The caller owns the picture and deletes it.
        string shot = Path.Combine(Path.GetTempPath(), $"korvaline-shell-{Guid.NewGuid():N}-scene{scene}.png");
        var run = Korvaline.Tests.Desktop.DesktopRun.Launch("virtual", W, H, null,
            "--scene", scene.ToString(), "--screenshot", shot, "--frames", frames.ToString(), "--width", W.ToString(), "--height", H.ToString(),
            "--server", "http://127.0.0.1:9/");
        // Failing to delete the run's folder is ignored, as it says nothing about the screens. The
        // output is logged before the check, so it is there when no picture was written.
        try { Directory.Delete(run.Dir, true); } catch (IOException) { }
        _out.WriteLine(run.Output);
        Assert.True(File.Exists(shot), "no screenshot was written");
        return shot;
    }

    static Vector3 Px(RL.Image img, Vector2 at)
    {
        // Positions are clamped, so one just outside the image reads the nearest edge pixel. Alpha
        // is dropped.
        var c = RL.Raylib.GetImageColor(img, Math.Clamp((int)at.X, 0, img.Width - 1), Math.Clamp((int)at.Y, 0, img.Height - 1));
        return new Vector3(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    /// <summary>
    /// Accepts orange; white fails because its green and blue are too high.
    /// </summary>
    static bool IsAccent(Vector3 c) => c.X > 0.8f && c.Y > 0.35f && c.Y < 0.7f && c.Z < 0.3f;

    /// <summary>Builds the screen headless at the same size and frame to learn where its elements are.</summary>
    static T Probe<T>(int scene, int frames, Func<T> read)
    {
        var catalog = SceneCatalog.Create();
        using var t = new TestHost(catalog);
        t.Input.SetScreenSize(W, H);
        t.Host.MakeCurrent();
        GameContent.Register(t.Host);
        WebServer.SetBaseAddress(t.Host, "http://127.0.0.1:9/");
        t.Host.Scenes.LoadNow(scene);
        t.Frames(frames);
        // Evaluated before the host is disposed, so read can still find objects by name; it should
        // return values, not live objects.
        return read();
    }

    static RectTransform Rect(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void Start_and_countdown_screens_draw_their_pictures_buttons_text_and_ring()
    {
        if (!HasXvfb) { _out.WriteLine("SKIPPED: Xvfb is not installed"); return; }

        var (play, title) = Probe(0, 30, () => (Rect("PLAY").ScreenBounds, Rect("Title").ScreenBounds));
        string s0 = Shoot(0, 30);
        var img = RL.Raylib.LoadImage(s0);
        try
        {
            Assert.True(img.Width == W && img.Height == H, $"screenshot is {img.Width}x{img.Height}");
            Assert.True(IsAccent(Px(img, new Vector2(play.X + 20, play.Y + play.W * 0.5f))), "the Play button is orange");
            // White has length 1.73 and the strongest accent colour about 1.26, so 1.6 separates
            // them. A row is scanned because a single point may fall between letters.
            float brightest = 0f;
            for (float x = title.X; x < title.X + title.Z; x += 3)
                brightest = MathF.Max(brightest, Px(img, new Vector2(x, title.Y + title.W * 0.5f)).Length());
            Assert.True(brightest > 1.6f, "the title's letters are drawn in white");
            // The generated dusk picture fills the screen: a dark, bluish top and no blank white.
            var sky = Px(img, new Vector2(40, 20));
            Assert.True(sky.Z > sky.X && sky.Length() < 0.8f, $"sky {sky}");
        }
        finally { RL.Raylib.UnloadImage(img); File.Delete(s0); }

        var ring = Probe(4, 60, () => Rect("Ring").ScreenBounds);
        string s4 = Shoot(4, 60);
        img = RL.Raylib.LoadImage(s4);
        try
        {
            var centre = new Vector2(ring.X + ring.Z * 0.5f, ring.Y + ring.W * 0.5f);
            // Samples at nine tenths of the outer radius, inside the band. Angles run clockwise
            // from the top: a drained tenth is 0.63 rad, so -0.3 lies mid-gap and 0.8 well within
            // the filled part.
            float r = ring.Z * 0.5f * 0.9f;
            // After one second of ten the ring has drained a tenth, anticlockwise from the top.
            Assert.True(IsAccent(Px(img, centre + r * new Vector2(MathF.Sin(0.8f), -MathF.Cos(0.8f)))), "ring filled right of the top");
            Assert.False(IsAccent(Px(img, centre + r * new Vector2(MathF.Sin(-0.3f), -MathF.Cos(-0.3f)))), "ring drained just left of the top");
            float brightest = 0f;
            for (float x = centre.X - 40; x < centre.X + 40; x += 2) brightest = MathF.Max(brightest, Px(img, new Vector2(x, centre.Y)).Length());
            Assert.True(brightest > 1.6f, "the number is drawn");
        }
        finally { RL.Raylib.UnloadImage(img); File.Delete(s4); }
    }
}
