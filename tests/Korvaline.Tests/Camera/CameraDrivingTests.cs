/*
 * Drives a real car with the chase camera behind it and checks that the view reacts to reversing,
 * speed, acceleration and slow motion. The driver's inputs move the car, the camera reads its
 * gear, speed and pose, and the tests read the targets and the eased values separately. Callbacks
 * passed to Seconds sample while time runs, which catches effects that are gone by the end.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

/// <summary>The camera behind a real car driven on the proving ground.</summary>
public class CameraDrivingTests
{
    [Fact]
    public void Reversing_turns_the_view_to_face_backwards_and_stopping_brings_it_back()
    {
        using var r = new ChaseCameraOnCar();
        r.Car.StartEngine();
        r.Seconds(1f);
        r.Driver.Set(brake: 1f); // at rest the automatic box selects reverse
        r.Seconds(3f);
        Assert.True(r.Car.CurrentGear < 0, $"gear {r.Car.CurrentGear}");
        Assert.True(r.Car.CurrentSpeed > 0.5f);
        // The target switches to exactly 180 at once, while the pivot eases towards it; hence the
        // range for the measured yaw.
        Assert.Equal(180f, r.Cam.TargetHorizontalRotation);
        float yaw = Mathx.EulerAngles(r.Yaw.LocalRotation).Y;
        Assert.InRange(yaw, 170f, 190f);

        // This also releases the brake, which would otherwise go on driving the car backwards.
        r.Driver.Set(handBrake: true);
        r.Seconds(6f);
        Assert.True(r.Car.CurrentSpeed < 0.3f, $"speed {r.Car.CurrentSpeed}, gear {r.Car.CurrentGear}");
        Assert.Equal(0f, r.Cam.TargetHorizontalRotation);
    }

    [Fact]
    public void Field_of_view_widens_with_speed_and_the_camera_is_pushed_back_under_acceleration()
    {
        using var r = new ChaseCameraOnCar();
        var preset = r.Cam.ActivePreset!;
        r.Car.StartEngine();
        r.Seconds(1f);
        Assert.Equal(preset.StandardFOV, r.Cam.MainCamera!.FieldOfView, 1);

        float minZ = float.MaxValue;
        r.Driver.Set(throttle: 1f);
        // Keeps the rearmost mount position of the run, since the push depends on the acceleration
        // and may have faded by the last frame.
        r.Seconds(4f, () => minZ = MathF.Min(minZ, r.Mount.LocalPosition.Z));
        float speed = r.Car.CurrentSpeed;
        Assert.True(speed > 10f, $"speed {speed}");
        // At 20 m/s, for example, a fifth of SpeedFOVOffset is added to the standard angle.
        float expected = preset.StandardFOV + speed / 100f * preset.SpeedFOVOffset;
        // The margin is wider below than above because the eased angle trails a speed that is
        // still rising.
        Assert.InRange(r.Cam.MainCamera.FieldOfView, expected - 1.5f, expected + 0.5f);
        Assert.True(r.Cam.CarSpeedDelta > 0f);
        Assert.True(minZ < r.Cam.LocalCameraPos.Z - 0.05f, $"mount z {minZ} vs rest {r.Cam.LocalCameraPos.Z}");
    }

    [Fact]
    public void The_rig_follows_the_car_every_frame_at_60_fps_with_50_hz_physics()
    {
        using var r = new ChaseCameraOnCar();
        r.Car.StartEngine();
        r.Driver.Set(throttle: 0.8f);
        r.Seconds(3f, () =>
        {
            var car = r.Car;
            var expected = car.Transform.TransformPoint(car.Bounds.Center);
            // The rig leads the car by a share of VelocityMultiplier that grows with speed and is
            // capped at 1; at 20 m/s the share is 0.2.
            float k = MathF.Min(1f, car.CurrentSpeed / 100f);
            expected += car.Transform.Forward * (r.Cam.ActivePreset!.VelocityMultiplier * k);
            Assert.True(Vector3.Distance(expected, r.Cam.Transform.Position) < 1e-4f);
        });
    }

    [Fact]
    public void In_slow_motion_the_pivots_turn_in_real_time_while_the_field_of_view_follows_game_time()
    {
        using var r = new ChaseCameraOnCar();
        r.Seconds(1f);
        // A held manual view: the targets stay while the hold lasts.
        r.Cam.TimerAfterMouseMove = 5f;
        r.Cam.TargetHorizontalRotation = 90f;
        r.Cam.MainCamera!.FieldOfView = 90f;
        Time.TimeScale = 0.1f;
        // Half a real second is only 0.05 s of game time. At 60 frames a second each of the 30
        // frames closes 1/12 of the remaining yaw, which leaves about 7% and puts it near 83°.
        r.Seconds(0.5f);
        float yaw = Mathx.EulerAngles(r.Yaw.LocalRotation).Y;
        Assert.InRange(yaw, 75f, 90.5f);                      // about 93 % of the way at 5 per real second
        Assert.InRange(r.Cam.MainCamera.FieldOfView, 80f, 89f); // about 22 % of the way at 5 per game second
        Assert.Equal(4.5f, r.Cam.TimerAfterMouseMove, 2);      // the idle hold counts in real time
    }
}
