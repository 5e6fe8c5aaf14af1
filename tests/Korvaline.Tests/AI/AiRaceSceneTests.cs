/*
 * Runs whole AI races in the built oval scene and judges them by laps, resets, allocations,
 * standings and camera. Each test creates a host with the scene catalogue, registers the game
 * content and loads the scene, in that order, then takes the finished race from the static
 * AiTestScene.LastBuilt. From there the tests advance frames of 0.02 s, so 50 frames are one
 * second of racing. Measured figures go to the test output, mostly ahead of the checks, so that a
 * failing run still shows them.
 */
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
        // One frame lets the drivers take over their cars and find their places on the route. Read
        // earlier, the starting progress would not yet be that of the grid.
        t.Frame(0.02f);
        for (int i = 0; i < n; i++)
        {
            // The reset handler runs long after this loop. It needs its own copy of the index,
            // because the loop variable is shared by all the lambdas and ends at n, outside the
            // array.
            int k = i;
            Assert.Same(drivers[i], drivers[i].Car.CarControl);
            start[i] = drivers[i].ProgressDistance;
            drivers[i].Car.AfterResetVehicleAction += () => resets[k]++;
            // Only colliders that belong to a car count, so walls and ground are left out. The
            // total is printed, not checked.
            drivers[i].Car.CollisionAction += (_, c) => { if (c.OtherCollider.GetComponentInParent<CarController>() != null) carContacts++; };
        }

        // Up to 150 s of race; stop once everyone has done a lap.
        int frames = 0;
        // Progress keeps growing from lap to lap rather than wrapping at the route's length, so a
        // lap is a gain of one length over the car's own grid position.
        while (frames < 7500 && !drivers.All(d => d.ProgressDistance - StartOf(d) >= length))
        {
            t.Frame(0.02f);
            frames++;
            for (int i = 0; i < n; i++)
            {
                // Only the change into reverse counts, so one long reversal is one and not one per
                // frame.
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
        // Windows of 20 s of racing: a one-off growth (a skid-trail pool reaching a new size) spoils one window, not
        // the verdict; they all end before the first car finishes (its standings row is made once, then).
        var windows = Allocations.Measure(() => { for (int i = 0; i < 1000; i++) t.Frame(0.02f); }, attempts: 5);
        // This figure is kept for the check at the very end, after both sets of numbers have been
        // printed.
        long bytes = windows.Last;
        output.WriteLine($"{windows} (1000 steps each); rays last cast at {drivers[0].LastMainHitsTime:0.0} s");
        var standings = AiTestScene.LastBuilt!.Standings;
        // Warm-up and at most five windows come to 2500 + 5 * 1000 frames, or 150 s. A finish
        // within that time would add the allocation of a standings row to the measurement.
        Assert.True(Enumerable.Range(0, drivers.Count).All(d => !standings.IsFinished(d)), "a car finished inside the measured windows");
        // Standing cars could pass the allocation check without proving anything, so all must be
        // moving at more than 5 m/s.
        Assert.True(drivers.All(d => d.Car.CurrentSpeed > 5f));
        // Calls the drivers' own methods directly, without the physics around them, to show in the
        // output whether an allocation comes from the AI code. The counter covers this thread
        // only.
        long mine = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) foreach (var d in drivers) { d.RunOnPhysicsStep(); d.RunOnLateUpdate(); }
        AiTestScene.LastBuilt!.Spectator.RunOnLateUpdate();
        mine = GC.GetAllocatedBytesForCurrentThread() - mine;
        output.WriteLine($"{mine} bytes in the drivers' own steps");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_race_camera_switches_cars_with_N_and_P_and_the_standings_show_places_and_laps()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiTestScene.SceneName));
        var race = AiTestScene.LastBuilt!;
        // Ten seconds of racing get the field moving. Cars may be in their first or second lap by
        // then, which is why the row pattern accepts both.
        for (int i = 0; i < 10 * 50; i++) t.Frame(0.02f);
        var cam = race.Spectator;
        var st = race.Standings;
        var ui = race.StandingsUI;
        Assert.True(cam.FollowLeader);
        // The watched car is marked in its row; every row shows a place, a name and a lap.
        int marked = Array.FindIndex(ui.Rows, r => r.Value.StartsWith("> "));
        Assert.Same(race.Drivers[st.Order[marked]], cam.Watched);
        for (int p = 0; p < ui.Rows.Length; p++)
            Assert.Matches($@"^(> |   ){p + 1}\.  {race.Drivers[st.Order[p]].Object.Name}   lap [12]/5$", ui.Rows[p].Value);
        Assert.Contains("(the leader)", ui.Footer!.Value);

        // The key is down for one frame and up for the next. Without the released frame, the
        // second of two equal presses could not be told from a key held down.
        void Press(Key k) { t.Input.Press(k); t.Frame(0.02f); t.Input.Release(k); t.Frame(0.02f); }
        // Pressed while the camera already follows the leader, L must leave it there, even if the
        // lead changes during the next two seconds.
        Press(Key.L);
        for (int i = 0; i < 100; i++) t.Frame(0.02f);
        Assert.Same(race.Drivers[st.Order[0]], cam.Watched);
        Press(Key.N);
        Assert.False(cam.FollowLeader);
        Assert.Same(race.Drivers[st.Order[1]], cam.Watched);
        Assert.StartsWith("> 2.", ui.Rows[1].Value);
        Assert.StartsWith("   1.", ui.Rows[0].Value);
        Assert.DoesNotContain("(the leader)", ui.Footer!.Value);
        // From second place the first press goes to the leader, and the second wraps round to the
        // last car.
        Press(Key.P);
        Press(Key.P);
        Assert.Same(race.Drivers[st.Order[^1]], cam.Watched);   // round to the back of the field
        // The camera goes with the car it watches.
        for (int i = 0; i < 50; i++) t.Frame(0.02f);
        Assert.True(Vector3.Distance(cam.Transform.Position, cam.Watched!.Transform.Position) < 20f);
        Press(Key.L);
        Assert.True(cam.FollowLeader);
    }

    [Fact]
    public void A_five_lap_race_of_six_sorts_itself_out_with_passes_and_few_knocks()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiTestScene.SceneName));
        var race = AiTestScene.LastBuilt!;
        var st = race.Standings;
        t.Frame(0.02f);
        // Drivers keep their grid order. FinishTime and IsFinished are indexed by it, while Order
        // is indexed by place and holds these grid indices.
        var grid = race.Drivers.ToArray();
        int steps = 0;
        // The cap is 300 s of racing, so a car that never finishes fails the check below instead
        // of hanging the test.
        while (steps < 300 * 50 && !Enumerable.Range(0, grid.Length).All(st.IsFinished)) { t.Frame(0.02f); steps++; }
        var times = Enumerable.Range(0, grid.Length).Select(i => st.FinishTime[i] - st.StartTime).ToArray();
        for (int p = 0; p < grid.Length; p++) output.WriteLine($"{p + 1}. {grid[st.Order[p]].Object.Name} {times[st.Order[p]]:0.0} s");
        output.WriteLine($"overtakes {st.Overtakes}, contacts {st.Contacts}");
        Assert.True(Enumerable.Range(0, grid.Length).All(st.IsFinished), "not everyone finished");
        Assert.True(st.Overtakes >= 5, $"{st.Overtakes} passes");
        Assert.True(st.Contacts <= 3, $"{st.Contacts} knocks");
        // Different cars and styles give different race times: no two within a tenth.
        var sorted = times.OrderBy(x => x).ToArray();
        // In sorted order the closest times are neighbours, so comparing each with the one before
        // covers all pairs.
        for (int i = 1; i < sorted.Length; i++) Assert.True(sorted[i] - sorted[i - 1] > 0.1f, string.Join(", ", sorted));
        // The grid started slowest first: the winner came from behind.
        Assert.NotEqual(0, st.Order[0]);
    }
}
