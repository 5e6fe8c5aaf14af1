/*
 * Loads the real town scene into a TestHost and checks that its objects, colliders and cars agree
 * with the plan they were built from. LoadTown sets up the host and hands back the plan; the tests
 * then run frames so that physics settles before they cast rays, compare positions or drive a car.
 * Loading also fills the static TownScene.Plan and TownScene.LastBuilt, which may only be read
 * afterwards. The two driving tests first clear the computer drivers away, then follow a single
 * car along the loop with RoadNetwork.NearestOn, one by a simple steering helper and one by the
 * game's own driver.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Korvaline;

namespace Korvaline.Tests.World;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class TownSceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The plan is read after LoadNow,
    /// because loading the scene is what puts it in place.
    /// </summary>
    static (TestHost T, TownPlan Plan) LoadTown()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        int index = t.Host.Scenes.List.IndexOf(TownScene.SceneName);
        // Pins the town's place in the scene list, so a change to the catalogue's order shows up
        // here.
        Assert.Equal(2, index);
        t.Host.Scenes.LoadNow(index);
        return (t, TownScene.Plan);
    }

    [Fact]
    public void The_scene_has_tagged_upright_start_points_a_marked_terrain_and_surface_markers_on_the_roads()
    {
        var (t, plan) = LoadTown();
        // A deconstructed tuple cannot be declared with using, so this second variable exists to
        // dispose the host at the end of the test.
        using var _ = t;
        t.Frames(2);
        var starts = SceneObject.FindObjectsWithTag("Respawn");
        Assert.Equal(plan.StartPoints.Count, starts.Length);
        foreach (var s in starts) Assert.True(s.Transform.Up.Y > 0.9999f);

        var terrain = SceneObject.FindObjectOfType<TerrainGroundEntity>();
        Assert.NotNull(terrain);
        Assert.NotEmpty(terrain!.DominateTextures);
        var terrainComp = terrain.Object.GetComponent<Terrain>()!;
        // The engine terrain and the plan agree on the ground.
        foreach (var p in new[] { new Vector3(-450, 0, 0), new Vector3(300, 0, 400), new Vector3(-600, 0, -600) })
            Assert.Equal(plan.Ground.SampleHeight(p.X, p.Z), terrainComp.SampleHeight(p), 1);

        var markers = SceneObject.FindObjectsOfType<ObjectGroundEntity>().Select(m => m.GroundType).ToHashSet();
        Assert.Contains(GroundType.Asphalt, markers);
        Assert.Contains(GroundType.Gravel, markers);
        Assert.Contains(GroundType.Dirt, markers);
        Assert.Contains(GroundType.Sand, markers);
        var layerKinds = terrain.GroundConfigs.Select(c => c.GroundType).ToHashSet();
        // The terrain's kinds must match this set exactly, with none extra. The markers above only
        // have to include theirs, and gravel is asked of the markers alone.
        Assert.True(layerKinds.SetEquals(new[] { GroundType.Ground, GroundType.Asphalt, GroundType.Dirt, GroundType.Sand }));
    }

    [Fact]
    public void A_ray_down_onto_any_road_hits_its_surface_marker_and_props_rest_where_they_were_put()
    {
        var (t, plan) = LoadTown();
        using var _ = t;
        t.Frames(120);
        var loop = plan.Roads.Roads[plan.LoopRoad];
        for (int i = 0; i < loop.Count; i += 37)
        {
            // Half way along a segment and off the centre line, where a wheel would be.
            var p = Vector3.Lerp(loop.Points[i], loop.Points[loop.Next(i)], 0.4f) + loop.Right(i) * (i % 2 == 0 ? 2.5f : -3.5f);
            // The ray starts 5 m above the road and is 20 m long, so it reaches 15 m below it. A
            // miss means there is no collider at all there.
            Assert.True(Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f), $"no ground under loop point {i}");
            Assert.True(hit.Point.Y > p.Y - 0.02f && hit.Point.Y < p.Y + 0.1f, $"loop point {i} at {p}: hit {hit.Collider!.Object.Name} at {hit.Point.Y:0.00}");
            Assert.Equal(GroundType.Asphalt, hit.Collider!.Object.GetComponent<ObjectGroundEntity>()?.GroundType);
        }
        var trail = plan.Roads.Roads.First(r => r.Surface == SurfaceKind.Dirt);
        // The segment from m to m + 1 exists only if the trail has at least three points. With
        // three, m is 1 and m + 1 is the last point.
        int m = trail.Count / 2;
        var mid = Vector3.Lerp(trail.Points[m], trail.Points[m + 1], 0.5f) + trail.Right(m) * 1.5f;
        Assert.True(Physics.Raycast(mid + new Vector3(0, 5, 0), -Vector3.UnitY, out var th, 20f));
        Assert.Equal(GroundType.Dirt, th.Collider!.Object.GetComponent<ObjectGroundEntity>()?.GroundType);

        // Two seconds of physics: crates, poles and cones neither fall through the ground nor slide away.
        var props = SceneObject.FindObjectsOfType<RigidBody>().Where(b => b.Transform.Parent?.Object.Name == "Props").ToArray();
        Assert.Equal(plan.Props.Count, props.Length);
        for (int i = 0; i < plan.Props.Count; i++)
        {
            // Scene props are named by kind and index, and the index is the prop's place in the
            // plan, which is how the two are matched.
            var o = SceneObject.Find($"{plan.Props[i].Kind} {i}")!;
            var want = plan.Props[i].Position;
            // A cone's object has its origin at the base, while the plan stores the centre, so
            // half the height is added before comparing. A cone 0.8 m tall is raised by 0.4 m.
            var got = o.Transform.Position + (plan.Props[i].Kind == PropKind.Cone ? new Vector3(0, plan.Props[i].Size.Y * 0.5f, 0) : Vector3.Zero);
            Assert.True(Vector3.Distance(want, got) < 0.3f, $"{o.Name} moved from {want} to {got}");
        }
    }

    /// <summary>Takes the computer drivers' cars off the grid so a test car has the loop to itself.</summary>
    static void ClearTraffic(TestHost t)
    {
        foreach (var ai in SceneObject.FindObjectsOfType<BaseAIControl>()) SceneObject.Destroy(ai.Object);
        // Runs a frame so that the removal has gone through before the caller places its own car.
        t.Frame();
    }

    /// <summary>Full throttle, steering back to the centre of the lane it started in.</summary>
    sealed class LaneKeeper(Transform car, RoadPath road, float lane) : ICarControl
    {
        public float Acceleration => 1f;
        public float BrakeReverse => 0f;
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;
        /// <summary>
        /// Steers towards a point 12 m further along the road, moved sideways by the lane offset.
        /// Aiming ahead and not at the nearest point lets the car turn in gently, without swinging
        /// from side to side.
        /// </summary>
        public float Horizontal
        {
            get
            {
                var p = car.Position;
                var hit = RoadNetwork.NearestOn(road, 0, p.X, p.Z);
                var centre = road.PointAt(hit.Along + 12f, out var t);
                // Turns the tangent a quarter to the right: a road heading along +Z gives +X. A
                // positive lane therefore lies to the right of the centre, the same sign the test
                // uses when it measures the lane.
                var target = centre + new Vector3(t.Z, 0, -t.X) * lane;
                var to = Vector3.Normalize((target - p) with { Y = 0 });
                var f = car.Forward with { Y = 0 };
                float cross = f.Z * to.X - f.X * to.Z; // + when the target is to the right
                // The cross product is the sine of the angle to the target when that angle is
                // taken on unit vectors. A value of 0.1 steers 0.3, and full lock is reached at a
                // third, about 19 degrees off course.
                return Math.Clamp(cross * 3f, -1f, 1f);
            }
        }
    }

    [Fact]
    public void Parked_cars_stand_still_in_their_bays_and_a_car_from_the_start_grid_runs_up_the_straight_on_asphalt()
    {
        var (t, plan) = LoadTown();
        using var _ = t;
        t.Frames(120);
        // computer drivers wait on the start grid; the rest are parked
        var parked = SceneObject.FindObjectsOfType<CarController>().Where(c => c.GetComponent<BaseAIControl>() == null).ToArray();
        Assert.True(parked.Length >= 3);
        for (int i = 0; i < parked.Length; i++)
        {
            // the first car is the player's: it waits on the street beside the lot, its bay empty
            var bay = i == 0 ? TownScene.PlayerStart(plan) : plan.ParkingBays[i];
            // The search order need not follow the order of the bays, so the car is found by its
            // place on the ground. First throws if no car stands within 1.5 m.
            var car = parked.First(c => Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Z), new(bay.Position.X, bay.Position.Z)) < 1.5f);
            Assert.True(car.Transform.Up.Y > 0.98f, $"{car.Name} tipped over in its bay");
            Assert.InRange(car.Transform.Position.Y, bay.Position.Y - 0.5f, bay.Position.Y + 1.5f);
        }

        var loop = plan.Roads.Roads[plan.LoopRoad];
        var start = plan.StartPoints[0];
        ClearTraffic(t);
        // A copy of a parked car: the scene's own object, not a template other hosts share.
        var racer = SceneObject.Instantiate(TownScene.LastBuilt!.ParkedCars[1], start.Position, start.Rotation);
        var cc = racer.GetComponent<CarController>()!;
        var startHit = RoadNetwork.NearestOn(loop, plan.LoopRoad, start.Position.X, start.Position.Z);
        // Projecting onto the road's right-hand direction gives a signed offset: a start 2 m right
        // of the centre gives 2, and one to the left gives -2.
        float lane = Vector3.Dot(start.Position - startHit.Closest, loop.Right(startHit.Segment));
        cc.CarControl = new LaneKeeper(racer.Transform, loop, lane);
        float worstOffset = 0;
        for (int s = 0; s < 12 * 60; s++)
        {
            t.Frame();
            var p = racer.Transform.Position;
            var hit = RoadNetwork.NearestOn(loop, plan.LoopRoad, p.X, p.Z);
            // Keeps the largest distance from the centre line over the whole run, so a short trip
            // off the road is caught even if the car comes back.
            worstOffset = MathF.Max(worstOffset, hit.Distance);
        }
        Assert.True(worstOffset < loop.HalfWidth, $"left the road by {worstOffset - loop.HalfWidth:0.0} m");
        Assert.True(cc.CurrentSpeed > 25f, $"only {cc.CurrentSpeed * 3.6f:0} km/h after 12 s on the straight");
        // A wheel without a ground config yields null and fails, so all wheels must be on asphalt
        // at the end.
        Assert.All(cc.Wheels, w => Assert.Equal(GroundType.Asphalt, w.CurrentGroundConfig?.GroundType));
    }

    [Fact]
    public void A_computer_driver_on_the_race_route_laps_the_loop_without_leaving_the_road()
    {
        var (t, plan) = LoadTown();
        using var _ = t;
        t.Frames(5);
        var world = TownScene.LastBuilt!;
        var loop = plan.Roads.Roads[plan.LoopRoad];
        Assert.Equal(loop.Length, world.Route.Length, loop.Length * 0.01f);
        // The typed discard is needed because _ is already a variable here, holding the host, and
        // a bare out _ would refer to that.
        Assert.True(Vector3.Distance(world.Route.GetRoutePoint(0).Position, loop.PointAt(plan.StartLineDistance, out Vector3 _)) < 3f);

        ClearTraffic(t);
        var start = plan.StartPoints[0];
        var car = AIRoutes.SpawnRacer(world.ParkedCars[1], start.Position, start.Rotation, world.Route, AIAssets.RaceNormal(), "Racer").Object;
        float prev = RoadNetwork.NearestOn(loop, plan.LoopRoad, start.Position.X, start.Position.Z).Along;
        float travelled = 0, worst = 0;
        // One physics step per frame; a lap is about two minutes at race pace.
        for (int step = 0; step < 160 * 50 && travelled < loop.Length + 20f; step++)
        {
            // Each frame advances 0.02 s, so the limit of 160 * 50 steps is 160 s of driving.
            t.Frame(0.02f);
            var p = car.Transform.Position;
            var hit = RoadNetwork.NearestOn(loop, plan.LoopRoad, p.X, p.Z);
            float d = hit.Along - prev;
            // Along jumps at the seam, so a step longer than half the loop is taken as a crossing.
            // On a 4000 m loop, going from 3990 to 10 gives -3980, which becomes 20. Backing over
            // the seam gives 3980, which becomes -20, so reversing takes distance off.
            if (d < -loop.Length * 0.5f) d += loop.Length;
            else if (d > loop.Length * 0.5f) d -= loop.Length;
            travelled += d;
            prev = hit.Along;
            worst = MathF.Max(worst, hit.Distance);
            // An up value of 0.5 is a lean of 60 degrees. Checking at each step reports where the
            // car rolled, even if it would have righted itself later.
            Assert.True(car.Transform.Up.Y > 0.5f, $"the racer rolled over after {travelled:0} m");
        }
        // The loop also ends when the time runs out, so the distance has to be checked here to
        // know that the lap was finished.
        Assert.True(travelled >= loop.Length, $"only {travelled:0} of {loop.Length:0} m in 160 s");
        Assert.True(worst < loop.HalfWidth, $"left the road by {worst - loop.HalfWidth:0.0} m");
    }
}
