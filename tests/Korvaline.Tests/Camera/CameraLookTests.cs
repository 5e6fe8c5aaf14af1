using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

/// <summary>Looking round with the mouse and the look-back key, the player's look settings, and the crash view.</summary>
public class CameraLookTests
{
    static float Yaw(ChaseCameraOnCar r)
    {
        float y = Mathx.EulerAngles(r.Yaw.LocalRotation).Y;
        return y > 180f ? y - 360f : y;
    }

    static void Mouse(ChaseCameraOnCar r, Vector2 pixelsPerFrame, int frames)
    {
        // A delta lasts one frame (the input backend clears it after each poll).
        for (int i = 0; i < frames; i++)
        {
            r.T.Input.SetMouseDelta(pixelsPerFrame);
            r.T.Frame(1f / 60f);
        }
    }

    [Fact]
    public void The_mouse_orbits_the_view_without_a_button_and_the_view_comes_back_behind_the_parked_car()
    {
        using var r = new ChaseCameraOnCar(withInput: true);
        r.Seconds(0.5f);
        // Slow movement counts too: 3 px a frame (0.3 degrees) for 50 frames, no button held.
        Mouse(r, new Vector2(3f, 0f), 50);
        Assert.Equal(15f, r.Cam.TargetHorizontalRotation, 1);
        r.Seconds(1f);
        Assert.InRange(Yaw(r), 13f, 15.5f);                    // held while the mouse rests

        r.Seconds(1.5f);                                       // two idle seconds, the car standing still
        Assert.Equal(0f, r.Cam.TargetHorizontalRotation);
        r.Seconds(1f);
        Assert.InRange(Yaw(r), -0.5f, 0.5f);
    }

