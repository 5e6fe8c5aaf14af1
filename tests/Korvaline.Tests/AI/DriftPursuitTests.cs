using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.AI;

public class DriftPursuitTests(ITestOutputHelper output)
{
    static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    static Vector3 Dir(float yaw) => Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(yaw, Vector3.UnitY));

    /// <summary>A settled sedan at <paramref name="at"/> facing +z with a driver that is not started yet.</summary>
    static (CarController Car, TDriver Driver) Settled<TDriver>(AiRig rig, AIPath? route, BaseAIConfigAsset? asset, Vector3? at = null)
        where TDriver : BaseAIControl, new()
    {
        var car = rig.Car(at ?? Vector3.Zero);
        var d = rig.Driver<TDriver>(car, route, asset, start: false);
        rig.Seconds(1f);
        return (car, d);
    }

    static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Theory]
    // aim angle off the nose (deg), speed, slip (deg of the velocity off the nose), expected: throttle, brake, hand brake.
    // Route limit 30, MinSpeed 6, MaxSpeed 80, look-angle factor 30.
    [InlineData(0f, 20f, 0f, 0.5f, 0f, false)]     // straight: the route limit caps the wanted 80
    [InlineData(25f, 30f, 0f, 0f, 0.39f, false)]   // under the factor: ordinary braking to 18.3 m/s
    [InlineData(35f, 25f, 0f, 0f, 0f, true)]       // sharp and gripping, wants 18.3: hand brake instead of the pedal
    [InlineData(-35f, 25f, 0f, 0f, 0f, true)]
    [InlineData(35f, 20f, 0f, 0f, 0f, false)]      // sharp but only 8% too fast: no hand brake, and no brake either
    [InlineData(50f, 40f, 0f, 0f, 0f, true)]       // the 50-degree bend: wants 30, slows on the hand brake
    [InlineData(50f, 40f, 20f, 0f, 0.25f, false)]  // already sliding at 15 degrees or more: normal braking
    [InlineData(-50f, 40f, -20f, 0f, 0.25f, false)] // the same sliding the other way
    [InlineData(10f, 25f, 30f, 0.2f, 0f, false)]   // tail out, nose turned in past the aim point: steers into the slide
    [InlineData(40f, 25f, 0f, 0.2f, 0f, false)]    // sharp, slower than wanted: throttle
    public void The_drift_driver_throws_the_car_into_sharp_turns_on_the_hand_brake_and_brakes_normally_otherwise(
        float angle, float speed, float slip, float throttle, float brake, bool handBrake)
    {
        using var rig = new AiRig();
        var route = rig.Straight(-Dir(angle) * 20f, angle, speedLimit: 30f);
        var (car, d) = Settled<DriftAIControl>(rig, route, new DriftAIConfigAsset());
        d.Enabled = true;
        rig.Steps(2, () => car.RB.Velocity = Dir(slip) * speed);
        Assert.Equal(slip, car.VelocityAngle, 0);

        Near(throttle, d.Acceleration, 0.05f);
        Near(brake, d.BrakeReverse, 0.05f);
        Assert.Equal(handBrake, d.HandBrake);
        // The aim point lies on the route's line through the car: steering is the angle over the lock, doubled.
        Assert.Equal(Math.Clamp(angle / car.Steer.MaxSteerAngle * 2f, -1f, 1f), d.Horizontal, 1);
        var mid = (d.TargetPoint.Position + d.TurnPredictionPoint.Position) * 0.5f;
        Assert.True(Vector3.Distance(mid, d.TargetPointResult) < 1e-3f);
    }

    [Fact]
    public void The_drift_look_ahead_ray_finds_a_slower_car_and_the_driver_slows_towards_its_speed()
    {
        using var rig = new AiRig();
        var route = rig.Straight(new Vector3(0, 0, -20), 0f, speedLimit: 30f);
        // A race asset is another kind: the default drift tuning applies (15 m ray).
        var (car, d) = Settled<DriftAIControl>(rig, route, new RaceAIConfigAsset());
        var ahead = rig.Car(new Vector3(0, 0, 2f * car.Bounds.Extents.Z + 2.5f));
        rig.Seconds(0.5f);
        d.Enabled = true;
        void Drive() { car.RB.Velocity = new Vector3(0, 0, 20f); ahead.RB.Velocity = new Vector3(0, 0, 5f); }
        rig.Steps(1, Drive);

        Assert.Equal(15f, d.ObstacleHitDistance);
        var e = car.Bounds.Extents;
        Assert.Equal(MathF.Max(e.X, MathF.Max(e.Y, e.Z)) + 0.5f, d.StartPointDistance, 3);
        Assert.Same(ahead.RB, d.AheadRB);
        float g = d.DistanceToAheadRB;
        Assert.InRange(g, 0.5f, 3f);

        rig.Steps(1, Drive);
        float s = MathF.Min(30f, 5f + (80f - 5f) * g / 15f);
        Near(MathF.Max(s / 20f - 1f, -1f), d.Acceleration - d.BrakeReverse, 0.1f);
        Assert.True(d.BrakeReverse > 0.2f, $"brake {d.BrakeReverse}");
    }

    [Fact]
    public void At_the_end_of_an_open_route_the_drift_driver_gives_no_inputs()
    {
        using var rig = new AiRig();
        var route = rig.Straight(new Vector3(0, 0, -100f), 0f, length: 100f);
        var (car, d) = Settled<DriftAIControl>(rig, route, new DriftAIConfigAsset(), at: new Vector3(0, 0, 3f));
        d.Enabled = true;
        rig.Steps(5, () => car.RB.Velocity = new Vector3(0, 0, 10f));
        Assert.True(d.Finished);
        Assert.Equal(0f, d.Horizontal);
        Assert.Equal(0f, d.Vertical);
    }

    public static TheoryData<string> Drivers => new() { "drift", "pursuit" };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void A_stuck_driver_reverses_with_mirrored_steering_and_is_reset_when_stuck_again_soon_after(string kind)
    {
        using var rig = new AiRig();
        BaseAIControl d;
        CarController car;
        if (kind == "drift")
        {
            var route = rig.Straight(-Dir(20f) * 20f, 20f, speedLimit: 30f);
            (car, var drift) = Settled<DriftAIControl>(rig, route, new DriftAIConfigAsset());
            d = drift;
        }
        else
        {
            var target = rig.Car(new Vector3(8f, 0, 20f));
            (car, var pursuer) = Settled<PursuitAIControl>(rig, null, new PursuitAIConfigAsset());
            pursuer.TargetRB = target.RB;
            d = pursuer;
        }
        bool Reverse() => d is DriftAIControl dr ? dr.Reverse : ((PursuitAIControl)d).Reverse;
        int resets = 0;
        car.AfterResetVehicleAction += () => resets++;
        // No reverse has ended yet (the last one counts as at time 0): get past the reset window first.
        rig.Seconds(6f);
        d.Enabled = true;
        void Hold() { car.RB.Velocity = Vector3.Zero; car.RB.AngularVelocity = Vector3.Zero; }

        rig.Steps(5, Hold);
        float steer = d.Horizontal;
        Assert.True(steer > 0.05f, $"steer {steer}");
        Assert.Equal(1f, d.Acceleration, 2);
        Assert.False(Reverse());

        rig.Seconds(2.1f, Hold);
        Assert.True(Reverse());
        Assert.Equal(0f, d.Acceleration);
        Assert.Equal(1f, d.BrakeReverse, 2);   // full throttle was the pedal amount: reverses at full
        Assert.Equal(-steer, d.Horizontal, 2);

        rig.Seconds(2.1f, Hold);
        Assert.False(Reverse());
        Assert.Equal(0, resets);
        rig.Seconds(2.2f, Hold);
        Assert.Equal(1, resets);
        Assert.False(Reverse());
    }

    [Theory]
    // A creeping car (0.5 m/s) that wants 0.7 m/s presses the throttle at 0.4: the drift driver still backs out at
    // full reverse, the pursuer with the pedal amount it was pressing.
    [InlineData("drift", 1f)]
    [InlineData("pursuit", 0.4f)]
    public void A_stuck_drift_driver_reverses_at_full_and_a_stuck_pursuer_with_its_pedal_amount(string kind, float reverse)
    {
        using var rig = new AiRig();
        var tuning = new BaseAIConfig { MinSpeed = 0.7f, MaxSpeed = 0.7f };
        BaseAIControl d;
        CarController car;
        if (kind == "drift")
        {
            var route = rig.Straight(new Vector3(0, 0, -20f), 0f, speedLimit: 30f);
            (car, var drift) = Settled<DriftAIControl>(rig, route, new DriftAIConfigAsset { AIConfig = tuning });
            d = drift;
        }
        else
        {
            var target = rig.Car(new Vector3(0f, 0, 20f));
            (car, var pursuer) = Settled<PursuitAIControl>(rig, null, new PursuitAIConfigAsset { AIConfig = tuning });
            pursuer.TargetRB = target.RB;
            d = pursuer;
        }
        rig.Seconds(6f);
        d.Enabled = true;
        void Creep() { car.RB.Velocity = car.Transform.Forward * 0.5f; car.RB.AngularVelocity = Vector3.Zero; }
        rig.Steps(5, Creep);
        Assert.Equal(0.4f, d.Acceleration, 2);
        bool reversing = false;
        for (int i = 0; i < 150 && !reversing; i++)
        {
            rig.Steps(1, Creep);
            reversing = d is DriftAIControl dr ? dr.Reverse : ((PursuitAIControl)d).Reverse;
        }
        Assert.True(reversing);
        Assert.Equal(0f, d.Acceleration);
        Assert.Equal(reverse, d.BrakeReverse, 2);
    }

    [Theory]
    // target position, a wall between, seconds waited, expected pursuit
    [InlineData(0f, 25f, true, 0.1f, true)]      // inside 30 m: noticed at once, through the wall
    [InlineData(0f, 100f, false, 3f, false)]     // in plain view, but the first look is 5 s in
    [InlineData(0f, 100f, false, 5.5f, true)]
    [InlineData(30f, 100f, false, 5.5f, true)]
    [InlineData(0f, -100f, false, 6f, false)]    // behind the car: not seen
    [InlineData(0f, 100f, true, 6f, false)]      // a wall in the way
    [InlineData(0f, 160f, false, 6f, false)]     // beyond the 150 m view
    public void The_pursuer_waits_on_the_hand_brake_until_it_notices_its_target(float x, float z, bool wall, float seconds, bool pursuing)
    {
        using var rig = new AiRig();
        var target = rig.Car(new Vector3(x, 0, z));
        if (wall) Wall(new Vector3(x * 0.5f, 2f, z * 0.5f), new Vector3(20f, 4f, 1f));
        var (car, d) = Settled<PursuitAIControl>(rig, null, new PursuitAIConfigAsset());
        d.TargetRB = target.RB;
        float start = Time.GameTime;
        Assert.True(start < 2f);
        d.Enabled = true;
        bool seen = false;
        rig.Seconds(seconds, () => seen |= d.InPursuit);
        rig.Steps(1);
        output.WriteLine($"ray hit {d.Hit.Collider?.Object.Name ?? "nothing"} at {d.Hit.Distance:0.0} m");

        Assert.Equal(pursuing, d.InPursuit);
        if (!pursuing)
        {
            Assert.False(seen);
            Assert.True(d.HandBrake);
            Assert.Equal(0f, d.Vertical);
            Assert.Equal(0f, d.Horizontal);
            Assert.True(car.CurrentSpeed < 0.3f, $"speed {car.CurrentSpeed}");
        }
        else Assert.False(d.HandBrake);
    }

    [Theory]
    // target position and velocity (x, z, vz), pursuer speed, expected throttle-minus-brake and steering sign
    [InlineData(10f, 20f, 20f, 0f, 1f, 1)]      // moving target ahead: full throttle, steer right at its lead point
    [InlineData(-10f, 20f, 20f, 0f, 1f, -1)]
    [InlineData(0f, 10f, 0f, 20f, 1f, 0)]       // standing target straight ahead: still full on (MaxSpeed 80)
    [InlineData(0f, -10f, 0f, 20f, -0.7f, 0)]   // target behind: slows to MinSpeed, 6 / 20 − 1
    [InlineData(12f, 20.78f, 0f, 40f, -0.82f, 1)] // 30 degrees off the nose: the turn is sharpest, near MinSpeed (6 / 40 − 1)
    public void The_pursuer_drives_at_the_targets_predicted_position(float x, float z, float vz, float speed, float pedal, int steerSign)
    {
        using var rig = new AiRig();
        var target = rig.Car(new Vector3(x, 0, z));
        var (car, d) = Settled<PursuitAIControl>(rig, null, new PursuitAIConfigAsset());
        d.TargetRB = target.RB;
        d.Enabled = true;
        Vector3 q = default;
        rig.Steps(2, () =>
        {
            car.RB.Velocity = new Vector3(0, 0, speed);
            target.RB.Velocity = new Vector3(0, 0, vz);
            q = target.RB.Position;
        });
        Assert.True(d.InPursuit);

        // Default look-ahead: 5 + 0.5 s for the steering target, 11 + 0.6 s for the turn prediction.
        var v = new Vector3(0, 0, vz);
        Assert.True(Vector3.Distance(q + v * 5.5f, d.TargetPoint) < 0.6f, $"target point {d.TargetPoint}, expected {q + v * 5.5f}");
        Assert.True(Vector3.Distance(q + v * 11.6f, d.TurnPredictionPoint) < 0.6f);
        Near(pedal, d.Acceleration - d.BrakeReverse, 0.06f);

        var local = car.Transform.InverseTransformPoint(d.TargetPoint);
        float b = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        float steer = Math.Clamp(b / car.Steer.MaxSteerAngle * 2f, -1f, 1f);
        Assert.Equal(steer, d.Horizontal, 1);
        if (steerSign != 0) Assert.Equal(steerSign, Math.Sign(d.Horizontal));
        else if (z > 0) Assert.Equal(0f, d.Horizontal, 1);
    }

    [Fact]
    public void Once_in_pursuit_the_pursuer_keeps_chasing_a_target_that_goes_out_of_sight()
    {
        using var rig = new AiRig();
        var target = rig.Car(new Vector3(0, 0, 20f));
        var (car, d) = Settled<PursuitAIControl>(rig, null, new PursuitAIConfigAsset());
        d.TargetRB = target.RB;
        d.Enabled = true;
        rig.Steps(1);
        Assert.True(d.InPursuit);

        // The target is carried far off behind a wall: the pursuer does not give up.
        target.RB.Position = new Vector3(300f, 0.8f, 300f);
        target.RB.Velocity = Vector3.Zero;
        Wall(new Vector3(100f, 2f, 100f), new Vector3(60f, 4f, 1f));
        rig.Seconds(6f);
        Assert.True(d.InPursuit);
        Assert.False(d.HandBrake);
        Assert.True(car.CurrentSpeed > 3f, $"speed {car.CurrentSpeed}");
        var local = car.Transform.InverseTransformPoint(target.Transform.Position);
        output.WriteLine($"target local {local}, car at {car.Transform.Position}, target at {target.Transform.Position}");
        // It has turned right, towards the target, and heads at it.
        Assert.True(car.Transform.Position.X > 5f, $"car at {car.Transform.Position}");
        Assert.True(MathF.Abs(MathF.Atan2(local.X, local.Z)) < 0.35f, $"target at {local} from the car");
    }

    [Fact]
    public void A_pursuer_without_a_settings_asset_logs_it_and_stays_off()
    {
        using var rig = new AiRig();
        var target = rig.Car(new Vector3(0, 0, 20f));
        var (car, d) = Settled<PursuitAIControl>(rig, null, null);
        d.TargetRB = target.RB;
        d.Enabled = true;
        rig.Seconds(1f);
        Assert.True(rig.Log.Contains("AIConfigAsset is Null"));
        Assert.False(d.Enabled);
        Assert.False(d.InPursuit);
        Assert.True(car.CurrentSpeed < 0.3f);
    }

    [Fact]
    public void In_the_chase_scene_the_pursuer_catches_up_with_the_pickup_and_the_drifter_slides_round()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiChaseScene.SceneName));
        var chase = AiChaseScene.LastBuilt!;
        var pursuer = chase.Pursuer;
        var drifter = chase.Drifter;
        var target = chase.Race.Drivers[^1].GetComponent<CarController>()!;
        t.Frame(0.02f);
        Assert.Same(pursuer, pursuer.Car.CarControl);
        Assert.Same(drifter, drifter.Car.CarControl);
        Assert.False(pursuer.InPursuit);

        float startProgress = drifter.ProgressDistance;
        float closest = float.MaxValue, maxSlip = 0f, noticedAt = -1f;
        int handBrakeSteps = 0, resets = 0;
        drifter.Car.AfterResetVehicleAction += () => resets++;
        pursuer.Car.AfterResetVehicleAction += () => resets++;
        for (int i = 0; i < 2000; i++)
        {
            t.Frame(0.02f);
            if (pursuer.InPursuit && noticedAt < 0f) noticedAt = i * 0.02f;
            if (noticedAt >= 0f && i * 0.02f > noticedAt + 3f)
                closest = MathF.Min(closest, Vector3.Distance(pursuer.Transform.Position, target.Transform.Position));
            if (drifter.HandBrake) handBrakeSteps++;
            maxSlip = MathF.Max(maxSlip, MathF.Abs(drifter.Car.VelocityAngle));
        }
        float progress = drifter.ProgressDistance - startProgress;
        output.WriteLine($"noticed at {noticedAt:0.0} s, closest {closest:0.0} m; drift: {progress:0} m, hand brake {handBrakeSteps} steps, max slip {maxSlip:0} deg, resets {resets}");

        Assert.InRange(noticedAt, 0.5f, 2f);
        Assert.True(closest < 12f, $"closest {closest}");
        Assert.True(progress > 500f, $"drift progress {progress}");
        Assert.True(maxSlip > 15f, $"slip {maxSlip}");
        Assert.InRange(maxSlip, 15f, 60f);   // slides, but does not spin
        Assert.Equal(0, resets);
    }
}

