/*
 * Runs the whole town scene in frames of 0.02 s and checks the two kinds of computer driver in it:
 * the racers that TownTraffic puts on the grid, and the street cars that TrafficSystem puts on the
 * lanes around the player. The street tests that need the scene begin with Town() and then
 * Seconds(), so the system has had time to put its cars out before they read
 * TrafficSystem.Instance. Density comes from TrafficSettings, which is stored in Prefs. What the
 * player can see decides how the counts are judged, because cars in view may outstay a lower
 * setting.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.AI;

public class TownTrafficTests(ITestOutputHelper output)
{
    [Fact]
    public void Racers_on_the_town_grid_lap_the_loop_on_the_race_route()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        // The town puts its racers on the grid itself; another call adds a second field on the same route.
        var racersInTown = SceneObject.FindObjectsOfType<RaceAIControl>();
        Assert.Equal(TownTraffic.DefaultRacers, racersInTown.Length);
        // The field already on the grid goes first, so the driver counts and start places below
        // belong to the one added next.
        foreach (var r in racersInTown) SceneObject.DestroyImmediate(r.Object);
        var traffic = TownTraffic.Add(t.Host);
        Assert.NotNull(traffic.Route);
        Assert.Equal(TownTraffic.DefaultRacers, traffic.Drivers.Count);
        var route = traffic.Route!;
        // The town's own race-loop route is driven; no second loop is made (the traffic lanes are open routes).
        Assert.Same(TownScene.LastBuilt!.Route, route);
        Assert.Single(AIPath.AIPaths, p => p.LoopedPath);
        Assert.Equal(TownScene.Plan.Route.Count, route.PointsCount);
        float length = route.Length;

        t.Frame(0.02f);
        var drivers = traffic.Drivers;
        // The player is bound to a parked car; the racers keep their own cars.
        Assert.NotNull(GameController.Instance?.PlayerCar1);
        foreach (var d in drivers)
        {
            Assert.Same(d, d.Car.CarControl);
            Assert.DoesNotContain(GameController.Instance!.PlayerCar1, drivers.Select(x => x.Car));
        }
        // A lap is measured as distance gained since here, so a driver's place on the grid gives
        // no head start.
        var start = drivers.Select(d => d.ProgressDistance).ToArray();
        var resets = new int[drivers.Count];
        // The copy k is needed: a for loop has one i for all its rounds, so a handler using i
        // would later index with drivers.Count and go out of range.
        for (int i = 0; i < drivers.Count; i++) { int k = i; drivers[i].Car.AfterResetVehicleAction += () => resets[k]++; }

        int frames = 0;
        bool Done() => Enumerable.Range(0, drivers.Count).All(i => drivers[i].ProgressDistance - start[i] >= length);
        // Stops when the slowest racer has its lap, or after 20000 frames, which is 400 s of
        // simulated time.
        while (frames < 20000 && !Done()) { t.Frame(0.02f); frames++; }
        for (int i = 0; i < drivers.Count; i++)
            output.WriteLine($"{drivers[i].Object.Name}: {drivers[i].ProgressDistance - start[i]:0} m of {length:0} in {frames * 0.02f:0} s, resets {resets[i]}");
        for (int i = 0; i < drivers.Count; i++)
        {
            Assert.True(drivers[i].ProgressDistance - start[i] >= length, $"{drivers[i].Object.Name} did not finish a lap");
            // Distance alone could be gained off the road, so the car must also end near the route
            // point it is credited with.
            Assert.True(Vector3.Distance(drivers[i].ProgressPoint.Position, drivers[i].Transform.Position) < 15f, $"{drivers[i].Object.Name} is off the road");
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    static TestHost Town()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        return t;
    }

    /// <summary>
    /// Runs whole frames only: 3 s gives 150 frames, and a remainder shorter than a frame is
    /// dropped.
    /// </summary>
    static void Seconds(TestHost t, float s) { for (int i = 0; i < (int)(s / 0.02f); i++) t.Frame(0.02f); }

    /// <summary>
    /// Counts the active, unparked cars the player can see; the density test uses it as the
    /// allowance above the target.
    /// </summary>
    static int InSight(TrafficSystem traffic) =>
        traffic.Drivers.Count(d => d.Object.ActiveSelf && d.State != TrafficState.Parked && traffic.InSight(d.Transform.Position, d.HalfLength));

    [Fact]
    public void The_town_keeps_the_density_setting_around_the_player_and_follows_a_change_at_once()
    {
        using var t = Town();
        Seconds(t, 3f);
        var traffic = TrafficSystem.Instance!;
        Assert.Equal(TrafficDensity.Normal, TrafficSettings.Density);
        Assert.Equal(16, traffic.ActiveCount);
        var camera = Korvaline.Engine.Camera.Main!.Transform.Position;
        // On the street lanes, none put right next to the player.
        foreach (var d in traffic.Drivers.Where(d => d.Object.ActiveSelf))
        {
            Assert.False(d.Lane!.IsConnector);
            Assert.True(Vector3.Distance(d.Transform.Position, camera) > 20f, $"{d.Name} at {d.Transform.Position}");
        }

        // A menu changes the setting: more cars come, out of sight.
        TrafficSettings.Density = TrafficDensity.High;
        // The setter writes through to Prefs as the enum's number, and High is 3.
        Assert.Equal(3, Prefs.GetInt(TrafficSettings.PreferenceKey));
        Seconds(t, 15f);
        Assert.Equal(30, traffic.ActiveCount);
        Assert.Equal(30, traffic.TargetCount);

        // Fewer: the ones out of sight are taken away; those the player can see may stay until out of view.
        TrafficSettings.Density = TrafficDensity.Low;
        Seconds(t, 15f);
        output.WriteLine($"low: {traffic.ActiveCount} on the road, {InSight(traffic)} in sight");
        // With a target of 8 and 2 cars in sight, 8 to 10 may remain; fewer than 8 would mean too
        // many were taken away.
        Assert.InRange(traffic.ActiveCount, 8, 8 + InSight(traffic));
        TrafficSettings.Density = TrafficDensity.Off;
        Seconds(t, 5f);
        Assert.InRange(traffic.ActiveCount, 0, InSight(traffic));
        // An inactive car still listed among the drivers must be marked Parked, which is why
        // InSight can leave it out.
        Assert.True(traffic.Drivers.Where(d => !d.Object.ActiveSelf).All(d => d.State == TrafficState.Parked));
    }

    [Fact]
    public void A_stored_setting_out_of_range_reads_as_normal()
    {
        using var t = new TestHost();
        // The settings run from 0 to 3, so 7 names none of them.
        Prefs.SetInt(TrafficSettings.PreferenceKey, 7);
        Assert.Equal(TrafficDensity.Normal, TrafficSettings.Density);
        Prefs.SetInt(TrafficSettings.PreferenceKey, 0);
        Assert.Equal(TrafficDensity.Off, TrafficSettings.Density);
        Assert.Equal(new[] { 0, 8, 16, 30 }, new[] { TrafficDensity.Off, TrafficDensity.Low, TrafficDensity.Normal, TrafficDensity.High }.Select(TrafficSettings.CarsFor));
    }

    [Fact]
    public void A_wrecked_traffic_car_out_of_sight_is_taken_away_and_put_back_on_a_lane_repaired()
    {
        using var t = Town();
        Seconds(t, 3f);
        var traffic = TrafficSystem.Instance!;
        // The car must be out of sight, since the test expects it to be taken away and replaced
        // within seconds.
        var d = traffic.Drivers.First(x => x.Object.ActiveSelf && !traffic.InSight(x.Transform.Position, 3f));
        // Roll it onto its roof where it stands.
        var body = d.Car.RB;
        // Lifted by 1.5 m so the upturned body does not start inside the ground.
        var at = d.Transform.Position + Vector3.UnitY * 1.5f;
        body.Position = at;
        // The half turn stands on the left, so it acts about the world's Z axis after the car's
        // own heading and leaves its up direction pointing down.
        body.Rotation = Mathx.AngleAxis(180f, Vector3.UnitZ) * d.Transform.Rotation;
        body.Velocity = Vector3.Zero;
        int recovered = traffic.Recovered;
        bool wrecked = false;
        for (int i = 0; i < 8 * 50 && traffic.Recovered == recovered; i++)
        {
            t.Frame(0.02f);
            // Sampled each frame because the wrecked state is gone again once the car is put back.
            wrecked |= d.State == TrafficState.Wrecked;
        }
        Assert.True(wrecked);
        Assert.Equal(recovered + 1, traffic.Recovered);
        Seconds(t, 2f);
        output.WriteLine($"{d.Name} back at {d.Transform.Position} on {d.Lane}, {d.State}, up {d.Transform.Up}");
        Assert.True(d.Transform.Up.Y > 0.95f);
        // Both distances matter: it has left the place of the wreck, and it stands at the lane
        // point it is driving from.
        Assert.True(Vector3.Distance(d.Transform.Position, at) > 5f);
        Assert.True(Vector3.Distance(d.Transform.Position, d.ProgressPoint.Position) < 3f);
        Assert.NotEqual(TrafficState.Wrecked, d.State);
        Assert.False(d.Knocked);
    }

    [Fact]
    public void A_traffic_car_someone_else_drives_leaves_the_traffic_and_another_takes_its_place()
    {
        using var t = Town();
        Seconds(t, 3f);
        var traffic = TrafficSystem.Instance!;
        var d = traffic.Drivers.First(x => x.Object.ActiveSelf);
        var car = d.Car;
        // The player gets in (any other driver of the car will do).
        car.CarControl = car.Object.AddComponent<ScriptedCarControl>();
        Seconds(t, 3f);
        Assert.Null(d.System);
        Assert.DoesNotContain(d, traffic.Drivers);
        // Still 16 without the departed driver, so another car has come in for it.
        Assert.Equal(16, traffic.ActiveCount);
        Assert.True(d.Lane == null || d.State == TrafficState.Parked);
    }

    [Fact]
    public void Town_traffic_drives_for_minutes_without_allocating()
    {
        using var t = Town();
        // The first laps of the racers and the first skids grow the pools of the physics pairs and the effects.
        Seconds(t, 40f);
        var windows = Allocations.Measure(() => Seconds(t, 10f), attempts: 4);
        output.WriteLine(windows.ToString());
        Assert.True(TrafficSystem.Instance!.ActiveCount == 16);
        // Only the last window has to be free of allocations; an earlier one may still catch a
        // pool growing.
        Assert.True(windows.Last == 0, windows.ToString());
    }
}
