/*
 * Drives simulated cars and checks how the gearbox, ABS, traction control and slide help respond
 * to the pedals and steering. Each test builds its own CarRig, sets inputs through a driver and
 * moves time on with Steps or Seconds. The callback given to Seconds samples the car or changes
 * the inputs while the run goes on, and a Set call without arguments lets go of the controls.
 * Gears count from -1 for reverse through 0 for neutral to 1 and up, while AllGearsRatio starts at
 * reverse, so gear g has its ratio at index g + 1.
 */
using System.Numerics;
using Korvaline.Content;

namespace Korvaline.Tests.Vehicle;

public class GearboxAndAidsTests
{
    [Fact]
    public void Overall_ratios_are_reverse_neutral_then_the_gears_times_the_final_drive()
    {
        using var rig = new CarRig();
        var g = rig.Car.Gearbox;
        // Rebuilds the table in its index order: reverse (negative), neutral (zero), then the
        // forward gears. With gears 3 and 2, a main ratio of 4 and a reverse ratio of 3.5 it would
        // be -14, 0, 12, 8.
        var expected = new List<float> { -(g.MainRatio * g.ReversGearRatio), 0f };
        foreach (var r in g.GearsRatio) expected.Add(r * g.MainRatio);
        Assert.Equal(expected, rig.Car.AllGearsRatio);
        Assert.Equal(new[] { "Wheel_FL", "Wheel_FR" }, rig.Car.DriveWheels.Select(w => w.Object.Name));
        // The car's own MaxMotorTorque is the share of one drive wheel, hence half the engine's
        // with two front wheels driven.
        Assert.Equal(rig.Car.Engine.MaxMotorTorque / 2f, rig.Car.MaxMotorTorque);
    }

