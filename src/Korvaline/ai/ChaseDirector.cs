using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Where a free-ride chase stands.</summary>
public enum ChaseState
{
    /// <summary>No chase: the key or a marked zone starts one.</summary>
    Idle,
    Chasing,
    /// <summary>The player got far enough away for long enough: the pursuers gave up.</summary>
    Escaped,
    /// <summary>The pursuers stopped the player's car.</summary>
    Busted,
    /// <summary>The player called it off (the key again), or left the car.</summary>
    CalledOff,
}

/// <summary>
/// An optional chase in free ride. The player starts it with <see cref="StartKey"/> or by driving through a
/// <see cref="ChaseZone"/>; pursuit cars join out of the player's sight, drive at the player's car and try to
/// stop it, a third one joins if the chase goes on; the player escapes by staying farther than
/// <see cref="EscapeDistance"/> from every pursuer for <see cref="EscapeTime"/> seconds, and is caught when the
/// car stands with a pursuer alongside for <see cref="BustedTime"/> seconds. Afterwards the pursuers give up
/// and are taken away out of sight. The chase state is for the HUD.
/// </summary>
public class ChaseDirector : Singleton<ChaseDirector>
{
    /// <summary>Starts a chase, or calls one off.</summary>
    public Key StartKey = Key.P;
    public int Pursuers = 2;
    /// <summary>One more pursuer joins after this long, s.</summary>
    public float ReinforcementTime = 20f;
    public int MaxPursuers = 3;
    /// <summary>Pursuers are put this far from the player (m), out of sight.</summary>
    public float MinSpawnDistance = 80f, MaxSpawnDistance = 170f;
    public float EscapeDistance = 160f, EscapeTime = 12f;
    public float BustedDistance = 12f, BustedSpeed = 2f, BustedTime = 3f;
    /// <summary>How long the end of a chase stays on the HUD, and the pause before the next can start, s.</summary>
    public float EndShowTime = 5f;
    /// <summary>A pursuit car that has not come 5 m nearer the player for this long (s) is put back in the chase, out of sight.</summary>
    public float StuckTime = 8f;

    /// <summary>Makes a pursuit car (a root object with a CarController); the number counts up from 0.</summary>
    public Func<int, SceneObject>? PursuerFactory;
    public BaseAIConfigAsset? PursuitAsset;
    /// <summary>Places a pursuit car may be put at: road points with their driving direction.</summary>
    public readonly List<(Vector3 Position, Vector3 Direction)> SpawnPoints = new();
    /// <summary>Traffic lanes whose points are added to <see cref="SpawnPoints"/> at the start (their routes are measured by then).</summary>
    public TrafficNetwork? Lanes;
    /// <summary>Spacing of the lane points added, m.</summary>
    public float LaneSpawnSpacing = 16f;

    public ChaseState State { get; private set; }
    /// <summary>Game time the state was entered.</summary>
    public float StateTime { get; private set; }
    /// <summary>Distance from the player's car to the nearest pursuer, m (max float when none).</summary>
    public float NearestDistance { get; private set; } = float.MaxValue;
    /// <summary>How far the player has got with escaping, 0..1.</summary>
    public float EscapeProgress => EscapeTime > 0f ? Math.Clamp(_escapeFor / EscapeTime, 0f, 1f) : 0f;
    /// <summary>How far the pursuers have got with stopping the player, 0..1.</summary>
    public float BustProgress => BustedTime > 0f ? Math.Clamp(_bustFor / BustedTime, 0f, 1f) : 0f;
    public int ActivePursuers { get; private set; }
    public readonly List<PursuitAIControl> Cars = new();
    public event Action<ChaseState>? ChaseStateAction;

    float _escapeFor, _bustFor, _noCarFor;
    // Per pursuit car: the nearest it has come to the player lately, and when it last came nearer.
    readonly List<float> _closest = new(), _closerAt = new();

