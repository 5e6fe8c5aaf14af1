using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.Race;

/// <summary>The "Race" scene run headless through the real loop: grid, countdown, a lap of the town, results.</summary>
public class RaceSceneTests(ITestOutputHelper output)
{
    static TestHost Load(string car, int laps)
    {
        var t = new TestHost(SceneCatalog.Create());
        t.Host.MakeCurrent();
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Preferences.SetString(RaceSetup.CarKey, car);
        t.Host.Preferences.SetInt(RaceSetup.LapsKey, laps);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(RaceScene.SceneName));
        return t;
    }

    [Fact]
    public void The_field_waits_on_the_grid_through_the_countdown_and_goes_at_GO()
    {
        using var t = Load(VehicleTemplates.PickupName, 3);
        var race = RaceScene.LastBuilt!;
        var m = race.Manager;
        var counts = new List<int>();
        m.OnCountdownAction += counts.Add;
        int started = 0;
        m.OnRaceStartAction += _ => started++;
        t.Frame(0.02f);

        // the player's chosen car on pole, the others behind it; one of each kind of car among them
        Assert.Equal(RaceScene.FieldSize, m.Entrants.Count);
        Assert.Same(race.PlayerCar, m.Player!.Vehicle);
        Assert.Same(race.PlayerCar, GameController.Instance!.PlayerCar1);
        Assert.Equal(VehicleTemplates.PickupName, m.Player.CarName);
        Assert.Equal(3, m.Laps);
        Assert.Null(SceneObject.FindObjectOfType<SimpleCharacterController>(includeInactive: true));
        var pole = TownScene.Plan.StartPoints[0].Position;
        Assert.True(Vector3.Distance(pole, race.PlayerCar.Transform.Position) < 1f);
        Assert.All(m.Entrants, e => Assert.Equal(0, e.Progress.Lap));
        Assert.Equal(Enumerable.Range(1, m.Entrants.Count), m.Entrants.Select(e => e.Position).OrderBy(p => p));
        Assert.Equal(1, m.Player.Position);

        // settled on their springs, nobody moves until GO, though the player keeps the throttle down all through the countdown
        t.Frames(25, 0.02f);
        Assert.Equal(RaceState.Grid, m.State);
        var start = m.Entrants.Select(e => e.Vehicle.Transform.Position).ToArray();
        t.Input.Press(Key.W);
        var mixer = AudioMixer.For(t.Host);
        int beeps = 0;
        while (m.State < RaceState.Racing)
        {
            t.Frame(0.02f);
            beeps = Math.Max(beeps, mixer.OneShotCount(race.Hud.Sound!, race.Hud.CountClip));
        }
        Assert.Equal(new[] { 3, 2, 1 }, counts);
        Assert.True(beeps > 0, "no beep in the countdown");
        t.Frame(0.02f);
        Assert.Equal(1, mixer.OneShotCount(race.Hud.Sound!, race.Hud.GoClip));
        Assert.Equal(1, started);
        Assert.InRange(t.Host.TimeState.GameTime, m.GridTime + m.CountdownSeconds - 0.1f, m.GridTime + m.CountdownSeconds + 0.1f);
        for (int i = 0; i < start.Length; i++)
        {
            var d = m.Entrants[i].Vehicle.Transform.Position - start[i];
            Assert.True(new Vector2(d.X, d.Z).Length() < 0.02f, $"{m.Entrants[i].DisplayName} crept {d} off the grid");
            Assert.True(((CarController)m.Entrants[i].Vehicle).EngineIsOn, $"{m.Entrants[i].DisplayName}'s engine is off at GO");
        }

        t.Frames(400, 0.02f);
        for (int i = 0; i < start.Length; i++)
        {
            float moved = Vector3.Distance(start[i], m.Entrants[i].Vehicle.Transform.Position);
            output.WriteLine($"{m.Entrants[i].DisplayName} ({m.Entrants[i].CarName}): {moved:0.0} m in 8 s, P{m.Entrants[i].Position}");
            Assert.True(moved > 15f, $"{m.Entrants[i].DisplayName} did not get away");
        }
        // past the line: everybody is on lap 1 now
        Assert.All(m.Entrants, e => Assert.Equal(1, e.Progress.Lap));
        Assert.Equal("1/3", race.Hud.LapText!.Value);
        Assert.Equal(RaceFormat.Fraction(m.Player.Position, m.Entrants.Count), race.Hud.PositionText!.Value);

        // backing down the road for a while is driving the wrong way; forwards again clears it
        t.Input.Release(Key.W);
        t.Input.Press(Key.S);
        int frames = 0, wrongAt = -1;
        bool shown = false;
        while (frames++ < 1500 && wrongAt < 0)
        {
            t.Frame(0.02f);
            if (m.Player.WrongWay) wrongAt = frames;
        }
        Assert.True(wrongAt > 0, "reversing down the road never counted as the wrong way");
        for (int i = 0; i < 60; i++) { t.Frame(0.02f); shown |= race.Hud.WrongWayText!.Object.ActiveSelf; }
        Assert.True(shown, "no WRONG WAY on the screen");
        Assert.Equal(1, m.Player.Progress.Lap);
        t.Input.Release(Key.S);
        t.Input.Press(Key.W);
        for (int i = 0; i < 400 && m.Player.WrongWay; i++) t.Frame(0.02f);
        Assert.False(m.Player.WrongWay);
        // N keeps the player in their own car
        Assert.Equal(new[] { race.PlayerCar }, GameController.Instance!.AllCars);
    }

    [Fact]
    public void A_one_lap_race_times_the_lap_and_its_splits_keeps_the_best_lap_and_shows_the_results()
    {
        using var t = Load(VehicleTemplates.SportsCarName, 1);
        var race = RaceScene.LastBuilt!;
        var m = race.Manager;
        // a computer driver at the player's wheel from GO
        var pilot = new RaceAIControl { AIPath = race.World.Route, AIConfigAsset = AIAssets.RaceNormal(), Enabled = false };
        race.PlayerCar.Object.AddComponent(pilot);
        m.OnRaceStartAction += _ => pilot.Enabled = true;
        var events = new List<string>();
        var splits = new List<float>();
        float lapTime = float.NaN;
        m.OnLapStartAction += (e, lap) => { if (e.IsPlayer) events.Add("start " + lap); };
        m.OnSplitAction += (e, s, time) => { if (e.IsPlayer) { events.Add("split " + s); splits.Add(time); } };
        m.OnLapCompleteAction += (e, lap, time) => { if (e.IsPlayer) { events.Add("lap " + lap); lapTime = time; } };
        m.OnFinishAction += e => { if (e.IsPlayer) events.Add("finish"); };
        var finishers = new List<RaceEntrant>();
        m.OnFinishAction += finishers.Add;

        int frames = 0;
        while (!m.ResultsShown && frames < 20000) { t.Frame(0.02f); frames++; }
        foreach (var e in m.Entrants)
            output.WriteLine($"{e.DisplayName} ({e.CarName}) P{e.Position}: {(e.Progress.Finished ? RaceFormat.Time(e.Progress.FinishTime) : "running " + e.Distance.ToString("0"))}");
        Assert.True(m.ResultsShown, $"no results after {frames * 0.02f:0} s");

        // the lap of a one-lap race runs from GO, with both splits on the way
        Assert.Equal(new[] { "start 1", "split 0", "split 1", "lap 1", "finish" }, events);
        var p = m.Player!;
        Assert.True(p.Progress.Finished);
        Assert.Equal(p.Progress.FinishTime, lapTime, 3);
        Assert.Equal(lapTime, p.LapTimes[0], 3);
        Assert.Equal(lapTime, p.Progress.BestLapTime, 3);
        Assert.InRange(lapTime, 80f, 300f);
        Assert.True(splits[0] > 10f && splits[0] < splits[1] && splits[1] < lapTime, string.Join(", ", splits));
        Assert.Equal(splits, p.BestLapSplits);

        // kept for the car under the track's key, as a first record
        var kept = BestLapStores.For(t.Host).Store.Find(TownRaceTrack.Track.Key, VehicleTemplates.SportsCarName);
        Assert.NotNull(kept);
        Assert.Equal(lapTime, kept!.LapTime, 3);
        Assert.Equal(splits, kept.Splits);
        Assert.True(m.NewRecord);
        Assert.Null(m.RecordAtStart);

        // finishers lead the order in the order they crossed the line; the others follow by distance
        var order = m.Order.ToArray().Select(i => m.Entrants[i]).ToList();
        Assert.Equal(finishers, order.Take(finishers.Count));
        for (int k = finishers.Count + 1; k < order.Count; k++) Assert.True(order[k - 1].Distance >= order[k].Distance);
        Assert.Equal(order.Select((e, k) => k + 1), order.Select(e => e.Position));
        Assert.Same(finishers.MinBy(e => e.Progress.BestLapTime), m.FastestLapBy);

        // the results table and the HUD making way for it
        var results = race.Results;
        Assert.True(results.IsShown);
        Assert.False(race.Hud.Root!.ActiveSelf);
        int row = order.IndexOf(p);
        Assert.Equal("You", results.NameTexts[row].Value);
        Assert.Equal(RaceFormat.Ordinal(row + 1), results.PositionTexts[row].Value);
        Assert.Equal(RaceFormat.Time(lapTime), results.BestTexts[row].Value);
        Assert.Contains("First best lap for the Sports Car", results.RecordText!.Value);
        for (int r = order.Count; r < results.NameTexts.Length; r++) Assert.False(results.NameTexts[r].Object.ActiveSelf);

        // the player's car is driven on after the line
        t.Frames(100, 0.02f);
        Assert.True(race.PlayerCar.CurrentSpeed > 5f);

        // Enter runs the race again from its grid
        t.Input.Press(Key.Enter);
        t.Frame(0.02f);
        t.Input.Release(Key.Enter);
        t.Frames(2, 0.02f);
        Assert.Equal(RaceScene.SceneName, t.Host.Scenes.ActiveSceneName);
        Assert.NotSame(m, RaceManager.Instance);
        Assert.Equal(RaceState.Grid, RaceManager.Instance!.State);
        Assert.Equal(lapTime, RaceManager.Instance.RecordAtStart!.LapTime, 3);
    }

    [Fact]
    public void Racing_with_the_overlay_and_the_maps_allocates_nothing_per_frame()
    {
        using var t = Load(VehicleTemplates.SedanName, 3);
        var race = RaceScene.LastBuilt!;
        var pilot = new RaceAIControl { AIPath = race.World.Route, AIConfigAsset = AIAssets.RaceNormal(), Enabled = false };
        race.PlayerCar.Object.AddComponent(pilot);
        race.Manager.OnRaceStartAction += _ => pilot.Enabled = true;
        // the minimap draws as with a window, and the full map is open
        race.Maps.Minimap.DrawWithoutRenderer = true;
        while (race.Manager.State < RaceState.Racing) t.Frame();
        t.Frames(480);
        race.Maps.FullMap.Open();
        t.Frames(60);
        // a stretch of the first lap between the start and the first timing line: gates, places and clocks change,
        // no message is written
        var w = Allocations.Measure(() => t.Frames(60), attempts: 8);
        output.WriteLine($"{w}; {race.Manager.RaceTime:0.0} s after GO, P{race.Manager.Player!.Position}, split {race.Manager.Player.Progress.LastSplit}");
        Assert.True(race.Manager.Player.Progress.LastSplit < 0, "the window reached a timing line");
        Assert.True(w.Last == 0, w.ToString());
    }
}
