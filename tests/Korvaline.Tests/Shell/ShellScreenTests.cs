/*
 * Drives the shell screens (loading bars, slideshow, messages, panels, review and address screens)
 * in-process and checks what they show and which scene they lead to. The scene tests put builders
 * in a SceneList, give it to a TestHost, enter a scene with LoadNow and step frames of 1/60 s. A
 * scene's position in the list is its build index, so lists are padded with empty scenes where a
 * screen should load index 2. Builders fill locals that the test reads later, so LoadNow must come
 * first. The clipboard tests use CopyRig instead, which builds objects straight into a current
 * host with recording platform services.
 */
using System.Net;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

public class ShellScreenTests
{
    /// <summary>The game's build list with the driving scene swapped for an empty stand-in (fast, no town).</summary>
    static SceneList ShellScenesOnly()
    {
        // The catalogue is copied entry by entry so that build indices stay as they are in the
        // game; screens that load by index depend on that order.
        var catalog = SceneCatalog.Create();
        var list = new SceneList();
        for (int i = 0; i < catalog.Count; i++)
        {
            string name = i == 2 ? SceneCatalog.GameScene : catalog.NameOf(i)!;
            // The race scene is recognised by name, wherever it sits in the catalogue. Scenes that
            // are neither keep their real builders.
            bool driving = i == 2 || name == RaceScene.SceneName;
            list.Add(name, driving ? static _ => { new SceneObject("Driving stand-in"); } : catalog.BuilderOf(i)!);
        }
        return list;
    }

    /// <summary>
    /// The order of the arguments is the build order: the first pair becomes index 0, the fourth
    /// index 3.
    /// </summary>
    static SceneList Custom(params (string Name, Action<GameHost> Build)[] scenes)
    {
        var list = new SceneList();
        foreach (var s in scenes) list.Add(s.Name, s.Build);
        return list;
    }

    static readonly Action<GameHost> Empty = static _ => { };