    /// <summary>The player's car, or null on foot.</summary>
    static CarController? PlayerCar()
    {
        var car = GameController.Instance?.PlayerCar1;
        return car != null && car.IsAlive && car.Object.ActiveInHierarchy && car.CarControl is not BaseAIControl ? car : null;
    }

    protected override void OnStart()
    {
        if (IsDuplicate || Lanes == null) return;
        foreach (var lane in Lanes.Streets)
            for (float s = 8f; s < lane.Length - 8f; s += LaneSpawnSpacing)
            {
                var p = lane.Path.GetRoutePoint(s);
                SpawnPoints.Add((p.Position, p.Direction));
            }
    }

    protected override void OnUpdate()
    {
        if (IsDuplicate) return;
        if (Input.GetKeyDown(StartKey))
        {
            if (State == ChaseState.Chasing) End(ChaseState.CalledOff);
            else StartChase();
        }
    }

    /// <summary>Starts a chase after the player's car (nothing while one runs, or on foot). True when it started.</summary>
    public bool StartChase()
    {
        if (State == ChaseState.Chasing) return false;
        var target = PlayerCar();
        if (target == null) return false;
        int placed = 0;
        for (int i = 0; i < Pursuers; i++) if (AddPursuer(target)) placed++;
        if (placed == 0)
        {
            Log.Warning("Chase: no place out of sight to put a pursuit car");
            return false;
        }
        _escapeFor = _bustFor = _noCarFor = 0f;
        SetState(ChaseState.Chasing);
        return true;
    }

    void SetState(ChaseState s)
    {
        State = s;
        StateTime = Time.GameTime;
        ChaseStateAction.SafeInvoke(s);
    }

    void End(ChaseState how)
    {
        // The pursuers give up: no target, hand brake on, until they are taken away out of sight.
        for (int i = 0; i < Cars.Count; i++) if (Cars[i] != null && Cars[i].IsAlive) Cars[i].TargetRB = null;
        SetState(how);
    }

    protected override void OnPhysicsStep()
    {
        if (IsDuplicate) return;
        float dt = Time.DeltaTime, now = Time.GameTime;
        var target = PlayerCar();
        ActivePursuers = 0;
        for (int i = 0; i < Cars.Count; i++) if (IsOut(Cars[i])) ActivePursuers++;

        if (State != ChaseState.Chasing)
        {
            // After a chase: the pursuers leave when nobody sees them; the HUD shows the end for a while.
            for (int i = 0; i < Cars.Count; i++)
                if (IsOut(Cars[i]) && !InSight(Cars[i].Transform.Position)) Cars[i].Object.SetActive(false);
            if (State != ChaseState.Idle && now - StateTime > EndShowTime) SetState(ChaseState.Idle);
            return;
        }

        if (target == null)
        {
            // On foot, or in a car the pursuers drive: nothing to chase for long.
            _noCarFor += dt;
            if (_noCarFor > 5f) End(ChaseState.CalledOff);
            return;
        }
        _noCarFor = 0f;

        var rb = target.RB;
        var p = target.Transform.Position;
        float nearest = float.MaxValue;
        while (_closest.Count < Cars.Count) { _closest.Add(float.MaxValue); _closerAt.Add(now); }
        for (int i = 0; i < Cars.Count; i++)
        {
            var c = Cars[i];
            if (!IsOut(c)) { _closest[i] = float.MaxValue; _closerAt[i] = now; continue; }
            if (c.TargetRB != rb) { c.TargetRB = rb; c.InPursuit = true; }
            float d = Vector3.Distance(c.Transform.Position, p);
            nearest = MathF.Min(nearest, d);
            if (d < _closest[i] - 5f || d < BustedDistance * 2f) { _closest[i] = d; _closerAt[i] = now; }
            // Wedged somewhere, or going round in circles: put it back in the chase, unseen, no nearer than it was.
            if (now - _closerAt[i] > StuckTime && !InSight(c.Transform.Position) && Place(c, p, MathF.Max(d, MinSpawnDistance)))
            {
                _closest[i] = float.MaxValue;
                _closerAt[i] = now;
            }
        }
        NearestDistance = nearest;

        if (ActivePursuers < MaxPursuers && now - StateTime > ReinforcementTime * ActivePursuers / Math.Max(Pursuers, 1))
            AddPursuer(target);

        _escapeFor = nearest > EscapeDistance ? _escapeFor + dt : MathF.Max(_escapeFor - 2f * dt, 0f);
        _bustFor = nearest < BustedDistance && target.CurrentSpeed < BustedSpeed ? _bustFor + dt : MathF.Max(_bustFor - dt, 0f);
        if (_escapeFor >= EscapeTime) End(ChaseState.Escaped);
        else if (_bustFor >= BustedTime) End(ChaseState.Busted);
    }

