/*
 * Runs wheels and car bodies in a simulated host and checks slip, temperature, steering, brakes,
 * damage, bounds and visibility. Most tests build a CarRig, set inputs through its Driver, advance
 * time with Steps or Seconds, and then read the state of the car's wheels. Readings depend on that
 * order, since wheel values such as slip and temperature change only as steps run. In the wheel
 * array, 0 and 1 are the front pair and 2 and 3 the rear pair. Tests that need a changed template
 * or a wheel without a car build their own TestHost.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class WheelAndBodyTests
{
    [Fact]
    public void A_wheel_in_the_air_reads_no_slip_no_travel_the_default_ground_and_cools()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(4f);
        rig.Driver.Set(steer: 1f, handBrake: true); // a hand-brake slide heats the tyres
        rig.Seconds(1.5f);
        // Sampled while the tyres are hot and used only at the end, to prove there was heat to
        // lose; with cold tyres the cooling check would pass on zeros.
        var heats = car.Wheels.Select(w => w.WheelTemperature).ToArray();
        car.Transform.Position += new Vector3(0f, 30f, 0f); // far above the ground
        rig.Driver.Set();
        // Two steps pass in the air before the second sample, so the ten steps measured next
        // contain cooling only.
        rig.Steps(2);
        var before = car.Wheels.Select(w => w.WheelTemperature).ToArray();
        rig.Steps(10);
        for (int i = 0; i < car.Wheels.Length; i++)
        {
            var w = car.Wheels[i];
            Assert.False(w.IsGrounded);
            Assert.Equal(0f, w.CurrentForwardSlip);
            Assert.Equal(0f, w.SlipNormalized);
            Assert.Equal(0f, w.SuspensionPos);
            Assert.Equal(0f, w.SuspensionPosDiff);
            Assert.Same(w.DefaultGroundConfig, w.CurrentGroundConfig);
            // Cooling takes 0.1 per second and stops at zero, so ten steps remove 10 * 0.1 * Step.
            // A tyre at 0.5 ends at 0.5 - Step, while one already at 0 stays there.
            Assert.Equal(MathF.Max(0f, before[i] - 10 * 0.1f * CarRig.Step), w.WheelTemperature, 4);
        }
        Assert.False(car.VehicleIsGrounded);
        Assert.True(heats.Any(h => h > 0f), "the tyres warmed while spinning");
    }

    [Fact]
    public void Steering_and_drive_commands_follow_the_wheel_settings()
    {
        using var rig = new CarRig();
        var w = rig.Car.Wheels;
        // A negative SteerPercent turns the wheel against the command: 20 * -0.5 = -10.
        w[2].SteerPercent = -0.5f;
        w[2].SetSteerAngle(20f);
        w[0].SetSteerAngle(20f);
        w[3].SetSteerAngle(20f);
        Assert.Equal(-10f, w[2].PhysicsWheel.SteerAngle);
        Assert.Equal(20f, w[0].PhysicsWheel.SteerAngle);
        Assert.Equal(0f, w[3].PhysicsWheel.SteerAngle); // SteerPercent 0 ignores the command

        w[3].SetMotorTorque(100f, false);
        Assert.Equal(0f, w[3].PhysicsWheel.MotorTorque); // not a drive wheel
        // The second argument overrides the drive wheel test, so torque reaches even an undriven
        // wheel. Wheel 0 is driven and needs no override.
        w[3].SetMotorTorque(100f, true);
        Assert.Equal(100f, w[3].PhysicsWheel.MotorTorque);
        w[0].SetMotorTorque(50f, false);
        Assert.Equal(50f, w[0].PhysicsWheel.MotorTorque);

        w[0].SetBrakeTorque(0.5f);
        Assert.Equal(w[0].MaxBrakeTorque * 0.5f, w[0].CurrentBrakeTorque);
        // The hand brake command replaces the foot brake torque set just before, so wheel 0 goes
        // from half its maximum to 0. The rear wheel takes its full maximum.
        w[0].SetHandBrake(true);
        Assert.Equal(0f, w[0].CurrentBrakeTorque); // front wheels have no hand brake
        w[2].SetHandBrake(true);
        Assert.Equal(w[2].MaxBrakeTorque, w[2].CurrentBrakeTorque);
    }

    [Fact]
    public void Slip_is_a_halving_running_average_and_the_surface_sets_the_stiffness()
    {
        using var rig = new CarRig(start: ProvingGround.StartSand).Settled();
        var front = rig.Car.Wheels[0];
        Assert.Equal(GroundType.Sand, front.CurrentGroundConfig!.GroundType);
        Assert.Equal(Surfaces.StiffnessOf(GroundType.Sand), front.GroundStiffness);
        Assert.Equal(front.GroundStiffness, front.PhysicsWheel.ForwardFriction.Stiffness);
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(1f);
        // Read before the single step, because that step overwrites the average. With a previous
        // value of 0.4 and a new slip of 0.2 the result is 0.3; the sign of the raw slip is
        // dropped.
        float previous = front.CurrentForwardSlip;
        rig.Steps(1);
        var hit = front.GetHit;
        Assert.Equal((previous + MathF.Abs(hit.ForwardSlip)) / 2f, front.CurrentForwardSlip, 5);
        Assert.Equal(front.CurrentForwardSlip / front.PhysicsWheel.ForwardFriction.ExtremumSlip, front.ForwardSlipNormalized, 4);
        // Sideways stiffness combines both effects: the surface sets the base, and forward slip
        // scales it by between 1 and 0.3. Forward stiffness was checked above against the surface
        // alone.
        Assert.Equal(front.GroundStiffness * Wheel.SideGripFactor(front.ForwardSlipNormalized), front.PhysicsWheel.SidewaysFriction.Stiffness, 4);
    }

    [Fact]
    public void Resting_level_the_anti_roll_pair_is_balanced_and_the_car_is_grounded()
    {
        // The engine stays off so that nothing drives the car while it should be at rest.
        using var rig = new CarRig().Settled(startEngine: false);
        var w = rig.Car.Wheels;
        Assert.True(rig.Car.VehicleIsGrounded);
        Assert.Equal(w[0].SuspensionPos, w[1].SuspensionPos, 2);
        Assert.Equal(w[2].SuspensionPos, w[3].SuspensionPos, 2);
        Assert.InRange(w[0].SuspensionPos, 0.2f, 0.8f);
        Assert.True(rig.Car.CurrentSpeed < 0.05f);
        Assert.Equal(0, rig.Car.VehicleDirection);
        // Metres per second to kilometres per hour: 10 becomes 36.
        Assert.Equal(rig.Car.CurrentSpeed * 3.6f, rig.Car.SpeedInHour, 4);
    }

    [Fact]
    public void A_dead_wheel_falls_off_and_restoration_puts_it_back_untwisted()
    {
        using var rig = new CarRig().Settled(startEngine: false);
        var wheel = rig.Car.Wheels[1];
        var view = wheel.WheelView!;
        // Kept now because the view has no parent once the wheel falls off, and restoration must
        // return it to this one.
        var parent = view.Parent;
        // ToArray copies the rotations before the first hit; a lazy query would read the twisted
        // ones later.
        var rotations = wheel.ViewChilds.Select(c => c.LocalRotation).ToArray();
        wheel.SetDamage(40f);
        Assert.True(Mathx.Angle(rotations[0], wheel.ViewChilds[0].LocalRotation) > 1f); // twisted by the hit
        // The hits total 120, more than the 100 health that restoration gives back, so the first
        // only bends the wheel and the second kills it.
        wheel.SetDamage(80f);
        Assert.True(wheel.IsDead);
        Assert.False(wheel.Enabled);
        Assert.False(wheel.IsGrounded);
        Assert.Null(view.Parent);
        Assert.NotNull(view.Object.GetComponent<RigidBody>());
        Assert.True(view.Object.GetComponentInChildren<MeshCollider>(true)!.Enabled);
        float y0 = view.Position.Y;
        rig.Seconds(0.5f);
        // The second condition accepts a wheel that is already near the ground and has little room
        // to fall.
        Assert.True(view.Position.Y < y0 - 0.02f || view.Position.Y < 0.5f, "the loose wheel drops");

        wheel.RestoreObject();
        rig.Steps(1);
        Assert.Same(parent, view.Parent);
        Assert.Null(view.Object.GetComponent<RigidBody>());
        Assert.False(view.Object.GetComponentInChildren<MeshCollider>(true)!.Enabled);
        Assert.True(wheel.Enabled);
        Assert.Equal(100f, wheel.Health);
        for (int i = 0; i < rotations.Length; i++) Assert.True(Mathx.Angle(rotations[i], wheel.ViewChilds[i].LocalRotation) < 0.01f);
        rig.Seconds(0.5f);
        Assert.True(wheel.IsGrounded);
    }

    [Fact]
    public void Bounds_are_measured_unrotated_and_the_ai_box_matches_them()
    {
        using var straight = new CarRig();
        using var turned = new CarRig(start: ProvingGround.StartSlope20);
        var a = straight.Car;
        var b = turned.Car;
        // The second car stands on the 20 degree slope. Bounds taken in its tilted pose would have
        // other extents, so equality shows that the rotation is left out of the measurement.
        Assert.Equal(a.Bounds.Extents.X, b.Bounds.Extents.X, 3);
        Assert.Equal(a.Bounds.Extents.Z, b.Bounds.Extents.Z, 3);
        Assert.Equal(2f * MathF.Max(a.Bounds.Extents.X, MathF.Max(a.Bounds.Extents.Y, a.Bounds.Extents.Z)), a.Size, 4);
        Assert.InRange(a.Size, 4.5f, 5.2f);
        var ai = a.Transform.Find(VehicleController.AiDetectionObjectName)!;
        var box = ai.Object.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // Extents are half lengths and a box collider's Size is full lengths, hence the factor of
        // 2.
        Assert.Equal(2f * a.Bounds.Extents, box.Size);
        Assert.True(Mathx.Angle(SceneObject.Find(ProvingGround.StartSlope20)!.Transform.Rotation, b.Transform.Rotation) < 0.01f); // the rotation is given back
        Assert.Single(a.BaseViews);
        Assert.Equal("Body", a.BaseViews[0].Object.Name);
    }

    [Fact]
    public void Empty_base_views_take_the_largest_renderer()
    {
        using var t = new TestHost(SceneCatalog.Create());
        // Works on a clone, because emptying BaseViews on the shared sedan template would affect
        // other tests that use it.
        var template = SceneObject.CloneAsTemplate(VehicleTemplates.Sedan());
        template.GetComponent<CarController>()!.BaseViews = Array.Empty<MeshRenderer>();
        t.Host.MakeCurrent();
        var car = SceneObject.Instantiate(template).GetComponent<CarController>()!;
        Assert.Single(car.BaseViews);
        Assert.Equal("Body", car.BaseViews[0].Object.Name);
    }

    [Fact]
    public void Restore_without_a_damage_controller_is_reported()
    {
        using var rig = new CarRig();
        // the car templates come with a damage controller; take it away
        SceneObject.Destroy(rig.Car.Object.GetComponent<VehicleDamageController>());
        rig.Steps(1);
        // Restoring must log an error, not throw, when the car has no damage controller.
        rig.Car.RestoreVehicle();
        Assert.True(rig.Log.Contains(LogLevel.Error, "VehicleDamageController component not found"));
    }

    [Fact]
    public void Wheel_outside_a_vehicle_reports_and_removes_itself()
    {
        using var t = new TestHost();
        Wheel w;
        using (t.Host.Batch())
        {
            var o = new SceneObject("stray wheel");
            o.AddComponent<WheelCollider>();
            w = o.AddComponent<Wheel>();
        }
        t.Frame(0.02f);
        // The wheel looks for its car among its parents; finding none, it logs this message and is
        // gone after one frame.
        Assert.True(t.LogSink.Contains(LogLevel.Error, "[Wheel] Parents without CarController"));
        Assert.False(w.IsAlive);
    }
}

/// <summary>
/// Covers the visibility test that lets cars off screen skip placing their wheel models. Two moving
/// cars are compared, one in the camera's view and one behind it, and the time of the last check is
/// then sampled to measure how often it really runs.
/// </summary>
public class VisibilityTests
{
    [Fact]
    public void Only_cars_on_screen_place_their_wheel_models_and_the_test_runs_twice_a_second()
    {
        using var rig = new CarRig().Settled();
        var hidden = rig.Car; // at the start of the straight, behind the scene camera
        // The first sedan other than the rig's own car, which has the same kind of body but stands
        // in view.
        var shown = SceneObject.FindObjectsOfType<CarController>().First(c => c != hidden && c.Object.Name == VehicleTemplates.SedanName);
        var driver = new TestDriver().Set(throttle: 1f);
        shown.CarControl = driver;
        shown.StartEngine();
        rig.Driver.Set(throttle: 1f);
        var hiddenView = hidden.Wheels[0].WheelView!;
        var shownView = shown.Wheels[0].WheelView!;
        var hiddenRotation = hiddenView.LocalRotation;
        var shownRotation = shownView.LocalRotation;
        rig.Seconds(2.5f);
        Assert.True(shown.VehicleIsVisible);
        Assert.False(hidden.VehicleIsVisible);
        // Both cars must really be moving; otherwise the hidden car's unchanged wheel rotation
        // below would prove nothing.
        Assert.True(hidden.CurrentSpeed > 3f && shown.CurrentSpeed > 3f, $"{hidden.CurrentSpeed} {shown.CurrentSpeed}");
        Assert.Equal(hiddenRotation, hiddenView.LocalRotation);
        Assert.True(Mathx.Angle(shownRotation, shownView.LocalRotation) > 1f); // spinning

        // however often the wheels ask, the test itself runs about every half second
        var checks = new List<float>();
        rig.Seconds(3f, () =>
        {
            _ = shown.VehicleIsVisible;
            // Records a time only when it differs from the last one, so the list holds one entry
            // per real check, however many reads there were.
            if (checks.Count == 0 || checks[^1] != shown.LastCheckVisibleTime) checks.Add(shown.LastCheckVisibleTime);
        });
        // The first entry may be a check made before the sampling began. Three seconds at 0.5 to
        // 0.56 s apart then give between 5 and 7 entries.
        Assert.InRange(checks.Count, 5, 7);
        // A check can only happen on a step, so the gap may overshoot half a second slightly but
        // never fall short of it.
        for (int i = 1; i < checks.Count; i++) Assert.InRange(checks[i] - checks[i - 1], 0.5f, 0.56f);
    }
}
