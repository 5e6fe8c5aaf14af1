/*
 * Checks the meter that measures the 0–100 km/h sprint, the braking distance and the lateral g,
 * then the proving ground and crash test scenes. The meter tests build a bare meter and feed it
 * computed velocities, so their expected figures come from plain kinematics. The scene tests need
 * a TestHost first, then the registered content, then the loaded scene, because they find the car,
 * camera and on-screen figures through global lookups. There the car is driven by key presses or
 * by its script, so the checks use wide ranges instead of computed values.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Widgets;

public class ProvingGroundFiguresTests
{
    /// <summary>
    /// Fifty steps a second. The sprint tolerance of 0.03 s used below is therefore one and a half
    /// steps.
    /// </summary>
    const float Dt = 0.02f;
    static readonly Vector3 Forward = Vector3.UnitZ, Right = Vector3.UnitX;

    /// <summary>Runs the meter over a straight-line speed profile (m/s over time) with a brake input profile.</summary>
    static DrivingFiguresMeter Run(Func<float, float> speed, Func<float, float> brake, float seconds)
    {
        // The meter carries state from step to step, so a run starts with a fresh one. The
        // velocity lies wholly along Forward, which leaves nothing sideways to measure.
        var m = new DrivingFiguresMeter();
        for (float t = 0f; t < seconds; t += Dt) m.Step(Dt, Forward * speed(t), Forward, Right, brake(t));
        return m;
    }

    [Theory]
    // standing 1 s, then 3 m/s²: 100 km/h after 27.78 / 3 = 9.26 s of movement
    [InlineData(3f, 9.26f)]
    [InlineData(5f, 5.56f)]
    public void The_sprint_runs_from_the_first_movement_to_100_kmh(float accel, float expected)
    {
        // The car stands for the first second. A clock started at the first step would read about
        // 10.26 s instead of 9.26 s at 3 m/s² and miss the range.
        var m = Run(t => t < 1f ? 0f : (t - 1f) * accel, _ => 0f, 20f);
        Assert.InRange(m.LastSprint, expected - 0.03f, expected + 0.03f);
        Assert.Equal(m.LastSprint, m.BestSprint);
    }

    [Fact]
    public void Reversing_is_no_sprint_and_a_stop_on_the_way_starts_it_again()
    {
        var back = new DrivingFiguresMeter();
        // The reverse speed climbs to almost 30 m/s, which is 108 km/h, so a meter that looked
        // only at the size of the velocity would record a sprint here.
        for (float t = 0f; t < 10f; t += Dt) back.Step(Dt, -Forward * t * 3f, Forward, Right, 0f);
        Assert.Equal(0f, back.LastSprint);
        Assert.NotEqual(DrivingFiguresMeter.SprintState.Running, back.Sprint);

        // moving off, stopping at 4 s, then a clean run of 9.26 s
        var m = Run(t => t < 2f ? t * 2f : t < 4f ? MathF.Max(0f, 4f - (t - 2f) * 3f) : (t - 4f) * 3f, _ => 0f, 16f);
        // The speed peaks at 4 m/s at 2 s, is back to zero by 3.33 s and stays there until 4 s.
        // Timing from the very first movement would give about 13.26 s, so only a restart after
        // the stop falls in this range.
        Assert.InRange(m.LastSprint, 9.23f, 9.29f);
    }

    [Fact]
    public void The_braking_distance_runs_from_the_brake_going_on_to_the_stop_and_letting_off_ends_it_unmeasured()
    {
        // 100 km/h, brake at 1 s, 8 m/s² down: v² / 2a = 48.2 m
        float v0 = 100f / 3.6f;
        var m = Run(t => t < 1f ? v0 : MathF.Max(0f, v0 - (t - 1f) * 8f), t => t < 1f ? 0f : 1f, 6f);
        // One step at 27.8 m/s covers 0.56 m, so the range around 48.2 m leaves room for when a
        // step sees the brake or the stop.
        Assert.InRange(m.LastBrakingDistance, 47.7f, 48.5f);
        Assert.Equal(v0, m.LastBrakingFrom, 1);

        // The brake is released after 2 s but the speed still falls to zero as before, so coming
        // to a stop is not enough to complete a measurement.
        var off = Run(t => t < 1f ? v0 : MathF.Max(0f, v0 - (t - 1f) * 8f), t => t < 1f || t > 2f ? 0f : 1f, 6f);
        Assert.Equal(0f, off.LastBrakingDistance);

        // a stop from walking pace is not a braking test
        var slow = Run(t => t < 1f ? 3f : MathF.Max(0f, 3f - (t - 1f) * 8f), t => t < 1f ? 0f : 1f, 3f);
        Assert.Equal(0f, slow.LastBrakingDistance);
    }

    [Fact]
    public void Lateral_g_on_a_circle_is_v_squared_over_r_and_its_peak_holds()
    {
        // 20 m/s round a 50 m circle: 8 m/s² = 0.815 g
        var m = new DrivingFiguresMeter();
        // The turn rate is 20 / 50 = 0.4 rad/s, so four seconds cover 1.6 rad, a little over a
        // quarter of the circle.
        float v = 20f, r = 50f, w = v / r;
        Vector3 fwd = Forward, right = Right;
        for (float t = 0f; t < 4f; t += Dt)
        {
            float a = w * t;
            fwd = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            right = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            m.Step(Dt, fwd * v, fwd, right, 0f);
        }
        float g = v * v / r / DrivingFiguresMeter.Gravity;
        Assert.Equal(g, m.LateralG, 2);
        // on out of the circle along its tangent
        for (float t = 0f; t < 2f; t += Dt) m.Step(Dt, fwd * v, fwd, right, 0f);
        // The loop above keeps the last heading, so the velocity is constant and the current
        // reading must fall to zero while the peak stays.
        Assert.True(m.LateralG < 0.01f);
        Assert.Equal(g, m.PeakLateralG, 2);
    }

    [Fact]
    public void The_proving_ground_gives_the_player_a_car_to_drive_with_its_dashboard_and_the_figures_on_screen()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        Prefs.SetInt(PauseMenu.HelpShownKey, 1);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(ProvingGround.DriveSceneName));
        // A few frames let the scene's components start before they are looked up.
        t.Frames(3);
        var car = GameController.Instance!.PlayerCar1!;
        Assert.IsAssignableFrom<CarControllerInput>(car.CarControl);
        var start = SceneObject.Find(ProvingGround.StartStraight)!.Transform.Position;
        Assert.True(Vector3.Distance(car.Transform.Position, start) < 1f, "the player is not at the start of the straight");
        Assert.NotNull(SceneObject.FindObjectOfType<CarStateUI>());
        var figures = SceneObject.FindObjectOfType<DrivingFigures>()!;
        Assert.Same(car, figures.Car);
        Assert.StartsWith("0–100 km/h", figures.SprintText!.Value);

        t.Input.Press(Key.W);
        t.Frames(16 * 60);
        t.Input.Release(Key.W);
        Assert.True(car.SpeedInHour > 100f, $"{car.SpeedInHour} km/h after 16 s of throttle");
        Assert.InRange(figures.Meter.LastSprint, 7f, 12f);
        // The invariant culture fixes the decimal point, so the comparison does not depend on the
        // machine's regional settings.
        Assert.Contains(figures.Meter.LastSprint.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s", figures.SprintText.Value);

        t.Input.Press(Key.S);
        t.Frames(8 * 60);
        t.Input.Release(Key.S);
        Assert.True(figures.Meter.LastBrakingDistance > 20f);
        Assert.StartsWith("Braking from ", figures.BrakingText!.Value);
    }

    [Fact]
    public void The_crash_test_camera_keeps_the_car_in_the_picture_after_it_bounces_off_the_wall()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(CrashTestScene.SceneName));
        var watch = SceneObject.FindWithTag(Korvaline.Engine.Camera.MainCameraTag)!.GetComponent<WatchCamera>()!;
        var camera = watch.Transform;
        var car = watch.Target!;
        Assert.Same(SceneObject.FindObjectOfType<ScriptedCarControl>()!.Transform, car);
        float worst = 0f;
        int worstFrame = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            t.Frame();
            if (i < 30) continue;   // the camera turns to the car over its first half second
            var to = Vector3.Normalize(car.Position - camera.Position);
            // Rounding can push the dot product of two unit vectors just past 1. Acos would then
            // return NaN, which never compares greater than worst, and the frame would drop out of
            // the check unnoticed.
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(to, camera.Forward), -1f, 1f)) * Mathx.Rad2Deg;
            if (off > worst) { worst = off; worstFrame = i; }
        }
        Assert.True(worst < 20f, $"the car was {worst:0}° off the middle of the picture at frame {worstFrame}");
        // it reverses away after the stop; the camera stays with it (a fixed camera would be 60 m behind by now)
        Assert.True(car.Position.Z < CrashTestScene.WallFace.Z - 30f, $"the car did not leave: {car.Position}");
        Assert.InRange(Vector3.Distance(car.Position, camera.Position), 4f, 18f);
    }
}
