/*
 * Checks how a race driver turns route and ray readings into steering, pedal, sideways offset,
 * reversing and resets. Each test builds its own AiRig, lays a route, takes a settled car with a
 * driver that is not yet started from Settled, and only then sets Enabled and advances the rig by
 * steps or seconds. Tests of a single rule overwrite the car's velocity while stepping, so the
 * expected number can be worked out by hand; the route, bend and wall tests let the car drive
 * itself. What the rays read in one step acts in the next, which is why several tests run an extra
 * step before they measure.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.AI;

public class RaceAIControlTests
{
    /// <summary>
    /// Turns +z about the vertical axis by a yaw in degrees, so a route at that yaw and the car's
    /// starting direction differ by exactly this angle.
    /// </summary>
    static Vector3 Dir(float yaw) => Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(yaw, Vector3.UnitY));

    /// <summary>
    /// Folds the two pedals into one number: positive is acceleration, negative is braking or
    /// reversing.
    /// </summary>
    static float Signed(BaseAIControl d) => d.Acceleration - d.BrakeReverse;

    /// <summary>A settled sedan at the origin facing +z and a race driver, not yet started, on <paramref name="route"/>.</summary>
    static (CarController Car, RaceAIControl Driver) Settled(AiRig rig, AIPath route, RaceAIConfigAsset? asset = null, Vector3? at = null)
    {
        var car = rig.Car(at ?? Vector3.Zero);
        var d = rig.Driver<RaceAIControl>(car, route, asset ?? new RaceAIConfigAsset(), start: false);
        // The second of simulation brings the car to rest on its wheels while the driver is still
        // off, so the first driven step starts from a known pose. Callers must set Enabled
        // themselves.
        rig.Seconds(1f);
        return (car, d);
    }

    /// <summary>
    /// The expected pedal is target speed / speed − 1, held to at most 1. At 15 degrees the target
    /// is halfway from 30 to 6, so 18, and 18 / 20 − 1 = −0.1. Past 30 degrees the slowing fades
    /// again: 45 degrees gives 18 once more, and from 60 on the full 30 applies, hence 0.5. At 14
    /// m/s the raw 30 / 14 − 1 = 1.14 is cut to 1.
    /// </summary>
    [Theory]
    // turn angle (deg), speed (m/s), expected signed pedal: limit 30, MinSpeed 6, 30 degrees to the slowest
    [InlineData(0f, 20f, 0.5f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(0f, 14f, 1f)]
    [InlineData(5f, 20f, 0.3f)]
    [InlineData(15f, 20f, -0.1f)]
    [InlineData(30f, 20f, -0.7f)]
    [InlineData(-30f, 20f, -0.7f)]
    [InlineData(45f, 20f, -0.1f)]
    [InlineData(60f, 20f, 0.5f)]
    [InlineData(90f, 20f, 0.5f)]
    public void The_target_speed_falls_with_the_coming_turn_and_the_pedal_follows_it_and_steering_points_at_the_route(float angle, float speed, float pedal)
    {
        using var rig = new AiRig();
        // The route starts 20 m back along its own direction, so it passes through the origin
        // where the car stands and the car has no sideways error, only the angle.
        var route = rig.Straight(-Dir(angle) * 20f, angle, speedLimit: 30f);
        var (car, d) = Settled(rig, route);
        d.Enabled = true;
        rig.Steps(1, () => car.RB.Velocity = car.Transform.Forward * speed);
        Assert.Equal(pedal, Signed(d), 2);
        // The target lies on the same line: the steering is the angle over the lock, doubled, within −1..1.
        float steer = Math.Clamp(angle / car.Steer.MaxSteerAngle * 2f, -1f, 1f);
        Assert.Equal(steer, d.Horizontal, 1);
    }

    [Theory]
    // gap between the bumpers (m): at 2 m or less the driver is held to the mean of the two speeds
    [InlineData(2.5f)]
    [InlineData(10.5f)]
    public void A_slower_car_ahead_holds_the_driver_between_its_speed_and_its_own_target(float gap)
    {
        using var rig = new AiRig();
        var route = rig.Straight(new Vector3(0, 0, -20), 0f, speedLimit: 30f);
        // The rays' follow rule on its own: racecraft (which would pass or brake harder) is switched off.
        var (car, d) = Settled(rig, route, new RaceAIConfigAsset { RaceAIConfig = new RaceAIConfig { Racecraft = false } });
        float length = 2f * car.Bounds.Extents.Z;
        // Positions are centres and both cars have the same length, so one length plus the gap
        // leaves exactly the gap between the bumpers.
        var ahead = rig.Car(new Vector3(0, 0, length + gap));
        rig.Seconds(0.5f);
        d.Enabled = true;
        void Drive() { car.RB.Velocity = new Vector3(0, 0, 20f); ahead.RB.Velocity = new Vector3(0, 0, 10f); }
        rig.Steps(1, Drive);   // the rays see the car ahead
        Assert.Same(ahead.RB, d.AheadRB);
        // Read before the second step, because that step's pedal is worked out from this reading
        // and the rays may measure again during it.
        float g = d.DistanceToAheadCollider;
        Assert.True(MathF.Abs(g - (gap <= 3f ? gap - 1f : gap)) < 0.8f, $"ray distance {g}");
        rig.Steps(1, Drive);   // the next step drives by them

        float follow = 0.5f * (10f + 30f);
        // With the driver at 20, the leader at 10 and a limit of 30, the follow speed is 20. It
        // rises to the limit as the distance grows from 2 m to 17 m: at 10.5 m it is 20 + 10 · 8.5
        // / 15 ≈ 25.7, a pedal of about 0.28.
        float s = MathF.Min(30f, follow + (30f - follow) * Mathx.Clamp01((g - 2f) / 15f));
        Assert.Equal(s / 20f - 1f, Signed(d), 2);
        // Close up, the target equals the 20 m/s already driven, so the pedal rests near zero even
        // though the car ahead is slower.
        if (gap <= 3f) Assert.Equal(0f, Signed(d), 2);
    }

    [Theory]
    // obstacle side (−1 left, +1 right), zone width, obstacle with a rigid body
    [InlineData(-1, 4f, false)]
    [InlineData(1, 4f, false)]
    [InlineData(-1, 4f, true)]
    [InlineData(-1, 0f, false)]
    public void A_corner_ray_hit_moves_the_driver_to_the_other_side_within_the_zones_and_back_when_clear(int side, float zone, bool withBody)
    {
        using var rig = new AiRig();
        var route = rig.Straight(new Vector3(0, 0, -20), 0f, zone: zone);
        var (car, d) = Settled(rig, route);
        var e = car.Bounds.Extents;
        var obstacle = new SceneObject("Obstacle") { Layer = GameLayers.AiDetection };
        // The box is 0.6 m wide, so its inner edge lies 0.2 m outside the car's flank: the corner
        // ray on that side meets it and the other two rays must miss.
        obstacle.Transform.Position = new Vector3(side * (e.X + 0.5f), 0.5f, e.Z + 4f);
        if (withBody) obstacle.AddComponent<RigidBody>().IsKinematic = true;
        var box = obstacle.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 2f, 1f);
        rig.Steps(1);
        d.Enabled = true;
        // Standing still keeps the distance to the obstacle constant, and with it the rate at
        // which the offset grows.
        void Hold() => car.RB.Velocity = Vector3.Zero;
        rig.Steps(1, Hold);
        // Index 0 is the left corner ray and index 1 the right one.
        Assert.NotNull(d.MainHits[side < 0 ? 0 : 1].Collider);
        Assert.Null(d.MainHits[side < 0 ? 1 : 0].Collider);
        Assert.Null(d.MainHits[2].Collider);
        Assert.Equal(withBody, d.AheadRB != null);

        const int n = 15;
        rig.Steps(n, Hold);
        // An obstacle with a rigid body pushes the offset faster the nearer it is, (1 − distance /
        // 15) · 3 m/s; one without a body gives a fixed 0.6 m/s. Only the n later steps count, as
        // the first step merely supplied the hits.
        float rate = withBody ? (1f - d.DistanceToAheadCollider / 15f) * 3f : 0.2f * 3f;
        // The sign is opposite to the obstacle's side, and the zone width caps the size, so a zone
        // of 0 allows no offset at all.
        float expected = -side * MathF.Min(rate * AiRig.Step * n, zone);
        Assert.Equal(expected, d.CurrentHorizontalOffset, 3);
        // The offset is a world vector to the route's right (+x here) or left.
        Assert.Equal(expected, d.HorizontalOffset.X, 2);

        // Without a zone the offset stayed at 0, so there is nothing to return from.
        if (zone == 0f) return;
        // With the way clear the driver returns towards the route line.
        SceneObject.Destroy(obstacle);
        float before = MathF.Abs(d.CurrentHorizontalOffset);
        rig.Steps(40, Hold);
        Assert.True(MathF.Abs(d.CurrentHorizontalOffset) < before - 0.1f, $"{d.CurrentHorizontalOffset} from {before}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void With_both_corner_rays_hit_the_driver_passes_on_the_side_of_the_farther_hit(int nearerSide)
    {
        using var rig = new AiRig();
        var route = rig.Straight(new Vector3(0, 0, -20), 0f, zone: 4f);
        var (car, d) = Settled(rig, route);
        var e = car.Bounds.Extents;
        foreach (var (side, ahead) in new[] { (nearerSide, 3f), (-nearerSide, 7f) })
        {
            var o = new SceneObject("Obstacle") { Layer = GameLayers.AiDetection };
            // At 3 m and at 7 m the inner edges are 0.16 m and 0.04 m outside the flank, so each
            // box stands in the path of its own side's corner ray only.
            o.Transform.Position = new Vector3(side * (e.X + 0.5f - 0.03f * ahead), 0.5f, e.Z + ahead);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.5f, 2f, 1f);
        }
        rig.Steps(1);
        d.Enabled = true;
        rig.Steps(10, () => car.RB.Velocity = Vector3.Zero);
        Assert.NotNull(d.MainHits[0].Collider);
        Assert.NotNull(d.MainHits[1].Collider);
        // The farther hit is on the side opposite nearerSide, so multiplying by −nearerSide makes
        // a correct offset positive in both cases.
        Assert.True(-nearerSide * d.CurrentHorizontalOffset > 0.05f, $"offset {d.CurrentHorizontalOffset}");
    }

    [Fact]
    public void The_driver_steers_onto_the_route_line_and_keeps_it()
    {
        using var rig = new AiRig();
        // The line runs 3 m to the right of the car. Of its 400 m, 380 lie ahead, which a car
        // starting from rest would need to average 38 m/s to use up in the ten seconds below.
        var route = rig.Straight(new Vector3(3f, 0, -20), 0f, length: 400f);
        var (car, d) = Settled(rig, route);
        d.Enabled = true;
        rig.Steps(1);
        Assert.True(d.Horizontal > 0.2f, $"steer {d.Horizontal}");
        rig.Seconds(10f);
        Assert.True(car.CurrentSpeed > 15f, $"speed {car.CurrentSpeed}");
        Assert.True(MathF.Abs(car.Transform.Position.X - 3f) < 0.5f, $"x {car.Transform.Position.X}");
        Assert.True(Mathx.Angle(car.Transform.Forward, Vector3.UnitZ) < 4f);
    }

    [Fact]
    public void The_driver_brakes_ahead_of_a_tight_bend_and_drives_through_it_on_the_route()
    {
        using var rig = new AiRig();
        var pts = new List<Vector3>();
        for (int i = 0; i <= 20; i++) pts.Add(new Vector3(0, 0, -20 + 10f * i));          // 200 m straight
        for (int i = 1; i <= 6; i++)                                                         // 90 degrees right, 25 m radius
        {
            // The arc turns about (25, 180) in 15 degree steps, from the straight's end at (0,
            // 180) to (25, 205), where the last 100 m set off along +x.
            float a = i * 15f * Mathx.Deg2Rad;
            pts.Add(new Vector3(25f - 25f * MathF.Cos(a), 0, 180f + 25f * MathF.Sin(a)));
        }
        for (int i = 1; i <= 10; i++) pts.Add(new Vector3(25f + 10f * i, 0, 205f));
        // Authored limits: lowered from 50 m before the bend to what its radius allows.
        var limits = AIRoutes.CornerSpeeds(pts, false, 40f);
        var route = AIRoutes.Build("Bend", pts.Select((p, i) => new RouteWaypoint(p, limits[i], 3f, 3f)).ToArray(), false, new RaceAIConfigAsset());
        var (car, d) = Settled(rig, route);
        d.Enabled = true;
        float top = 0f, braked = 0f, minInBend = float.MaxValue, worst = 0f;
        for (int i = 0; i < 1500 && !d.Finished; i++)
        {
            rig.Steps(1);
            var p = car.Transform.Position;
            // Braking is recorded only for z from 100 to 170, before the arc begins at 180, so it
            // proves the driver slows in advance and not in the bend. The lowest speed is taken
            // from z = 170 until x reaches 25.
            if (p.Z < 170f) { top = MathF.Max(top, car.CurrentSpeed); if (p.Z > 100f) braked = MathF.Max(braked, d.BrakeReverse); }
            else if (p.X < 25f) minInBend = MathF.Min(minInBend, car.CurrentSpeed);
            // Height is dropped from both points, so only sideways and lengthwise straying counts.
            worst = MathF.Max(worst, Vector3.Distance(new Vector3(p.X, 0, p.Z), d.ProgressPoint.Position with { Y = 0 }));
        }
        string figures = $"top {top}, brake {braked}, bend {minInBend}, strayed {worst}";
        Assert.True(d.Finished, "did not reach the end; " + figures);
        Assert.True(top > 20f, figures);
        Assert.True(braked > 0.3f, figures);
        Assert.True(minInBend < top - 5f, figures);
        Assert.True(worst < 4f, figures);

        // At the end of the open route: hand brake, no steering, no pedal, no more rays, and the car stops.
        float rays = d.LastMainHitsTime, endSpeed = car.CurrentSpeed;
        rig.Seconds(1f);
        Assert.True(d.HandBrake);
        Assert.Equal(0f, d.Horizontal);
        Assert.Equal(0f, d.Vertical);
        Assert.Equal(rays, d.LastMainHitsTime);
        Assert.True(car.CurrentSpeed < endSpeed, $"{car.CurrentSpeed} from {endSpeed}");
        for (int i = 0; i < 1500 && car.CurrentSpeed > 0.3f; i++) rig.Steps(1);
        Assert.True(car.CurrentSpeed <= 0.3f, $"still at {car.CurrentSpeed}");
        Assert.True(d.HandBrake);
    }

    [Fact]
    public void A_car_stuck_at_a_wall_reverses_with_mirrored_steering_then_is_reset_when_stuck_again_soon()
    {
        using var rig = new AiRig();
        // The 4 degree yaw puts the line about 1.4 m to the car's right at its start, so the
        // driver is steering when it gets stuck and there is something to mirror.
        var route = rig.Straight(new Vector3(0, 0, -20), 4f, length: 200f);
        // A short reverse, so that the car is back at the wall well within the reset interval.
        var asset = new RaceAIConfigAsset { AIConfig = new BaseAIConfig { ReverseTime = 1f } };
        var (car, d) = Settled(rig, route, asset);
        // Until the reset interval has passed since the start (no reverse yet: at 0 s), a stuck car is reset at once.
        rig.Seconds(d.AIConfigAsset!.AIConfig.BetweenReverseTimeForReset);
        var wall = new SceneObject("Wall");
        // The wall is 1 m thick, which leaves 1 m between its near face and the front bumper.
        wall.Transform.Position = new Vector3(0, 1.5f, car.Bounds.Extents.Z + 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
        int resets = 0;
        car.AfterResetVehicleAction += () => resets++;
        d.Enabled = true;

        float prevSteer = 0f, prevTimer = 0f, stuckFrom = -1f, reverseAt = -1f, reverseEnd = -1f, resetAt = -1f, leastZ = float.MaxValue, startZ = 0f;
        int reversals = 0;
        bool was = false;
        for (int i = 0; i < 900 && resetAt < 0f; i++)
        {
            rig.Steps(1);
            float now = Time.GameTime;
            // Marks the step at which the stuck timer leaves zero, less the one step it has
            // already counted. If the timer falls back to zero before a reverse, the next start
            // replaces this one.
            if (!d.Reverse && reversals == 0 && d.ReverseTimer > 0f && prevTimer == 0f) stuckFrom = now - AiRig.Step;
            prevTimer = d.ReverseTimer;
            if (d.Reverse && !was)
            {
                reversals++;
                reverseAt = now;
                startZ = car.Transform.Position.Z;
                Assert.True(MathF.Abs(prevSteer) > 0.05f, $"steer before reversing {prevSteer}");
                // On the first reversing step Horizontal is already mirrored, so it is compared
                // with the steering kept from the step before.
                Assert.Equal(-prevSteer, d.Horizontal, 1);
                Assert.True(d.BrakeReverse > 0.1f && d.Acceleration == 0f);
            }
            if (d.Reverse) leastZ = MathF.Min(leastZ, car.Transform.Position.Z);
            if (!d.Reverse && was) reverseEnd = now;
            if (resets > 0 && resetAt < 0f) resetAt = now;
            // Both values must be stored last, since the checks above detect changes by comparing
            // with the previous step.
            was = d.Reverse;
            prevSteer = d.Horizontal;
        }
        // The second time the car is stuck it has to lead to a reset, not to another reverse.
        Assert.Equal(1, reversals);
        Assert.True(reverseAt > 0f && reverseEnd > reverseAt);
        // Stuck for the wait time (2 s by default) before reversing.
        Assert.Equal(2f, reverseAt - stuckFrom, 0.1f);
        Assert.Equal(1f, reverseEnd - reverseAt, 0.1f);
        Assert.True(startZ - leastZ > 0.3f, $"reversed only {startZ - leastZ} m");
        Assert.Equal(reverseEnd, d.LastReverseTime, 0.05f);
        Assert.True(resetAt > reverseEnd && resetAt - reverseEnd <= 6f, $"reset {resetAt - reverseEnd} s after reversing");
        Assert.Equal(0f, d.ReverseTimer);
    }
}
