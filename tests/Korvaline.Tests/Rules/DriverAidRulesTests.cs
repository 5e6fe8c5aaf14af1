using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;
using Xunit.Abstractions;

namespace Korvaline.Tests.Rules;

/// <summary>
/// Traction control, the drift limit and the speed-dependent steering lock, watched inside the physics step: the
/// telemetry probe runs after the car and its wheels and before the physics world moves anything.
/// </summary>
public class DriverAidRulesTests(ITestOutputHelper output)
{
    // ---- traction control ----

    /// <summary>
    /// A launch with the drive wheels on less grip than the road has, one wheel less than the other, so the wheels
    /// spin apart: the mean, the sum and the largest slip then call for different torque.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.SedanName, 0.25f, 0.6f, 1f)]
    [InlineData(VehicleTemplates.SedanName, 0.6f, 0.3f, 1f)]
    [InlineData(VehicleTemplates.PickupName, 0.1f, 0.4f, 1f)]
    [InlineData(VehicleTemplates.SedanName, 0.02f, 0.05f, 0.1f)] // at a tenth of the pedal traction control stays out
    public void Traction_control_follows_the_mean_slip_of_the_drive_wheels(string name, float firstGrip, float otherGrip, float throttle)
    {
        using var rig = new CarRig(name).Settled();
        var car = rig.Car;
        var drive = car.DriveWheels;
        drive[0].GroundStiffness *= firstGrip;
        for (int i = 1; i < drive.Length; i++) drive[i].GroundStiffness *= otherGrip;
        float tcs = car.Steer.TCS;
        Assert.True(tcs > 0f);
        Assert.False(car.Engine.EnableTurbo || car.Engine.EnableBoost || car.Engine.SpeedLimit > 0f); // the curve alone shapes the torque
        var curve = car.Engine.MotorTorqueFromRpmCurve!;

        // The car steps before its wheels (it was created first), so it reads the slips they left in the previous step.
        float[] seen = new float[drive.Length];
        float factorBefore = car.TCSMultiplayer;
        int acting = 0, telling = 0, wouldCut = 0, torqueChecks = 0, steps = 0, gearBefore = car.CurrentGear;
        bool shiftingBefore = false;
        rig.Session.Stepped += _ =>
        {
            float m = car.TCSMultiplayer;
            float mean = seen.Average(), sum = seen.Sum(), most = seen.Max();
            float target = throttle > 0.1f ? CarController.TcsFactor(tcs, mean) : 1f;
            string at = $"step {steps}: slips [{string.Join(", ", seen.Select(s => s.ToString("0.00")))}], factor {factorBefore:0.000} -> {m:0.000}, target {target:0.000}";
            // it moves towards the factor the mean slip asks for, never past it, and at once when that is lower
            Assert.True(m <= MathF.Max(factorBefore, target) + 1e-3f && m >= MathF.Min(factorBefore, target) - 1e-3f, at);
            if (target < factorBefore - 0.01f) { Assert.True(m < factorBefore, at); acting++; }
            // a factor from the sum, the largest slip or all four wheels would differ here
            if (MathF.Abs(CarController.TcsFactor(tcs, sum) - target) > 0.2f || MathF.Abs(CarController.TcsFactor(tcs, most) - target) > 0.2f) telling++;
            if (CarController.TcsFactor(tcs, mean) < 0.99f) wouldCut++;
            // the factor scales the torque the gearbox passes on to a wheel within its gear's speed
            if (car.CurrentGear == gearBefore && !shiftingBefore && car.CurrentGear > 0)
            {
                float ratio = car.AllGearsRatio[car.CurrentGearIndex];
                float full = car.CurrentAcceleration * m * curve.Evaluate(car.EngineRPM * 0.001f) * car.MaxMotorTorque * ratio;
                foreach (var w in drive)
                {
                    if (MathF.Abs(w.RPM) >= (car.EngineRPM + 400f) / ratio) continue;
                    Assert.Equal(full, w.PhysicsWheel.MotorTorque, 1e-3f * car.MaxMotorTorque * ratio);
                    torqueChecks++;
                }
            }
            gearBefore = car.CurrentGear;
            shiftingBefore = car.InChangeGear;
            for (int i = 0; i < drive.Length; i++) seen[i] = drive[i].ForwardSlipNormalized;
            factorBefore = m;
            steps++;
        };
        rig.Driver.Set(throttle: throttle);
        rig.Seconds(4f);
        output.WriteLine($"{name} at {throttle}: {acting} steps cut, {wouldCut} asking for a cut, {telling} where another slip measure would differ, {torqueChecks} torques checked, of {steps}");
        Assert.True(telling >= 10, $"only {telling} telling steps");
        Assert.True(wouldCut >= 5, $"the mean slip asked for less torque in {wouldCut} steps");
        if (throttle > 0.1f)
        {
            Assert.True(acting >= 5, $"traction control acted in {acting} steps");
            Assert.True(torqueChecks >= 20, $"{torqueChecks} torques checked");
        }
    }

    // ---- drift limit ----

    public enum Yaw { GrowsTheSlide, TurnsBackIntoIt }

