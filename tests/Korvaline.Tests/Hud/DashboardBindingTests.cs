/*
 * Checks the dashboard widgets against the live state of the car they are bound to: wheel icons,
 * gauges, gear label, speed, rev colours and hand brake lamp. DashboardOnCar supplies the car, the
 * bound Ui and a Driver whose inputs persist until set again. Tests of changing values pass a
 * callback to Frames that compares widget and car as the run goes on, so a late display fails even
 * if it catches up by the end. Expected values are mostly worked out from the car and the Ui's own
 * settings, not written as constants.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Hud;

public class DashboardBindingTests
{
    [Fact]
    public void Wheel_icons_are_laid_out_from_the_wheels_and_coloured_by_health()
    {
        using var d = new DashboardOnCar();
        var ui = d.Ui;
        var wheels = d.Car.Wheels;
        Assert.Equal(wheels.Length, ui.WheelImages.Length);
        // The reference icon only serves as the model for the per-wheel icons and must itself stay
        // hidden.
        Assert.False(ui.WheelImageRef!.Object.ActiveSelf);

        float far = wheels.Max(w => w.LocalPositionAtCreation.Length());
        // One scale serves all wheels, chosen so that the farthest lands exactly at the maximum
        // distance. With a farthest wheel at 1.5 and a maximum of 60, s is 40, and a wheel at X
        // 0.75, Z 1.3 goes to (30, -52).
        float s = ui.MaxLocalDistanceBetweenWheels / far;
        for (int j = 0; j < wheels.Length; j++)
        {
            var icon = ui.WheelImages[j];
            Assert.Equal("Wheel_" + j, icon.Object.Name);
            var p = wheels[j].LocalPositionAtCreation;
            // Car right is overlay right, car forward is overlay up (the toolkit's y grows downwards).
            Assert.True(Vector2.Distance(new Vector2(p.X * s, -p.Z * s), icon.RectTransform.AnchoredPosition) < 1e-3f);
            Assert.Equal(ui.FullHPPartColor, icon.Color);
        }
        Assert.Equal(ui.FullHPPartColor, ui.EngineImage!.Color);

        var hurt = wheels[1];
        // No frame runs between the damage and the check, so the icon has to be recoloured by the
        // wheel's damage handler and not by the dashboard's update.
        hurt.SetDamage(hurt.InitHealth * 0.5f);
        var mid = Color.Lerp(ui.LowHPPartColor, ui.HightHPPartColor, hurt.HealthPercent);
        Assert.True(Vector4.Distance(mid.ToVector4(), ui.WheelImages[1].Color.ToVector4()) < 1e-4f);
        // Damage beyond the remaining health must give the dead colour and not a blend, and must
        // leave the other wheels' icons alone.
        hurt.SetDamage(hurt.InitHealth * 2f);
        Assert.Equal(ui.DeadPartColor, ui.WheelImages[1].Color);
        Assert.Equal(ui.FullHPPartColor, ui.WheelImages[0].Color);
    }

    [Fact]
    public void Rebinding_replaces_the_icons_and_handlers_of_the_previous_car()
    {
        using var d = new DashboardOnCar();
        var ui = d.Ui;
        var oldCar = d.Car;
        // The icons are copied because rebinding replaces the contents of WheelImages, and the old
        // ones are needed to check that they were destroyed.
        var oldIcons = ui.WheelImages.ToArray();
        var other = SceneObject.Instantiate(VehicleTemplates.Pickup(), new Vector3(20f, 1f, 0f), Quaternion.Identity).GetComponent<CarController>()!;

        Assert.True(ui.Initialize(other));
        // One frame runs before the old icons and the parent's children are examined, so that
        // their removal has taken effect.
        d.Frames(1);

        Assert.All(oldIcons, i => Assert.False(i.IsAlive));
        Assert.Equal(other.Wheels.Length, ui.WheelImages.Length);
        Assert.Equal(Enumerable.Range(0, other.Wheels.Length).Select(j => "Wheel_" + j), ui.WheelImages.Select(i => i.Object.Name));
        Assert.All(ui.ActionsDict.Keys, k => Assert.True(k.Transform.IsChildOf(other.Transform)));
        // Counting children under the icons' parent catches leftovers that WheelImages no longer
        // lists.
        int parentIcons = ui.WheelImageRef!.Transform.Parent!.Children.Count(c => c.Object.Name.StartsWith("Wheel_"));
        Assert.Equal(other.Wheels.Length, parentIcons);

        // The old car's parts no longer recolour anything.
        var before = ui.WheelImages[0].Color;
        oldCar.Wheels[0].SetDamage(oldCar.Wheels[0].InitHealth);
        Assert.Equal(before, ui.WheelImages[0].Color);

        // After unbinding, icons and handlers must both be gone, with no new car to take their
        // place.
        ui.Uninitialize();
        d.Frames(1);
        Assert.Empty(ui.WheelImages);
        Assert.Empty(ui.ActionsDict);
        Assert.Equal(0, ui.WheelImageRef.Transform.Parent!.Children.Count(c => c.Object.Name.StartsWith("Wheel_")));
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    public void Turbo_and_boost_gauges_show_only_for_engines_that_have_them(string carName)
    {
        using var d = new DashboardOnCar(carName);
        // The expectation is read from the engine's own flags, so it still holds if a template
        // gains or loses a turbo or boost.
        Assert.Equal(d.Car.Engine.EnableTurbo, d.Ui.TurboStateGO!.ActiveSelf);
        Assert.Equal(d.Car.Engine.EnableBoost, d.Ui.BoostStateGO!.ActiveSelf);
    }

    [Fact]
    public void Gear_label_shows_neutral_during_each_shift_and_the_new_gear_after_it()
    {
        using var d = new DashboardOnCar();
        d.Car.StartEngine();
        d.Frames(60);
        d.Driver.Set(throttle: 1f);
        var labels = new List<string>();
        d.Frames(60 * 12, () =>
        {
            var car = d.Car;
            string expected = car.InChangeGear ? "N" : DashboardMath.GearLabel(car.CurrentGear);
            string shown = d.Ui.CurrentGearText!.Value;
            Assert.Equal(expected, shown);
            // A label is stored only when it differs from the last one, so frames showing 1, 1, N,
            // N, 2 become "1 N 2".
            if (labels.Count == 0 || labels[^1] != shown) labels.Add(shown);
        });
        string seq = string.Join(" ", labels);
        Assert.Contains("1 N 2 N 3", seq);
    }

    [Fact]
    public void Reverse_shows_R()
    {
        using var d = new DashboardOnCar();
        d.Car.StartEngine();
        d.Frames(60);
        d.Driver.Set(brake: 1f);
        d.Frames(90);
        // The gear is checked first, so a car that never engaged reverse from the held brake is
        // not mistaken for a wrong label.
        Assert.True(d.Car.CurrentGear < 0);
        Assert.Equal("R", d.Ui.CurrentGearText!.Value);
    }

    [Fact]
    public void Speed_read_out_refreshes_at_its_interval_and_rounds_halves_to_even()
    {
        // The interval is set before binding, so it applies from the first refresh.
        using var d = new DashboardOnCar(beforeBind: ui => ui.UpdateSpeedTime = 0.25f);
        d.Car.StartEngine();
        d.Driver.Set(throttle: 1f);
        int changes = 0;
        string last = d.Ui.CurrentSpeedText!.Value;
        d.Frames(120, () =>
        {
            string now = d.Ui.CurrentSpeedText.Value;
            if (now != last) { changes++; last = now; }
        });
        // The lower bound leaves room for refreshes that land on the same rounded speed and so do
        // not change the text.
        Assert.InRange(changes, 4, 8); // at most four refreshes a second over two seconds
        // Rounding halves upwards would give 13 for 12.5; going to the nearest even number gives
        // 12, and 14 for 13.5.
        Assert.Equal(12, MathExtentions.ToInt(12.5f));
        Assert.Equal(14, MathExtentions.ToInt(13.5f));
    }

    [Fact]
    public void Rev_colours_blend_to_the_band_of_the_engine_speed()
    {
        using var d = new DashboardOnCar();
        var ui = d.Ui;
        d.Car.StartEngine();
        d.Frames(60);
        d.Driver.Set(throttle: 1f);
        var seen = new HashSet<RpmState>();
        int stableFrames = 0;
        RpmState last = ui.CurrentRpmState;
        d.Frames(60 * 6, () =>
        {
            var state = DashboardMath.ClassifyRpm(d.Car.EngineRPM, d.Car.Engine.CutOffRPM);
            Assert.Equal(state, ui.CurrentRpmState);
            seen.Add(state);
            stableFrames = state == last ? stableFrames + 1 : 0;
            last = state;
            // Colours are compared only after the band has held for eight frames, which gives the
            // blend time to finish.
            if (stableFrames >= 8)
            {
                var target = state switch { RpmState.High => ui.HighRpmColor, RpmState.Medium => ui.MediumRpmColor, _ => ui.LowRpmColor };
                // The low colour is checked only once another band has been seen, so the widgets'
                // colour before the first change of band is left out.
                if (state != RpmState.Low || seen.Count > 1)
                {
                    Assert.Equal(target, ui.CurrentGearText!.Color);
                    Assert.Equal(target, ui.GearCircleImage!.Color);
                    Assert.Equal(target, ui.ArrowImage!.Color);
                }
            }
        });
        // Without this, a run that never left the low band would pass with no colour compared.
        Assert.Contains(RpmState.Medium, seen);
    }

    [Fact]
    public void Hand_brake_lamp_lights_while_held_and_fades_in_a_tenth_of_a_second()
    {
        using var d = new DashboardOnCar();
        var lamp = d.Ui.HandbrakeIcon!;
        Assert.Equal(0f, lamp.Color.A);
        var rgb = (lamp.Color.R, lamp.Color.G, lamp.Color.B);
        d.Driver.Set(handBrake: true);
        d.Frames(3);
        Assert.Equal(1f, lamp.Color.A);
        d.Driver.Set(handBrake: false);
        d.Frames(3);
        // A tenth of a second is six frames, so three frames after release the alpha should be
        // near 0.5, and after seven it must be exactly 0.
        Assert.InRange(lamp.Color.A, 0.45f, 0.55f);
        d.Frames(4);
        Assert.Equal(0f, lamp.Color.A);
        // Only the alpha may change; the lamp's own red, green and blue must come through the fade
        // untouched.
        Assert.Equal(rgb, (lamp.Color.R, lamp.Color.G, lamp.Color.B));
    }
}