public class ChaseSceneViewTests
{
    [Fact]
    public void In_the_chase_scene_N_and_P_step_through_the_cars_and_the_pursuer_brings_its_quarry_into_view()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiChaseScene.SceneName));
        var chase = AiChaseScene.LastBuilt!;
        var cam = chase.Spectator;
        for (int i = 0; i < 200; i++) t.Frame(0.02f);
        Assert.Same(chase.Pursuer.Transform, cam.Watched);
        void Press(Key k) { t.Input.Press(k); t.Frame(0.02f); t.Input.Release(k); t.Frame(0.02f); }
        Press(Key.N);
        Assert.Same(chase.Drifter.Transform, cam.Watched);
        Assert.Null(cam.Focus);
        Assert.Contains("Watching AI Drift Car", chase.Race.StandingsUI.Footer!.Value);
        Press(Key.N);
        Assert.Same(chase.Race.Drivers[0].Transform, cam.Watched);
        Assert.StartsWith("> ", chase.Race.StandingsUI.Rows.First(r => r.Value.Contains(chase.Race.Drivers[0].Object.Name)).Value);
        Press(Key.P);
        Press(Key.P);
        Assert.Same(chase.Pursuer.Transform, cam.Watched);
        Assert.Same(chase.Pursuer.TargetRB!.Transform, cam.Focus);
        Assert.StartsWith("Pursuit car:", chase.Race.StandingsUI.PursuitLine!.Value);
    }
}

