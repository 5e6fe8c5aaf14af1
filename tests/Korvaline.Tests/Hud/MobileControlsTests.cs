/*
 * Drives the phone controls with simulated touches and tilt and checks what reaches the car's
 * input. Most tests use Overlay, which builds the controls over a CarControllerInput with no car,
 * picks a scheme through the stored index, and lets frames carry a touch from the control to the
 * input. The stick is tested alone on a canvas, and the last test runs the whole path with real
 * players and cars. Touches take effect when a frame runs, so a frame follows them before the
 * assertions.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Players;

namespace Korvaline.Tests.Hud;

public class MobileControlsTests
{
    /// <summary>The phone overlay over an unbound input source (which waits inactive, so only the overlay writes it).</summary>
    sealed class Overlay : IDisposable
    {
        public readonly TestHost T = new();
        public readonly CarControllerInput Input;
        public readonly MobileUI Ui;

        /// <summary>
        /// The platform flag and the stored scheme are set before the copy is instantiated, so they
        /// are in place when the overlay starts. With a null scheme nothing is stored.
        /// </summary>
        public Overlay(int? storedScheme = null, bool mobile = true)
        {
            T.Host.App.IsMobile = mobile;
            if (storedScheme is int s) Prefs.SetInt("MobileControlsIndex", s);
            var template = SceneObject.CreateTemplate("Player");
            // The input is created inside the template, so that it is copied together with the
            // controls that refer to it.
            var input = new SceneObject("CarControllerInput", template.Transform).AddComponent<CarControllerInput>();
            MobileControlsLayout.Build(template.Transform, input);
            var copy = SceneObject.Instantiate(template);
            Input = copy.GetComponentInChildren<CarControllerInput>(true)!;
            Ui = copy.GetComponentInChildren<MobileUI>(true)!;
            T.Frames(2);
        }

        /// <summary>
        /// The type parameter hides the host field T inside this method. Single throws if the
        /// scheme is missing or present twice.
        /// </summary>
        public T Scheme<T>() where T : BaseControls => Ui.AllControls.OfType<T>().Single();

        /// <summary>
        /// The button is looked up by field name through reflection, so renaming a button field
        /// breaks the tests at run time, not at compile time.
        /// </summary>
        public ButtonCustom Button(int scheme, string field) =>
            (ButtonCustom)Ui.AllControls[scheme].GetType().GetField(field)!.GetValue(Ui.AllControls[scheme])!;

        /// <summary>
        /// ScreenBounds holds left, top, width and height in X, Y, Z and W: (100, 40, 60, 20) has
        /// its centre at (130, 50).
        /// </summary>
        public static Vector2 Centre(Component c)
        {
            var b = c.Object.GetComponent<RectTransform>()!.ScreenBounds;
            return new Vector2(b.X + b.Z * 0.5f, b.Y + b.W * 0.5f);
        }

        /// <summary>
        /// Gives -1 when no scheme is active.
        /// </summary>
        public int ActiveScheme => Ui.AllControls.FindIndex(c => c.Object.ActiveSelf);

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The values come back boxed and must match the type in the test data, float for pedals and
    /// steering, bool for the rest. A name that is not listed reads Boost.
    /// </summary>
    static object Read(CarControllerInput i, string value) => value switch
    {
        "Acceleration" => i.Acceleration,
        "BrakeReverse" => i.BrakeReverse,
        "Steer" => i.TargetHorizontal,
        "HandBrake" => i.HandBrake,
        _ => i.Boost,
    };

    /// <summary>
    /// The first number is the index in AllControls: 0 for buttons, 1 for the steering wheel, 2 for
    /// tilt.
    /// </summary>
    [Theory]
    [InlineData(0, "AccelerationBtn", "Acceleration", 1f, 0f)]
    [InlineData(0, "BrakeReverseBtn", "BrakeReverse", 1f, 0f)]
    [InlineData(0, "LeftSteerBtn", "Steer", -1f, 0f)]
    [InlineData(0, "RightSteerBtn", "Steer", 1f, 0f)]
    [InlineData(0, "HandBrakeBtn", "HandBrake", true, false)]
    [InlineData(0, "BoostBtn", "Boost", true, false)]
    [InlineData(1, "AccelerationBtn", "Acceleration", 1f, 0f)]
    [InlineData(1, "BrakeReverseBtn", "BrakeReverse", 1f, 0f)]
    [InlineData(1, "HandBrakeBtn", "HandBrake", true, false)]
    [InlineData(2, "BoostBtn", "Boost", true, false)]
    [InlineData(2, "BrakeReverseBtn", "BrakeReverse", 1f, 0f)]
    public void A_touch_on_a_scheme_button_sets_its_driver_value_until_the_finger_lifts(int scheme, string button, string value, object held, object released)
    {
        using var o = new Overlay(scheme);
        var b = o.Button(scheme, button);
        var at = Overlay.Centre(b);
        o.T.Input.Touch(0, at);
        o.T.Frame();
        Assert.True(b.Pressed && b.PointerEnter);
        Assert.Equal(held, Read(o.Input, value));
        // No new touch is sent before this frame: a finger that rests must keep the value, not
        // just set it once.
        o.T.Frame();
        Assert.Equal(held, Read(o.Input, value));
        o.T.Input.Lift(0);
        o.T.Frame();
        Assert.False(b.Pressed || b.PointerEnter);
        Assert.Equal(released, Read(o.Input, value));
    }

    [Fact]
    public void A_finger_sliding_from_left_to_right_steers_left_then_straight_then_right()
    {
        using var o = new Overlay(0);
        var left = Overlay.Centre(o.Button(0, "LeftSteerBtn"));
        var right = Overlay.Centre(o.Button(0, "RightSteerBtn"));
        var seen = new List<float>();
        // The same finger, 0, moves without being lifted, so the left button has to let go when
        // the finger leaves it. Halfway between the buttons the steering must be 0.
        foreach (var p in new[] { left, (left + right) * 0.5f, right })
        {
            o.T.Input.Touch(0, p);
            o.T.Frame();
            seen.Add(o.Input.TargetHorizontal);
        }
        Assert.Equal(new[] { -1f, 0f, 1f }, seen);
    }

    [Fact]
    public void The_cycle_button_wraps_through_the_schemes_and_stores_the_choice()
    {
        using (var o = new Overlay(2))
        {
            Assert.Equal(2, o.ActiveScheme);
            Assert.Equal(MobileControlsLayout.TiltSchemeName, o.Ui.CurrentControlText!.Value);
            o.Ui.SelectNextControl!.Press();
            Assert.Equal(0, o.ActiveScheme);
            // The default of -1 is no valid index, so a choice that was never stored cannot pass
            // for scheme 0.
            Assert.Equal(0, Prefs.GetInt("MobileControlsIndex", -1));
            Assert.Equal(MobileControlsLayout.ButtonsSchemeName, o.Ui.CurrentControlText.Value);
            o.Ui.SelectNextControl.Press();
            Assert.Equal(1, o.ActiveScheme);
            Assert.Equal(1, Prefs.GetInt("MobileControlsIndex", -1));
            Assert.Equal(MobileControlsLayout.SteerWheelSchemeName, o.Ui.CurrentControlText.Value);
        }

        // A stored index beyond the list (a removed scheme) shows none until the next press wraps into range.
        using (var o = new Overlay(5))
        {
            Assert.Equal(-1, o.ActiveScheme);
            Assert.Equal("", o.Ui.CurrentControlText!.Value);
            o.Ui.SelectNextControl!.Press();
            Assert.Equal(0, o.ActiveScheme);
            Assert.Equal(0, Prefs.GetInt("MobileControlsIndex", -1));
        }

        // Off a phone the overlay switches itself off.
        using (var o = new Overlay(0, mobile: false))
            Assert.False(o.Ui.Object.ActiveSelf);
    }

    [Fact]
    public void Switching_scheme_while_holding_releases_every_held_button()
    {
        using var o = new Overlay(0);
        // Three separate finger numbers hold three buttons at once.
        o.T.Input.Touch(0, Overlay.Centre(o.Button(0, "AccelerationBtn")));
        o.T.Input.Touch(1, Overlay.Centre(o.Button(0, "HandBrakeBtn")));
        o.T.Input.Touch(2, Overlay.Centre(o.Button(0, "RightSteerBtn")));
        o.T.Frame();
        Assert.True(o.Input.Acceleration == 1f && o.Input.HandBrake && o.Input.TargetHorizontal == 1f);

        // No frame runs between this press and the checks, and the fingers are still down, so the
        // switch itself must release the buttons and clear the input.
        o.Ui.SelectNextControl!.Press();
        Assert.Equal(0f, o.Input.Acceleration);
        Assert.False(o.Input.HandBrake);
        Assert.Equal(0f, o.Input.TargetHorizontal);
        Assert.False(o.Button(0, "AccelerationBtn").Pressed);
    }

    /// <summary>
    /// The angle stops at 180 either way and the steering is its negative over 180: 90 gives -0.5,
    /// -45 gives 0.25, and 240 is held at 180 and gives -1.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, -0.5f)]
    [InlineData(-45f, -45f, 0.25f)]
    [InlineData(240f, 180f, -1f)]
    [InlineData(-300f, -180f, 1f)]
    public void The_wheel_follows_the_fingers_angle_and_steers_against_its_turn(float turned, float expectedAngle, float expectedSteer)
    {
        using var o = new Overlay(1);
        var wheel = o.Scheme<SteerWheelControls>().SteerWheelUI!;
        var c = Overlay.Centre(wheel);
        // Counter-clockwise on screen (y grows downwards); the distance from the centre does not matter.
        Vector2 At(float deg, float r) => c + r * new Vector2(MathF.Cos(deg * MathF.PI / 180f), -MathF.Sin(deg * MathF.PI / 180f));
        o.T.Input.Touch(0, At(0f, 100f));
        o.T.Frame();
        Assert.True(wheel.WheelIsPressed);
        // The turn is split into steps of at most 30 degrees because a finger's position alone
        // cannot tell 240 from -120. For 240 that makes 8 steps of 30, with the radius shrinking
        // from 100 to 60.
        int steps = (int)MathF.Ceiling(MathF.Abs(turned) / 30f);
        for (int i = 1; i <= steps; i++)
        {
            o.T.Input.Touch(0, At(turned * i / steps, 100f - 5f * i));
            o.T.Frame();
        }
        // One more frame with the finger at rest: the angle must hold and not keep growing.
        o.T.Frame();
        Assert.Equal(expectedAngle, wheel.CurrentSteerAngle, 2);
        Assert.Equal(expectedSteer, wheel.HorizontalControl, 3);
        Assert.Equal(expectedSteer, o.Input.TargetHorizontal, 3);
        // The toolkit turns clockwise for positive angles; ±180 are the same turn.
        float rotation = wheel.Object.GetComponent<RectTransform>()!.Rotation;
        // Brings the sum of both angles into -180 to 180 before comparing it with 0. A rotation of
        // -90 for an angle of 90 gives (0 + 540) % 360 - 180 = 0, and 180 with 180 gives 0 too.
        Assert.Equal(0f, ((rotation + expectedAngle) % 360f + 540f) % 360f - 180f, 1);
    }

    [Fact]
    public void A_released_wheel_springs_back_in_a_quarter_second_from_ninety_degrees()
    {
        using var o = new Overlay(1);
        var wheel = o.Scheme<SteerWheelControls>().SteerWheelUI!;
        // The angle is set without a touch, so the wheel counts as released. It loses 6 degrees a
        // frame: 14 frames leave 6, and the fifteenth must end on exactly 0.
        wheel.CurrentSteerAngle = 90f;
        o.T.Frames(14);
        Assert.True(wheel.CurrentSteerAngle > 0f);
        o.T.Frame();
        Assert.Equal(0f, wheel.CurrentSteerAngle);
        Assert.Equal(0f, wheel.HorizontalControl);
    }

    /// <summary>
    /// The expected values follow (|gX| * 90 - 5) / 45 with the sign kept and a limit of 1: 0.5
    /// gives 40 / 45 = 8/9, 0.06 gives 0.4 / 45, and 0.05 gives 4.5, which is under 5 and so reads
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.5f, 8f / 9f)]
    [InlineData(-0.5f, -8f / 9f)]
    [InlineData(0.06f, 0.4f / 45f)]
    [InlineData(0.7f, 1f)]
    [InlineData(-1f, -1f)]
    public void Tilt_past_the_dead_zone_steers_in_one_frame(float gX, float expected)
    {
        using var o = new Overlay(2);
        o.T.Input.SetAcceleration(new Vector3(gX, -0.8f, 0f));
        o.T.Frame();
        Assert.Equal(expected, o.Scheme<AccelerometerControls>().HorizontalAxis, 4);
        Assert.Equal(expected, o.Input.TargetHorizontal, 4);
    }

    /// <summary>
    /// The offset is cut to a length of 200, half the pad's width, and then each axis gives up 30
    /// and is divided by 230. So (-150, 50), about 158 long, is not cut and reads -120 / 230 and
    /// -20 / 230, while 20 is inside the dead zone and reads 0.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 200f, 0f, 170f / 230f, 0f)]
    [InlineData(20f, 0f, 20f, 0f, 0f, 0f)]
    [InlineData(0f, -100f, 0f, 100f, 0f, 70f / 230f)]
    [InlineData(-150f, 50f, -150f, -50f, -120f / 230f, -20f / 230f)]
    public void The_stick_is_limited_to_its_radius_and_has_a_dead_zone_per_axis(float dx, float dy, float posX, float posY, float outX, float outY)
    {
        using var t = new TestHost();
        t.Host.App.IsMobile = true;
        var canvas = UiFactory.CreateCanvas();
        var pad = UiFactory.CreateImage("Stick", canvas.Transform, Color.White);
        pad.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f));
        var knob = UiFactory.CreateImage("Knob", pad.Transform, Color.White);
        // The knob lies over the middle of the pad and would otherwise take a touch meant for the
        // pad.
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var stick = pad.Object.AddComponent<MobileStickUI>();
        stick.StickIcon = knob;
        t.Frame();

        var start = new Vector2(640f, 360f);
        t.Input.Touch(0, start);
        t.Frame();
        t.Input.Touch(0, start + new Vector2(dx, dy));
        t.Frame();
        Assert.True(stick.IsPressed);
        Assert.Equal(posX, stick.StickPos.X, 3);
        Assert.Equal(posY, stick.StickPos.Y, 3);
        Assert.Equal(outX, stick.InputValue.X, 4);
        Assert.Equal(outY, stick.InputValue.Y, 4);
        // StickPos grows upwards and the anchored position downwards, hence the changed sign of y.
        Assert.Equal(new Vector2(posX, -posY), knob.RectTransform.AnchoredPosition);

        t.Input.Lift(0);
        t.Frame();
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.InputValue);
        Assert.Equal(Vector2.Zero, knob.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void On_a_phone_the_players_overlay_drives_the_bound_car_and_switches_cars()
    {
        using var f = new PlayersFixture(cars: 2, mobile: true);
        f.T.Frames(3);
        var car = f.GC.PlayerCar1!;
        var ui = SceneObject.FindObjectsOfType<MobileUI>().Single();
        Assert.True(ui.Object.ActiveInHierarchy);
        // Placed by the game controller, not got in by the player: no way out of the car.
        Assert.False(ui.ExitFromCar!.Object.ActiveSelf);

        // The cast relies on the buttons scheme being both first in the list and the active one,
        // since a touch on hidden controls would not reach the car.
        var scheme = (ButtonControls)ui.AllControls[0];
        f.T.Input.Touch(0, Overlay.Centre(scheme.AccelerationBtn!));
        f.T.Frames(2);
        Assert.Equal(1f, car.CarControl!.Acceleration);
        f.T.Input.Lift(0);
        f.T.Frames(2);
        Assert.Equal(0f, car.CarControl!.Acceleration);

        // This is a full tap, down for one frame and then lifted, after which the player must hold
        // a different car.
        var next = Overlay.Centre(ui.SetNextCarBtn!);
        f.T.Input.Touch(0, next);
        f.T.Frame();
        f.T.Input.Lift(0);
        f.T.Frames(2);
        Assert.NotSame(car, f.GC.PlayerCar1);
    }
}
