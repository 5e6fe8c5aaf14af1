/*
 * Tests the engine from start to limiter, turbo, boost and reset, and then how driver input
 * reaches the car. Each test sets values on the rig's TestDriver and steps the session, because
 * the car acts on them only when a frame runs. Settled starts the engine and waits 1.5 s, so tests
 * of the start itself use a plain rig instead.
 */
using Korvaline.Content;

namespace Korvaline.Tests.Vehicle;

public class EngineTests
{
    [Fact]
    public void A_car_without_a_driver_never_starts()
    {
        using var rig = new CarRig(withDriver: false);
        rig.Seconds(2f);
        Assert.False(rig.Car.EngineIsOn);
        Assert.Equal(0f, rig.Car.EngineRPM);
    }

    [Fact]
    public void Start_sequence_rises_with_the_square_of_elapsed_time_then_idles()
    {
        using var rig = new CarRig();
        var starts = new List<float>();
        // Subscribed before StartEngine, because the event is raised within that call; its value
        // of 0.5 is the length of the start in seconds.
        rig.Car.OnStartEngineAction += starts.Add;
        rig.Car.StartEngine();
        Assert.Equal(new[] { 0.5f }, starts);
        Assert.Equal(0f, rig.Car.EngineRPM);
        float idle = rig.Car.MinRPM;
        // frames of 0.05 s: at 0.25 s a quarter of idle, at 0.5 s idle and running
        var expected = new[] { 0.01f, 0.04f, 0.09f, 0.16f, 0.25f, 0.36f, 0.49f, 0.64f, 0.81f };
        // Engine speed is idle * (t / 0.5)²: after the third frame t = 0.15, which gives 0.3² =
        // 0.09. The comparison is to whole rpm.
        foreach (var share in expected)
        {
            rig.Session.Frame(0.05f);
            Assert.Equal(idle * share, rig.Car.EngineRPM, 0);
            Assert.False(rig.Car.EngineIsOn);
        }
        // The tenth frame brings the time to 0.5 s; one more keeps the check from depending on how
        // ten additions of 0.05 round.
        rig.Session.Frame(0.05f);
        rig.Session.Frame(0.05f);
        Assert.True(rig.Car.EngineIsOn);
        Assert.False(rig.Car.EngineIsStarting);
        Assert.Equal(idle, rig.Car.EngineRPM, 0);
    }

    [Fact]
    public void Pressing_the_throttle_starts_the_engine_and_a_dead_engine_does_not_start()
    {
        using var rig = new CarRig();
        rig.Driver.Set(throttle: 0.6f);
        rig.Steps(1);
        Assert.True(rig.Car.EngineIsStarting);
        // Slightly longer than the 0.5 s that a start takes.
        rig.Seconds(0.6f);
        Assert.True(rig.Car.EngineIsOn);

        using var dead = new CarRig();
        dead.Car.EngineDamageableObject!.Kill();
        dead.Driver.Set(throttle: 1f);
        var starts = 0;
        dead.Car.OnStartEngineAction += _ => starts++;
        dead.Seconds(3f);
        Assert.False(dead.Car.EngineIsOn);
        // At 0.5 s an attempt, 3 s has room for about six, so asking for four leaves some slack
        // between attempts.
        Assert.True(starts >= 4, $"{starts} attempts"); // it keeps trying while the pedal is held
    }