    /// <summary>
    /// One physics step of a car sliding at 12 m/s on the skid pad with no input: the drift limit pulls a yaw rate
    /// that turns the nose further from the direction of travel towards zero (not at all up to half the limit,
    /// completely from the limit on) and leaves a yaw rate that turns the nose back alone.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.SedanName, 20f, Yaw.GrowsTheSlide)]
    [InlineData(VehicleTemplates.SedanName, 45f, Yaw.GrowsTheSlide)]
    [InlineData(VehicleTemplates.SedanName, -45f, Yaw.GrowsTheSlide)]
    [InlineData(VehicleTemplates.SedanName, 80f, Yaw.GrowsTheSlide)]
    [InlineData(VehicleTemplates.SedanName, -70f, Yaw.GrowsTheSlide)]
    [InlineData(VehicleTemplates.SedanName, 45f, Yaw.TurnsBackIntoIt)]
    [InlineData(VehicleTemplates.SedanName, -80f, Yaw.TurnsBackIntoIt)]
    [InlineData(VehicleTemplates.PickupName, 40f, Yaw.GrowsTheSlide)]
    [InlineData(VehicleTemplates.PickupName, -40f, Yaw.TurnsBackIntoIt)]
    [InlineData(VehicleTemplates.SportsCarName, 80f, Yaw.GrowsTheSlide)] // no drift limit fitted
    public void The_drift_limit_damps_only_yaw_that_grows_the_slide(string name, float slideAngle, Yaw yaw)
    {
        using var rig = new CarRig(name, ProvingGround.StartSkidPad).Settled();
        var car = rig.Car;
        car.Gearbox.AutomaticGearBox = false;
        car.CurrentGear = 2; // slide help works in a forward gear
        rig.Seconds(0.3f);
        // the nose turning to the right is a positive yaw rate; a slide to the right (positive angle) grows as it turns left
        float rate = 1.5f * (yaw == Yaw.GrowsTheSlide ? -MathF.Sign(slideAngle) : MathF.Sign(slideAngle));
        var heading = Mathx.AngleAxis(car.Transform.EulerAngles.Y + slideAngle, Vector3.UnitY);
        car.RB.Velocity = Vector3.Transform(Vector3.UnitZ, heading) * 12f;
        car.RB.AngularVelocity = new Vector3(0f, rate, 0f);
        float after = float.NaN, angle = float.NaN, grounded = 0f;
        rig.Session.Stepped += _ =>
        {
            if (!float.IsNaN(after)) return;
            after = car.RB.AngularVelocity.Y;
            angle = car.VelocityAngle;
            grounded = car.Wheels.Count(w => w.IsGrounded) / (float)car.Wheels.Length;
        };
        rig.Steps(1);
        Assert.Equal(slideAngle, angle, 1);
        Assert.Equal(1f, grounded);
        float limit = car.Steer.DriftLimitAngle;
        float keep = limit > 0f && yaw == Yaw.GrowsTheSlide ? Mathx.Clamp((MathF.Abs(slideAngle) - limit) / (-0.5f * limit), 0f, 1f) : 1f;
        float expected = rate + (rate * keep - rate) * Mathx.Clamp01(CarRig.Step * grounded * 10f);
        output.WriteLine($"{name} slide {angle:0.0}°, yaw {rate} -> {after:0.0000} rad/s (expected {expected:0.0000})");
        Assert.Equal(expected, after, 4);
    }

    // ---- steering lock ----

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void Full_steering_turns_the_wheels_less_the_faster_the_car_goes(string name)
    {
        using var rig = new CarRig(name).Settled();
        var car = rig.Car;
        var steering = car.Wheels.First(w => w.IsSteeringWheel);
        float max = car.Steer.MaxSteerAngle;
        rig.Driver.Set(steer: 1f);
        var angles = new List<float>();
        foreach (float speed in new[] { 2f, 8f, 15f, 22f, 30f })
        {
            // on rails: straight ahead at this speed, whatever the tyres do, so no slide help joins in
            for (int i = 0; i < 75; i++)
            {
                var forward = car.Transform.Forward;
                forward.Y = 0f;
                car.RB.Velocity = Vector3.Normalize(forward) * speed;
                car.RB.AngularVelocity = Vector3.Zero;
                rig.Steps(1);
            }
            float angle = steering.PhysicsWheel.SteerAngle / steering.SteerPercent;
            float expected = car.Steer.SteerLimitCurve!.Evaluate(speed) * max;
            output.WriteLine($"{name} at {speed} m/s: {angle:0.00}° of {max}° (curve {expected:0.00}°)");
            Assert.Equal(expected, angle, 0.3f);
            angles.Add(angle);
        }
        for (int i = 1; i < angles.Count; i++) Assert.True(angles[i] < angles[i - 1], $"{angles[i]}° after {angles[i - 1]}°");
        Assert.True(angles[0] > 0.9f * max, $"{angles[0]}° at a walking pace");
        Assert.True(angles[^1] < 0.5f * max, $"{angles[^1]}° at 108 km/h");
    }
}
