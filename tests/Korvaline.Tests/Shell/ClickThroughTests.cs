/*
 * Plays the shell the way a user would, by clicking at the screen positions of named objects, once
 * from the start screen to the driving scene and once through the review screen. Each test builds
 * a host over the catalog's scenes, points it at the fixture's server, puts recording platform
 * services in place and only then loads scene 0. Clicks and waits both work by running frames, so
 * nothing moves on unless a test runs them.
 */
using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

public class ClickThroughTests : IClassFixture<GateServerFixture>
{
    readonly GateServerFixture _fx;
    public ClickThroughTests(GateServerFixture fx) => _fx = fx;

    /// <summary>
    /// Keeps the catalog's order, so the scene indices asserted below match the real ones. Only
    /// index 2 differs: it is registered under the driving scene's name but builds a single object,
    /// which lets the test reach that scene by name without its content.
    /// </summary>
    static SceneList ShellScenes()
    {
        var catalog = SceneCatalog.Create();
        var list = new SceneList();
        for (int i = 0; i < catalog.Count; i++)
            list.Add(i == 2 ? SceneCatalog.GameScene : catalog.NameOf(i)!, i == 2 ? static _ => { new SceneObject("Driving stand-in"); } : catalog.BuilderOf(i)!);
        return list;
    }

    /// <summary>
    /// Takes half the size as the local midpoint and converts it to screen space. A missing object
    /// fails the test here rather than producing a click at a wrong place.
    /// </summary>
    static Vector2 CentreOf(string name)
    {
        var o = SceneObject.Find(name);
        Assert.NotNull(o);
        var rt = o!.GetComponent<RectTransform>()!;
        return rt.LocalToScreenPoint(rt.Size * 0.5f);
    }

    /// <summary>
    /// Hover, press and release each get a frame of their own, because a button state that is set
    /// and cleared between two frames would not be seen.
    /// </summary>
    static void Click(TestHost t, Vector2 at)
    {
        t.Input.SetMouse(at); t.Frame();
        t.Input.SetMouse(at, left: true); t.Frame();
        t.Input.SetMouse(at, left: false); t.Frame();
    }

    [Fact]
    public void Gate_then_mode_menu_then_loading_then_the_driving_scene()
    {
        _fx.Server.GateAnswer = "1";
        using var t = new TestHost(ShellScenes());
        t.Host.MakeCurrent();
        WebServer.SetBaseAddress(t.Host, _fx.Server.BaseAddress.ToString());
        var browser = new RecordingBrowser();
        PlatformServices.For(t.Host).Browser = browser;
        t.Host.Scenes.LoadNow(0);
        t.Frames(3);
        // A baseline is needed because the server, and so its count, is shared by the tests of
        // this class.
        long hits = _fx.Server.GetHitCount("korvel");

        Click(t, CentreOf("PLAY"));
        var clock = Stopwatch.StartNew();
        // The answer comes over a real connection, so frames run with short sleeps until the scene
        // changes. If 20 seconds pass first, the next assertion fails instead of the test hanging.
        while (t.Host.Scenes.ActiveSceneIndex == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Frame(); Thread.Sleep(1); }
        Assert.Equal(1, t.Host.Scenes.ActiveSceneIndex);
        Assert.True(t.LogSink.Contains("Sorgu sonucu: 1"));
        Assert.Empty(browser.Urls);
        Assert.InRange(_fx.Server.GetHitCount("korvel"), hits, hits + 1); // the hit may be cut off by the scene change

        t.Frames(2);
        Click(t, CentreOf("Free Ride Card"));
        t.Frame();
        Assert.Equal(3, t.Host.Scenes.ActiveSceneIndex);
        t.Frames(250);
        Assert.Equal(SceneCatalog.GameScene, t.Host.Scenes.ActiveSceneName);
        Assert.Equal(0, t.Host.ExceptionCount);
    }

    [Fact]
    public void The_review_screen_opens_from_the_start_screen_copies_and_closes()
    {
        using var t = new TestHost(ShellScenes());
        t.Host.MakeCurrent();
        WebServer.SetBaseAddress(t.Host, _fx.Server.BaseAddress.ToString());
        var browser = new RecordingBrowser();
        var clip = new RecordingClipboard();
        PlatformServices.For(t.Host).Browser = browser;
        PlatformServices.For(t.Host).Clipboard = clip;
        t.Host.Scenes.LoadNow(0);
        t.Frames(2);
        // The component sits under the hidden review screen, so a search without inactive objects
        // would not find it.
        var screen = SceneObject.FindObjectOfType<Kopyala>(includeInactive: true)!.YorumEkrani!;
        Assert.False(screen.ActiveSelf);

        Click(t, CentreOf("Write a review"));
        Assert.True(screen.ActiveSelf);
        // Read before the copy click, which closes the screen, to compare the clipboard with the
        // text that was on show.
        string review = screen.GetComponentInChildren<Kopyala>()!.yorumText!.Value;
        Assert.StartsWith("Korvaline ", review);
        Click(t, CentreOf("COPY & OPEN"));
        Assert.Equal(new[] { review }, clip.Texts);
        Assert.Equal(new[] { _fx.Server.BaseAddress + "yonlen/korvel/index.php" }, browser.Urls);
        Assert.False(screen.ActiveSelf);
    }
}
