/*
 * Measures where the phone's controls stand on a 1280 by 720 screen and checks that the pause
 * button works by touch. Phone sets up one player's car, the chosen scheme and the pause menu, and
 * runs a few frames; the tests then compare screen rectangles in pixels. Rectangles hold left,
 * top, width and height, with y growing downwards, so a gap to the right or bottom edge is the
 * screen size less position and size.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Players;

namespace Korvaline.Tests.Hud;

/// <summary>Where the phone's controls stand: pedals in the bottom corners, the dashboard between, readable buttons, pause.</summary>
public class MobileLayoutTests
{
    /// <summary>
    /// Phone gives this size to the input, and the margins below are worked out from it, so both
    /// must stay the same.
    /// </summary>
    const float W = 1280f, H = 720f;

    static Vector4 Bounds(Component c) => c.Object.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 100 and one starting at 100 are clear of each other.
    /// </summary>
    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    static PlayersFixture Phone(int scheme)
    {
        var f = new PlayersFixture(cars: 1, mobile: true);
        f.T.Input.SetScreenSize((int)W, (int)H);
        // The scheme is stored after the fixture exists but before its first frames here, so the
        // overlay has to read it during those frames.
        Prefs.SetInt(MobileUI.MobileControlsIndexKey, scheme);
        PauseMenuLayout.Create();
        f.T.Frames(3);
        return f;
    }

    public static TheoryData<string, int, bool> SchemeCases => new()
    {
        // name, scheme index, brake in the bottom-left corner (else beside the throttle)
        { "buttons", 0, false },
        { "steering wheel", 1, false },
        { "tilt: a pedal under each thumb", 2, true },
    };

    [Theory]
    [MemberData(nameof(SchemeCases))]
    public void The_pedals_take_the_bottom_corners_and_the_dashboard_stands_clear_between_them(string name, int scheme, bool brakeLeft)
    {
        using var f = Phone(scheme);
        var ui = SceneObject.FindObjectsOfType<MobileUI>().Single();
        var controls = ui.AllControls[scheme];
        Assert.True(controls.Object.ActiveInHierarchy, name);
        // The buttons are fields of three separate scheme classes, so each is unpacked on its own;
        // a new scheme needs an arm here or the test throws.
        var (gasBtn, brakeBtn, hand, boost) = controls switch
        {
            ButtonControls b => (b.AccelerationBtn!, b.BrakeReverseBtn!, b.HandBrakeBtn!, b.BoostBtn!),
            SteerWheelControls w => (w.AccelerationBtn!, w.BrakeReverseBtn!, w.HandBrakeBtn!, w.BoostBtn!),
            AccelerometerControls a => (a.AccelerationBtn!, a.BrakeReverseBtn!, a.HandBrakeBtn!, a.BoostBtn!),
            _ => throw new InvalidOperationException(name),
        };
        var gas = Bounds(gasBtn);
        var brake = Bounds(brakeBtn);
        // Throttle in the bottom-right corner, within a thumb's margin of both edges.
        Assert.InRange(W - (gas.X + gas.Z), 0f, 40f);
        // With a top of 560 and a height of 140, the gap below is 720 - 700 = 20 pixels.
        Assert.InRange(H - (gas.Y + gas.W), 0f, 40f);
        Assert.InRange(H - (brake.Y + brake.W), 0f, 40f);
        if (brakeLeft) Assert.InRange(brake.X, 0f, 40f);
        else Assert.InRange(gas.X - (brake.X + brake.Z), 4f, 40f);
        // Hand brake and boost above the pedals, not on them.
        Assert.False(Overlap(Bounds(hand), brake) || Overlap(Bounds(hand), gas), $"{name}: hand brake on a pedal");
        Assert.False(Overlap(Bounds(boost), brake) || Overlap(Bounds(boost), gas), $"{name}: boost on a pedal");

        // The dashboard: bottom middle, clear of every driving control.
        var dash = Bounds(SceneObject.FindObjectsOfType<CarStateUI>().Single());
        // The centre of the dashboard may be up to 40 pixels off the middle, between 600 and 680.
        Assert.InRange(dash.X + dash.Z * 0.5f, W * 0.5f - 40f, W * 0.5f + 40f);
        Assert.InRange(H - (dash.Y + dash.W), 0f, 30f);
        foreach (var b in controls.Object.GetComponentsInChildren<ButtonCustom>())
            Assert.False(Overlap(Bounds(b), dash), $"{name}: {b.Object.Name} under the dashboard");
        var wheel = controls.Object.GetComponentInChildren<SteerWheelUI>();
        // Only a scheme with a steering wheel has one to check; for the others the search gives
        // null.
        if (wheel != null) Assert.False(Overlap(Bounds(wheel), dash));
    }

    [Fact]
    public void The_action_buttons_are_near_opaque_and_the_pause_button_pauses()
    {
        using var f = Phone(0);
        var ui = SceneObject.FindObjectsOfType<MobileUI>().Single();
        foreach (var b in new[] { ui.NextGearBtn, ui.PrevGearBtn, ui.SwitchLightsBtn, ui.ChangeViewBtn, ui.RestoreCarBtn, ui.RestartSceneBtn })
        {
            var img = b!.Object.GetComponent<Image>()!;
            Assert.True(img.Color.A >= 0.85f, $"{b.Object.Name} alpha {img.Color.A}");
        }
        var pause = SceneObject.FindObjectsOfType<PauseMenuButton>().Single();
        var menu = SceneObject.FindObjectOfType<PauseMenu>()!;
        // Ensures that the pause seen below comes from the touch and was not there from the start.
        Assert.False(menu.IsPaused);
        var c = Bounds(pause);
        var at = new Vector2(c.X + c.Z * 0.5f, c.Y + c.W * 0.5f);
        f.T.Input.Touch(0, at);
        f.T.Frame();
        f.T.Input.Lift(0);
        f.T.Frames(2);
        Assert.True(menu.IsPaused);
        // Pausing must stop game time as well as set the menu's flag.
        Assert.Equal(0f, Time.TimeScale);
        // Top-left, beside the scheme switch, clear of the action row.
        Assert.True(c.X < 300f && c.Y < 80f);
        Assert.False(Overlap(c, Bounds(ui.SelectNextControl!)));
    }
}
