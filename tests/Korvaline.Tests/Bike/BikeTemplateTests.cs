/*
 * Checks the sport bike as it is built: its template and sounds, the fork, swing arm and wheel
 * models that follow the physics wheels, and its stability under braking and when parked. Watched
 * puts a camera beside the bike, which the model tests need, because the models are animated only
 * while they are seen. WheelModelError then measures how far a drawn wheel is from its physics
 * wheel. The template is one shared object, so a test that alters it must put it back.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Sounds;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Bike;

public class BikeTemplateTests
{
    /// <summary>The bike on the straight with a camera on it, so its models are animated.</summary>
    static CarRig Watched(CarRig rig)
    {
        var eye = new SceneObject("Test Camera");
        eye.Transform.Position = rig.Car.Transform.Position + new Vector3(4f, 1.5f, 1f);
        eye.Transform.LookAt(rig.Car.Transform.Position + Vector3.UnitY * 0.6f);
        // The full name is needed because inside Korvaline.Tests the short name Camera means the
        // namespace of the camera tests.
        eye.AddComponent<Korvaline.Engine.Camera>();
        return rig;
    }

    /// <summary>
    /// Compares positions only; the wheel's rotation is discarded. The wheel must have a WheelView.
    /// </summary>
    static float WheelModelError(Wheel wheel)
    {
        wheel.PhysicsWheel.GetWorldPose(out var pose, out _);
        return Vector3.Distance(wheel.WheelView!.Position, pose);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handlebar_fork_and_swing_arm_carry_the_wheel_models_where_the_physics_wheels_are(bool pivotMadeAtCreation)
    {
        var template = BikeTemplates.SportBike().GetComponent<BikeController>()!;
        var pivot = template.RearForkParent;
        // Clearing the pivot makes the controller create its own when the rig is built. This
        // changes the shared template, so the finally block restores it even if building the rig
        // throws.
        if (pivotMadeAtCreation) template.RearForkParent = null;
        CarRig rig;
        try { rig = new CarRig(BikeTemplates.SportBikeName); }
        finally { template.RearForkParent = pivot; }
        // Watched returns the same rig, so this variable, though named like a discard, disposes it
        // at the end of the test.
        using var _ = Watched(rig);
        var bike = (BikeController)rig.Car;
        Assert.NotNull(bike.RearForkParent);
        // Both cases must end alike: the swing arm hangs under a pivot of the same name, whether
        // it was authored or made at creation.
        Assert.Same(bike.RearForkParent, bike.RearFork!.Parent);
        Assert.Equal("RearFork_Parent", bike.RearForkParent!.Name);
        rig.Settled();
        rig.Steps(30);
        Assert.True(bike.VehicleIsVisible);

        // at rest the springs sit at half travel: the fork has come down by the droop, the arm has swung up
        var droop = bike.FrontFork!.LocalPosition - bike.FrontForkInitialPosition;
        // Negative Y is down: the fork sits 5 to 7 cm below where it started.
        Assert.InRange(droop.Y, -0.07f, -0.05f);
        Assert.True(Mathx.Angle(bike.RearFork.LocalRotation, Quaternion.Identity) > 3f);
        Assert.True(WheelModelError(bike.Wheels[0]) < 0.02f, $"front model {WheelModelError(bike.Wheels[0])} m off");
        Assert.True(WheelModelError(bike.Wheels[1]) < 0.025f, $"rear model {WheelModelError(bike.Wheels[1])} m off");

        // full lock at a standstill turns the bar (and the front wheel model under it) by the steering angle
        rig.Driver.Set(steer: 1f);
        // Steering takes time to reach full lock, so the angle is read only after 1.5 s.
        rig.Seconds(1.5f);
        float steer = bike.Wheels[0].PhysicsWheel.SteerAngle;
        Assert.True(steer > 20f, $"steer {steer}");
        Assert.Equal(steer, Mathx.Angle(bike.HandlebarInitialRotation, bike.Handlebar!.LocalRotation), 1);
        var wheelForward = bike.Wheels[0].WheelView!.Parent!.Forward;
        // Mathx.Angle has no sign, so the check on the bar cannot tell left from right; this
        // signed angle about the bike's up axis does.
        Assert.Equal(steer, Mathx.SignedAngle(bike.Transform.Forward, wheelForward, bike.Transform.Up), 1);
        Assert.True(WheelModelError(bike.Wheels[0]) < 0.02f);
    }

    [Fact]
    public void A_knock_moves_a_bike_wheel_and_its_model_and_the_repair_puts_both_back()
    {
        using var rig = Watched(new CarRig(BikeTemplates.SportBikeName)).Settled();
        var rear = (BikeWheel)rig.Car.Wheels[1];
        var view = rear.WheelView!;
        // Taken before the knock, since the repair is later compared with these values.
        var viewAt = view.LocalPosition;
        var wheelAt = rear.Transform.LocalPosition;
        // Shifts wheel and model by the same local offset, here 3 cm up and 2 cm back; if only one
        // moved, the drawn wheel would part from the physics wheel.
        rear.MoveObject(new Vector3(0f, 0.03f, -0.02f));
        Assert.Equal(wheelAt + new Vector3(0f, 0.03f, -0.02f), rear.Transform.LocalPosition);
        Assert.Equal(viewAt + new Vector3(0f, 0.03f, -0.02f), view.LocalPosition);
        rear.RestoreObject();
        Assert.Equal(viewAt, view.LocalPosition);
        Assert.Equal(rear.InitialPos, rear.Transform.LocalPosition);
    }

    [Fact]
    public void The_template_is_a_rear_driven_two_wheeler_with_its_own_twin_engine_sound()
    {
        var root = VehicleTemplates.Find("motorcycle")!;
        Assert.Same(BikeTemplates.SportBike(), root);
        Assert.Same(root, VehicleTemplates.Find("Sport Bike"));
        // The bike can be found by either name but is kept out of the general list, so code that
        // walks All does not meet it.
        Assert.DoesNotContain(root, VehicleTemplates.All);
        var bike = root.GetComponent<BikeController>()!;
        Assert.Equal(2, bike.Wheels.Length);
        Assert.All(bike.Wheels, w => Assert.IsType<BikeWheel>(w));
        Assert.True(bike.Wheels[0].IsSteeringWheel && !bike.Wheels[0].DriveWheel);
        Assert.True(bike.Wheels[1].DriveWheel && !bike.Wheels[1].IsSteeringWheel);
        Assert.True(bike.Wheels[0].Transform.LocalPosition.Z > 0f, "front wheel first");
        Assert.InRange(root.GetComponent<RigidBody>()!.Mass, 180f, 230f);
        Assert.NotNull(bike.Handlebar);
        Assert.NotNull(bike.FrontFork);
        Assert.NotNull(bike.RearFork);
        Assert.NotNull(bike.FrontComPosition);
        Assert.NotNull(bike.RearComPosition);
        Assert.NotNull(root.GetComponent<VehicleDamageController>());

        var sfx = root.GetComponentInChildren<CarSFX>()!;
        Assert.Equal(BikeTemplates.TwinCharacter.PitchAt(bike.Engine.MaxRPM), sfx.MaxEnginePitch, 4);
        Assert.StartsWith("Twin engine", sfx.LowEngineClip!.Name);
        foreach (var clip in new[] { sfx.LowEngineClip!, sfx.MediumEngineClip!, sfx.HighEngineClip! })
        {
            var data = clip.Data;
            // More than Rate / 2 samples, which is half a second at that rate.
            Assert.True(data.Length > Synth.Rate / 2, clip.Name);
            double sq = 0;
            foreach (var x in data) { Assert.True(float.IsFinite(x)); sq += x * x; }
            // The root mean square shows that a clip is neither almost silent nor overdriven; a
            // full-scale sine would give about 0.71.
            Assert.InRange(Math.Sqrt(sq / data.Length), 0.05, 0.5);
        }
    }

    [Fact]
    public void Braking_hard_from_190_kmh_the_bike_stays_on_its_springs_upright_and_on_line()
    {
        // The nose dives and the rear goes light; the lean servo must not turn that into a weave or a spin.
        using var rig = new CarRig(BikeTemplates.SportBikeName).Settled();
        var bike = (BikeController)rig.Car;
        rig.Driver.Set(throttle: 1f);
        // Steps one at a time to stop close to 190 km/h, about 52.8 m/s. The cap of 900 steps
        // makes a bike that is too slow fail the next check instead of looping forever.
        for (int i = 0; i < 900 && bike.CurrentSpeed < 190f / 3.6f; i++) rig.Steps(1);
        Assert.True(bike.CurrentSpeed * 3.6f is > 185f and < 200f, $"speed {bike.CurrentSpeed * 3.6f} km/h");
        var from = bike.Transform.Position;
        rig.Driver.Set(brake: 1f);
        float lowest = float.MaxValue, maxLean = 0f;
        rig.Seconds(12f, () =>
        {
            lowest = MathF.Min(lowest, bike.Transform.Position.Y);
            maxLean = MathF.Max(maxLean, MathF.Abs(bike.CurrentLean));
            // Lets go of the brake near standstill, because holding it there would select reverse
            // and the bike would back away.
            if (bike.CurrentSpeed < 0.3f) rig.Driver.Set();
        });
        Assert.True(bike.CurrentSpeed < 0.3f);
        float distance = Vector3.Distance(from, bike.Transform.Position);
        // From 52.8 m/s, 100 m means an average of about 14 m/s² and 250 m about 5.6 m/s².
        Assert.InRange(distance, 100f, 250f);
        Assert.True(lowest > -0.08f, $"sank to {lowest} m");
        Assert.True(maxLean < 2f, $"lean {maxLean}");
        // The straight runs along Z, so a change in X is sideways drift.
        Assert.True(MathF.Abs(bike.Transform.Position.X - from.X) < 0.5f);
    }

    [Fact]
    public void A_parked_bike_stands_on_its_own_without_a_rider_at_the_controls()
    {
        using var rig = new CarRig(BikeTemplates.SportBikeName, withDriver: false);
        rig.Seconds(5f);
        var bike = (BikeController)rig.Car;
        // Within about 2.6° of vertical after five seconds with no driver attached.
        Assert.True(bike.Transform.Up.Y > 0.999f);
        Assert.False(bike.InCrash);
        Assert.True(bike.VehicleIsGrounded);
    }
}
