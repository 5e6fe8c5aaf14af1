/*
 * Checks the two ways a car gets back into play: recovery by itself after leaving the world,
 * counted in RecoveredCount, and ResetVehicle, called for a car that is overturned, wedged or off
 * the road. Tests place the car by writing its transform and velocity, let time run, then look at
 * where it stands. The proving ground tests use a CarRig and compare with start points or the old
 * position. The town test runs a DriveSession and asks the town plan whether the car is on a road
 * and in line with it.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.Vehicle;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

/// <summary>Cars that leave the world come back; the driver's reset rights a car at a free spot near it.</summary>
public class RecoveryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Distance in metres to the closest object tagged Respawn. Min throws if the scene has none.
    /// </summary>
    static float NearestStart(Vector3 p) => SceneObject.FindObjectsWithTag("Respawn").Min(o => Vector3.Distance(o.Transform.Position, p));

    /// <summary>
    /// Upright here means a tilt of less than about 18 degrees. A car just put back needs some time
    /// to settle before it can pass, so callers run the simulation first.
    /// </summary>
    static void AssertStanding(CarController car, string what)
    {
        Assert.True(car.Transform.Up.Y > 0.95f, $"{what}: tilted, up {car.Transform.Up}");
        Assert.True(car.VehicleIsGrounded, $"{what}: not on its wheels");
        Assert.True(car.CurrentSpeed < 0.5f, $"{what}: moving at {car.CurrentSpeed} m/s");
    }

    [Fact]
    public void A_car_driven_off_the_edge_of_the_proving_ground_comes_back_at_the_nearest_start_and_stays_there()
    {
        using var rig = new CarRig();
        rig.Settled();
        var car = rig.Car;
        // 10 m short of the field's east edge, heading off it at 20 m/s
        car.Transform.SetPositionAndRotation(new Vector3(690f, 0.1f, 300f), Mathx.AngleAxis(90f, Vector3.UnitY));
        car.RB.Velocity = new Vector3(20f, 0f, 0f);
        float lowest = float.MaxValue;
        // At 20 m/s the 10 m to the edge take about half a second, which leaves the rest of the 8
        // s for the fall, the return and coming to rest. The lowest height shows that the car is
        // caught before it falls 40 m.
        rig.Seconds(8f, () => lowest = MathF.Min(lowest, car.RB.Position.Y));
        Assert.Equal(1, car.RecoveredCount);
        Assert.True(lowest > -40f, $"fell to {lowest} m");
        AssertStanding(car, "after 8 s");
        Assert.True(NearestStart(car.RB.Position) < 12f, $"put back {NearestStart(car.RB.Position)} m from a start point, at {car.RB.Position}");
        // five minutes later it is still there, once put back
        rig.Seconds(300f);
        // A car put back where it could roll or fall off again would push the count past 1.
        Assert.Equal(1, car.RecoveredCount);
        Assert.True(WorldBounds.Instance!.Contains(car.RB.Position));
        AssertStanding(car, "after 300 s");
    }

    [Fact]
    public void Reset_puts_a_car_on_its_roof_back_on_its_wheels_where_it_lies_with_its_heading()
    {
        using var rig = new CarRig().Settled(startEngine: false);
        var car = rig.Car;
        var order = new List<string>();
        // Records the height at the moment of the event: 1.0 is where the test put the car, so the
        // event must come before the car is moved.
        car.BeforeResetVehicleAction += () => order.Add("before " + car.Transform.Position.Y.ToString("0.0"));
        car.AfterResetVehicleAction += () => order.Add("after");
        // The right-hand rotation applies first: the car is rolled onto its roof, then turned to a
        // heading of 70 degrees.
        var onRoof = Mathx.Euler(0f, 70f, 0f) * Mathx.AngleAxis(180f, Vector3.UnitZ);
        car.Transform.SetPositionAndRotation(new Vector3(0f, 1f, 20f), onRoof);
        car.RB.Velocity = new Vector3(3f, 0f, 0f);
        car.ResetVehicle();
        Assert.Equal(new[] { "before 1.0", "after" }, order);
        // standing on the asphalt where it lay, not 2 m up in the air
        var p = car.Transform.Position;
        // No step has run since the reset, so this and the checks down to the wheel slip see what
        // ResetVehicle did by itself. Height is left out here and checked on its own next.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0f, 20f)) < 0.5f, $"moved to {p}");
        Assert.InRange(p.Y, 0f, 0.15f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9999f);
        Assert.Equal(0f, car.RB.Velocity.Length(), 4);
        Assert.Equal(Mathx.EulerAngles(onRoof).Y, car.Transform.EulerAngles.Y, 1);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.SlipNormalized));
        rig.Seconds(2f);
        AssertStanding(car, "2 s after the reset");
    }

    [Fact]
    public void Reset_frees_a_car_wedged_on_a_post_to_a_free_spot_beside_it()
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        var p0 = car.RB.Position;
        // a trunk standing in the car's bonnet, as after a crash
        var post = new SceneObject("Trunk");
        // The offset is in the car's own axes and is turned by its rotation, so the trunk stands
        // 1.6 m ahead whatever the heading. It is 3 m high, so a centre 1.5 m up puts its foot
        // level with the car's origin.
        post.Transform.Position = p0 + Vector3.Transform(new Vector3(0.3f, 1.5f, 1.6f), car.Transform.Rotation);
        var box = post.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.45f, 3f, 0.45f);
        rig.Steps(1);
        car.ResetVehicle();
        rig.Steps(1);
        var p = car.RB.Position;
        output.WriteLine($"from {p0} to {p}");
        float moved = Vector3.Distance(p0, p);
        // At least 1 m shows that the car was really moved, and at most 15 m that it stayed near.
        Assert.InRange(moved, 1f, 15f);
        // Queries the very space of the trunk, with half its size as extents. The trunk is passed
        // as the object to leave out, since its own collider fills that space.
        Assert.False(Physics.CheckBox(post.Transform.Position, box.Size * 0.5f, Quaternion.Identity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, null, post),
            "the car's new spot still takes in the trunk");
        rig.Seconds(2f);
        AssertStanding(car, "after the reset");
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(3f);
        Assert.True(car.CurrentSpeed > 5f, $"drives off at {car.CurrentSpeed} m/s");
    }

    /// <summary>
    /// True if p is on a carriageway and forward lies within about 14 degrees of the road's line,
    /// in either direction. EdgeDistance is positive outside the carriageway and zero or less on
    /// it. The text in why is filled in on success too.
    /// </summary>
    static bool OnRoad(TownPlan plan, Vector3 p, Vector3 forward, out string why)
    {
        var hit = plan.Roads.Nearest(p.X, p.Z, 30f);
        why = hit.Found ? $"{hit.EdgeDistance:0.0} m from the carriageway edge" : "no road within 30 m";
        if (!hit.Found || hit.EdgeDistance > 0f) return false;
        var road = plan.Roads.Roads[hit.Road];
        road.PointAt(hit.Along, out var tangent);
        // Height is dropped from forward so that the car's pitch does not count, and the absolute
        // value accepts both directions of travel.
        float along = MathF.Abs(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)), tangent));
        // Rounding can bring the cosine slightly above 1, for which Acos would return NaN, hence
        // the clamp.
        why += $", facing {MathF.Acos(Math.Clamp(along, 0f, 1f)) * Mathx.Rad2Deg:0} deg off the road's direction";
        return along > 0.97f;
    }

    [Fact]
    public void In_the_town_lost_cars_player_and_computer_come_back_on_a_road_and_reset_takes_a_car_in_a_field_to_the_road()
    {
        using var t = new TestHost(SceneCatalog.Create());
        var session = DriveSession.Create(VehicleTemplates.SedanName, out var error, scene: TownScene.SceneName, start: "Start 1", host: t.Host)!;
        Assert.NotNull(session);
        var driver = new TestDriver();
        session.UseDriver(driver);
        var car = session.Car;
        car.StartEngine();
        // Read only after the session has been created, because creating it builds the town.
        var plan = TownScene.Plan;
        var world = TownScene.LastBuilt!;
        session.Run(1f);

        // the player's car driven over the town's western edge
        float edge = plan.Ground.Origin.X;
        float z = 40f;
        // Starts 12 m inside the edge and 0.3 m above the ground there. At 15 m/s the car is over
        // the edge in under a second.
        var onEdge = new Vector3(edge + 12f, plan.Ground.SampleHeight(edge + 12f, z) + 0.3f, z);
        car.Transform.SetPositionAndRotation(onEdge, Mathx.AngleAxis(-90f, Vector3.UnitY));
        car.RB.Velocity = new Vector3(-15f, 0f, 0f);
        session.Run(6f);
        Assert.Equal(1, car.RecoveredCount);
        Assert.True(OnRoad(plan, car.RB.Position, car.Transform.Forward, out var why), "player's car put back off the road: " + why);
        AssertStanding(car, "player's car");

        // a computer driver dropped through the ground on the start grid
        var start = plan.StartPoints[1];
        var racer = AIRoutes.SpawnRacer(world.ParkedCars[1], start.Position, start.Rotation, world.Route, AIAssets.RaceNormal(), "Racer");
        var racerCar = racer.Object.GetComponent<CarController>()!;
        session.Run(2f);
        // Only the height changes, so the racer is lost right below its place on the grid.
        racerCar.Transform.Position += new Vector3(0f, -80f, 0f);
        session.Run(0.5f);
        Assert.Equal(1, racerCar.RecoveredCount);
        Assert.True(OnRoad(plan, racerCar.RB.Position, racerCar.Transform.Forward, out why), "racer put back off the road: " + why);
        var back = racerCar.RB.Position;
        session.Run(6f);
        // Being put back must not end the racer's driving: it has to cover more than 20 m in 6 s.
        Assert.True(Vector3.Distance(back, racerCar.RB.Position) > 20f, "the racer drives on after being put back");

        // the player's car in a field 15 m off a road: reset puts it on the road, facing along it
        var road = plan.Roads.Roads[plan.LoopRoad];
        int i = road.Count / 3;
        // Measured from the centre line, so half the road's width is added to the 15 m. With a
        // half width of 4 m the point lies 19 m to the right of the centre.
        var field = road.Points[i] + road.Right(i) * (road.HalfWidth + 15f);
        car.Transform.SetPositionAndRotation(field + new Vector3(0f, 1f, 0f), Mathx.AngleAxis(30f, Vector3.UnitY));
        // Lets the car drop from 1 m up and come to rest in the field before the reset.
        session.Run(2f);
        car.ResetVehicle();
        session.Run(1f);
        output.WriteLine($"reset from {field} to {car.RB.Position}");
        Assert.True(OnRoad(plan, car.RB.Position, car.Transform.Forward, out why), "reset left the car off the road: " + why);
        Assert.True(Vector3.Distance(field, car.RB.Position) < 40f);
        AssertStanding(car, "after the reset");
    }
}
