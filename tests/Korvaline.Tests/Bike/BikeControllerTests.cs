/*
 * Drives the sport bike through physics steps and checks its crash detection, lean servo, reverse
 * gear, rider weight shift and air control. Each test builds its own rig through Rig or directly
 * from CarRig, reads the controller through BikeOf, then sets driver inputs or writes to the rigid
 * body, and runs steps before it asserts. The order matters, because a written velocity or
 * rotation shows its effect on the controller only after a step has run. Bounds are chosen on both
 * sides of a limit, so a change of tuning can fail a test without any logic being broken.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Bike;

public class BikeControllerTests
{
    /// <summary>
    /// Returns a rig that has already settled on its wheels, so a test that shoves the bike starts
    /// from rest. The caller owns the rig and disposes it.
    /// </summary>
    static CarRig Rig(string start = ProvingGround.StartStraight) => new CarRig(BikeTemplates.SportBikeName, start).Settled();

    static BikeController BikeOf(CarRig rig) => (BikeController)rig.Car;

    /// <summary>
    /// Turns the world velocity into the bike's own axes, where +Z is forward; a bike rolling
    /// backwards at 3 m/s therefore reads about -3 in Z.
    /// </summary>
    static Vector3 LocalVelocity(BikeController bike) => bike.Transform.InverseTransformDirection(bike.RB.Velocity);

    [Fact]
    public void A_violent_change_of_velocity_crashes_the_bike_once_until_it_is_reset()
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        int crashes = 0;
        bike.OnCrashAction += () => crashes++;

        // 9 m/s in one step is a hard shove, not a crash
        bike.RB.Velocity += bike.Transform.Forward * 9f;
        rig.Steps(2);
        Assert.False(bike.InCrash);
        rig.Seconds(3f); // rolls out

        // Together with the 9 m/s shove above, this brackets the limit: a jump of 9 m/s passes,
        // one of 11 m/s within a step is a crash.
        bike.RB.Velocity += bike.Transform.Forward * 11f;
        rig.Steps(1);
        Assert.True(bike.InCrash);
        Assert.True(bike.BlockControl);
        Assert.Equal(1, crashes);
        // A crash also puts the centre of mass back on the neutral COM marker, whatever the
        // rider's lean was.
        Assert.Equal(bike.COM!.LocalPosition, bike.RB.CenterOfMass);

        // An even larger jump while already crashed must not raise the event again; the counter
        // stays at 1 until a reset.
        bike.RB.Velocity -= bike.Transform.Forward * 15f;
        rig.Steps(3);
        Assert.Equal(1, crashes);

        bike.ResetVehicle();
        Assert.False(bike.InCrash);
        Assert.False(bike.BlockControl);
        Assert.Equal(Vector3.Zero, bike.PrevVelocity);
        // The reset's own change of motion must not count as a new crash, so the bike runs for 1.5
        // s before detection is tried again.
        rig.Seconds(1.5f);
        Assert.False(bike.InCrash);
        // The same 11 m/s kick now counts a second time, which shows that the reset has armed
        // detection again.
        bike.RB.Velocity += bike.Transform.Forward * 11f;
        rig.Steps(1);
        Assert.Equal(2, crashes);
    }

    [Fact]
    public void A_repair_at_speed_is_no_crash_and_a_crashed_bike_rides_again_after_one()
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        int crashes = 0;
        bike.OnCrashAction += () => crashes++;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(3f);
        // More than 15 m/s matters here: stopping dead from it is a bigger jump than the 11 m/s
        // that crashes the bike elsewhere, so the repair needs its own exemption.
        Assert.True(bike.CurrentSpeed > 15f);
        // the repair stops the bike dead and lifts it: not a crash
        bike.RestoreVehicle();
        rig.Seconds(3f);
        Assert.Equal(0, crashes);
        // After the repair the body must be simulated again; left kinematic, it would not react to
        // the kick that follows.
        Assert.False(bike.RB.IsKinematic);

        bike.RB.Velocity += bike.Transform.Forward * 12f;
        rig.Seconds(3f);
        Assert.True(bike.InCrash);
        Assert.Equal(1, crashes);
        bike.RestoreVehicle();
        Assert.False(bike.InCrash);
        Assert.False(bike.BlockControl);
        // Lets go of the throttle, still held from the start, so that the repaired bike can come
        // to rest instead of riding off.
        rig.Driver.Set();
        rig.Seconds(4f);
        Assert.Equal(1, crashes);
        // Up.Y above 0.99 means less than about 8° from vertical.
        Assert.True(bike.Transform.Up.Y > 0.99f, "back upright on its wheels");
        Assert.True(bike.VehicleIsGrounded);
    }

    /// <summary>
    /// The limit for rolling back lies between 4.5 and 5.6 m/s. Both are below the 9 m/s jump that
    /// is still harmless, so a crash here comes from the backward speed and not from the sudden
    /// change of velocity.
    /// </summary>
    [Theory]
    [InlineData(false, 5.6f, true)]
    [InlineData(false, 4.5f, false)]
    [InlineData(true, 5.6f, false)]
    public void Rolling_back_too_fast_crashes_on_the_ground_only(bool inTheAir, float backwards, bool crashes)
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        if (inTheAir)
        {
            // The 6 m lift leaves room for all ten steps of falling; the second grounded check
            // proves that the bike did not land before the result is read.
            bike.Transform.Position += Vector3.UnitY * 6f;
            rig.Steps(2);
            Assert.False(bike.VehicleIsGrounded);
        }
        bike.RB.Velocity = -bike.Transform.Forward * backwards;
        rig.Steps(8);
        if (inTheAir) Assert.False(bike.VehicleIsGrounded);
        Assert.Equal(crashes, bike.InCrash);
    }

    [Fact]
    public void Going_straight_the_servo_brings_a_lean_back_to_upright()
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(2f);
        rig.Driver.Set(throttle: 0.3f);
        // knocked over by 12° to the left while riding straight on
        bike.Transform.Rotation = bike.Transform.Rotation * Mathx.AngleAxis(12f, Vector3.UnitZ);
        // One step is enough to refresh CurrentLean while most of the 12° is still there. Left is
        // positive. The wheel shift is proportional to lean: at 9° it is a tenth of
        // WheelOffsetInMaxRoll, towards negative X.
        rig.Steps(1);
        Assert.True(bike.CurrentLean > 8f, $"lean {bike.CurrentLean}");
        // both contact patches move towards the low side, here the left
        foreach (var w in bike.Wheels)
            Assert.Equal(-bike.CurrentLean / 90f * bike.Bike.WheelOffsetInMaxRoll, w.Transform.LocalPosition.X, 5);
        rig.Seconds(2f);
        Assert.False(bike.InCrash);
        Assert.InRange(bike.TargetLean, -0.5f, 0.5f);
        Assert.InRange(bike.CurrentLean, -0.5f, 0.5f);
        // With the lean gone the contact patches must be back on the centre line, to within 1 mm.
        Assert.All(bike.Wheels, w => Assert.InRange(w.Transform.LocalPosition.X, -0.001f, 0.001f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(20f)]
    public void Reverse_walks_the_bike_back_at_3_m_s_at_5_m_s2_whatever_the_engine_pulls(float engineTorqueFactor)
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        // Twenty times the torque must give the same figures, so reverse has to be limited by the
        // controller and not by what the engine can pull.
        bike.MaxMotorTorque *= engineTorqueFactor;
        rig.Driver.Set(brake: 1f);
        // Braking at a standstill selects reverse; the two steps let the gear change happen before
        // the first speed is taken.
        rig.Steps(2);
        Assert.Equal(-1, bike.CurrentGear);
        float start = -LocalVelocity(bike).Z;
        rig.Seconds(0.3f);
        float after = -LocalVelocity(bike).Z;
        Assert.InRange(after - start, 1.3f, 1.55f); // 5 m/s² for 0.3 s, less what rolling takes
        rig.Seconds(2f);
        // At 5 m/s² the bike would reach about 11.5 m/s in 2.3 s, so a reading just under 3 shows
        // the speed cap. It is also well below the speed at which rolling back crashes.
        Assert.InRange(-LocalVelocity(bike).Z, 2.9f, 3.01f);
        Assert.False(bike.InCrash);
        Assert.Equal(-1, bike.CurrentGear);
    }

    [Theory]
    // start, facing, pitch, range of the slope cancellation, expected marker
    [InlineData(ProvingGround.StartStraight, 0f, 1f, 1f, "Front")]
    [InlineData(ProvingGround.StartStraight, 0f, -1f, 1f, "Rear")]
    [InlineData(ProvingGround.StartStraight, 0f, 0f, 1f, "COM")]
    [InlineData(ProvingGround.StartSlope20, 0f, 1f, 0.3f, "Front")]   // leaning forward uphill: full effect
    [InlineData(ProvingGround.StartSlope20, 180f, 1f, 0.3f, "COM")]   // leaning forward downhill: cancelled
    [InlineData(ProvingGround.StartSlope20, 180f, -1f, 0.3f, "Rear")] // leaning back downhill: full effect
    [InlineData(ProvingGround.StartSlope20, 0f, -1f, 0.3f, "COM")]    // leaning back uphill: cancelled
    public void The_riders_lean_moves_the_centre_of_mass_and_slopes_cancel_it(string start, float turn, float pitch, float range, string expected)
    {
        // The rig is not settled here, because the bike is first turned to its facing and then
        // settles with the handbrake on.
        using var rig = new CarRig(BikeTemplates.SportBikeName, start);
        var bike = BikeOf(rig);
        bike.Transform.Rotation = bike.Transform.Rotation * Mathx.AngleAxis(turn, Vector3.UnitY);
        // Keeps only the heading and rebuilds the rotation with the nose 20° down and no roll, so
        // the bike facing downhill lies along the slope.
        if (turn != 0f) bike.Transform.Rotation = Mathx.AngleAxis(Mathx.EulerAngles(bike.Transform.Rotation).Y, Vector3.UnitY) * Mathx.AngleAxis(20f, Vector3.UnitX);
        bike.Bike.MaxHeightDiffWheelsForChangeCom = range;
        rig.Driver.HandBrake = true;
        rig.Seconds(1f);
        Assert.True(bike.VehicleIsGrounded);
        // The lean is set only after settling and gets a single step, so the centre of mass has to
        // reach its marker at once, without easing.
        rig.Driver.Pitch = pitch;
        rig.Steps(1);
        // A name other than Front or Rear selects the neutral marker.
        var marker = expected switch { "Front" => bike.FrontComPosition!, "Rear" => bike.RearComPosition!, _ => bike.COM! };
        Assert.True(Vector3.Distance(marker.LocalPosition, bike.RB.CenterOfMass) < 1e-4f, $"centre of mass {bike.RB.CenterOfMass}, {expected} at {marker.LocalPosition}");
    }

    [Fact]
    public void In_the_air_steering_and_lean_add_yaw_and_pitch_rate_every_step()
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        bike.Transform.Position += Vector3.UnitY * 20f;
        rig.Steps(2);
        // Clears the spin left from the lift, so that what is measured afterwards is only the sum
        // of the ten added steps.
        bike.RB.AngularVelocity = Vector3.Zero;
        rig.Driver.Set(steer: 1f);
        rig.Driver.Pitch = 1f;
        const int steps = 10;
        rig.Steps(steps);
        Assert.False(bike.VehicleIsGrounded);
        // The rates grow by 2 rad/s². With a step of 0.02 s, for example, that is 0.04 rad/s a
        // step and 0.4 after ten, and 0.36 to 0.408 is accepted.
        float perStep = 2f * CarRig.Step;
        Assert.Equal(perStep, bike.AdditionalYawAngular, 4);
        Assert.Equal(perStep, bike.AdditionalPitchAngular, 4);
        var w = bike.RB.AngularVelocity;
        // Yaw is checked about the world's vertical axis, but pitch about the bike's own X axis.
        var local = bike.Transform.InverseTransformDirection(w);
        Assert.InRange(w.Y, 0.9f * steps * perStep, 1.02f * steps * perStep);
        Assert.InRange(local.X, 0.9f * steps * perStep, 1.02f * steps * perStep);
    }

    [Theory]
    [InlineData(ProvingGround.StartStraight, 0.14f, 1f)]   // a walking-pace circle at full lock: the travel points inside the heading
    [InlineData(ProvingGround.StartStraight, 0.14f, -1f)]
    [InlineData(ProvingGround.StartSkidPad, 0.45f, 1f)]    // quicker: the tyres' slip points it outside
    public void Full_lock_circles_lean_into_the_turn_slow_or_quick(string start, float throttle, float steer)
    {
        using var rig = Rig(start);
        var bike = BikeOf(rig);
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(0.8f);
        rig.Driver.Set(throttle: throttle, steer: steer);
        rig.Seconds(6f);
        Assert.False(bike.InCrash);
        // The speed floor ensures the lean is judged on a moving bike. Multiplying by the steering
        // lets one check serve both directions: a lean of -10° steering right and +10° steering
        // left both give -10.
        Assert.True(bike.CurrentSpeed > 3.5f, $"speed {bike.CurrentSpeed}");
        // right is negative: the lean has the opposite sign of the steering
        Assert.True(bike.CurrentLean * steer < -3f, $"lean {bike.CurrentLean} at {bike.CurrentSpeed} m/s, steering {steer}");
    }

    [Fact]
    public void The_sport_bike_accelerates_upright_and_holds_a_steady_turn()
    {
        using var rig = Rig();
        var bike = BikeOf(rig);
        float maxLean = 0f;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(6f, () => maxLean = MathF.Max(maxLean, MathF.Abs(bike.CurrentLean)));
        Assert.True(bike.CurrentSpeed > 25f, $"speed {bike.CurrentSpeed}");
        Assert.True(maxLean < 3f, $"lean {maxLean}");

        // slow down to town speed, then a long right-hand turn on the paved field beside the straight
        float steer = 0f;
        // a rider holding about 50 km/h
        void Hold() => rig.Driver.Set(throttle: bike.CurrentSpeed < 13.5f ? 0.35f : 0f, brake: bike.CurrentSpeed > 16f ? 0.5f : 0f, steer: steer);
        // Hold gives throttle below 13.5 m/s, brakes above 16 and coasts between, which brings the
        // bike down from over 25 m/s into that band.
        rig.Seconds(8f, Hold);
        Assert.InRange(bike.CurrentSpeed, 12f, 16.5f);
        // Hold captures this variable, so the new value reaches the driver on its next call.
        steer = 0.5f;
        float yaw0 = bike.Transform.EulerAngles.Y;
        float minLean = 0f, heading = 0f, prevYaw = yaw0;
        rig.Seconds(6f, () =>
        {
            Hold();
            float y = bike.Transform.EulerAngles.Y;
            // Adds up signed differences instead of subtracting the first yaw from the last, so
            // passing from 358° to 3° counts as +5° and not -355°.
            heading += Mathx.DeltaAngle(prevYaw, y);
            prevYaw = y;
            // Right lean is negative, so the minimum is the deepest lean of the whole turn,
            // including any overshoot on entry.
            minLean = MathF.Min(minLean, bike.CurrentLean);
        });
        Assert.False(bike.InCrash);
        Assert.True(bike.VehicleIsGrounded);
        Assert.True(heading > 60f, $"heading change {heading}");
        Assert.True(bike.CurrentLean < -3f && bike.CurrentLean > -50f, $"lean {bike.CurrentLean} (right is negative)");
        Assert.True(minLean > -55f);
    }
}