public class TownPursuerTests(ITestOutputHelper output)
{
    [Fact]
    public void The_town_pursuer_waits_behind_the_grid_with_the_players_current_car_as_its_target()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(Korvaline.Content.Levels.Town.TownScene.SceneName));
        var pursuer = TownPursuer.AddPursuer(t.Host)!;
        Assert.NotNull(pursuer);
        for (int i = 0; i < 50; i++) t.Frame(0.02f);

        var player = GameController.Instance!.PlayerCar1!;
        Assert.NotSame(pursuer.Car, player);
        Assert.Same(player.RB, pursuer.TargetRB);
        Assert.False(t.LogSink.Lines.Exists(l => l.Message.Contains("without TargetRB")));
        Assert.False(pursuer.InPursuit);
        Assert.True(pursuer.HandBrake);

        // The player changes cars: the pursuer's target follows; in the pursuer's own car there is nothing to chase.
        GameController.Instance!.SetNextCar();
        t.Frame(0.02f);
        var next = GameController.Instance!.PlayerCar1!;
        Assert.NotSame(player, next);
        if (next == pursuer.Car) Assert.Null(pursuer.TargetRB);
        else Assert.Same(next.RB, pursuer.TargetRB);
        Assert.True(pursuer.HandBrake);
        Assert.True(pursuer.Car.CurrentSpeed < 0.5f, $"speed {pursuer.Car.CurrentSpeed}");
        output.WriteLine($"player {player.Name} -> {next.Name}");
    }
}