    static bool IsOut(PursuitAIControl? c) => c != null && c.IsAlive && c.Object.ActiveSelf;

    bool AddPursuer(CarController target)
    {
        PursuitAIControl? car = null;
        for (int i = 0; i < Cars.Count; i++) if (Cars[i] != null && Cars[i].IsAlive && !Cars[i].Object.ActiveSelf) { car = Cars[i]; break; }
        if (car == null)
        {
            if (PursuerFactory == null) return false;
            var o = PursuerFactory(Cars.Count);
            car = o.GetComponent<PursuitAIControl>() ?? (PursuitAIControl)o.AddComponent(new PursuitAIControl { AIConfigAsset = PursuitAsset });
            Cars.Add(car);
            o.SetActive(false);
        }
        if (!Place(car, target.Transform.Position, MinSpawnDistance)) return false;
        car.TargetRB = target.RB;
        car.InPursuit = true;
        return true;
    }

    /// <summary>Puts a pursuit car at a road point at least <paramref name="least"/> m from the player, out of sight.</summary>
    bool Place(PursuitAIControl car, Vector3 player, float least)
    {
        var points = SpawnPoints;
        if (points.Count == 0) return false;
        float max = MathF.Max(MaxSpawnDistance, least + 40f);
        // Every place once, from a random one on: a place is found whenever there is one.
        int first = Rng.Range(0, points.Count);
        for (int k = 0; k < points.Count; k++)
        {
            var (p, dir) = points[(first + k) % points.Count];
            float d = Vector3.Distance(p, player);
            if (d < least || d > max || InSight(p)) continue;
            if (!Clear(p, car)) continue;
            var rotation = Mathx.LookRotation(dir);
            var at = p + new Vector3(0f, 0.15f, 0f);
            var o = car.Object;
            if (!o.ActiveSelf)
            {
                o.Transform.SetPositionAndRotation(at, rotation);
                o.SetActive(true);
            }
            var rb = o.GetComponent<RigidBody>();
            if (rb != null)
            {
                rb.Position = at;
                rb.Rotation = rotation;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.WakeUp();
            }
            o.Transform.SetPositionAndRotation(at, rotation);
            return true;
        }
        return false;
    }

    bool Clear(Vector3 p, PursuitAIControl self)
    {
        var all = AIVehicles.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i] != null && all[i].IsAlive && all[i] != self.Car && Vector3.DistanceSquared(all[i].Transform.Position, p) < 12f * 12f) return false;
        // The vehicle list is refreshed now and then: one just put out is not in it yet.
        for (int i = 0; i < Cars.Count; i++)
            if (Cars[i] != self && IsOut(Cars[i]) && Vector3.DistanceSquared(Cars[i].Transform.Position, p) < 20f * 20f) return false;
        return true;
    }

    /// <summary>True when the player might see the point: near enough and not behind something fixed (see <see cref="PlayerSight"/>).</summary>
    static bool InSight(Vector3 p) => PlayerSight.Eye(out var eye) && PlayerSight.MightSee(eye, p, 230f);
}