    public static TheoryData<string, float, int, float, float> SettingsCases => new()
    {
        // name, sensitivity, invert, expected yaw, expected pitch after 10 frames of the pointer moving right and up
        // by (4, -2) px (0.1 degree a pixel); pushing the pointer up looks up (a negative pitch)
        { "defaults", 1f, 0, 4f, -2f },
        { "double sensitivity", 2f, 0, 8f, -4f },
        { "inverted vertical look", 1f, 1, 4f, 2f },
        { "nonsense sensitivity reads as 1", float.NaN, 0, 4f, -2f },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Mouse_look_follows_the_sensitivity_and_invert_settings_live(string name, float sensitivity, int invert, float yaw, float pitch)
    {
        using var r = new ChaseCameraOnCar(withInput: true);
        r.Seconds(0.2f);
        Prefs.SetFloat(ViewPreferences.MouseSensitivityKey, sensitivity);
        Prefs.SetInt(ViewPreferences.InvertMouseYKey, invert);
        Mouse(r, new Vector2(4f, -2f), 10);
        Assert.True(MathF.Abs(yaw - r.Cam.TargetHorizontalRotation) < 1e-3f, $"{name}: yaw {r.Cam.TargetHorizontalRotation}");
        Assert.True(MathF.Abs(pitch - r.Cam.TargetVerticalRotation) < 1e-3f, $"{name}: pitch {r.Cam.TargetVerticalRotation}");
    }

    [Fact]
    public void The_field_of_view_setting_scales_every_view_live()
    {
        using var r = new ChaseCameraOnCar();
        r.Seconds(1f);
        float standard = r.Cam.ActivePreset!.StandardFOV;
        Assert.Equal(standard, r.Cam.MainCamera!.FieldOfView, 1);
        Prefs.SetFloat(ViewPreferences.FieldOfViewKey, 90f);
        r.Seconds(2f);
        Assert.Equal(standard * 1.5f, r.Cam.MainCamera.FieldOfView, 1);
        Prefs.SetFloat(ViewPreferences.FieldOfViewKey, 45f);
        r.Seconds(2f);
        Assert.Equal(standard * 0.75f, r.Cam.MainCamera.FieldOfView, 1);
    }

    [Fact]
    public void Paused_the_mouse_leaves_the_view_alone()
    {
        using var r = new ChaseCameraOnCar(withInput: true);
        r.Seconds(0.2f);
        Time.TimeScale = 0f;
        Mouse(r, new Vector2(20f, 5f), 20);
        Assert.Equal(0f, r.Cam.TargetHorizontalRotation);
        Assert.Equal(0f, r.Cam.TargetVerticalRotation);
    }

    [Fact]
    public void The_look_back_key_turns_the_view_round_at_once_and_back_on_release()
    {
        using var r = new ChaseCameraOnCar(withInput: true);
        r.Seconds(0.5f);
        r.T.Input.Press(r.Cam.LookBackKey);
        r.T.Frame();
        Assert.InRange(MathF.Abs(Yaw(r)), 179.5f, 180f);
        // The camera stands in front of the car, looking back over it.
        var toCamera = r.Mount.Position - r.Car.Transform.Position;
        Assert.True(Vector3.Dot(toCamera, r.Car.Transform.Forward) > 4f, $"camera at {toCamera}");
        r.Seconds(0.5f);
        r.T.Input.Release(r.Cam.LookBackKey);
        r.T.Frame();
        Assert.InRange(Yaw(r), -0.5f, 0.5f);
        Assert.True(Vector3.Dot(r.Mount.Position - r.Car.Transform.Position, r.Car.Transform.Forward) < -4f);
    }

    [Fact]
    public void Look_back_follows_the_players_binding()
    {
        using var r = new ChaseCameraOnCar(withInput: true);
        r.Seconds(0.5f);
        Assert.True(ControlBindings.For(r.T.Host).SetKey(ControlAction.LookBack, 0, Key.V, out _));
        r.T.Input.Press(Key.B);
        r.T.Frame();
        Assert.InRange(MathF.Abs(Yaw(r)), 0f, 0.5f);           // the old key does nothing now
        r.T.Input.Release(Key.B);
        r.T.Input.Press(Key.V);
        r.T.Frame();
        Assert.InRange(MathF.Abs(Yaw(r)), 179.5f, 180f);
        r.T.Input.Release(Key.V);
    }

    [Fact]
    public void A_heavy_hit_swings_the_view_round_to_the_damaged_front_for_a_moment()
    {
        using var r = new ChaseCameraOnCar();
        // A second car, 2 m from the proving ground's wall at 50 km/h; the camera follows it.
        var crash = CrashTestScene.SpawnFacingWall(VehicleTemplates.Sedan(), 2f, 14f);
        crash.CarControl = new Vehicle.TestDriver();
        r.T.Frame();
        Assert.True(r.Cam.Initialize(crash));
        float swung = 0f;
        r.Seconds(1.2f, () => swung = MathF.Max(swung, MathF.Abs(Yaw(r))));
        Assert.True(r.Cam.CrashLookTimer > 0f);
        // In front of the car, round one corner (which one depends on which front corner touched first).
        Assert.InRange(MathF.Abs(r.Cam.TargetHorizontalRotation), 130f, 180f);
        Assert.True(swung > 120f, $"swung to {swung}");
        // The camera looks at the nose from in front of it, and never from inside the wall.
        var local = crash.Transform.InverseTransformPoint(r.Mount.Position);
        Assert.True(local.Z > 1f, $"camera at {local} in the car's axes");
        Assert.True(r.Mount.Position.Z < CrashTestScene.WallFace.Z, $"camera at {r.Mount.Position}");

        r.Seconds(3f);
        Assert.Equal(0f, r.Cam.CrashLookTimer);
        Assert.InRange(MathF.Abs(Yaw(r)), 0f, 5f);
    }

    [Fact]
    public void A_light_knock_keeps_the_view_behind_the_car()
    {
        using var r = new ChaseCameraOnCar();
        var crash = CrashTestScene.SpawnFacingWall(VehicleTemplates.Sedan(), 1f, 3f);
        crash.CarControl = new Vehicle.TestDriver();
        r.T.Frame();
        Assert.True(r.Cam.Initialize(crash));
        r.Seconds(1.5f);
        Assert.Equal(0f, r.Cam.CrashLookTimer);
        Assert.InRange(MathF.Abs(Yaw(r)), 0f, 2f);
    }

    [Fact]
    public void Behind_a_real_car_a_tree_trunk_keeps_the_camera_in_front_of_it_and_the_car_itself_never_does()
    {
        using var r = new ChaseCameraOnCar();
        r.Seconds(0.5f);
        Assert.False(r.Cam.CheckObstacles());                 // the car's own colliders do not pull the camera in
        var car = r.Car.Transform;
        var trunk = new SceneObject("Trunk");
        // A trunk 4 m behind the car's centre, a little off the line to the camera.
        trunk.Transform.Position = car.Position - car.Forward * 4f + car.Right * 0.2f + Vector3.UnitY * 1.5f;
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.45f, 3f, 0.45f);
        r.Seconds(0.2f);
        var root = r.Cam.Transform.Position;
        float behind = Vector3.Dot(r.Mount.Position - root, -car.Forward);
        Assert.InRange(behind, 1f, 3.5f);
        Assert.True(r.Cam.Hit.Collider != null);
    }
}
