using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.AI;

public class AiRaceSceneTests(ITestOutputHelper output)
{
    [Fact]
    public void Six_AI_cars_lap_the_oval_without_getting_stuck_or_reset()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiTestScene.SceneName));
        var race = AiTestScene.LastBuilt!;
        var drivers = race.Drivers;
        int n = drivers.Count;
        Assert.Equal(6, n);
        float length = race.Route.Length;

        var start = new float[n];
        var resets = new int[n];
        var reversals = new int[n];
        var wasReversing = new bool[n];
        float[] topSpeed = new float[n];
        var sawCarAhead = new int[n];
        var widest = new float[n];
        int carContacts = 0;
        t.Frame(0.02f);
        for (int i = 0; i < n; i++)
        {
            int k = i;
            Assert.Same(drivers[i], drivers[i].Car.CarControl);
            start[i] = drivers[i].ProgressDistance;
            drivers[i].Car.AfterResetVehicleAction += () => resets[k]++;
            drivers[i].Car.CollisionAction += (_, c) => { if (c.OtherCollider.GetComponentInParent<CarController>() != null) carContacts++; };
        }

        // Up to 150 s of race; stop once everyone has done a lap.
        int frames = 0;
        while (frames < 7500 && !drivers.All(d => d.ProgressDistance - StartOf(d) >= length))
        {
            t.Frame(0.02f);
            frames++;
            for (int i = 0; i < n; i++)
            {
                if (drivers[i].Reverse && !wasReversing[i]) reversals[i]++;
                wasReversing[i] = drivers[i].Reverse;
                topSpeed[i] = MathF.Max(topSpeed[i], drivers[i].Car.CurrentSpeed);
                if (drivers[i].AheadRB != null) sawCarAhead[i]++;
                widest[i] = MathF.Max(widest[i], MathF.Abs(drivers[i].CurrentHorizontalOffset));
            }
        }
        float StartOf(RaceAIControl d) => start[drivers.IndexOf(d)];

        for (int i = 0; i < n; i++)
        {
            var d = drivers[i];
            output.WriteLine($"{d.Object.Name}: {d.ProgressDistance - start[i]:0} m of {length:0} in {frames * 0.02f:0.0} s, top {topSpeed[i] * 3.6f:0} km/h, reversals {reversals[i]}, resets {resets[i]}, car ahead in {sawCarAhead[i]} steps, widest offset {widest[i]:0.0} m");
        output.WriteLine($"contacts between cars: {carContacts}");
        }
        for (int i = 0; i < n; i++)
        {
            var d = drivers[i];
            Assert.True(d.ProgressDistance - start[i] >= length, $"{d.Object.Name} did not finish a lap");
            Assert.Equal(0, resets[i]);
            Assert.Equal(0, reversals[i]);
            // Still on the track: near the route line.
            Assert.True(Vector3.Distance(d.ProgressPoint.Position, d.Transform.Position) < AiTestScene.TrackWidth, $"{d.Object.Name} left the track");
        }
    }

    [Fact]
    public void Racing_allocates_nothing_per_physics_step()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiTestScene.SceneName));
        var drivers = AiTestScene.LastBuilt!.Drivers;
        // A lap of warm-up: the physics pools of contact and trigger pairs grow to what the race needs.
        for (int i = 0; i < 2500; i++) t.Frame(0.02f);
        var windows = Allocations.Measure(() => { for (int i = 0; i < 2000; i++) t.Frame(0.02f); }, attempts: 3);
        long bytes = windows.Last;
        output.WriteLine($"{windows} (2000 steps each); rays last cast at {drivers[0].LastMainHitsTime:0.0} s");
        Assert.True(drivers.All(d => d.Car.CurrentSpeed > 5f));
        long mine = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) foreach (var d in drivers) { d.RunOnPhysicsStep(); d.RunOnLateUpdate(); }
        AiTestScene.LastBuilt!.Spectator.RunOnLateUpdate();
        mine = GC.GetAllocatedBytesForCurrentThread() - mine;
        output.WriteLine($"{mine} bytes in the drivers' own steps");
        Assert.Equal(0, bytes);
    }
}
