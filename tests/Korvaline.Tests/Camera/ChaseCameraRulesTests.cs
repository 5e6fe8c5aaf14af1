/*
 * Checks the rules of the chase camera as plain arithmetic: where the view turns, how wide it is,
 * how it shakes, shifts, avoids obstacles and looks at a crash. Most tests call static
 * ChaseCameraMath functions, which keep no state between calls: yaw, pitch, hold timer and shake
 * offsets live in the test and are passed by ref or fed back in. Expected values lean on the
 * defaults of CameraPreset, so changing a default can fail a test whose rule still holds. Only the
 * marker test needs a TestHost, because it creates scene objects.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

public class ChaseCameraRulesTests
{
    /// <summary>
    /// Derives the squared flat speed from the speed, as if all motion were horizontal: 10 gives
    /// 100. Keep the two consistent when adding a case by hand.
    /// </summary>
    static CameraCarSample Car(float speed, bool grounded = true, int gear = 1, float angle = 0f, float mountX = 0f)
        => new() { Speed = speed, FlatSpeedSqr = speed * speed, Grounded = grounded, Gear = gear, VelocityAngle = angle, FirstPersonMountX = mountX };

    /// <summary>
    /// Up to 90 degrees of drift the expected yaw is half the angle. The 150 case fits a blend from
    /// half to the whole angle between 90 and 180: 75 + (150 - 90) / 90 * 75 = 125. Both
    /// first-person reverse cases look straight back; the sign only sets which way the head turns,
    /// and it is opposite to the sign of the mount's X.
    /// </summary>
    public static TheoryData<string, bool, CameraCarSample, float, float> AutomaticYawCases => new()
    {
        // name, first person, car, yaw before, expected yaw
        { "reverse on the ground faces back", false, Car(0.33f, gear: -1), 0f, 180f },
        { "standing still looks ahead", false, Car(0f, gear: -1), 90f, 0f },
        { "airborne looks ahead", false, Car(20f, grounded: false, angle: 60f), 90f, 0f },
        { "drift 60 swings by half", false, Car(10f, angle: 60f), 0f, 30f },
        { "drift -60 swings the other way", false, Car(10f, angle: -60f), 0f, -30f },
        { "drift 150 blends towards the velocity", false, Car(10f, angle: 150f), 0f, 125f },
        { "drift 180 faces the velocity", false, Car(10f, angle: 180f), 0f, 180f },
        { "slow forward creep keeps the yaw", false, Car(0.9f, angle: 60f), 12f, 12f },
        { "first person, driver on the right, reverse", true, Car(3f, gear: -1, mountX: 0.4f), 0f, -180f },
        { "first person, driver on the left, reverse", true, Car(3f, gear: -1, mountX: -0.4f), 0f, 180f },
    };

    [Theory]
    [MemberData(nameof(AutomaticYawCases))]
    public void Automatic_yaw_follows_reverse_and_drift(string name, bool firstPerson, CameraCarSample car, float yawBefore, float expected)
    {
        var preset = new CameraPreset { EnableRotation = true, IsFirstPerson = firstPerson };
        // Pitch starts away from zero so that the last assertion proves the automatic view levels
        // it. A zero timer means no manual hold is pending.
        float yaw = yawBefore, pitch = 7f, timer = 0f;
        ChaseCameraMath.UpdateViewTargets(preset, car, false, Vector2.Zero, 5f, 1f / 60f, ref yaw, ref pitch, ref timer);
        Assert.True(MathF.Abs(yaw - expected) < 1e-3f, $"{name}: yaw {yaw}, expected {expected}");
        Assert.Equal(0f, pitch);
    }

    [Fact]
    public void Manual_view_is_held_until_the_look_input_has_been_idle_then_restarts_from_ahead()
    {
        var preset = new CameraPreset { EnableRotation = true };
        float yaw = 0f, pitch = 0f, timer = 0f;
        // Yaw, pitch and timer are captured, so each call continues from the last. The step of
        // 0.125 s is exact in binary, so sixteen idle steps use up the 2 s hold without rounding
        // drift.
        void Step(bool manual, float dx, CameraCarSample car, float dt = 0.125f)
            => ChaseCameraMath.UpdateViewTargets(preset, car, manual, new Vector2(dx, 0f), 2f, dt, ref yaw, ref pitch, ref timer);

        Step(true, 30f, Car(10f));
        Assert.Equal(30f, yaw);
        Assert.Equal(2f, timer);
        Step(true, 10f, Car(10f));           // while held, input adds to the held view
        Assert.Equal(40f, yaw);

        // Standing still counts as idle too: a parked player's view comes back behind the car.
        for (int i = 0; i < 15; i++) Step(false, 0f, Car(0f));
        // Fifteen idle steps have used 1.875 s of the 2 s, so the manual view must still stand.
        Assert.Equal(40f, yaw);
        Assert.True(timer > 0f);
        // The sixteenth step only runs the timer out; the yaw is checked after the next one, when
        // the automatic view has taken over.
        Step(false, 0f, Car(0f));
        Assert.Equal(0f, timer, 4);
        Step(false, 0f, Car(0f));            // hold over: standing still looks ahead
        Assert.Equal(0f, yaw);

        // The same hold while driving: sixteen idle steps run it out, and the step after gives
        // half of the 60 degree drift.
        Step(true, 20f, Car(10f, angle: 60f));
        for (int i = 0; i < 16; i++) Step(false, 0f, Car(10f, angle: 60f));
        Step(false, 0f, Car(10f, angle: 60f)); // hold over while driving: the drift swing takes over
        Assert.Equal(30f, yaw, 3);
        Step(true, 10f, Car(10f, angle: 60f)); // a new manual turn starts from straight ahead
        // Adding to the automatic yaw of 30 would have given 40.
        Assert.Equal(10f, yaw);
    }

    /// <summary>
    /// Look input is subtracted from the pitch: -10 gives 10. The two large inputs run into the
    /// default limits of 40 and -15.
    /// </summary>
    [Theory]
    [InlineData(-100f, 40f)]
    [InlineData(100f, -15f)]
    [InlineData(-10f, 10f)]
    public void Manual_pitch_stays_within_the_preset_limits(float dy, float expected)
    {
        var preset = new CameraPreset { EnableRotation = true };
        float yaw = 0f, pitch = 0f, timer = 0f;
        ChaseCameraMath.UpdateViewTargets(preset, Car(0f), true, new Vector2(0f, dy), 5f, 0.02f, ref yaw, ref pitch, ref timer);
        Assert.Equal(expected, pitch);
    }

    /// <summary>
    /// The rows fit 60 + 30 * speed / 100 + 15 * throttle, with both factors capped at 1 and the
    /// last term present only under boost. For speed 50 and half throttle that is 60 + 15 + 7.5 =
    /// 82.5. The boost part does not shrink with speed.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f, 60f)]
    [InlineData(100f, false, 1f, 90f)]     // speed factor saturates at 100 m/s
    [InlineData(250f, false, 1f, 90f)]
    [InlineData(100f, true, 1f, 105f)]     // full boost with full throttle
    [InlineData(50f, true, 0.5f, 82.5f)]
    [InlineData(50f, true, 3f, 90f)]       // throttle above 1 counts as 1
    public void Field_of_view_target_widens_with_speed_and_boost(float speed, bool boost, float accel, float expected)
    {
        var preset = new CameraPreset();
        Assert.Equal(expected, ChaseCameraMath.FieldOfViewTarget(preset, boost, accel, speed), 3);
    }

    [Fact]
    public void Field_of_view_eases_at_its_rate_and_never_overshoots()
    {
        // Rate times time is the share of the gap closed: 5 * 0.1 = 0.5 gives 75. One second would
        // give a share of 5, which has to be capped at 1 or the view would shoot past 90.
        Assert.Equal(75f, ChaseCameraMath.StepFieldOfView(60f, 90f, 5f, 0.1f), 3);
        Assert.Equal(90f, ChaseCameraMath.StepFieldOfView(60f, 90f, 5f, 1f), 3);
    }

    /// <summary>
    /// The expected vector is a plain Lerp, so the result is not of unit length: at 60 degrees it
    /// is (0.433, 0.75, 0), about 0.87 long. Normalizing inside SlopeUp would fail this row.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(60f, 0.5f)]
    [InlineData(90f, 1f)]
    public void Camera_up_takes_the_ground_normal_only_on_steep_slopes(float slopeDegrees, float share)
    {
        float r = slopeDegrees * Mathx.Deg2Rad;
        var normal = new Vector3(MathF.Sin(r), MathF.Cos(r), 0f);
        var expected = Vector3.Lerp(Vector3.UnitY, normal, share);
        var up = ChaseCameraMath.SlopeUp(normal);
        Assert.True(Vector3.Distance(expected, up) < 1e-4f, $"{slopeDegrees}: {up} vs {expected}");
        // A zero normal has no direction to lean towards, so the up vector stays vertical.
        Assert.Equal(Vector3.UnitY, ChaseCameraMath.SlopeUp(Vector3.Zero));
    }

    [Fact]
    public void First_person_yaw_is_limited_and_shifts_the_head()
    {
        // Reversing asks for 180; the first-person view settles at the 170 limit with the full head shift.
        float limited = 0f;
        // Ten seconds of steps at rate 5, long enough for the easing to settle within the two
        // decimals checked below.
        for (int i = 0; i < 600; i++) limited = ChaseCameraMath.StepLimitedYaw(limited, 180f, 170f, 5f, 1f / 60f);
        Assert.Equal(170f, limited, 2);
        Assert.Equal(0.15f, ChaseCameraMath.HeadOffset(limited, 0.15f, 170f).X, 4);
        // A target exactly at the limit leaves the current value alone.
        Assert.Equal(20f, ChaseCameraMath.StepLimitedYaw(20f, -170f, 170f, 5f, 1f / 60f));
    }

    [Fact]
    public void Preset_index_wraps_and_is_keyed_per_player()
    {
        // The step wraps from the last preset to the first. An index of -1 also leads to the
        // first, and a single preset leads back to itself.
        Assert.Equal(1, ChaseCameraMath.NextPresetIndex(0, 4));
        Assert.Equal(0, ChaseCameraMath.NextPresetIndex(3, 4));
        Assert.Equal(0, ChaseCameraMath.NextPresetIndex(-1, 4));
        Assert.Equal(0, ChaseCameraMath.NextPresetIndex(0, 1));
        // The player index is part of the key, so two players do not overwrite each other's stored
        // view.
        Assert.Equal("CameraIndex0", ChaseCameraMath.PresetKey(0));
        Assert.Equal("CameraIndex1", ChaseCameraMath.PresetKey(1));
    }

    [Fact]
    public void Preset_placement_interpolates_by_car_size()
    {
        // The size range is left at its defaults, which the assertions show to be 5 to 40. Sizes
        // outside it are clamped, and 22.5 is the midpoint, hence (0, 3, -12) and a 10 degree
        // tilt.
        var p = new CameraPreset
        {
            GetMinLocalPosition = new Vector3(0, 1, -4), GetMaxLocalPosition = new Vector3(0, 5, -20),
            GetMinLocalRotation = Quaternion.Identity, GetMaxLocalRotation = Mathx.Euler(20f, 0f, 0f),
        };
        Assert.Equal(new Vector3(0, 1, -4), p.GetLocalPosition(2f));
        Assert.Equal(new Vector3(0, 1, -4), p.GetLocalPosition(5f));
        Assert.Equal(new Vector3(0, 5, -20), p.GetLocalPosition(40f));
        Assert.Equal(new Vector3(0, 5, -20), p.GetLocalPosition(90f));
        Assert.True(Vector3.Distance(new Vector3(0, 3, -12), p.GetLocalPosition(22.5f)) < 1e-4f);
        Assert.True(Mathx.Angle(Mathx.Euler(20f, 0f, 0f), p.GetLocalRotation(40f)) < 0.01f);
        Assert.True(MathF.Abs(Mathx.Angle(Quaternion.Identity, p.GetLocalRotation(22.5f)) - 10f) < 0.2f);

        // A first-person preset ignores its stored placement: the minimum is set to one on each
        // axis here so that a zero result proves it.
        var fp = new CameraPreset { IsFirstPerson = true, GetMinLocalPosition = Vector3.One };
        Assert.Equal(Vector3.Zero, fp.GetLocalPosition(10f));
        Assert.Equal(Quaternion.Identity, fp.GetLocalRotation(10f));

        var flat = new CameraPreset { MinTargetVehicleSize = 10f, MaxTargetVehicleSize = 10f, GetMinLocalPosition = Vector3.UnitZ, GetMaxLocalPosition = Vector3.UnitY };
        Assert.Equal(Vector3.UnitZ, flat.GetLocalPosition(10f)); // a degenerate size range must not give NaN
    }

    [Fact]
    public void Preset_init_takes_the_marker_poses_and_removes_the_markers()
    {
        using var t = new TestHost();
        var rig = new SceneObject("Rig");
        var min = new SceneObject("Min", rig.Transform);
        min.Transform.LocalPosition = new Vector3(0, 2, -5);
        min.Transform.LocalRotation = Mathx.Euler(10f, 0f, 0f);
        var max = new SceneObject("Max", rig.Transform);
        max.Transform.LocalPosition = new Vector3(0, 6, -18);
        var onlyMin = new SceneObject("OnlyMin", rig.Transform);
        onlyMin.Transform.LocalPosition = new Vector3(1, 1, 1);
        var fpMarker = new SceneObject("Fp", rig.Transform);

        var third = new CameraPreset { MinCameraLocalPosition = min.Transform, MaxCameraLocalPosition = max.Transform };
        var single = new CameraPreset { MinCameraLocalPosition = onlyMin.Transform };
        var first = new CameraPreset { IsFirstPerson = true, MinCameraLocalPosition = fpMarker.Transform };
        third.Init(); single.Init(); first.Init();
        // Children are counted only after a frame has run, so the test does not depend on markers
        // vanishing within Init itself.
        t.Frame();

        Assert.Equal(new Vector3(0, 2, -5), third.GetMinLocalPosition);
        Assert.Equal(new Vector3(0, 6, -18), third.GetMaxLocalPosition);
        Assert.True(Mathx.Angle(Mathx.Euler(10f, 0f, 0f), third.GetMinLocalRotation) < 0.01f);
        // Without a maximum marker both ends must match, or the camera would drift towards an
        // unset place as cars get larger.
        Assert.Equal(single.GetMinLocalPosition, single.GetMaxLocalPosition);
        Assert.Equal(Vector3.Zero, first.GetMinLocalPosition);
        Assert.Equal(0, rig.Transform.ChildCount);
    }

    [Fact]
    public void Speed_shake_is_off_below_15_and_scales_up_to_60()
    {
        var preset = new CameraPreset();
        // A fixed seed keeps the random targets the same on each run, which the narrow amplitude
        // ranges below rely on.
        var rng = new RandomSource(7);
        // Starts at rest and runs 3000 steps, 50 seconds, so that the largest offset seen comes
        // close to the limit for that speed. It also checks that shake stays out of the depth
        // axis.
        float MaxAmplitude(float speed)
        {
            Vector3 cur = Vector3.Zero, target = Vector3.Zero;
            float max = 0f;
            for (int i = 0; i < 3000; i++)
            {
                ChaseCameraMath.StepShake(preset, speed, 1f / 60f, rng, ref cur, ref target);
                max = MathF.Max(max, MathF.Max(MathF.Abs(cur.X), MathF.Abs(cur.Y)));
                Assert.Equal(0f, cur.Z);
            }
            return max;
        }
        Assert.Equal(0f, MaxAmplitude(14.9f));
        // 37.5 lies halfway between 15 and 60, so it should reach about half the full amplitude;
        // 90 must not exceed what 60 gives.
        float full = MaxAmplitude(60f), half = MaxAmplitude(37.5f), beyond = MaxAmplitude(90f);
        Assert.InRange(full, 0.07f, 0.08f);
        Assert.InRange(beyond, 0.07f, 0.08f);
        Assert.InRange(half, 0.03f, 0.04f);

        // Dropping below the start speed brings the camera back to rest at the full shake speed.
        Vector3 c = new(0.05f, 0f, 0f), tg = c;
        // The offset shrinks from 0.05 to 0.03 in 0.02 s, which is 1 unit per second, and the
        // target is cleared at once.
        ChaseCameraMath.StepShake(preset, 5f, 0.02f, rng, ref c, ref tg);
        Assert.Equal(0.03f, c.X, 5);
        Assert.Equal(Vector3.Zero, tg);

        var noShake = new CameraPreset { EnableShake = false };
        c = new Vector3(0.05f, 0.02f, 0f);
        // With shake disabled the offset drops to zero in one call, even at a speed that would
        // otherwise shake.
        ChaseCameraMath.StepShake(noShake, 50f, 0.02f, rng, ref c, ref tg);
        Assert.Equal(Vector3.Zero, c);
    }

    [Fact]
    public void G_force_shift_decays_at_constant_speed_and_follows_braking()
    {
        var preset = new CameraPreset { EnableGForceOffset = true };
        float delta = 0f, prev = 0f;
        // Speed rises by 0.2 each step, so the filtered difference climbs towards 0.2 and must
        // have passed half of it by the end.
        for (int i = 0; i < 200; i++) { float v = i * 0.2f; delta = ChaseCameraMath.FilterSpeedDelta(delta, v, prev, preset.GForceLerp); prev = v; }
        Assert.True(delta > 0.1f);
        Assert.True(ChaseCameraMath.GForceShift(preset, delta) < 0f);         // speeding up: camera moves back
        // Passing the same speed as current and previous feeds in a difference of zero, which
        // leaves only the decay.
        for (int i = 0; i < 3000; i++) { delta = ChaseCameraMath.FilterSpeedDelta(delta, prev, prev, preset.GForceLerp); }
        Assert.True(MathF.Abs(delta) < 1e-6f);                                  // constant speed: offset vanishes
        Assert.Equal(5f, ChaseCameraMath.GForceShift(preset, -0.5f), 5);        // hard braking: forward by |delta| x 10
        // The factor here is 20, twice that of braking, and the sign flips: 0.1 moves the camera
        // back by 2.
        Assert.Equal(-2f, ChaseCameraMath.GForceShift(preset, 0.1f), 5);
    }

    /// <summary>
    /// The target is the smaller of free and full. A target below current is taken at once;
    /// otherwise current grows by one step up to the target, so 4.95 + 0.1 stops at 5. Infinity as
    /// current means no earlier distance holds the camera in, so the first result is the target
    /// itself.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> ObstacleDistanceCases => new()
    {
        // name, current, free, full, step, expected
        { "nothing in the way stays at rest", float.PositiveInfinity, 5f, 5f, 0.1f, 5f },
        { "an obstacle pulls in at once", float.PositiveInfinity, 2f, 5f, 0.1f, 2f },
        { "a nearer obstacle pulls in further at once", 3f, 1f, 5f, 0.1f, 1f },
        { "once clear it moves back out by one step", 2f, 5f, 5f, 0.1f, 2.1f },
        { "and never past the rest place", 4.95f, 5f, 5f, 0.1f, 5f },
        { "a shorter rest place (view change) is taken at once", 6f, 9f, 4f, 0.1f, 4f },
    };

    [Theory]
    [MemberData(nameof(ObstacleDistanceCases))]
    public void Obstacle_distance_moves_in_at_once_and_out_gently(string name, float current, float free, float full, float step, float expected)
        => Assert.True(MathF.Abs(expected - ChaseCameraMath.StepObstacleDistance(current, free, full, step)) < 1e-5f, name);

    /// <summary>
    /// Each yaw is the one that puts the camera straight on the hit's side, turned 35 degrees
    /// further so that it looks round a corner: front 180 - 35 = 145, right -90 - 35 = -125, left
    /// 90 + 35 = 125, rear 0 - 35 = -35.
    /// </summary>
    public static TheoryData<string, Vector3, float> CrashYawCases => new()
    {
        // name, hit from the car's centre, yaw of the view (the camera stands on the hit's side)
        { "frontal hit: from the front, round the left corner", new Vector3(0f, 0f, 2f), 145f },
        { "right side: from the right, round the front corner", new Vector3(1f, 0f, 0f), -125f },
        { "left side: from the left, round the front corner", new Vector3(-1f, 0f, 0f), 125f },
        { "rear hit: from behind, round a corner", new Vector3(0f, 0f, -2f), -35f },
    };

    [Theory]
    [MemberData(nameof(CrashYawCases))]
    public void Crash_view_stands_on_the_damaged_side(string name, Vector3 hit, float expected)
    {
        float yaw = ChaseCameraMath.CrashLookYaw(hit);
        Assert.True(MathF.Abs(expected - yaw) < 1e-3f, $"{name}: {yaw}");
        // The camera sits at -z of the turned rig: on the hit's side of the car.
        var camera = Vector3.Transform(-Vector3.UnitZ, Mathx.Euler(0f, yaw, 0f));
        // With the 35 degree turn the dot product is cos 35, about 0.82. A camera on the opposite
        // side would make it negative, so a flipped yaw sign for a side hit is caught here too.
        Assert.True(Vector3.Dot(camera, Vector3.Normalize(hit)) > 0.5f, $"{name}: camera towards {camera}");
    }
}
