using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

public enum RaceState
{
    /// <summary>The field waits on the grid.</summary>
    Grid,
    /// <summary>3, 2, 1 …</summary>
    Countdown,
    /// <summary>From GO until the player crosses the line for the last time.</summary>
    Racing,
    /// <summary>The player is home; the others finish their race.</summary>
    Finished,
}

/// <summary>
/// Runs a race on a <see cref="RaceTrack"/>: holds the field on the grid, counts down to GO, times laps and splits
/// at the gates, keeps the order of the field and the player's best lap per car, and shows the results once the
/// player is home. Everything is timed in physics steps from GO, so a race replays to the same times.
/// Replays and ghosts hook in at <see cref="OnRaceStartAction"/>, <see cref="OnLapStartAction"/> and
/// <see cref="OnLapCompleteAction"/>; the route they belong to is <see cref="RaceTrack.Key"/>. A lap's time runs from
/// its entrant's <see cref="RacerProgress.LapStartTime"/>: GO for the first lap (the run from the grid to the line
/// included), the crossing of the line for the others.
/// </summary>
public class RaceManager : Singleton<RaceManager>
{
    public RaceTrack? Track;
    public int Laps = 3;
    /// <summary>Seconds on the grid before the countdown.</summary>
    public float GridTime = 2f;
    public int CountdownSeconds = 3;
    /// <summary>Seconds from the player's finish to the results.</summary>
    public float ResultsDelay = 2f;
    /// <summary>Route and tuning of the computer driver that takes the player's car round after the finish (none:
    /// the car brakes to a halt).</summary>
    public AIPath? CoolDownRoute;
    public BaseAIConfigAsset? CoolDownConfig;

    public readonly List<RaceEntrant> Entrants = new();

    public RaceState State { get; private set; } = RaceState.Grid;
    /// <summary>Seconds since GO (0 before).</summary>
    public float RaceTime { get; private set; }
    /// <summary>Seconds in the current state.</summary>
    public float StateTime { get; private set; }
    /// <summary>The number showing during the countdown (3, 2, 1), 0 from GO on.</summary>
    public int CountdownValue { get; private set; }
    public RaceEntrant? Player { get; private set; }
    /// <summary>The stored best lap of the player's car on this route when the race began.</summary>
    public BestLapRecord? RecordAtStart { get; private set; }
    /// <summary>The player set a new best lap for the car in this race.</summary>
    public bool NewRecord { get; private set; }
    public bool ResultsShown { get; private set; }
    /// <summary>Entrant indices, leader first.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, Entrants.Count);
    /// <summary>The fastest lap of the race so far (+∞ for none) and who set it.</summary>
    public float FastestLap { get; private set; } = float.PositiveInfinity;
    public RaceEntrant? FastestLapBy { get; private set; }

    public event Action<int>? OnCountdownAction;
    public event Action<RaceManager>? OnRaceStartAction;
    /// <summary>An entrant began a lap (its number, from 1).</summary>
    public event Action<RaceEntrant, int>? OnLapStartAction;
    /// <summary>An entrant passed a timing line: split index, lap time there.</summary>
    public event Action<RaceEntrant, int, float>? OnSplitAction;
    /// <summary>An entrant completed a lap: its number and time.</summary>
    public event Action<RaceEntrant, int, float>? OnLapCompleteAction;
    public event Action<RaceEntrant>? OnFinishAction;
    public event Action<RaceManager>? OnResultsAction;

    [NonSerialized] Standing[] _standings = Array.Empty<Standing>();
    [NonSerialized] int[] _order = Array.Empty<int>();
    [NonSerialized] bool _prepared;
    [NonSerialized] float _resultsTimer = -1f;

    /// <summary>Adds a car to the field; the first player entrant is <see cref="Player"/>. Before the start only.</summary>
    public RaceEntrant AddEntrant(VehicleController vehicle, string displayName, string carName, bool isPlayer, Component? driver = null)
    {
        var e = new RaceEntrant(vehicle, displayName, carName, isPlayer, driver) { Grid = Entrants.Count };
        Entrants.Add(e);
        if (isPlayer && Player == null) Player = e;
        _prepared = false;
        return e;
    }