    [Fact]
    public void Manual_shifts_take_time_ignore_a_second_request_and_cut_torque_meanwhile()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        car.Gearbox.AutomaticGearBox = false;
        // Traction control is turned down to zero so that a drive torque of zero below can be put
        // down to the shift.
        car.Steer.TCS = 0f;
        var events = new List<int>();
        car.OnChangeGearAction += events.Add;
        car.CurrentGear = 0; // same value: no event
        car.NextGear();
        car.NextGear(); // ignored: a shift is in progress
        Assert.Equal(1, car.CurrentGear);
        Assert.True(car.InChangeGear);
        rig.Driver.Set(throttle: 1f);
        // Five steps must still fall within the shift time and the 15 further ones must reach past
        // its end. A changed up-shift time or step length can break either check.
        rig.Steps(5);
        Assert.All(car.DriveWheels, w => Assert.Equal(0f, w.PhysicsWheel.MotorTorque));
        rig.Steps(15);
        Assert.False(car.InChangeGear);
        Assert.All(car.DriveWheels, w => Assert.NotEqual(0f, w.PhysicsWheel.MotorTorque));
        car.PrevGear();
        car.PrevGear();
        Assert.Equal(new[] { 1, 0 }, events);
        // The second PrevGear came while the first was under way, so the events end at 0 and the
        // box does not go on to reverse. No step has run since, so the timer still holds the full
        // down-shift time.
        Assert.Equal(car.Gearbox.ChangeDownGearTime, car.ChangeGearTimer, 3);
    }

    [Fact]
    public void Automatic_box_goes_into_reverse_at_rest_and_back_through_neutral()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        Assert.Equal(0, car.CurrentGear);
        rig.Driver.Set(brake: 1f);
        rig.Steps(1);
        Assert.Equal(-1, car.CurrentGear); // in the same step
        rig.Seconds(3f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(car.CurrentSpeed > 2f, $"reversing at {car.CurrentSpeed}");
        // Precision 0 compares whole degrees, so 179.6 passes as 180.
        Assert.Equal(180f, MathF.Abs(car.VelocityAngle), 0); // ±180 by the side of the least drift
        Assert.Equal(-1, car.VehicleDirection);
        // the throttle brakes in reverse; once stopped the box goes through neutral into first
        rig.Driver.Set(throttle: 1f);
        rig.Steps(1);
        Assert.True(car.CurrentBrake > 0f);
        Assert.Equal(0f, car.CurrentAcceleration);
        var gears = new List<int>();
        car.OnChangeGearAction += gears.Add;
        rig.Seconds(10f);
        // Ten seconds of throttle leave time for further up-shifts, so only the first two events
        // are compared.
        Assert.Equal(new[] { 0, 1 }, gears.Take(2));
        Assert.True(car.CurrentGear >= 1);
        Assert.Equal(1, car.VehicleDirection);
        // rolling forwards slowly with the throttle released drops to neutral
        rig.Driver.Set(brake: 0.3f);
        // The brake is let go below 0.8 m/s because holding it at rest would select reverse, as at
        // the start of this test.
        rig.Seconds(5f, () => { if (car.CurrentSpeed < 0.8f) rig.Driver.Set(); });
        Assert.Equal(0, car.CurrentGear);
    }

    [Fact]
    public void Braking_shifts_down_when_the_lower_gear_would_run_below_6000()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(12f);
        Assert.True(car.CurrentGear >= 3, $"gear {car.CurrentGear}");
        // The event hands over only the new gear, so the handler keeps the old one itself. It must
        // start from the gear engaged now, or the first recorded shift would have a wrong From.
        int previous = car.CurrentGear;
        var downs = new List<(int From, int To, float LowerRpm)>();
        car.OnChangeGearAction += g =>
        {
            // Converts the engine speed to what the lower gear would give at the same wheel speed:
            // 3000 rpm at a ratio of 6 becomes 4500 at a ratio of 9. The test on g > 0 leaves out
            // the final drop to neutral.
            if (g < previous && g > 0) downs.Add((previous, g, car.EngineRPM / car.AllGearsRatio[previous + 1] * car.AllGearsRatio[g + 1]));
            previous = g;
        };
        rig.Driver.Set(brake: 0.35f);
        rig.Seconds(6f, () => { if (car.CurrentSpeed < 2f) rig.Driver.Set(); });
        Assert.True(downs.Count >= 2, $"{downs.Count} down-shifts");
        Assert.All(downs, d =>
        {
            Assert.Equal(d.From - 1, d.To); // one gear at a time
            Assert.True(d.LowerRpm < car.Engine.RPMToNextGear - car.Engine.RPMToPrevGearDiff, $"{d.From}->{d.To} at {d.LowerRpm} rpm");
        });
    }

    [Fact]
    public void No_up_shift_while_the_drive_wheels_spin_or_are_in_the_air()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        car.Steer.TCS = 0f;
        car.Engine.MaxMotorTorque *= 4f; // enough to spin the front wheels in first
        // The per-wheel torque is a value of its own beside the engine's, so both are scaled to
        // keep them in step.
        car.MaxMotorTorque *= 4f;
        rig.Driver.Set(throttle: 1f);
        // Proves that the case really came up: engine speed above the up-shift point while a drive
        // wheel spins. Without it, staying in first gear could just mean that the engine never
        // revved high enough.
        bool sawSpinAtLimit = false;
        rig.Seconds(1.5f, () =>
        {
            bool spinning = car.DriveWheels.Any(w => w.ForwardSlipNormalized > 0.9f);
            if (spinning && car.EngineRPM > car.Engine.RPMToNextGear) sawSpinAtLimit = true;
        });
        Assert.True(sawSpinAtLimit);
        Assert.Equal(1, car.CurrentGear);
    }

    [Fact]
    public void Abs_releases_locking_wheels_and_the_hand_brake_holds_only_its_wheels()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(8f);
        rig.Driver.Set(brake: 1f);
        bool abs = false;
        // ABS may come and go within the two seconds, so one active step is enough.
        rig.Seconds(2f, () => abs |= car.ABSIsActive);
        Assert.True(abs);

        rig.Driver.Set(brake: 1f, handBrake: true);
        rig.Steps(1);
        // The foot brake is still fully down, yet with the hand brake on the other wheels must get
        // no brake torque at all.
        foreach (var w in car.Wheels)
            Assert.Equal(w.HandBrakeWheel ? w.MaxBrakeTorque : 0f, w.CurrentBrakeTorque);
        Assert.False(car.ABSIsActive);
    }

    [Fact]
    public void Both_pedals_at_rest_brake_the_free_wheels_only_and_spin_the_car_with_steering()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName).Settled();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        rig.Steps(1); // into first gear
        rig.Driver.Set(throttle: 1f, brake: 1f, steer: 1f);
        rig.Steps(1);
        foreach (var w in car.Wheels)
            Assert.Equal(w.DriveWheel ? 0f : w.MaxBrakeTorque, w.CurrentBrakeTorque);
        float yaw0 = car.Transform.EulerAngles.Y;
        rig.Seconds(2f);
        float turned = Engine.Mathx.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        Assert.True(turned > 20f, $"turned {turned}°"); // towards the steering (right)
    }

    [Fact]
    public void Traction_control_cuts_torque_when_the_front_wheels_spin()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        // Starts at 1, which means no cut, and keeps the lowest factor seen, so a short
        // intervention counts too.
        float least = 1f;
        rig.Seconds(3f, () => least = MathF.Min(least, car.TCSMultiplayer));
        Assert.True(least < 1f, $"TCS factor stayed {least}");
    }

    [Fact]
    public void Slide_help_counter_steers_into_the_slide()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName, ProvingGround.StartSkidPad).Settled();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        // The factor 3.6 turns m/s into km/h: the throttle is released above 60 km/h, about 16.7
        // m/s.
        rig.Seconds(4f, () => { if (car.CurrentSpeed * 3.6f > 60f) rig.Driver.Set(); });
        rig.Driver.Set(steer: 1f, handBrake: true);
        rig.Seconds(0.6f);
        rig.Driver.Set();
        // with no input the wheels point the way the car slides
        int agree = 0, samples = 0;
        rig.Seconds(0.5f, () =>
        {
            // Skips steps that say nothing about the aid: nearly straight travel, where the sign
            // of the angle can flip, neutral or reverse, and a car that is almost standing.
            if (MathF.Abs(car.VelocityAngle) < 5f || car.CurrentGear <= 0 || car.CurrentSpeed < 2f) return;
            samples++;
            float steer = car.Wheels[0].PhysicsWheel.SteerAngle;
            if (MathF.Sign(steer) == MathF.Sign(car.VelocityAngle)) agree++;
        });
        // With no samples the next check would pass as 0 >= 0, so a real slide has to be seen
        // first. With 20 samples, 16 must agree.
        Assert.True(samples > 5, $"{samples} sliding samples");
        Assert.True(agree >= samples * 0.8f, $"{agree} of {samples}");
    }
}

public class GearboxEdgeTests
{
    [Fact]
    public void A_box_without_forward_gears_stays_in_neutral_instead_of_failing()
    {
        using var rig = new CarRig();
        var template = Engine.SceneObject.CloneAsTemplate(VehicleTemplates.Sedan());
        // The list is emptied on the cloned template before Instantiate, so the car is built
        // without forward gears.
        template.GetComponent<CarController>()!.Gearbox.GearsRatio = Array.Empty<float>();
        var car = Engine.SceneObject.Instantiate(template, new Vector3(20f, 0.05f, 40f), Quaternion.Identity).GetComponent<CarController>()!;
        var driver = new TestDriver().Set(throttle: 1f);
        car.CarControl = driver;
        rig.Seconds(2f);
        Assert.True(car.EngineIsOn);
        Assert.Equal(0, car.CurrentGear);
        // The setter limits the gear to the range from -1 to the number of forward gears. That
        // number is 0 here, so 3 becomes 0 and -5 becomes -1.
        car.CurrentGear = 3;
        Assert.Equal(0, car.CurrentGear);
        car.CurrentGear = -5;
        Assert.Equal(-1, car.CurrentGear);
    }
}