    /// <summary>
    /// The bar gains about 0.24 in the 240 frames of four seconds, or 0.001 a frame, so it is far
    /// from full when the loader leaves. Here the time limit triggers the load, not the bar.
    /// </summary>
    [Fact]
    public void The_loading_bar_reaches_about_a_quarter_in_four_seconds_then_loads_scene_2()
    {
        SceneObject bar = null!;
        Text label = null!;
        var scenes = Custom(("0", Empty), ("1", Empty), ("Oyun Sahnesi", Empty), ("Loading", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            bar = UiFactory.CreateRect("Bar", canvas.Transform).Object;
            // Starting at zero width makes the X scale equal to the progress made since the scene
            // began.
            bar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
            label = UiFactory.CreateText("Label", canvas.Transform, "");
            var sys = new SceneObject("Loader").AddComponent<LoadingScreenBarSystem>();
            sys.bar = bar;
            sys.loadingText = label;
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(3);
        int frames = 0;
        // Counts the frames for which the loader's scene stays active. The cap of 1000 turns a
        // screen that does not leave into a failed assertion instead of an endless loop.
        while (t.Host.Scenes.ActiveSceneIndex == 3 && frames < 1000) { t.Frame(); frames++; }
        Assert.Equal(2, t.Host.Scenes.ActiveSceneIndex);
        Assert.InRange(frames, 239, 241);
        // The bar is read after its scene has been left; the captured reference still gives its
        // last scale. The range admits both 0.239 and 0.240, so being one frame short is accepted.
        Assert.InRange(bar.Transform.LocalScale.X, 0.2385f, 0.2405f);
        Assert.Equal("%24", label.Value);
    }

    [Fact]
    public void The_percentage_text_shows_only_the_sign_at_zero_and_a_full_bar_loads_at_once()
    {
        Text label = null!;
        SceneObject bar = null!;
        var scenes = Custom(("0", Empty), ("1", Empty), ("2", Empty), ("Loading", _ =>
        {
            bar = new SceneObject("Bar");
            // Starts one step below zero: at the 0.001 a frame measured in the test above, the
            // first frame brings the bar to 0, where the label must show the sign without a digit.
            bar.Transform.LocalScale = new Vector3(-0.001f, 1f, 1f);
            label = new SceneObject("Label").AddComponent<Text>();
            var sys = new SceneObject("Loader").AddComponent<LoadingScreenBarSystem>();
            sys.bar = bar;
            sys.loadingText = label;
            // A delay of 100 s cannot run out in the two frames stepped here, so a scene change
            // can come from the full bar alone.
            sys.delay = 100f;
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(3);
        t.Frame();
        Assert.Equal("%", label.Value);
        bar.Transform.LocalScale = Vector3.One;
        t.Frame();
        Assert.Equal(2, t.Host.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// The slider takes 10 s to fill but the screen leaves after 5 s, so it is left at 5 / 10 =
    /// 0.5. This uses the real offline screen at index 5, not a rebuilt one.
    /// </summary>
    [Fact]
    public void The_offline_screen_slider_is_at_one_half_when_scene_2_loads_after_five_seconds()
    {
        using var t = new TestHost(ShellScenesOnly());
        t.Host.Scenes.LoadNow(5);
        var progress = SceneObject.FindObjectOfType<SliderController>()!;
        Assert.Equal(10f, progress.duration);
        var slider = progress.slider!;
        float last = 0f;
        int frames = 0;
        // The value is noted before each step, so after the loop last holds the value from just
        // before the final frame, and the closing assertion checks that this frame did not move
        // the slider back.
        while (t.Host.Scenes.ActiveSceneIndex == 5 && frames < 1000) { last = slider.Value; t.Frame(); frames++; }
        Assert.Equal(2, t.Host.Scenes.ActiveSceneIndex);
        // 5 to 5.05 s is 300 to 303 frames. The same slack over a 10 s fill gives the upper bound
        // of 0.505 for the slider.
        Assert.InRange(frames * (1f / 60f), 5f, 5.05f);
        Assert.InRange(slider.Value, 0.5f, 0.505f);
        Assert.True(last <= slider.Value);
    }

    /// <summary>
    /// Runs the same timeline against LoadingScreen and SliderController, which must agree. Filling
    /// takes the 2.5 s set here, while leaving comes at 5 s whatever the duration is.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_timed_sliders_fill_over_their_duration_and_leave_after_five_seconds(bool loadingScreen)
    {
        Slider slider = null!;
        var scenes = Custom(("0", Empty), ("1", Empty), ("2", Empty), ("Slider", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            slider = UiFactory.CreateSlider("S", canvas.Transform, Color.White, Color.White);
            var o = new SceneObject("Timed");
            if (loadingScreen) { var c = o.AddComponent<LoadingScreen>(); c.slider = slider; c.duration = 2.5f; }
            else { var c = o.AddComponent<SliderController>(); c.slider = slider; c.duration = 2.5f; }
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(3);
        // 75 frames are 1.25 s, half of 2.5 s. The next 150 reach 3.75 s, where the slider must be
        // held at exactly 1 with the scene still active, and the last 80 reach 5.08 s, past the
        // change.
        t.Frames(75);
        Assert.InRange(slider.Value, 0.49f, 0.51f);
        t.Frames(150);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, t.Host.Scenes.ActiveSceneIndex);
        t.Frames(80);
        Assert.Equal(2, t.Host.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// With a LoopTime of 2 s the pictures are left untouched until the first interval ends; from
    /// then on one is shown at a time, and the last stays up rather than starting over.
    /// </summary>
    [Fact]
    public void The_slideshow_shows_each_picture_in_turn_and_stops_on_the_last()
    {
        var pictures = new SceneObject[3];
        var scenes = Custom(("Slides", _ =>
        {
            for (int i = 0; i < 3; i++) pictures[i] = new SceneObject("Picture " + i);
            var sys = new SceneObject("Loader").AddComponent<LoadingScreenBarSystem>();
            sys.bar = new SceneObject("Bar");
            // The delay is far longer than the 11 s this test runs, so the loader's own time limit
            // stays out of the way.
            sys.delay = 1000f;
            sys.backGroundImageAndLoop = true;
            sys.LoopTime = 2f;
            sys.backgroundImages = pictures;
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        // Lists the last character of each active picture's name, so "0,1,2" means that the three
        // are visible together.
        string Shown() => string.Join(",", pictures.Where(p => p.ActiveSelf).Select(p => p.Name[^1]));
        t.Frames(114);   // 1.9 s
        Assert.Equal("0,1,2", Shown());
        t.Frames(9);     // 2.05 s
        Assert.Equal("0", Shown());
        // Steps of 120 frames are one LoopTime each, so the checks fall at 4.05 s and 6.05 s, just
        // after a switch. The final 300 frames cover two more intervals in which nothing may
        // change.
        t.Frames(120);
        Assert.Equal("1", Shown());
        t.Frames(120);
        Assert.Equal("2", Shown());
        t.Frames(300);
        Assert.Equal("2", Shown());
    }

    /// <summary>
    /// Scene 0 is entered three times in total, and its builder runs on each entry. The first
    /// MusicControl has to outlive the scenes, and later entries must leave it as the sole
    /// instance.
    /// </summary>
    [Fact]
    public void Music_survives_scene_changes_and_a_re_entered_scene_adds_no_second_copy()
    {
        using var t = new TestHost(ShellScenesOnly());
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        var first = MusicControl.instance;
        Assert.NotNull(first);
        // The source is taken from the first instance and kept, so the later checks show that this
        // very source goes on playing, not that some replacement does.
        var source = first!.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        foreach (int scene in new[] { 1, 0, 3, 0 })
        {
            t.Host.Scenes.LoadScene(scene);
            t.Frames(2);
            Assert.Same(first, MusicControl.instance);
            Assert.Single(SceneObject.FindObjectsOfType<MusicControl>());
            Assert.True(source.IsPlaying);
        }
    }

    /// <summary>
    /// Back means build index minus one, held at 0: from 3 to 2, from 1 to 0, and from 0 to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_back_key_loads_the_previous_build_index(int from, int expected)
    {
        var scenes = new SceneList();
        // Each of the five scenes has its own back handler, so a press that counted twice would
        // show: starting from 3 it would end on 1 instead of 2.
        for (int i = 0; i < 5; i++) scenes.Add("S" + i, static _ => new SceneObject("Back").AddComponent<GeriGit>());
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(from);
        t.Frame();
        t.Input.Press(Key.Escape);
        t.Frame();
        // The key is down for one frame, and a further frame runs after the release, in which no
        // second step back may happen.
        t.Input.Release(Key.Escape);
        t.Frame();
        Assert.Equal(expected, t.Host.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// The driving scene sits at index 1 in this list, so the timer can reach it by name but not by
    /// the index 2 it has in the game.
    /// </summary>
    [Fact]
    public void The_countdown_timer_enters_the_driving_scene_by_name_after_ten_seconds()
    {
        // (the "Countdown Start" screen has its own clock, which leads into the race: RaceLobbyTests)
        var scenes = Custom(("Countdown", static _ => new SceneObject("Timer").AddComponent<Timer1>()),
            (SceneCatalog.GameScene, static _ => { new SceneObject("Driving stand-in"); }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        // 590 frames are 9.83 s, still before the change; 15 more make 10.08 s.
        t.Frames(590);
        Assert.Equal(0, t.Host.Scenes.ActiveSceneIndex);
        t.Frames(15);
        Assert.Equal("Oyun Sahnesi", t.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// After 60 frames, which is one second, the angles equal the speeds: 3 degrees a second for
    /// the bar and 30 for the circle. The turn is about Z, and the circle's X angle must stay at 0.
    /// </summary>
    [Fact]
    public void Spinners_turn_about_their_depth_axis_at_their_speed()
    {
        var scenes = Custom(("Spin", _ =>
        {
            new SceneObject("Bar").AddComponent<RotateBar>();
            new SceneObject("Circle").AddComponent<RotateCircle>();
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frames(60);
        Assert.Equal(3f, SceneObject.Find("Bar")!.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(30f, SceneObject.Find("Circle")!.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(0f, SceneObject.Find("Circle")!.Transform.LocalEulerAngles.X, 2);
    }

    /// <summary>
    /// The timeline uses the component's own durations: fade in until 1 s, full until 4 s, fade out
    /// until 5 s, then the next message. While a message fades out currentIndex is -1, so it tells
    /// a shown message from a leaving one.
    /// </summary>
    [Fact]
    public void Messages_fade_in_stay_fade_out_and_the_next_one_follows()
    {
        Text text = null!;
        TextDisplay display = null!;
        var scenes = Custom(("Tips", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            text = UiFactory.CreateText("Tip", canvas.Transform, "");
            display = text.Object.AddComponent<TextDisplay>();
            display.messages = new[] { "a", "b", "c" };
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frames(30);
        // Which message comes first is left open; the text just has to be one of the three. At 0.5
        // s the fade in is half done.
        Assert.Contains(text.Value, display.messages);
        Assert.InRange(text.RenderAlpha, 0.45f, 0.55f);
        // Now at 1.5 s, past the fade in, so the alpha must be exactly 1.
        t.Frames(60);
        Assert.Equal(1f, text.RenderAlpha);
        int first = display.currentIndex;
        Assert.True(first >= 0);
        t.Frames(180);   // 4.5 s: fading out
        Assert.Equal(-1, display.currentIndex);
        Assert.InRange(text.RenderAlpha, 0.4f, 0.6f);
        t.Frames(40);    // 5.17 s: out, and the next message is on its way in
        Assert.True(display.currentIndex >= 0);
        Assert.InRange(text.RenderAlpha, 0.01f, 0.3f);
    }

    /// <summary>
    /// With no messages assigned the component must neither throw nor fade anything in during two
    /// seconds; the text stays empty and at zero alpha.
    /// </summary>
    [Fact]
    public void A_message_cycler_without_messages_shows_nothing()
    {
        Text text = null!;
        var scenes = Custom(("Tips", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            text = UiFactory.CreateText("Tip", canvas.Transform, "");
            text.Object.AddComponent<TextDisplay>();
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frames(120);
        Assert.Equal("", text.Value);
        Assert.Equal(0f, text.RenderAlpha);
    }

    /// <summary>
    /// The picture follows the press by about one second: it is still hidden after 55 frames (0.92
    /// s) and shown after 65 (1.08 s). No sound is assigned, which must not stop the timer.
    /// </summary>
    [Fact]
    public void The_error_picture_appears_a_moment_after_the_button_even_without_a_sound()
    {
        var scenes = Custom(("Error", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            var b = UiFactory.CreateButton("Button", canvas.Transform, "x", Color.White);
            var img = UiFactory.CreateImage("Picture", canvas.Transform, Color.White);
            img.Object.SetActive(false);
            var timer = new SceneObject("Timer").AddComponent<HataSahneTimer>();
            timer.button = b;
            timer.image = img;
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        var timer = SceneObject.FindObjectOfType<HataSahneTimer>()!;
        // Press raises the click directly, without pointer input, and timerStarted is set within
        // that call, before another frame runs.
        timer.button!.Press();
        Assert.True(timer.timerStarted);
        t.Frames(55);
        Assert.False(timer.image!.Object.ActiveSelf);
        t.Frames(10);
        Assert.True(timer.image.Object.ActiveSelf);
        Assert.False(timer.timerStarted);
    }

    /// <summary>
    /// The objects are made after LoadNow, directly in the active scene, and their fields are
    /// filled before the first frame, which is when the components set their starting state.
    /// </summary>
    [Fact]
    public void Panels_open_close_and_step_through()
    {
        var scenes = Custom(("P", _ => { }), ("Menu", _ => { }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        var panel = new SceneObject("Panel");
        var p2 = new SceneObject("Toggles").AddComponent<panelcontrol2>();
        p2.Panel = panel;
        var a = new SceneObject("A"); var b = new SceneObject("B"); var c = new SceneObject("C");
        var p3 = new SceneObject("Steps").AddComponent<panelcontrol3>();
        p3.panel1 = a; p3.panel2 = b; p3.panel3 = c;
        var target = new SceneObject("Target");
        target.SetActive(false);
        var url = new SceneObject("Url").AddComponent<Urlbutton>();
        url.targetObject = target;
        t.Frame();
        // After one frame the toggled panel, created active, has been hidden, and of the three
        // steps the first alone is showing.
        Assert.False(panel.ActiveSelf);
        Assert.Equal((true, false, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        p2.Panelopen(); Assert.True(panel.ActiveSelf);
        p2.Panelclose(); Assert.False(panel.ActiveSelf);
        // A step hides the panel before it as well as showing its own, so the tuples check the
        // three states together.
        p3.next1(); Assert.Equal((false, true, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        p3.next2(); Assert.Equal((false, false, true), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        p3.panelkapat(); Assert.Equal((false, false, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        url.OpenURL(); Assert.True(target.ActiveSelf);
        // The scene change is checked after a frame, whereas the panel calls above take effect at
        // once.
        p2.Modsec();
        t.Frame();
        Assert.Equal(1, t.Host.Scenes.ActiveSceneIndex);
        new SceneObject("Quit").AddComponent<KapatButonu>().ExitGame();
        Assert.True(t.Host.QuitRequested);
    }

    // ---- review and address screens ----

    [Fact]
    public void Review_texts_are_the_fixed_140_with_the_product_name_in_front()
    {
        Assert.Equal(140, ReviewTexts.All.Length);
        Assert.Equal("I'm blown away by the meticulous attention to detail in the gameplay.", ReviewTexts.All[0]);
        // The last entry has no-break spaces (U+00A0) around "and"; ordinary spaces there would
        // fail the comparison.
        Assert.Equal("The dynamic environments create a sense of constant change\u00A0and\u00A0discovery.", ReviewTexts.All[139]);
        // each one a review of its own: none blank, none twice
        Assert.All(ReviewTexts.All, r => Assert.False(string.IsNullOrWhiteSpace(r)));
        Assert.Equal(140, ReviewTexts.All.Distinct().Count());

        Text a = null!, b = null!;
        SceneObject screen = null!;
        var scenes = Custom(("Review", _ =>
        {
            screen = new SceneObject("Screen");
            a = new SceneObject("A", screen.Transform).AddComponent<Text>();
            b = new SceneObject("B", screen.Transform).AddComponent<Text>();
            a.Object.Tag = "yorum";
            b.Object.Tag = "yorum";
            var r = new SceneObject("Filler").AddComponent<RandomText>();
            r.YorumEkrani = screen;
            // The screen starts hidden with the tagged texts under it, so the filler has to reach
            // texts that are inactive when the scene is built.
            screen.SetActive(false);
        }));
        using var t = new TestHost(scenes, seed: 7);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        // One review is drawn for the whole screen, so both texts match. The part after the prefix
        // must be an entry of the list, unchanged.
        Assert.Equal(a.Value, b.Value);
        Assert.StartsWith("Korvaline ", a.Value);
        Assert.Contains(a.Value["Korvaline ".Length..], ReviewTexts.All);
        Assert.False(screen.ActiveSelf);
    }

    /// <summary>
    /// The filler shows the screen first and hides it again once it has filled tagged texts. With
    /// none to fill it stays shown, although the builder left it hidden, and the untagged text
    /// keeps its value.
    /// </summary>
    [Fact]
    public void Without_tagged_texts_the_review_screen_stays_shown()
    {
        SceneObject screen = null!;
        var scenes = Custom(("Review", _ =>
        {
            screen = new SceneObject("Screen");
            new SceneObject("Untagged", screen.Transform).AddComponent<Text>().Value = "keep";
            new SceneObject("Filler").AddComponent<RandomText>().YorumEkrani = screen;
            screen.SetActive(false);
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        Assert.True(screen.ActiveSelf);
        Assert.Equal("keep", screen.Transform.GetChild(0).Object.GetComponent<Text>()!.Value);
    }

    (TestHost T, Kopyala K, SceneObject Screen, RecordingClipboard Clip, RecordingBrowser Browser) CopyRig(bool withText)
    {
        // The host is returned undisposed, so the caller owns it and has to dispose it. It is made
        // current before the scene objects below are created.
        var t = new TestHost();
        t.Host.MakeCurrent();
        WebServer.SetBaseAddress(t.Host, "http://gate.test:8080");
        var clip = new RecordingClipboard();
        var browser = new RecordingBrowser();
        // The recorders replace this host's clipboard and browser before the component is used, so
        // nothing touches the real desktop and the calls can be inspected.
        PlatformServices.For(t.Host).Clipboard = clip;
        PlatformServices.For(t.Host).Browser = browser;
        var screen = new SceneObject("Screen");
        var k = new SceneObject("Copy", screen.Transform).AddComponent<Kopyala>();
        k.YorumEkrani = screen;
        // Without this step yorumText stays null, which is the case the warning test needs.
        if (withText)
        {
            k.yorumText = new SceneObject("Text", screen.Transform).AddComponent<Text>();
            k.yorumText.Value = "Korvaline The replay value is off the charts.";
        }
        return (t, k, screen, clip, browser);
    }

    /// <summary>
    /// On success the three effects go together: the text is copied as it stands, the page under
    /// the configured base address is opened, and the screen is hidden. The call does its work
    /// without a frame.
    /// </summary>
    [Fact]
    public void Copy_and_redirect_puts_the_text_on_the_clipboard_and_opens_the_review_page()
    {
        var (t, k, screen, clip, browser) = CopyRig(true);
        using var _ = t;
        k.YorumKopyalaveGit();
        Assert.Equal(new[] { "Korvaline The replay value is off the charts." }, clip.Texts);
        Assert.Equal(new[] { "http://gate.test:8080/yonlen/korvel/index.php" }, browser.Urls);
        Assert.True(t.LogSink.Contains("Yorum Kopyalandı: Korvaline The replay value is off the charts."));
        Assert.False(screen.ActiveSelf);
    }

    /// <summary>
    /// A missing text element ends the action early: neither the clipboard nor the browser is used,
    /// and the screen stays open.
    /// </summary>
    [Fact]
    public void Copy_without_a_text_element_only_warns()
    {
        var (t, k, screen, clip, browser) = CopyRig(false);
        using var _ = t;
        k.YorumKopyalaveGit();
        Assert.True(t.LogSink.Contains(Engine.LogLevel.Warning, "yorumText is not assigned."));
        Assert.Empty(clip.Texts);
        Assert.Empty(browser.Urls);
        Assert.True(screen.ActiveSelf);
    }

    /// <summary>
    /// The two failures are independent: the browser is still tried after the copy has failed, so
    /// both errors are logged. The success line must be absent, and the screen stays shown so that
    /// the user can try again.
    /// </summary>
    [Fact]
    public void A_broken_clipboard_or_browser_is_logged_and_the_screen_stays_usable()
    {
        var (t, k, screen, clip, browser) = CopyRig(true);
        using var _ = t;
        clip.FailWith = "clipboard owner vanished";
        browser.FailWith = "no browser";
        k.YorumKopyalaveGit();
        Assert.True(t.LogSink.Contains(Engine.LogLevel.Error, "Could not copy the review to the clipboard: clipboard owner vanished"));
        Assert.True(t.LogSink.Contains(Engine.LogLevel.Error, "Cannot open http://gate.test:8080/yonlen/korvel/index.php in the browser: no browser"));
        Assert.DoesNotContain(t.LogSink.Lines, l => l.Message.StartsWith("Yorum Kopyalandı"));
        Assert.True(screen.ActiveSelf);
    }

    /// <summary>
    /// Columns are the addresses, the lookup failure, the address text and the info text. Row one
    /// skips an IPv6 entry and takes the first IPv4 one, so the known address further back does not
    /// count; in row two it is first and gets its label. Rows three and four have no IPv4 address,
    /// so the bare prefix remains.
    /// </summary>
    public static IEnumerable<object?[]> AddressCases() => new[]
    {
        new object?[] { new[] { "fe80::1", "10.0.0.7", "192.168.1.210" }, null, "IP Address: 10.0.0.7", "" },
        new object?[] { new[] { "::1", "192.168.1.210" }, null, "IP Address: 192.168.1.210", ShowIp.KnownAddressLabel },
        new object?[] { new[] { "fe80::1", "2001:db8::5" }, null, "IP Address: ", "" },
        new object?[] { Array.Empty<string>(), "name not known", "IP Address: ", "" },
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void The_address_screen_shows_the_first_IPv4_address(string[] addresses, string? failure, string shown, string info)
    {
        Text ip = null!, label = null!;
        var names = new FixedHostNames { Addresses = addresses.Select(IPAddress.Parse).ToArray(), FailWith = failure };
        var scenes = Custom(("Address", host =>
        {
            // The fixed names are installed on the host before ShowIp is added, so its lookup does
            // not depend on the machine's network.
            PlatformServices.For(host).HostNames = names;
            ip = new SceneObject("Ip").AddComponent<Text>();
            label = new SceneObject("Info").AddComponent<Text>();
            var s = new SceneObject("Show").AddComponent<ShowIp>();
            s.ipText = ip;
            s.infoText = label;
        }));
        using var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        Assert.Equal(shown, ip.Value);
        Assert.Equal(info, label.Value);
        // Checks both directions at once: the error is logged when the lookup fails and is absent
        // otherwise. A null failure adds nothing to the text searched for.
        Assert.Equal(failure != null, t.LogSink.Contains(Engine.LogLevel.Error, "IP Address retrieval error: " + failure));
    }
}
