/*
 * Drives a CarControllerInput with hand-set axes, buttons, keys, mouse and touches, and checks the
 * values it publishes. A test builds a Rig, which puts FakeAxes into a TestHost before the
 * component exists, then writes inputs and steps frames, because the component only picks them up
 * in a later frame. Axis values are read straight from the dictionary, while a name added to Held
 * becomes a pressed button only after FakeAxes.Update has copied it. Disposing the Rig disposes
 * its host.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Players;

public class CarControllerInputTests
{
    /// <summary>Named axes and buttons whose values the test sets directly.</summary>
    sealed class FakeAxes : IInputAxes
    {
        public readonly Dictionary<string, float> Axes = new();
        public readonly HashSet<string> Held = new();
        readonly HashSet<string> _prev = new();
        readonly HashSet<string> _cur = new();
        public void Update(InputState current, InputState previous, float dt)
        {
            // The old state has to be saved before the new one is loaded. In the other order both
            // sets would be equal and no down or up edge would ever show. A name newly in Held is
            // down in the first update (_cur only) and merely held in the second (both sets).
            _prev.Clear(); _prev.UnionWith(_cur);
            _cur.Clear(); _cur.UnionWith(Held);
        }
        /// <summary>
        /// An axis the test never set reads 0, so a test sets only the axes it is about.
        /// </summary>
        public float GetAxis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;
        public float GetAxisRaw(string name) => GetAxis(name);
        public bool GetButton(string name) => _cur.Contains(name);
        public bool GetButtonDown(string name) => _cur.Contains(name) && !_prev.Contains(name);
        public bool GetButtonUp(string name) => !_cur.Contains(name) && _prev.Contains(name);
        /// <summary>
        /// Every name is said to exist, so an unset axis counts as present and at rest rather than
        /// missing.
        /// </summary>
        public bool HasAxis(string name) => true;
    }

    sealed class Rig : IDisposable
    {
        public readonly TestHost T = new();
        public readonly FakeAxes Axes = new();
        public readonly CarControllerInput Input;
        public Rig(bool mobile = false)
        {
            // The mobile flag and the axes are in place before the component is added, so nothing
            // it reads while starting can see the host's defaults.
            T.Host.App.IsMobile = mobile;
            T.Host.InputAxes = Axes;
            Input = new SceneObject("Input").AddComponent<CarControllerInput>();
            Input.TargetVehicle = null;
            // This frame must come before SetActive: starting without a car is what switches the
            // object off, so activating it earlier would be undone.
            T.Frame();
            Input.Object.SetActive(true); // unbound components wait inactive; the tests drive them directly
        }
        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The sign picks the output: -0.6 gives no throttle and a brake of 0.6, while 0.3 gives 0.3
    /// throttle and no brake.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, 0f, 0.6f)]
    [InlineData(0.3f, 0.3f, 0f)]
    [InlineData(1f, 1f, 0f)]
    public void Keyboard_mode_splits_the_vertical_axis_into_throttle_and_brake(float vertical, float accel, float brake)
    {
        using var r = new Rig();
        r.Axes.Axes["Vertical"] = vertical;
        r.T.Frame();
        Assert.Equal(accel, r.Input.Acceleration, 5);
        Assert.Equal(brake, r.Input.BrakeReverse, 5);
    }

    [Fact]
    public void Steering_follows_its_target_one_sixth_per_frame_and_pointer_input_holds_the_values()
    {
        using var r = new Rig();
        r.Axes.Axes["Horizontal"] = 1f;
        r.T.Frame(); // sets the target; steering answers a frame late
        var seen = new List<float>();
        // With the target at 1, the six frames give 1/6, 2/6 and so on up to 1. The last value is
        // compared without tolerance, so the steering must land on its target and not stop a
        // rounding error short.
        for (int i = 0; i < 6; i++) { r.T.Frame(); seen.Add(r.Input.Horizontal); }
        Assert.Equal(1f / 6f, seen[0], 4);
        Assert.Equal(1f, seen[5]);

        r.Axes.Axes["Vertical"] = 1f;
        r.T.Frame();
        // The button goes down before the axis drops, so the next frame finds the pointer in use
        // and keeps the old throttle of 1. The frame after the release reads the axis again and
        // gets 0.
        r.T.Input.SetMouse(new Vector2(100, 100), left: true);
        r.Axes.Axes["Vertical"] = 0f;
        r.T.Frame();
        Assert.Equal(1f, r.Input.Acceleration);   // held while the mouse button is down
        r.T.Input.SetMouse(new Vector2(100, 100), left: false);
        r.T.Frame();
        Assert.Equal(0f, r.Input.Acceleration);

        // Both keypad keys are down in the same frame; Pitch has to be 1, not the 0 they would
        // give if they cancelled out.
        r.T.Input.Press(Key.Keypad8);
        r.T.Input.Press(Key.Keypad2);
        r.T.Frame();
        Assert.Equal(1f, r.Input.Pitch);          // up wins
    }

    [Fact]
    public void Directional_pad_edges_fire_once_and_not_when_crossing_the_centre()
    {
        using var r = new Rig();
        r.Input.UseBindingsFromInputManager = true;
        var ups = 0; var downs = 0;
        r.Axes.Axes["DpadY"] = 1f;
        for (int i = 0; i < 5; i++) { r.T.Frame(); if (r.Input.DpadUpDown) ups++; }
        r.Axes.Axes["DpadY"] = -1f;
        // The axis swings from 1 to -1 with no centred frame between, so even three frames at the
        // lower end give no down edge.
        for (int i = 0; i < 3; i++) { r.T.Frame(); if (r.Input.DpadDownDown) downs++; }
        Assert.Equal(1, ups);
        Assert.Equal(0, downs);
        // One centred frame arms the edge again, which is why the same -1 that was ignored above
        // now fires.
        r.Axes.Axes["DpadY"] = 0.9f; // below full deflection reads as centred
        r.T.Frame();
        r.Axes.Axes["DpadY"] = -1f;
        r.T.Frame();
        Assert.True(r.Input.DpadDownDown);
    }

    [Fact]
    public void Input_manager_buttons_fire_their_action_once_per_press()
    {
        using var r = new Rig();
        r.Input.UseBindingsFromInputManager = true;
        int views = 0;
        r.Input.OnChangeViewAction += () => views++;
        // Five held frames count as one view change. The two frames without the button let its
        // state fall back, and the second hold brings the total to 2; without them the two holds
        // would read as one.
        r.Axes.Held.Add("ChangeView");
        r.T.Frames(5);
        r.Axes.Held.Remove("ChangeView");
        r.T.Frames(2);
        r.Axes.Held.Add("ChangeView");
        r.T.Frames(3);
        Assert.Equal(2, views);
    }

    [Fact]
    public void A_touch_on_a_button_does_not_take_the_look_but_a_second_finger_on_free_screen_does()
    {
        using var r = new Rig(mobile: true);
        var canvas = UiFactory.CreateCanvas();
        var button = UiFactory.CreateButton("B", canvas.Transform, "B", Color.Gray);
        // The placement puts (50, 50) on the button and leaves (900, 400) on free screen.
        button.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        r.T.Frame();

        r.T.Input.Touch(0, new Vector2(50, 50));     // on the button
        r.T.Frame();
        Assert.False(r.Input.ManualCameraRotation);
        // An id of 0 is also the id of the finger on the button, so it only means something
        // together with ManualCameraRotation, which is false here.
        Assert.Equal(0, r.Input.RotateTouchId);

        r.T.Input.Touch(0, new Vector2(50, 50));
        r.T.Input.Touch(1, new Vector2(900, 400));   // free screen
        r.T.Frame();
        Assert.True(r.Input.ManualCameraRotation);
        Assert.Equal(1, r.Input.RotateTouchId);

        r.T.Input.Touch(0, new Vector2(50, 50));
        // Only finger 1 moves, from (900, 400) to (930, 410), so the view delta is its (30, 10);
        // the resting finger on the button would give zero.
        r.T.Input.Touch(1, new Vector2(930, 410));
        r.T.Frame();
        Assert.Equal(new Vector2(30, 10), r.Input.ViewDelta);
    }
}