    [Fact]
    public void Full_throttle_in_neutral_bounces_off_the_limiter()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        // Without this the automatic would take a gear and the throttle would drive the car
        // instead of revving freely.
        car.Gearbox.AutomaticGearBox = false;
        // Makes a backfire certain at each cut-off, so the two counts can be compared without
        // chance.
        car.Engine.ProbabilityBackfire = 1f;
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        rig.Driver.Set(throttle: 1f);
        float max = 0f;
        int cuts = 0;
        bool wasCut = false;
        var loadSigns = new HashSet<int>();
        rig.Seconds(3f, () =>
        {
            max = MathF.Max(max, car.EngineRPM);
            // Counts entries into cut-off, not the frames spent in it.
            if (car.InCutOff && !wasCut) cuts++;
            wasCut = car.InCutOff;
            // Load is sampled only outside cut-off, so the final check is about pulling under
            // throttle.
            if (!car.InCutOff) loadSigns.Add(MathF.Sign(car.EngineLoad));
        });
        Assert.Equal(0, car.CurrentGear);
        Assert.True(cuts >= 3, $"{cuts} cut-offs");
        Assert.True(backfires >= cuts, $"{backfires} backfires for {cuts} cut-offs");
        Assert.True(max < car.Engine.CutOffRPM + 400f, $"max {max}");
        Assert.Contains(1, loadSigns); // revving up under throttle pulls
    }

    [Fact]
    public void In_neutral_with_the_hand_brake_the_engine_does_not_free_rev()
    {
        using var rig = new CarRig().Settled();
        rig.Car.Gearbox.AutomaticGearBox = false;
        rig.Driver.Set(throttle: 1f, handBrake: true);
        rig.Seconds(1f);
        // Full throttle leaves the engine at idle here; the hand brake is what sets this apart
        // from the limiter test above.
        Assert.Equal(rig.Car.MinRPM, rig.Car.EngineRPM, 0);
        Assert.Equal(0f, rig.Car.EngineLoad, 3);
    }

    [Fact]
    public void Turbo_spools_under_throttle_and_drops_without_it()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName).Settled();
        rig.Driver.Set(throttle: 1f);
        float most = 0f;
        rig.Seconds(3f, () => most = MathF.Max(most, rig.Car.CurrentTurbo));
        Assert.True(most > 0.3f, $"turbo {most}");
        // Takes the value of the last step rather than the peak, since the decay starts from
        // there.
        float spooled = rig.Car.CurrentTurbo;
        rig.Driver.Set(throttle: 0.1f);
        rig.Steps(1);
        float r = rig.Car.CurrentTurbo;
        // below 20 % throttle the target is 0 and the rate 10: one step takes a fifth off
        Assert.Equal(spooled * 0.8f, r, 2);
        // Another 50 steps at a factor of 0.8 leave practically nothing.
        rig.Seconds(1f);
        Assert.True(rig.Car.CurrentTurbo < 0.01f);
    }

    [Fact]
    public void Boost_lasts_its_reserve_and_is_not_refilled()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName).Settled();
        var car = rig.Car;
        float reserve = car.Engine.BoostAmount;
        rig.Driver.Set(throttle: 1f, boost: true);
        int boosting = 0;
        rig.Seconds(reserve + 1f, () => { if (car.InBoost) boosting++; });
        // The reserve is in seconds, so dividing by the step gives the expected frames: 3 s would
        // be 150, give or take one. The extra second of held boost shows that the reserve does not
        // refill.
        Assert.Equal(reserve / CarRig.Step, boosting, 1.0);
        Assert.Equal(0f, car.BoostAmount);
        Assert.False(car.InBoost);

        using var sedan = new CarRig().Settled();
        sedan.Driver.Set(throttle: 1f, boost: true);
        sedan.Seconds(0.5f);
        Assert.False(sedan.Car.InBoost); // no boost fitted
    }

    [Fact]
    public void Reset_sets_idle_and_neutral_and_keeps_the_engine_state()
    {
        using var rig = new CarRig().Settled();
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(6f);
        Assert.True(rig.Car.CurrentGear >= 2, $"gear {rig.Car.CurrentGear}");
        var gears = new List<int>();
        // Subscribed after the drive, so the upshifts are not recorded and the list holds only the
        // change made by the reset.
        rig.Car.OnChangeGearAction += gears.Add;
        rig.Car.ResetVehicle();
        Assert.Equal(new[] { 0 }, gears);
        Assert.Equal(rig.Car.MinRPM, rig.Car.EngineRPM);
        Assert.True(rig.Car.EngineIsOn);
    }
}

public class DriverBindingTests
{
    /// <summary>
    /// Goes through reflection because SetValue can use a property's setter even when it is not
    /// public.
    /// </summary>
    static void Block(CarController car, bool value) =>
        typeof(CarController).GetProperty(nameof(CarController.BlockControl))!.SetValue(car, value);

    [Fact]
    public void Blocked_control_ignores_every_input_but_the_throttle_still_starts_the_engine()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName);
        Block(rig.Car, true);
        rig.Driver.Set(throttle: 1f, steer: 1f, handBrake: true, boost: true);
        rig.Steps(1);
        Assert.True(rig.Car.EngineIsStarting); // the start test reads the driver directly
        rig.Seconds(2f);
        Assert.True(rig.Car.EngineIsOn);
        Assert.Equal(0f, rig.Car.CurrentAcceleration);
        Assert.Equal(0f, rig.Car.CurrentBrake);
        Assert.False(rig.Car.InHandBrake);
        Assert.False(rig.Car.InBoost);
        Assert.All(rig.Car.Wheels, w => Assert.Equal(0f, w.PhysicsWheel.SteerAngle));
        Assert.True(rig.Car.CurrentSpeed < 0.1f);

        // The driver still holds the same inputs, so lifting the block is enough for boost and
        // steering to take effect.
        Block(rig.Car, false);
        rig.Seconds(1f);
        Assert.True(rig.Car.InBoost);
        Assert.True(rig.Car.Wheels[0].PhysicsWheel.SteerAngle > 0f);
    }

    [Theory]
    [InlineData(MeasurementSystem.KM, 3.6f)]
    [InlineData(MeasurementSystem.Mile, 2.2369363f)]
    public void Speed_is_shown_in_the_settings_unit(MeasurementSystem unit, float factor)
    {
        using var rig = new CarRig().Settled();
        B.GameSettings.EnumMeasurementSystem = unit;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(2f);
        // Rules out a standing car, for which any unit factor would give the same zero.
        Assert.True(rig.Car.CurrentSpeed > 5f);
        // At 10 m/s this expects 36 km/h or about 22.37 mph.
        Assert.Equal(rig.Car.CurrentSpeed * factor, rig.Car.SpeedInHour, 3);
    }
}