    /// <summary>Best laps of the player's car on this route, and laps kept during the race.</summary>
    IBestLapStore Store => BestLapStores.For(Object.OwnerHost!).Store;

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        if (Track == null)
        {
            Log.Error($"[{Name}] RaceManager without a track");
            Enabled = false;
            return;
        }
        Laps = RaceRules.ClampLaps(Laps);
        Prepare();
        KeepPlayerInOwnCar();
        if (Player != null) RecordAtStart = Store.Find(Track.Key, Player.CarName);
    }

    // In a race the player's car is the only one theirs to drive: "next car" must not hand them a rival's.
    void KeepPlayerInOwnCar()
    {
        var gc = GameController.Instance;
        if (gc == null || Player?.Vehicle is not CarController car || !car.IsAlive) return;
        if (gc.AllCars.Count == 1 && gc.AllCars[0] == car) return;
        gc.AllCars.Clear();
        gc.AllCars.Add(car);
    }

    void Prepare()
    {
        if (_prepared || Track == null) return;
        _prepared = true;
        Entrants.RemoveAll(e => !e.Vehicle.Alive());
        _standings = new Standing[Entrants.Count];
        _order = new int[Entrants.Count];
        for (int i = 0; i < Entrants.Count; i++)
        {
            var e = Entrants[i];
            e.Grid = i;
            e.Prepare(Laps, Track.SplitCount);
            var pos = e.Vehicle.Transform.Position;
            int hint = -1;
            e.Along = Track.Project(pos, ref hint, out _);
            e.ProjectionHint = hint;
            e.LiveProgress = RaceRules.StartAt(Track, e.Along);
            e.LastPosition = pos;
            e.Distance = RaceRules.RaceDistance(e.Progress, Track, e.Along, Laps);
        }
        UpdateOrder();
    }

    protected override void OnPhysicsStep()
    {
        if (Track == null) return;
        Prepare();
        float dt = Time.DeltaTime;
        StateTime += dt;
        switch (State)
        {
            case RaceState.Grid:
                HoldField();
                if (StateTime >= GridTime) SetState(RaceState.Countdown);
                break;
            case RaceState.Countdown:
                HoldField();
                int left = CountdownSeconds - (int)MathF.Floor(StateTime);
                if (left <= 0) Go();
                else if (left != CountdownValue)
                {
                    CountdownValue = left;
                    OnCountdownAction.SafeInvoke(left);
                }
                break;
            default:
                RaceTime += dt;
                for (int i = 0; i < Entrants.Count; i++) Follow(Entrants[i], dt);
                UpdateOrder();
                if (_resultsTimer >= 0f)
                {
                    _resultsTimer -= dt;
                    if (_resultsTimer < 0f) ShowResults();
                }
                break;
        }
    }

    void SetState(RaceState s)
    {
        State = s;
        StateTime = 0f;
        if (s == RaceState.Countdown)
        {
            // engines fire up at "3", so every car idles by GO
            for (int i = 0; i < Entrants.Count; i++)
                if (Entrants[i].Vehicle is CarController car && car.IsAlive && !car.EngineIsOn && !car.EngineIsStarting) car.StartEngine();
            CountdownValue = CountdownSeconds;
            OnCountdownAction.SafeInvoke(CountdownValue);
        }
    }

    // Every car stands with its hand brake on; a player bound late or rebound is caught at the next step.
    void HoldField()
    {
        for (int i = 0; i < Entrants.Count; i++)
        {
            var e = Entrants[i];
            if (e.Vehicle is not CarController car || !car.IsAlive) continue;
            if (!ReferenceEquals(car.CarControl, GridHoldControl.Instance))
            {
                e.HeldControl = car.CarControl;
                car.CarControl = GridHoldControl.Instance;
            }
            e.LastPosition = car.Transform.Position;
        }
    }

    void Go()
    {
        KeepPlayerInOwnCar();
        CountdownValue = 0;
        SetState(RaceState.Racing);
        RaceTime = 0f;
        for (int i = 0; i < Entrants.Count; i++)
        {
            var e = Entrants[i];
            if (e.Vehicle is CarController car && car.IsAlive && ReferenceEquals(car.CarControl, GridHoldControl.Instance))
                car.CarControl = e.HeldControl is Component c && !c.IsAlive ? null : e.HeldControl;
            // a computer driver takes the wheel at its first step
            if (e.Driver != null && e.Driver.IsAlive) e.Driver.Enabled = true;
            e.LastPosition = e.Vehicle.Transform.Position;
        }
        OnRaceStartAction.SafeInvoke(this);
    }

    void Follow(RaceEntrant e, float dt)
    {
        var track = Track!;
        if (!e.Vehicle.Alive()) return;
        var pos = e.Vehicle.Transform.Position;
        var from = e.LastPosition;
        e.LastPosition = pos;
        float t0 = RaceTime - dt;
        // gates are far apart: at most one or two a step even at top speed after a reset
        for (int guard = 0; guard < 4 && !e.Progress.Finished; guard++)
        {
            var gate = track.Gates[e.Progress.NextGate];
            if (!RaceRules.Crosses(gate, from, pos, out float f)) break;
            float at = t0 + f * dt;
            Passed(e, RaceRules.PassGate(ref e.LiveProgress, track, Laps, at));
        }
        int hint = e.ProjectionHint;
        e.Along = track.Project(pos, ref hint, out _);
        e.ProjectionHint = hint;
        e.Distance = RaceRules.RaceDistance(e.Progress, track, e.Along, Laps);

        // Wrong way: moving against the route for a second; forward again clears it at once.
        var dir = SegmentDirection(track, hint);
        float v = ((pos.X - from.X) * dir.X + (pos.Z - from.Z) * dir.Z) / dt;
        if (v < -3f) e.WrongWayTimer += dt;
        else if (v > 1f) e.WrongWayTimer = 0f;
        e.WrongWay = !e.Progress.Finished && e.WrongWayTimer >= 1f;
    }

    static Vector3 SegmentDirection(RaceTrack t, int seg)
    {
        if (seg < 0) return Vector3.UnitZ;
        var a = t.Points[seg];
        var b = t.Points[(seg + 1) % t.Points.Length];
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    void Passed(RaceEntrant e, GatePass pass)
    {
        ref var p = ref e.LiveProgress;
        switch (pass)
        {
            case GatePass.LapStarted:
                OnLapStartAction.SafeInvoke(e, p.Lap);
                break;
            case GatePass.Split:
                e.Splits[p.LastSplit] = p.LastSplitTime;
                OnSplitAction?.Invoke(e, p.LastSplit, p.LastSplitTime);
                break;
            case GatePass.LapCompleted:
            case GatePass.Finished:
                LapDone(e);
                if (pass == GatePass.Finished) Finished(e);
                else OnLapStartAction.SafeInvoke(e, p.Lap);
                break;
        }
    }

    void LapDone(RaceEntrant e)
    {
        ref var p = ref e.LiveProgress;
        int lap = p.LapsCompleted;
        float time = p.LastLapTime;
        e.LapTimes[lap - 1] = time;
        Array.Copy(e.Splits, e.LastLapSplits, e.Splits.Length);
        if (time <= p.BestLapTime) Array.Copy(e.Splits, e.BestLapSplits, e.Splits.Length);
        Array.Fill(e.Splits, float.PositiveInfinity);
        if (time < FastestLap)
        {
            FastestLap = time;
            FastestLapBy = e;
        }
        if (e.IsPlayer && Track != null)
        {
            var splits = (float[])e.LastLapSplits.Clone();
            if (Store.Submit(new BestLapRecord(Track.Key, e.CarName, time, splits, DateTime.UtcNow))
                && (RecordAtStart == null || time < RecordAtStart.LapTime))
                NewRecord = true;
        }
        OnLapCompleteAction?.Invoke(e, lap, time);
    }

    void Finished(RaceEntrant e)
    {
        OnFinishAction.SafeInvoke(e);
        if (!e.IsPlayer) return;
        SetState(RaceState.Finished);
        _resultsTimer = MathF.Max(ResultsDelay, 0f);
        CoolDown(e);
    }

    // The player's car is driven on round the loop (or, a bike, braked to a halt) while the results show.
    void CoolDown(RaceEntrant e)
    {
        if (e.Vehicle is not CarController car || !car.IsAlive) return;
        if (car is BikeController || CoolDownRoute == null || CoolDownConfig == null)
        {
            car.CarControl = new BrakeToStopControl(car);
            return;
        }
        car.Object.AddComponent(new RaceAIControl { AIPath = CoolDownRoute, AIConfigAsset = CoolDownConfig });
    }

    void ShowResults()
    {
        if (ResultsShown) return;
        ResultsShown = true;
        OnResultsAction.SafeInvoke(this);
    }

    void UpdateOrder()
    {
        int n = Entrants.Count;
        if (_standings.Length != n) return;
        for (int i = 0; i < n; i++)
        {
            var e = Entrants[i];
            _standings[i] = new Standing { Finished = e.Progress.Finished, FinishTime = e.Progress.FinishTime, Distance = e.Distance, Grid = e.Grid };
        }
        RaceRules.Rank(_standings, _order);
        for (int k = 0; k < n; k++) Entrants[_order[k]].Position = k + 1;
    }

    /// <summary>The best lap to beat for the player's car: the faster of the stored one and this race's.</summary>
    public (float Lap, float[]? Splits) PlayerTarget()
    {
        var p = Player;
        float stored = RecordAtStart?.LapTime ?? float.PositiveInfinity;
        if (p != null && p.Progress.BestLapTime < stored) return (p.Progress.BestLapTime, p.BestLapSplits);
        return (stored, RecordAtStart?.Splits);
    }
}
