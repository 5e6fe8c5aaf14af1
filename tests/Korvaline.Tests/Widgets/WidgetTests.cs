/*
 * Tests the small user interface components on a TestHost: the sliding button panel, the fading
 * sign, the frame rate and quality switches, and the menu with its gamepad choices. The tests
 * share one order of work: write the stored preferences, build the objects, run a frame so that
 * the components start, then act and compare. Time passes only through the host's frames, 60 to a
 * second, so slides and fades can be checked frame by frame. Preferences and the static App values
 * link a component to what a test reads back.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Widgets;

public class MobileButtonsPanelTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestHost T = new();
        public readonly MobileButtonsPanel Panel;
        public readonly Button Open, Close;
        public RectTransform Rect => Panel.RectTR!;

        public Rig(int? stored, float openY = 12f, float closeY = -238f)
        {
            // The preference must be there before the panel's first frame reads it. Null leaves
            // the key unset, which covers a first start of the game.
            if (stored is int s) Prefs.SetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey, s);
            var canvas = UiFactory.CreateCanvas();
            // The starting height of 99 is neither the open nor the closed one, so the first frame
            // has to move the panel for the tests to pass.
            var rect = UiFactory.CreateRect("Panel", canvas.Transform).Place(new Vector2(1f, 0f), new Vector2(0f, 99f), new Vector2(600f, 250f), new Vector2(1f, 0f));
            Open = UiFactory.CreateButton("Open", canvas.Transform, "▼", Color.Black);
            Close = UiFactory.CreateButton("Close", rect.Transform, "▲", Color.Black);
            Panel = new MobileButtonsPanel { OpenY = openY, CloseY = closeY, OpenButton = Open, CloseButton = Close };
            // The panel is added as a finished instance, so its heights and buttons are already
            // set when it starts.
            rect.Object.AddComponent(Panel);
            T.Frame();
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_frame_shows_the_stored_state_at_once(int? stored, bool open)
    {
        // Only a stored 1 means open. A missing key, 0 and the unexpected value 2 all give the
        // closed panel.
        using var r = new Rig(stored);
        Assert.Equal(open, r.Panel.ButtonsPanelIsOpen);
        // Compared exactly and after a single frame: a slide from 99 would still be under way, so
        // the stored state has to be applied without one.
        Assert.Equal(open ? 12f : -238f, r.Rect.AnchoredPosition.Y);
        Assert.Equal(open ? 12f : -238f, r.Panel.TargetY);
        Assert.Equal(!open, r.Open.Object.ActiveSelf);
        Assert.Equal(open, r.Close.Object.ActiveSelf);
    }

    [Fact]
    public void Close_slides_250_units_in_a_quarter_second_and_open_slides_back_and_both_are_stored()
    {
        using var r = new Rig(1);
        r.Close.Press();
        Assert.True(r.Open.Object.ActiveSelf);
        Assert.False(r.Close.Object.ActiveSelf);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey, -1));

        r.T.Frames(14);   // 14/60 s at 1000 units per second: 233 of 250
        Assert.Equal(12f - 14f * 1000f / 60f, r.Rect.AnchoredPosition.Y, 2);
        r.T.Frame();       // 15/60 s = 0.25 s
        // Exact equality means that the last step ends on the target instead of near it, and the
        // five further frames show that the panel does not run past.
        Assert.Equal(-238f, r.Rect.AnchoredPosition.Y);
        r.T.Frames(5);
        Assert.Equal(-238f, r.Rect.AnchoredPosition.Y);

        r.Open.Press();
        Assert.Equal(1, Prefs.GetInt(MobileButtonsPanel.ButtonsPanelIsOpenKey));
        Assert.False(r.Open.Object.ActiveSelf);
        r.T.Frames(7);
        // Seven frames cover 116.67 units, which puts the panel at -121.33. The next eight
        // complete the 15 frames of the full way.
        Assert.Equal(-238f + 7f * 1000f / 60f, r.Rect.AnchoredPosition.Y, 2);
        r.T.Frames(8);
        Assert.Equal(12f, r.Rect.AnchoredPosition.Y);
        Assert.Equal(0f, r.Rect.AnchoredPosition.X);   // only the height moves
    }
}

public class DisappearingTextTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestHost T = new();
        public readonly DisappearingText Sign;
        public readonly WorldText Text;
        public readonly SceneObject Car;
        public readonly RigidBody Body;

        public Rig(DisappearAction action, bool carInside)
        {
            var sign = new SceneObject("Sign");
            sign.Transform.Position = new Vector3(0f, 3f, 0f);
            Text = sign.AddComponent<WorldText>();
            Text.Value = "Welcome";
            Text.Color = new Color(1f, 0.8f, 0.2f, 1f);
            // The zone hangs below the sign, which stands at y = 3. With its centre 2 lower it
            // spans y from -0.5 to 2.5 and z from -3 to 3, so a car at z = 0 is inside and one at
            // z = -20 is clear of it.
            var zone = sign.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Center = new Vector3(0f, -2f, 0f);
            zone.Size = new Vector3(4f, 3f, 6f);
            Sign = sign.AddComponent<DisappearingText>();
            Sign.Text = Text;
            Sign.Action = action;

            Car = new SceneObject("Car");
            Car.Transform.Position = carInside ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 1f, -20f);
            Body = Car.AddComponent<RigidBody>();
            // There is no ground in this rig, so with gravity the car would fall out of the zone
            // by itself.
            Body.UseGravity = false;
            Car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.4f);
            T.Frames(3);
        }

        public void MoveCar(float z)
        {
            // The three frames let the physics notice the move, but they also advance a running
            // fade, so callers have to count them.
            Place(z);
            T.Frames(3);
        }

        public void Place(float z)
        {
            // Teleports the car. Its velocity is cleared so that it stays where it is put, and it
            // is woken because a sleeping body might not have its overlaps looked at again.
            Car.Transform.Position = new Vector3(0f, 1f, z);
            Body.Velocity = Vector3.Zero;
            Body.WakeUp();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Entering_fades_the_alpha_by_a_180th_per_frame_and_removes_the_sign_after_three_seconds_once()
    {
        using var r = new Rig(DisappearAction.WhenEntered, carInside: false);
        Assert.False(r.Sign.IsDisappearing);
        r.MoveCar(0f);
        Assert.True(r.Sign.IsDisappearing);
        var colour = r.Text.Color;
        float prev = r.Text.Color.A;
        // The frames inside MoveCar have already taken something off the alpha, so the loop
        // measures from here and not from 1.
        Assert.True(prev < 1f);
        for (int i = 0; i < 60; i++)
        {
            r.T.Frame();
            // Three seconds are 180 frames, so a linear fade loses 1/180 of the full alpha per
            // frame.
            Assert.Equal(prev - 1f / 180f, r.Text.Color.A, 4);
            prev = r.Text.Color.A;
            if (i == 20)
            {
                // out and in again during the fade: nothing restarts
                r.MoveCar(-20f);
                r.MoveCar(0f);
                // The two moves ran six frames, so a fade that simply went on has lost 6/180. A
                // restart would have put the alpha back up.
                Assert.Equal(prev - 6f / 180f, r.Text.Color.A, 4);
                prev = r.Text.Color.A;
            }
        }
        Assert.Equal((colour.R, colour.G, colour.B), (r.Text.Color.R, r.Text.Color.G, r.Text.Color.B));
        // started at frame ~3 of 3 s (180 frames); 3 + 3 + 6 + 60 frames ran since
        int left = (int)MathF.Ceiling(r.Text.Color.A * 180f);
        // The alpha left gives the frames left: at 0.5 that is 90, so the sign must still be alive
        // after 89 more and gone after 91. The extra frame at the end allows for rounding.
        r.T.Frames(left - 1);
        Assert.True(r.Text.Object.IsAlive);
        r.T.Frames(2);
        Assert.False(r.Text.Object.IsAlive);
        // Only the sign goes; the car that set it off stays.
        Assert.False(r.Car.Destroyed);
    }

    [Theory]
    [InlineData(DisappearAction.WhenLeft, true, false)]     // starts inside: entering at the start does nothing, leaving fades
    [InlineData(DisappearAction.WhenEntered, true, true)]   // starts inside: the first step's overlap counts as entering
    public void Leaving_or_entering_starts_only_the_chosen_action(DisappearAction action, bool inside, bool fadingAtStart)
    {
        using var r = new Rig(action, inside);
        Assert.Equal(fadingAtStart, r.Sign.IsDisappearing);
        // For WhenLeft this move starts the fade. For WhenEntered the fade is already running, and
        // leaving must not stop it.
        r.MoveCar(-20f);
        Assert.True(r.Sign.IsDisappearing);
        // 200 frames are more than the 180 of the whole fade, so the sign is gone in both cases.
        r.T.Frames(200);
        Assert.False(r.Text.Object.IsAlive);
    }

    [Fact]
    public void A_zero_fade_time_removes_the_sign_at_once()
    {
        using var r = new Rig(DisappearAction.WhenEntered, carInside: false);
        // Set after the rig has run its first frames but before the car enters, so the fade that
        // the entry starts already uses it.
        r.Sign.DisappearTime = 0f;
        r.MoveCar(0f);
        Assert.False(r.Text.Object.IsAlive);
    }
}

public class FrameAndQualitySwitchTests
{
    /// <summary>
    /// Puts a switch of type T on a new button. T is known only as a Component, so the label is set
    /// by reflection, and both switch types must keep a public field called CurrentFpsText. If one
    /// is renamed, GetField returns null and the test fails here at run time, not when compiling.
    /// The label is set before the first frame, in which the switch writes to it.
    /// </summary>
    static (Button Button, T Switch, Text Label) Make<T>(Transform parent) where T : Component, new()
    {
        var b = UiFactory.CreateButton(typeof(T).Name, parent, "", Color.Black);
        var label = b.Object.GetComponentInChildren<Text>()!;
        var sw = b.Object.AddComponent<T>();
        typeof(T).GetField("CurrentFpsText")!.SetValue(sw, label);
        return (b, sw, label);
    }

    /// <summary>
    /// Calls the click handler directly, so the button's position and the mouse play no part.
    /// </summary>
    static void Click(Component c) => ((IPointerClickHandler)c).OnPointerClick(new PointerEventData());

    [Theory]
    [InlineData(true, new[] { 30, 60, 30 })]
    [InlineData(false, new[] { 60, 30, 60 })]
    public void The_frame_rate_switch_starts_at_the_platforms_cap_and_toggles_30_and_60(bool mobile, int[] caps)
    {
        using var t = new TestHost();
        // Set before the first frame, because the switch picks its starting cap there.
        t.Host.App.IsMobile = mobile;
        var (_, sw, label) = Make<TargetFrameSwitch>(UiFactory.CreateCanvas().Transform);
        t.Frame();
        for (int i = 0; i < caps.Length; i++)
        {
            // The first round does not click, so it checks the starting cap.
            if (i > 0) Click(sw);
            Assert.Equal(caps[i], App.TargetFrameRate);
            Assert.Equal($"Max FPS: {caps[i]}", label.Value);
        }
    }

    [Fact]
    public void A_real_click_on_the_button_reaches_the_switch()
    {
        using var t = new TestHost();
        var (button, _, label) = Make<TargetFrameSwitch>(UiFactory.CreateCanvas().Transform);
        button.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 60f));
        t.Frame();
        Assert.Equal("Max FPS: 60", label.Value);
        // The button is anchored to the middle of the screen, which is (640, 360) at 1280 by 720.
        // Press and release get a frame each, so the input is seen to go down and up again.
        t.Input.SetMouse(new Vector2(640f, 360f), left: true); t.Frame();
        t.Input.SetMouse(new Vector2(640f, 360f), left: false); t.Frame();
        Assert.Equal(30, App.TargetFrameRate);
        Assert.Equal("Max FPS: 30", label.Value);
    }

    [Theory]
    // stored, level after the first frame, label after it, then after each click: (stored, level, label)
    [InlineData(null, 2, "Quality: High", new[] { 3, 0, 1 })]
    [InlineData(3, 3, "Quality: Ultra", new[] { 0, 1 })]
    [InlineData(0, 0, "Quality: Low", new[] { 1 })]
    [InlineData(7, 2, "before", new[] { 0, 1 })]      // a level this build lacks: not applied, label untouched; a click wraps
    [InlineData(-1, 2, "before", new[] { 0 })]
    public void The_quality_switch_applies_the_stored_level_and_steps_round_the_levels(int? stored, int level, string label, int[] clicks)
    {
        using var t = new TestHost(rethrow: false);
        // Null leaves the key unset, so the first row tests the default level.
        if (stored is int s) Prefs.SetInt(QualitySwitch.QualityKey, s);
        var (_, sw, text) = Make<QualitySwitch>(UiFactory.CreateCanvas().Transform);
        // A marker text, so a switch that leaves its label alone can be told from one that writes
        // to it.
        text.Value = "before";
        t.Frame();
        Assert.Equal(level, App.QualityLevel);
        Assert.Equal(label, text.Value);
        // The pattern is false for null, so a warning is expected only for the stored 7 and -1,
        // which lie outside the levels 0 to 3.
        Assert.Equal(stored is >= 4 or < 0, t.LogSink.Lines.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("quality level")));
        foreach (int q in clicks)
        {
            // Stepping starts from the stored value: after -1 or 7 a click gives 0, although level
            // 2 is in use and would lead to 3. From a valid 3 the click also wraps to 0.
            Click(sw);
            Assert.Equal(q, App.QualityLevel);
            Assert.Equal(q, Prefs.GetInt(QualitySwitch.QualityKey));
            Assert.Equal("Quality: " + App.QualityNames[q], text.Value);
        }
    }
}

public class MenuTests
{
    sealed class MenuScene
    {
        public Menu Menu = null!;
        public SceneObject Panel = null!, Help = null!, Split = null!;
        public readonly List<Button> Buttons = new();
    }

    /// <summary>A build list whose every scene holds a menu with a button per scene.</summary>
    static (SceneList List, MenuScene Current) Build(string[] names, bool canHide, CursorLockMode mode)
    {
        // One object serves all the scenes in the list. Loading a scene overwrites its fields, so
        // they are null until the first load and afterwards refer to the scene loaded last.
        var current = new MenuScene();
        var list = new SceneList();
        foreach (var n in names)
            list.Add(n, _ =>
            {
                var canvas = UiFactory.CreateCanvas("MenuCanvas");
                current.Panel = UiFactory.CreateImage("Main", canvas.Transform, Color.Black).Object;
                current.Help = UiFactory.CreateText("Help", current.Panel.Transform, "Esc: menu").Object;
                current.Split = UiFactory.CreateRect("SplitScreen", current.Panel.Transform).Object;
                // The list is reused from scene to scene, so the buttons of the scene before must
                // go or the indices would point at them.
                current.Buttons.Clear();
                var menu = new Menu { CanHideMainMenu = canHide, CursorMode = mode, MainParent = current.Panel, HelpTextGO = current.Help, SplitScreenParent = current.Split };
                foreach (var target in names)
                {
                    var b = UiFactory.CreateButton(target, current.Panel.Transform, target, Color.Black);
                    current.Buttons.Add(b);
                    menu.ButtonScenes.Add(new ButtonScene { Btn = b, Scene = new SceneField(target) });
                }
                // Added last, when its parents and scene buttons are filled in, so the menu starts
                // with everything it refers to.
                canvas.Object.AddComponent(menu);
                current.Menu = menu;
            });
        return (list, current);
    }

    /// <summary>
    /// Releases the key in a frame of its own, so that the next call is a new press and not a key
    /// held down.
    /// </summary>
    static void Escape(TestHost t)
    {
        t.Input.Press(Key.Escape); t.Frame();
        t.Input.Release(Key.Escape); t.Frame();
    }

    [Theory]
    [InlineData(1, CursorLockMode.Locked)]
    [InlineData(3, CursorLockMode.Locked)]
    [InlineData(3, CursorLockMode.Confined)]
    public void Escape_toggles_a_hideable_menu_only_in_a_build_of_several_scenes_and_the_cursor_follows(int scenes, CursorLockMode mode)
    {
        var names = new[] { "One", "Two", "Three" }.Take(scenes).ToArray();
        var (list, s) = Build(names, canHide: true, mode);
        using var t = new TestHost(list);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        Assert.False(s.Panel.ActiveSelf);
        Assert.False(s.Split.ActiveSelf);       // no split screen in this game
        Assert.Equal(mode, App.CursorLockMode);
        for (int i = 0; i < 3; i++)
        {
            Escape(t);
            // The menu starts hidden, so the first and third press show it and the second hides
            // it. With a single scene it stays hidden throughout.
            bool shown = scenes >= 2 && i % 2 == 0;
            Assert.Equal(shown, s.Panel.ActiveSelf);
            Assert.Equal(shown ? CursorLockMode.None : mode, App.CursorLockMode);
        }
    }

    [Fact]
    public void A_fixed_menu_shows_from_the_start_ignores_Escape_and_frees_the_cursor()
    {
        var (list, s) = Build(new[] { "One", "Two" }, canHide: false, CursorLockMode.Locked);
        using var t = new TestHost(list);
        // Starts from a value other than None, so the None found afterwards must have been set by
        // the menu.
        t.Host.App.CursorLockMode = CursorLockMode.Confined;
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        Assert.True(s.Panel.ActiveSelf);
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);
        Escape(t);
        Assert.True(s.Panel.ActiveSelf);
        Assert.True(s.Help.ActiveSelf);
    }

    [Fact]
    public void On_a_phone_the_cursor_is_left_alone_and_the_help_text_is_hidden()
    {
        var (list, s) = Build(new[] { "One", "Two" }, canHide: true, CursorLockMode.Locked);
        using var t = new TestHost(list);
        t.Host.App.IsMobile = true;
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        // The menu was built with Locked, so a cursor still at None shows that the mode is not
        // applied on a phone.
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);
        Escape(t);
        // Escape still opens the menu there; only the cursor and the help text are treated
        // differently.
        Assert.True(s.Panel.ActiveSelf);
        Assert.False(s.Help.ActiveSelf);
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);
    }

    [Fact]
    public void A_scene_button_loads_the_scene_it_names_and_leaving_frees_the_cursor()
    {
        var (list, s) = Build(new[] { "One", "Two", "Three" }, canHide: true, CursorLockMode.Locked);
        using var t = new TestHost(list);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        Escape(t);
        // Kept aside because loading the next scene replaces s.Menu.
        var first = s.Menu;
        s.Buttons[2].Press();
        // Gives the scene change that the button asks for time to happen before the active scene
        // is read.
        t.Frames(2);
        Assert.Equal("Three", t.Host.Scenes.ActiveSceneName);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, s.Menu);
        Assert.Equal(CursorLockMode.Locked, App.CursorLockMode);   // the new scene's menu took over, hidden
        Escape(t);
        // By now the list holds the buttons of scene Three, so this press goes through the new
        // menu and not the one that was destroyed.
        s.Buttons[0].Press();
        t.Frames(2);
        Assert.Equal("One", t.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Gamepad_choices_are_stored_and_one_pad_belongs_to_one_player()
    {
        using var t = new TestHost();
        var canvas = UiFactory.CreateCanvas();
        Dropdown Pad(string name)
        {
            var d = UiFactory.CreateImage(name, canvas.Transform, Color.Black).Object.AddComponent<Dropdown>();
            // The index of an option is the pad number, with 0 for no pad.
            d.Options.AddRange(new[] { "None", "Gamepad 1", "Gamepad 2" });
            return d;
        }
        // Stored before the menu starts, so its first frame has a choice to show for player 2.
        Prefs.SetInt(Menu.GamePadP2Key, 2);
        var p1 = Pad("P1");
        var p2 = Pad("P2");
        var menu = new Menu { GamepadPlayer1 = p1, GamepadPlayer2 = p2 };
        canvas.Object.AddComponent(menu);
        t.Frame();
        // The pad numbers are static and outlive the host, so they are reset even after a failed
        // assertion, or later tests would start with a pad chosen.
        try
        {
            Assert.Equal(2, p2.Value);              // the drop-downs show the stored choices

            p1.Value = 1;                           // a free pad: nothing else changes
            Assert.Equal((1, 2), (menu.LastSelectedGamepadP1, menu.LastSelectedGamepadP2));
            // Player 2's number in the input class is still 0 although the menu shows pad 2:
            // reading a stored choice at the start does not pass it on, a change does.
            Assert.Equal((1, 0), (CarControllerInput.GamepadP1no, CarControllerInput.GamepadP2no));

            p1.Value = 2;                           // player 2's pad: player 2 gives it up
            Assert.Equal(0, p2.Value);
            // The pad that player 2 lost is stored as well, so the conflict does not return at the
            // next start.
            Assert.Equal((2, 0), (Prefs.GetInt(Menu.GamePadP1Key), Prefs.GetInt(Menu.GamePadP2Key)));
            Assert.Equal((2, 0), (CarControllerInput.GamepadP1no, CarControllerInput.GamepadP2no));

            // Calls the handler itself instead of changing the drop-down. Player 1 must lose the
            // pad in the drop-down, in the input class and in the menu's own record.
            menu.OnChangeGamepadP2(2);              // and back the other way
            Assert.Equal(0, p1.Value);
            Assert.Equal((0, 2), (CarControllerInput.GamepadP1no, CarControllerInput.GamepadP2no));
            Assert.Equal((0, 2), (menu.LastSelectedGamepadP1, menu.LastSelectedGamepadP2));
        }
        finally
        {
            CarControllerInput.GamepadP1no = CarControllerInput.GamepadP2no = 0;
        }
    }
}
