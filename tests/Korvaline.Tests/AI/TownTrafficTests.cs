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
        var start = drivers.Select(d => d.ProgressDistance).ToArray();
        var resets = new int[drivers.Count];
        for (int i = 0; i < drivers.Count; i++) { int k = i; drivers[i].Car.AfterResetVehicleAction += () => resets[k]++; }

        int frames = 0;
        bool Done() => Enumerable.Range(0, drivers.Count).All(i => drivers[i].ProgressDistance - start[i] >= length);
        while (frames < 20000 && !Done()) { t.Frame(0.02f); frames++; }
        for (int i = 0; i < drivers.Count; i++)
            output.WriteLine($"{drivers[i].Object.Name}: {drivers[i].ProgressDistance - start[i]:0} m of {length:0} in {frames * 0.02f:0} s, resets {resets[i]}");
        for (int i = 0; i < drivers.Count; i++)
        {
            Assert.True(drivers[i].ProgressDistance - start[i] >= length, $"{drivers[i].Object.Name} did not finish a lap");
            Assert.True(Vector3.Distance(drivers[i].ProgressPoint.Position, drivers[i].Transform.Position) < 15f, $"{drivers[i].Object.Name} is off the road");
        }
    }
}
