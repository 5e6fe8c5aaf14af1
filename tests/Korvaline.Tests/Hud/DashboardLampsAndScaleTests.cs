/*
 * Checks a bound dashboard against the live state of its car: the figures and red band of the rev
 * dial, the lamps, and the speed readout. The tests build a DashboardOnCar, change the car, its
 * lighting or the game settings, and run frames so that the dashboard picks the change up before
 * the assertions read colours, texts and positions. The expected dial geometry comes from
 * DashboardMath, so those checks cover how the dashboard applies the formulas, not the formulas
 * themselves.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Hud;

/// <summary>The rev figures of each car, the light lamps, and the units following the Options screen live.</summary>
public class DashboardLampsAndScaleTests
{
    /// <summary>
    /// The figures are thousands of rpm and are compared as one joined string, so their order in
    /// RevScaleObjects counts as well as their values.
    /// </summary>
    public static TheoryData<string, string> RevScaleCases => new()
    {
        // car, figures on its dial
        { VehicleTemplates.SedanName, "0 1 2 3 4 5 6 7" },
        { VehicleTemplates.SportsCarName, "0 1 2 3 4 5 6 7" },
        { VehicleTemplates.PickupName, "0 1 2 3 4 5" },
        { "bike", "0 2 4 6 8 10 12" },
    };

    [Theory]
    [MemberData(nameof(RevScaleCases))]
    public void The_tachometer_carries_the_rev_figures_of_the_bound_car_where_the_needle_points(string carName, string figures)
    {
        using var d = new DashboardOnCar(carName);
        var ui = d.Ui;
        // Scale objects without a Text are dropped here, so only the figures are compared.
        var texts = ui.RevScaleObjects.Select(o => o.GetComponent<Text>()).Where(t => t != null).ToList();
        Assert.Equal(figures, string.Join(" ", texts.Select(t => t!.Value)));
        float max = d.Car.MaxRPM;
        foreach (var t in texts)
        {
            // A figure of 3 stands for 3000 rpm and must lie at the needle's angle for 3000 rpm,
            // on a circle of RevFigureRadius.
            float rpm = int.Parse(t!.Value) * 1000f;
            var expected = DashboardMath.DialPoint(DashboardMath.RevAngle(rpm, max, ui.ZeroRpmArrowAngle, ui.MaxRpmArrowAnle), ui.RevFigureRadius);
            Assert.True(Vector2.Distance(expected, t.RectTransform.AnchoredPosition) < 1e-3f, $"{t.Value} at {t.RectTransform.AnchoredPosition}");
        }
        Assert.False(ui.RevFigureRef!.Object.ActiveSelf);
        // The red band starts 800 rpm under the cut-off and runs to the end of the dial.
        float from = d.Car.Engine.CutOffRPM - ui.RedlineBelowCutOff;
        Assert.Equal(DashboardMath.RevAngle(from, max, ui.ZeroRpmArrowAngle, ui.MaxRpmArrowAnle), ui.RedlineImage!.RectTransform.Rotation, 3);
        // A fill of 1 is a full circle, but the dial sweeps 270 degrees, so the band's share of
        // the dial is scaled by 0.75. With a maximum of 8000 and a band from 6000, that is 0.75 *
        // 0.25 = 0.1875.
        Assert.Equal(270f / 360f * (1f - from / max), ui.RedlineImage.FillAmount, 3);
    }

    [Fact]
    public void Rebinding_to_another_car_replaces_the_figures()
    {
        using var d = new DashboardOnCar(VehicleTemplates.SedanName);
        // ToList keeps hold of the sedan's objects, so they can still be checked after the second
        // binding has changed the dashboard's own list.
        var old = d.Ui.RevScaleObjects.ToList();
        var bike = SceneObject.Instantiate(VehicleTemplates.Find("bike")!, new Vector3(20f, 1f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        Assert.True(d.Ui.Initialize(bike));
        d.Frames(1);
        Assert.All(old, o => Assert.False(o.IsAlive));
        // The sedan's dial ends at 7, so a 12 can only come from the bike's scale.
        Assert.Contains(d.Ui.RevScaleObjects, o => o.GetComponent<Text>()?.Value == "12");
        d.Ui.Uninitialize();
        d.Frames(1);
        Assert.Empty(d.Ui.RevScaleObjects);
    }

    [Fact]
    public void The_headlight_lamp_follows_the_headlights()
    {
        using var d = new DashboardOnCar();
        var lighting = d.Car.GetComponent<CarLighting>()!;
        var lamp = d.Ui.HeadlightsIcon!;
        d.Frames(2);
        Assert.Equal(0f, lamp.Color.A);
        lighting.SwitchMainLights();
        d.Frames(2);
        Assert.Equal(1f, lamp.Color.A);
        lighting.SwitchMainLights();
        // Ten frames are a sixth of a second, which gives the lamp time to go out; the check wants
        // exactly zero, not a faint rest.
        d.Frames(10);
        Assert.Equal(0f, lamp.Color.A);
    }

    public static TheoryData<string, TurnsStates, bool, bool, bool> TurnCases => new()
    {
        // name, signal, left arrow blinks, right arrow blinks, hazard lamp lit
        { "left indicator", TurnsStates.Left, true, false, false },
        { "right indicator", TurnsStates.Right, false, true, false },
        { "hazard lights", TurnsStates.Alarm, true, true, true },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Indicator_arrows_blink_with_the_turn_signals(string name, TurnsStates state, bool left, bool right, bool hazard)
    {
        using var d = new DashboardOnCar();
        var lighting = d.Car.GetComponent<CarLighting>()!;
        var ui = d.Ui;
        d.Frames(2); // the lighting finds its lamps on its first frame
        lighting.TurnsEnable(state);
        // Sample every frame for two seconds: two periods of 1 s, lit in the first half of each.
        int leftOn = 0, rightOn = 0, hazardOn = 0, lampOn = 0, agree = 0;
        // Hazard lights use both sides, so for them the left lamp is taken and compared with the
        // left arrow.
        var lamp = state == TurnsStates.Right ? lighting.RightTurnLights[0] : lighting.LeftTurnLights[0];
        d.Frames(120, () =>
        {
            bool l = ui.LeftTurnIcon!.Color.A > 0.5f, r = ui.RightTurnIcon!.Color.A > 0.5f;
            if (l) leftOn++;
            if (r) rightOn++;
            if (ui.HazardIcon!.Color.A > 0.5f) hazardOn++;
            if (lamp.LightIsOn) lampOn++;
            if ((state == TurnsStates.Right ? r : l) == lamp.LightIsOn) agree++;
        });
        // Half of 120 frames is 60; accepting 46 to 74 allows for some lag at the switches while
        // still ruling out an arrow that is steadily lit.
        Assert.True(left ? leftOn is > 45 and < 75 : leftOn == 0, $"{name}: left lit {leftOn} of 120 frames");
        Assert.True(right ? rightOn is > 45 and < 75 : rightOn == 0, $"{name}: right lit {rightOn} of 120 frames");
        // Unlike the arrows, the hazard lamp does not blink: it must be lit in all 120 samples,
        // from the first frame on.
        Assert.True(hazard ? hazardOn == 120 : hazardOn == 0, $"{name}: hazard lit {hazardOn}");
        // Arrow and lamp may differ in up to ten frames, which covers short delays around the
        // switches but not an arrow blinking out of step.
        Assert.True(agree >= 110, $"{name}: arrow and lamp agree in {agree} of 120 frames (lamp lit {lampOn})");

        lighting.TurnsEnable(state); // the same switch again turns the signal off
        d.Frames(10);
        Assert.Equal(0f, ui.LeftTurnIcon!.Color.A);
        Assert.Equal(0f, ui.RightTurnIcon!.Color.A);
        Assert.Equal(0f, ui.HazardIcon!.Color.A);
    }

    [Fact]
    public void The_speed_and_its_unit_follow_a_change_of_units_at_once()
    {
        using var d = new DashboardOnCar();
        d.Car.StartEngine();
        d.Driver.Set(throttle: 1f);
        // Four seconds at full throttle get the car moving; at a standstill both units would show
        // the same 0.
        d.Frames(240);
        d.Driver.Set();
        var settings = B.GameSettings;
        // The finally block puts this value back even when an assertion fails, so the change does
        // not reach code that reads the setting later.
        var before = settings.EnumMeasurementSystem;
        try
        {
            settings.EnumMeasurementSystem = MeasurementSystem.Mile;
            d.Frames(1);
            Assert.Equal("mph", d.Ui.MeasurementUnits!.Value);
            // The factor turns metres per second into miles per hour: 20 m/s is 44.7 mph here and
            // 72 km/h with the 3.6 below, before ToInt.
            Assert.Equal(MathExtentions.ToInt(d.Car.CurrentSpeed * 2.2369363f).ToString(), d.Ui.CurrentSpeedText!.Value);
            settings.EnumMeasurementSystem = MeasurementSystem.KM;
            d.Frames(1);
            Assert.Equal("kmh", d.Ui.MeasurementUnits.Value);
            Assert.Equal(MathExtentions.ToInt(d.Car.CurrentSpeed * 3.6f).ToString(), d.Ui.CurrentSpeedText.Value);
        }
        finally { settings.EnumMeasurementSystem = before; }
    }
}
