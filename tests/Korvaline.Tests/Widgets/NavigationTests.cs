/*
 * Drives menus with simulated keys, gamepad and mouse, and checks which element has the focus and
 * which menu receives the input. The nested Rig owns a host, a canvas and a navigation scope, and
 * its buttons write their names to a log when clicked. Input is set on the host first and takes
 * effect when a frame runs, so the tests alternate between the two. Focus is then read from the
 * UiSystem, where Focused is the current element and ShownFocus is set only while the focus is
 * visible.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Widgets;

/// <summary>Keyboard and gamepad navigation of the menus: focus, moves, submit, cancel, and which menu has the keys.</summary>
public class NavigationTests
{
    /// <summary>
    /// Owns the TestHost, so each test disposes the rig to release it. Buttons are parented to the
    /// canvas, and so belong to Scope, unless a test passes another parent.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TestHost T = new();
        public readonly Canvas Canvas;
        public readonly NavigationScope Scope;
        public UiSystem Ui => UiSystem.For(T.Host);

        public Rig()
        {
            // The host is made current before the canvas is created, since the factory call takes
            // no host argument.
            T.Host.MakeCurrent();
            Canvas = UiFactory.CreateCanvas("Menu");
            Scope = Canvas.Object.AddComponent<NavigationScope>();
        }

        /// <summary>
        /// Places a 200 by 50 button with its corner at the given point, Y growing downwards. A
        /// button at (100, 100) therefore has its centre at (200, 125).
        /// </summary>
        public Button Button(string name, Vector2 at, List<string> log, Transform? parent = null)
        {
            var b = UiFactory.CreateButton(name, parent ?? Canvas.Transform, name, Color.White);
            b.GetComponent<RectTransform>()!.Place(Vector2.Zero, at, new Vector2(200, 50), Vector2.Zero);
            b.OnClick.AddListener(() => log.Add(name));
            return b;
        }

        /// <summary>
        /// Runs one frame with the key down and one with it up, so each call counts as one fresh
        /// press and is too short to start the held repeat.
        /// </summary>
        public void Key(Key k) { T.Input.Press(k); T.Frame(); T.Input.Release(k); T.Frame(); }
        public void Pad(GamepadButton b) { T.Input.SetGamepadButton(0, b, true); T.Frame(); T.Input.SetGamepadButton(0, b, false); T.Frame(); }
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_element_that_way_wrap_round_and_Enter_presses_it()
    {
        using var r = new Rig();
        var log = new List<string>();
        // a column of three with a neighbour right of the middle one
        var a = r.Button("A", new Vector2(100, 100), log);
        var b = r.Button("B", new Vector2(100, 200), log);
        var c = r.Button("C", new Vector2(100, 300), log);
        var side = r.Button("Side", new Vector2(400, 210), log);
        r.T.Frame();
        Assert.Null(r.Ui.ShownFocus);                  // nothing shows before the player uses the keys

        r.Key(Key.Down);
        Assert.Same(a, r.Ui.ShownFocus);               // the first press finds the first element
        Assert.Equal(SelectionState.Highlighted, a.State);
        r.Key(Key.Down);
        Assert.Same(b, r.Ui.Focused);
        Assert.Equal(SelectionState.Normal, a.State);
        r.Key(Key.Right);
        Assert.Same(side, r.Ui.Focused);
        r.Key(Key.Left);
        Assert.Same(b, r.Ui.Focused);
        r.Key(Key.Down);
        // The first press goes from B to C, and the second finds nothing lower and wraps to A.
        r.Key(Key.Down);
        Assert.Same(a, r.Ui.Focused);                  // from the bottom round to the top
        r.Key(Key.Up);
        Assert.Same(c, r.Ui.Focused);
        // Side sits higher than C but was created after it, and Tab still goes there from C.
        r.Key(Key.Tab);
        Assert.Same(side, r.Ui.Focused);               // Tab goes in reading order

        r.Key(Key.Enter);
        Assert.Equal(new[] { "Side" }, log);
        // Left from Side returns to B, the nearest button on that side, and South then clicks it.
        r.Pad(GamepadButton.DpadLeft);
        r.Pad(GamepadButton.South);
        Assert.Equal(new[] { "Side", "B" }, log);

        // the mouse takes over: moving it hides the focus frame and its hover becomes the focus
        var centreOfA = new Vector2(200, 125);
        // The pointer first goes to an empty corner, so the next line is a real move onto A.
        r.T.Input.SetMouse(new Vector2(5, 5)); r.T.Frame();
        r.T.Input.SetMouse(centreOfA); r.T.Frame();
        Assert.False(r.Ui.FocusVisible);
        Assert.Same(a, r.Ui.Focused);
        // The hover has left the focus on A, so the key moves on from there to B and shows the
        // frame again.
        r.Key(Key.Down);
        Assert.Same(b, r.Ui.ShownFocus);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_or_stepper_and_a_held_stick_repeats()
    {
        using var r = new Rig();
        var slider = UiFactory.CreateSlider("Volume", r.Canvas.Transform, Color.White, Color.White);
        slider.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 20), Vector2.Zero);
        slider.Value = 0.5f;
        var box = UiFactory.CreateImage("Choice", r.Canvas.Transform, Color.White);
        box.RectTransform.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(300, 40), Vector2.Zero);
        // Three options give the values 0 to 2. Right goes from 0 to 1; two Lefts then go to 0 and
        // round to 2.
        var stepper = new Stepper { Options = { "Low", "Medium", "High" } };
        box.Object.AddComponent(stepper);
        r.T.Frame();

        r.Key(Key.Down);
        Assert.Same(slider, r.Ui.Focused);
        r.Key(Key.Left);
        Assert.Equal(0.45f, slider.Value, 4);          // a twentieth of the range
        r.Key(Key.Down);
        Assert.Same(stepper, r.Ui.Focused);
        r.Key(Key.Right);
        Assert.Equal(1, stepper.Value);
        r.Key(Key.Left);
        r.Key(Key.Left);
        Assert.Equal(2, stepper.Value);                // wraps

        // the stick held left: one step at once, then repeats after the delay (0.4 s, then every 0.11 s)
        int steps = 0;
        stepper.OnValueChanged.AddListener(_ => steps++);
        r.T.Input.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
        r.T.Frame();
        Assert.Equal(1, steps);
        // At 60 frames a second this is 18 frames, still short of the first repeat.
        r.T.Frames((int)(0.3f * 60));
        Assert.Equal(1, steps);
        r.T.Frames((int)(0.35f * 60));
        Assert.Equal(4, steps);                        // held 0.65 s: repeats at 0.4, 0.51 and 0.62 s
        r.T.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
        // Half a second with the stick centred is longer than the repeat delay, so a repeat still
        // running would show up in the count.
        r.T.Frames(30);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Only_the_topmost_menu_takes_the_keys_cancel_skips_the_frame_it_opened_and_without_a_menu_the_keys_stay_with_the_game()
    {
        using var r = new Rig();
        var log = new List<string>();
        var under = r.Button("Under", new Vector2(100, 100), log);
        int cancels = 0;
        r.Scope.OnCancel.AddListener(() => cancels++);

        var dialogObject = UiFactory.CreateImage("Dialog", r.Canvas.Transform, new Color(0, 0, 0, 0.5f));
        var dialog = dialogObject.Object.AddComponent<NavigationScope>();
        var yes = r.Button("Yes", new Vector2(500, 300), log, dialogObject.Transform);
        int dialogCancels = 0;
        dialog.OnCancel.AddListener(() => { dialogCancels++; dialogObject.Object.SetActive(false); });
        // Closed before the first frame, so that the dialog opens later, in the same frame as the
        // Escape press.
        dialogObject.Object.SetActive(false);
        r.T.Frame();

        // Escape in the frame the dialog comes up belongs to whoever opened it, not to the dialog
        r.T.Input.Press(Key.Escape);
        dialogObject.Object.SetActive(true);
        r.T.Frame();
        r.T.Input.Release(Key.Escape);
        r.T.Frame();
        Assert.Equal(0, dialogCancels);
        Assert.Same(dialog, r.Ui.ActiveScope);
        r.Key(Key.Down);
        Assert.Same(yes, r.Ui.Focused);                // the menu under it is out of reach
        // Yes is the dialog's only button, so another Down has nowhere to go and must not escape
        // to Under.
        r.Key(Key.Down);
        Assert.Same(yes, r.Ui.Focused);
        // East cancels the dialog, whose listener hides it. The scope below must not count the
        // same press, but it takes the Escape that follows.
        r.Pad(GamepadButton.East);
        Assert.Equal(1, dialogCancels);
        Assert.Equal(0, cancels);
        r.Key(Key.Escape);
        Assert.Equal(1, cancels);

        // no menu up: driving on the arrows and Space presses nothing
        r.Scope.Enabled = false;
        r.T.Frame();
        Assert.Null(r.Ui.ActiveScope);
        r.Key(Key.Down);
        r.Key(Key.Space);
        r.Key(Key.Enter);
        Assert.Empty(log);
        Assert.Null(r.Ui.ShownFocus);
        GC.KeepAlive(under);
    }

    [Fact]
    public void Navigation_allocates_nothing_while_a_direction_is_held()
    {
        using var r = new Rig();
        var log = new List<string>();
        // Three columns by four rows: button 5 is in column 2, row 1, at (540, 150).
        for (int i = 0; i < 12; i++) r.Button("B" + i, new Vector2(100 + (i % 3) * 220, 80 + (i / 3) * 70), log);
        // These frames and the three after the press let first-time setup finish before measuring
        // starts.
        r.T.Frames(2);
        r.T.Input.Press(Key.Down);
        r.T.Frames(3);
        var ui = r.Ui;
        // 100 frames of 0.05 s hold the key for 5 s, long past the repeat delay, so the
        // measurement covers repeated moves and wrapping, not just idle frames.
        var windows = Allocations.Measure(() => { for (int i = 0; i < 100; i++) { r.T.Frame(0.05f); } });
        r.T.Input.Release(Key.Down);
        // Only the last window has to be free of allocations; earlier ones may still include
        // warm-up.
        Assert.True(windows.Last == 0, windows.ToString());
        Assert.NotNull(ui.Focused);
    }
}
