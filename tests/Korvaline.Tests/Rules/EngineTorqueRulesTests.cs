using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;
using Xunit.Abstractions;

namespace Korvaline.Tests.Rules;

/// <summary>
/// What multiplies the engine's torque on the way to the wheels: the turbo, the boost, the speed limiter and the
/// reverse limiter. Two copies of one car make the same launch (the simulation is deterministic); one setting then
/// differs for a single step, so the ratio of their drive torques is that setting's share and nothing else.
/// </summary>
public class EngineTorqueRulesTests(ITestOutputHelper output)
{
    public enum Change { Boost, TurboShareRemoved, SpeedLimitAtThreeQuarters, SpeedLimitBelowHalf }

    [Theory]
    [InlineData(Change.Boost)]
    [InlineData(Change.TurboShareRemoved)]
    [InlineData(Change.SpeedLimitAtThreeQuarters)]
    [InlineData(Change.SpeedLimitBelowHalf)]
    public void Each_torque_share_scales_the_drive_torque_by_its_own_amount(Change change)
    {
        using var plain = new CarRig(VehicleTemplates.SportsCarName).Settled();
        using var changed = new CarRig(VehicleTemplates.SportsCarName).Settled();
        foreach (var r in new[] { plain, changed })
        {
            r.Driver.Set(throttle: 1f);
            r.Seconds(2.5f);
        }
        var a = plain.Car;
        var b = changed.Car;
        Assert.Equal(a.EngineRPM, b.EngineRPM);
        Assert.True(a.CurrentTurbo > 0.3f, $"turbo {a.CurrentTurbo}");
        Assert.False(a.InChangeGear);
        float speed = a.CurrentSpeed;

        float expected;
        switch (change)
        {
            case Change.Boost:
                changed.Driver.Set(throttle: 1f, boost: true);
                expected = 1f + b.Engine.BoostAdditionalPower;
                break;
            case Change.TurboShareRemoved:
                // the turbo spools the same in both; only its torque share is gone in the plain car
                a.Engine.TurboAdditionalTorque = 0f;
                expected = float.NaN; // 1 + turbo × share, with the turbo of the step
                break;
            case Change.SpeedLimitAtThreeQuarters:
                b.Engine.SpeedLimit = speed / 0.75f; // torque fades from half the limit: half is left at three quarters
                expected = 0.5f;
                break;
            default:
                b.Engine.SpeedLimit = speed * 2.5f;
                expected = 1f;
                break;
        }
        plain.Steps(1);
        changed.Steps(1);
        if (change == Change.TurboShareRemoved) expected = 1f + b.CurrentTurbo * b.Engine.TurboAdditionalTorque;
        if (change == Change.Boost) Assert.True(b.InBoost);
        for (int i = 0; i < a.DriveWheels.Length; i++)
        {
            float ta = a.DriveWheels[i].PhysicsWheel.MotorTorque, tb = b.DriveWheels[i].PhysicsWheel.MotorTorque;
            output.WriteLine($"{change}: wheel {i} {ta:0.0} -> {tb:0.0} N·m at {speed * 3.6f:0} km/h, gear {a.CurrentGear} (expected ×{expected:0.000})");
            Assert.True(MathF.Abs(ta) > 10f, $"drive torque {ta}");
            // the limiter follows the speed of the step, which moved a little since it was read
            Assert.Equal(expected, tb / ta, change == Change.SpeedLimitAtThreeQuarters ? 0.03f : 1e-4f);
        }
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    public void Reversing_flat_out_the_car_settles_just_under_its_reverse_top_speed(string name)
    {
        using var rig = new CarRig(name, ProvingGround.StartSkidPad).Settled();
        var car = rig.Car;
        float limit = car.Gearbox.ReverseSpeedLimit;
        Assert.True(limit > 0f);
        rig.Driver.Set(brake: 1f);
        float top = 0f;
        rig.Seconds(8f, () => top = MathF.Max(top, car.CurrentSpeed));
        output.WriteLine($"{name}: {car.CurrentSpeed * 3.6f:0.0} km/h after 8 s, top {top * 3.6f:0.0} km/h, limit {limit * 3.6f:0.0} km/h");
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal(-1, car.VehicleDirection);
        Assert.True(top <= limit, $"top {top} m/s over the {limit} m/s limit");
        Assert.True(car.CurrentSpeed > 0.85f * limit, $"{car.CurrentSpeed} m/s: the fade starts at 85 % of the limit");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    public void The_steering_wheel_in_the_cabin_turns_with_the_road_wheels_and_keeps_its_tilt(float steer)
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        var model = car.SteerWheel!;
        var rest = model.LocalRotation;
        rig.Driver.Set(steer: steer);
        rig.Seconds(1f);
        var front = car.Wheels.First(w => w.IsSteeringWheel);
        float share = front.PhysicsWheel.SteerAngle / front.SteerPercent / car.Steer.MaxSteerAngle;
        Assert.Equal(steer, share, 2); // at a standstill the lock is full
        // turned about its column by the same share of its own full lock, the rest tilt kept
        var expected = rest * Mathx.AngleAxis(share * car.SteerWheelMaxAngle, -System.Numerics.Vector3.UnitZ);
        float dot = MathF.Abs(System.Numerics.Quaternion.Dot(expected, model.LocalRotation));
        output.WriteLine($"steer {steer}: share {share:0.000}, |dot| {dot:0.000000}");
        Assert.True(dot > 0.99999f, $"steering wheel at {model.LocalRotation}, expected {expected}");
    }
}
