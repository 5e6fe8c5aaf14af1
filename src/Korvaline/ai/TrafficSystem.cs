using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The town's traffic: keeps the number of cars the density setting asks for around the player, putting cars on
/// the lanes and taking them away out of the player's sight; owns the junctions' claims; tells each driver what
/// is ahead of it (the next car on its lanes, the player, people, cars outside the traffic); recovers wrecked
/// cars; and counts the knocks between computer cars. It runs its physics step before its cars' drivers.
/// </summary>
public class TrafficSystem : Singleton<TrafficSystem>
{
    /// <summary>Seconds between two looks at the whole town (cars to add, take away, recover).</summary>
    public float CensusInterval = 0.5f;
    /// <summary>Cars are added no nearer to the player than this and no farther than <see cref="SpawnRadius"/>, m.</summary>
    public float MinSpawnDistance = 45f;
    public float SpawnRadius = 240f;
    /// <summary>Cars farther than this from the player are taken away (out of sight) to be put nearer, m.</summary>
    public float DespawnRadius = 300f;
    /// <summary>Beyond this a car counts as out of sight even in view (fog, size on screen), m.</summary>
    public float SightDistance = 230f;
    /// <summary>A car without progress this long is taken away when out of sight, s.</summary>
    public float StaleTime = 30f;
    /// <summary>A wreck or a car going nowhere for this long is towed away even in sight, when the player is not close, s.</summary>
    public float TowAwayTime = 90f;
    /// <summary>An outside car this many seconds from a junction counts as in it.</summary>
    public float CrossTrafficTime = 3.5f;
    /// <summary>With false the traffic adds, moves and takes away no cars by itself (scenes and tests that place them).</summary>
    public bool ManageDensity = true;
    /// <summary>With true, the setting in the preferences is not read and <see cref="TargetOverride"/> holds.</summary>
    public bool UseTargetOverride;
    public int TargetOverride;

    public TrafficNetwork Network { get; private set; } = null!;
    public BaseAIConfigAsset? DriverAsset;
    /// <summary>Makes a new traffic car (a root object with a CarController); the number counts up from 0.</summary>
    public Func<int, SceneObject>? CarFactory;

    /// <summary>Every driver the traffic made, on the road or waiting in the pool.</summary>
    public readonly List<TrafficAIControl> Drivers = new();
    public int ActiveCount { get; private set; }
    public int TargetCount { get; private set; }
    public TrafficDensity Density { get; private set; } = TrafficSettings.Default;

    /// <summary>Knocks between a traffic car and another computer car (each pair once a second at most).</summary>
    public int ComputerContacts { get; private set; }
    /// <summary>Knocks of traffic cars with anything else that moves (the player's car, props).</summary>
    public int OtherContacts { get; private set; }
    public int Recovered { get; private set; }
    /// <summary>Seconds a car may go without progress, nothing holding it back, before it counts as stuck.</summary>
    public float StuckReportTime = 10f;
    /// <summary>Times a traffic car was stuck for more than <see cref="StuckReportTime"/>.</summary>
    public int StuckCount { get; private set; }

    internal void CountStuck(TrafficAIControl d) => StuckCount++;
    /// <summary>Raised for every counted knock: the traffic driver and the other vehicle (null for a wall, a tree).</summary>
    public event Action<TrafficAIControl, VehicleController?>? ContactAction;

    // Outside movers: vehicles not in the traffic, and people on foot. Refreshed at every census, positions read live.
    readonly List<Transform> _foreign = new(32);
    readonly List<RigidBody?> _foreignBody = new(32);
    readonly List<Vector2> _foreignExtents = new(32);   // half width, half length
    int _foreignCount;
    // Per step: their pose and motion.
    Vector3[] _fPos = new Vector3[32], _fVel = new Vector3[32], _fFwd = new Vector3[32], _fRight = new Vector3[32];
    int _step;
    float _nextCensus;
    bool _filled;
    readonly Vector3[] _pathPoints = new Vector3[6];
    readonly (VehicleController? A, VehicleController? B, float Time)[] _recentContacts = new (VehicleController?, VehicleController?, float)[32];
    int _recentNext;

    /// <summary>Puts a traffic system into the scene for a network; its cars come from <paramref name="factory"/>.</summary>
    public static TrafficSystem Create(TrafficNetwork network, BaseAIConfigAsset asset, Func<int, SceneObject> factory, Transform? parent = null)
    {
        var o = new SceneObject("Traffic", parent);
        var system = new TrafficSystem { Network = network, DriverAsset = asset, CarFactory = factory };
        o.AddComponent(system);
        return system;
    }

    protected override void OnDestroy()
    {
        Network?.ClearJunctions();
    }

    /// <summary>Where the player is (the simulation's own idea of it, so that a replay places the same cars).</summary>
    static bool PlayerPosition(out Vector3 position) => PlayerSight.Focus(out position);

    protected override void OnPhysicsStep()
    {
        if (Network == null || IsDuplicate) return;
        _step++;
        float now = Time.GameTime;
        if (now >= _nextCensus)
        {
            _nextCensus = now + CensusInterval;
            Census(now);
        }
        UpdateForeignPoses();
    }

    // ---- keeping the density ----

    void Census(float now)
    {
        RefreshForeign();
        Density = TrafficSettings.Density;
        TargetCount = UseTargetOverride ? Math.Max(TargetOverride, 0) : TrafficSettings.CarsFor(Density);
        bool hasPlayer = PlayerPosition(out var player);

        // Drivers the player took over leave the traffic for good.
        for (int i = Drivers.Count - 1; i >= 0; i--)
            if (Drivers[i] == null || !Drivers[i].IsAlive || Drivers[i].System != this) Drivers.RemoveAt(i);
        for (int i = 0; i < Drivers.Count; i++) Drivers[i].Id = i;

        int active = 0;
        if (!ManageDensity)
        {
            for (int i = 0; i < Drivers.Count; i++) if (IsOnRoad(Drivers[i])) active++;
            ActiveCount = active;
            return;
        }
        for (int i = 0; i < Drivers.Count; i++) if (IsOnRoad(Drivers[i])) active++;

        // Take away what the player cannot see and has no use for: far off, wrecked, or going nowhere.
        int budget = _filled ? 3 : int.MaxValue;
        for (int i = 0; i < Drivers.Count && budget > 0; i++)
        {
            var d = Drivers[i];
            if (!IsOnRoad(d)) continue;
            var p = d.Transform.Position;
            bool far = hasPlayer && HorizontalDistance(p, player) > DespawnRadius;
            bool wrecked = d.State == TrafficState.Wrecked;
            bool stale = now - d.LastProgressTime > StaleTime;
            bool surplus = active > TargetCount;
            if (!far && !wrecked && !stale && !surplus) continue;
            // In view it stays; but a wreck blocking a street in plain view is towed away after a while.
            bool towAway = (wrecked || stale) && now - d.LastProgressTime > TowAwayTime && hasPlayer && HorizontalDistance(p, player) > 40f;
            if (!towAway && InSight(p, d.HalfLength)) continue;
            budget--;
            if (surplus)
            {
                PutAway(d);
                active--;
                continue;
            }
            if (wrecked) Recovered++;
            if (!hasPlayer || !TryPlace(d, player, now, initial: false)) { PutAway(d); active--; }
        }

        // Add cars up to the target: from the pool first, new ones when it is empty.
        int adds = _filled ? 2 : int.MaxValue;
        while (active < TargetCount && adds > 0 && hasPlayer)
        {
            var d = PooledDriver();
            if (d == null) break;
            if (!TryPlace(d, player, now, initial: !_filled)) { if (IsOnRoad(d)) PutAway(d); break; }
            active++;
            adds--;
        }
        if (hasPlayer) _filled = true;
        ActiveCount = active;
    }

    static bool IsOnRoad(TrafficAIControl d) => d.Object.ActiveSelf && d.State != TrafficState.Parked;

    /// <summary>On the road and driving: started (bound to its car) and not destroyed.</summary>
    static bool IsLive(TrafficAIControl d) => d.IsReady && d.IsAlive && d.State != TrafficState.Parked;

    void PutAway(TrafficAIControl d)
    {
        d.Park();
        d.Object.SetActive(false);
    }

    TrafficAIControl? PooledDriver()
    {
        for (int i = 0; i < Drivers.Count; i++)
            if (!IsOnRoad(Drivers[i])) return Drivers[i];
        if (CarFactory == null) return null;
        var car = CarFactory(Drivers.Count);
        var driver = car.GetComponent<TrafficAIControl>();
        if (driver == null)
        {
            driver = new TrafficAIControl { AIConfigAsset = DriverAsset };
            car.AddComponent(driver);
        }
        driver.System = this;
        driver.Id = Drivers.Count;
        Drivers.Add(driver);
        driver.Park();
        return driver;
    }

    bool TryPlace(TrafficAIControl d, Vector3 player, float now, bool initial)
    {
        var streets = Network.Streets;
        if (streets.Count == 0) return false;
        float min = initial ? MathF.Min(MinSpawnDistance, 25f) : MinSpawnDistance;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            var lane = streets[Rng.Range(0, streets.Count)];
            float length = lane.Length;
            if (length < 16f) continue;
            float along = Rng.Range(6f, length - 8f);
            var point = lane.Path.GetRoutePoint(along);
            var p = point.Position;
            float dist = HorizontalDistance(p, player);
            if (dist < min || dist > SpawnRadius) continue;
            if (!initial && InSight(p, 2.5f)) continue;
            if (!Clear(lane, along, p, d)) continue;
            Put(d, lane, along, point);
            return true;
        }
        return false;
    }

    bool Clear(TrafficLane lane, float along, Vector3 p, TrafficAIControl self)
    {
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == self || !IsOnRoad(o) || !o.IsAlive) continue;
            if (o.Lane == lane && MathF.Abs(o.ProgressDistance - along) < 16f) return false;
            float sq = Vector3.DistanceSquared(o.Transform.Position, p);
            if (sq < 10f * 10f) return false;
            // A car on its way into this lane (on the lane or connector before it) must not find one put in its way.
            if (sq < 45f * 45f)
                for (int k = 1; k < TrafficAIControl.PlanLength; k++)
                    if (o.PlannedLane(k) == lane) return false;
        }
        for (int i = 0; i < _foreignCount; i++)
            if (_foreign[i].Object.Alive() && Vector3.DistanceSquared(_foreign[i].Position, p) < 12f * 12f) return false;
        return true;
    }

    void Put(TrafficAIControl d, TrafficLane lane, float along, in RoutePoint point, float pace = -1f)
    {
        var car = d.Object;
        var forward = point.Direction.LengthSquared() > 1e-6f ? point.Direction : Vector3.UnitZ;
        forward.Y = 0f;
        var rotation = Mathx.LookRotation(Vector3.Normalize(forward));
        var position = point.Position + new Vector3(0f, 0.15f, 0f);
        if (d.State == TrafficState.Wrecked || d.Knocked)
        {
            // A car that has been in a crash comes back repaired (before it is moved: the repair may lift it).
            car.GetComponent<VehicleDamageController>()?.ForceRestoreCar();
            d.Knocked = false;
        }
        if (!car.ActiveSelf)
        {
            car.Transform.SetPositionAndRotation(position, rotation);
            car.SetActive(true);
        }
        var rb = car.GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Position = position;
            rb.Rotation = rotation;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        car.Transform.SetPositionAndRotation(position, rotation);
        d.Place(lane, along, pace > 0f ? pace : Rng.Range(d.TrafficAIConfig.MinPace, d.TrafficAIConfig.MaxPace));
    }

    /// <summary>
    /// Puts a car into the traffic at <paramref name="along"/> metres along <paramref name="lane"/>, at rest: a new
    /// one from the car factory, or <paramref name="car"/> (a root object with a CarController) when given.
    /// </summary>
    public TrafficAIControl Spawn(TrafficLane lane, float along, SceneObject? car = null, float pace = 1f)
    {
        TrafficAIControl driver;
        if (car == null) driver = PooledDriver() ?? throw new InvalidOperationException("no car factory");
        else
        {
            driver = car.GetComponent<TrafficAIControl>() ?? (TrafficAIControl)car.AddComponent(new TrafficAIControl { AIConfigAsset = DriverAsset });
            driver.System = this;
            driver.Id = Drivers.Count;
            Drivers.Add(driver);
        }
        Put(driver, lane, along, lane.Path.GetRoutePoint(along), pace);
        return driver;
    }

    /// <summary>Takes a driver out of the traffic for good (someone else drives its car now).</summary>
    internal void Release(TrafficAIControl d)
    {
        d.Park();
        d.System = null;
    }

    /// <summary>
    /// True when the player might see a thing at <paramref name="p"/>: near enough and not hidden behind a building or
    /// other fixed thing, in any direction (see <see cref="PlayerSight"/>).
    /// </summary>
    public bool InSight(Vector3 p, float radius)
    {
        if (!PlayerSight.Eye(out var eye)) return false;
        return PlayerSight.MightSee(eye, p, SightDistance + radius);
    }

    static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- outside movers ----

    void RefreshForeign()
    {
        _foreign.Clear();
        _foreignBody.Clear();
        _foreignExtents.Clear();
        var host = GameHost.Current;
        if (host == null) { _foreignCount = 0; return; }
        var roots = host.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (!o.ActiveInHierarchy) continue;
            var vehicle = o.GetComponent<VehicleController>();
            if (vehicle != null)
            {
                var traffic = o.GetComponent<TrafficAIControl>();
                if (traffic != null && traffic.System == this) continue;
                var e = vehicle.Bounds.Extents;
                Add(o.Transform, vehicle.GetComponent<RigidBody>(), new Vector2(e.X, e.Z));
                continue;
            }
            var walker = o.GetComponent<SimpleCharacterController>();
            if (walker != null && walker.Enabled && !walker.IsInCar) Add(o.Transform, null, new Vector2(0.45f, 0.45f));
        }
        _foreignCount = _foreign.Count;
        if (_fPos.Length < _foreignCount)
        {
            int n = Math.Max(_foreignCount, _fPos.Length * 2);
            _fPos = new Vector3[n]; _fVel = new Vector3[n]; _fFwd = new Vector3[n]; _fRight = new Vector3[n];
        }
    }

    void Add(Transform t, RigidBody? body, Vector2 extents)
    {
        _foreign.Add(t);
        _foreignBody.Add(body);
        _foreignExtents.Add(extents);
    }

    void UpdateForeignPoses()
    {
        for (int i = 0; i < _foreignCount; i++)
        {
            var t = _foreign[i];
            if (!t.Object.Alive() || !t.Object.ActiveInHierarchy) { _fPos[i] = new Vector3(float.MaxValue); continue; }
            _fPos[i] = t.Position;
            var body = _foreignBody[i];
            _fVel[i] = body != null ? body.Velocity : Vector3.Zero;
            var f = t.Forward; f.Y = 0f;
            f = Mathx.NormalizedOrZero(f);
            if (f == Vector3.Zero) f = Vector3.UnitZ;
            _fFwd[i] = f;
            _fRight[i] = new Vector3(f.Z, 0f, -f.X);
        }
    }

    /// <summary>Number of outside movers the traffic knows of, for tests.</summary>
    public int ForeignCount => _foreignCount;

    /// <summary>The <paramref name="i"/>-th outside mover and its velocity at the last step.</summary>
    public Transform Foreign(int i, out Vector3 velocity)
    {
        velocity = _fVel[i];
        return _foreign[i];
    }

    // ---- what the drivers ask ----

    /// <summary>Chooses the way on from the end of a street lane: straight on more often than a turn.</summary>
    public TrafficLane? ChooseExit(TrafficLane lane)
    {
        var exits = lane.Exits;
        if (exits.Count == 0) return null;
        if (exits.Count == 1) return exits[0];
        float total = 0f;
        for (int i = 0; i < exits.Count; i++) total += exits[i].Turn == TurnKind.Straight ? 2f : 1f;
        float r = Rng.Range(0f, total);
        for (int i = 0; i < exits.Count; i++)
        {
            r -= exits[i].Turn == TurnKind.Straight ? 2f : 1f;
            if (r <= 0f) return exits[i];
        }
        return exits[^1];
    }

    /// <summary>The nearest traffic car ahead on the driver's planned lanes: bumper gap (max float when none) and its speed.</summary>
    public void FindLeader(TrafficAIControl me, out float gap, out float speed)
    {
        gap = float.MaxValue;
        speed = 0f;
        var mine = me.Lane;
        if (mine == null) return;
        float pd = me.ProgressDistance;
        float remaining = mine.Length - pd;
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == me || !IsLive(o) || o.Lane == null) continue;
            var lane = o.Lane;
            float g = float.MaxValue;
            if (lane == mine)
            {
                if (o.ProgressDistance > pd) g = o.ProgressDistance - pd;
            }
            else
            {
                float acc = remaining;
                for (int k = 1; k < TrafficAIControl.PlanLength; k++)
                {
                    var planned = me.PlannedLane(k);
                    if (planned == null) break;
                    if (planned == lane) { g = acc + o.ProgressDistance; break; }
                    acc += planned.Length;
                    if (acc > 120f) break;
                }
                // Turned off this lane a moment ago: its tail is still in front of the driver.
                if (g == float.MaxValue && lane.IsConnector && lane.InLane == mine && o.ProgressDistance < 2f * o.HalfLength + 2f)
                    g = remaining + o.ProgressDistance;
            }
            if (g == float.MaxValue) continue;
            g -= me.HalfLength + o.HalfLength;
            if (g < gap) { gap = g; speed = o.Car.CurrentSpeed; }
        }
    }

    /// <summary>
    /// The nearest thing in the driver's way that is not a traffic car on its lanes: the player's car, a racer,
    /// a person on foot, a traffic car knocked off its lane. Looked for along the driver's way ahead (a few
    /// points of its plan), so that it sees round a turn; gap max float when there is none.
    /// </summary>
    public void FindObstacle(TrafficAIControl me, out float gap, out float speed)
    {
        gap = float.MaxValue;
        speed = 0f;
        var cfg = me.TrafficAIConfig;
        var pts = _pathPoints;
        var origin = me.Transform.Position;
        pts[0] = origin;
        pts[1] = me.PointAhead(4f).Position;
        pts[2] = me.PointAhead(10f).Position;
        pts[3] = me.PointAhead(18f).Position;
        pts[4] = me.PointAhead(cfg.LookAhead).Position;
        float reach = cfg.LookAhead + 5f;
        float reachSq = reach * reach;
        for (int i = 0; i < _foreignCount; i++)
        {
            var p = _fPos[i];
            if (Vector3.DistanceSquared(p, origin) > reachSq) continue;
            var ext = _foreignExtents[i];
            Consider(me, p, _fVel[i], _fFwd[i], _fRight[i], ext.X, ext.Y, ref gap, ref speed);
        }
        // Traffic cars that left their lanes (knocked aside, backing out, wrecked) are not found on the lanes.
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == me || !IsLive(o) || o.State is TrafficState.Driving or TrafficState.Waiting) continue;
            var t = o.Transform;
            var p = t.Position;
            if (Vector3.DistanceSquared(p, origin) > reachSq) continue;
            var f = t.Forward; f.Y = 0f; f = Mathx.NormalizedOrZero(f);
            Consider(me, p, o.Car.RB.Velocity, f, new Vector3(f.Z, 0f, -f.X), o.HalfWidth, o.HalfLength, ref gap, ref speed);
        }
    }

    void Consider(TrafficAIControl me, Vector3 p, Vector3 velocity, Vector3 fwd, Vector3 right, float hx, float hz, ref float gap, ref float speed)
    {
        var pts = _pathPoints;
        float along = 0f;
        for (int s = 0; s < 4; s++)
        {
            var a = pts[s]; var b = pts[s + 1];
            var ab = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var dir = ab / len;
            var ap = new Vector3(p.X - a.X, 0f, p.Z - a.Z);
            float t = Vector3.Dot(ap, dir);
            if (t < -hz - 1f || t > len + hz) { along += len; continue; }
            var normal = new Vector3(dir.Z, 0f, -dir.X);
            float lateral = MathF.Abs(Vector3.Dot(ap, normal));
            // How wide the other is across this bit of the way, from its heading.
            float across = MathF.Abs(Vector3.Dot(right, normal)) * hx + MathF.Abs(Vector3.Dot(fwd, normal)) * hz;
            if (lateral > me.HalfWidth + across + 0.6f) { along += len; continue; }
            float depth = MathF.Abs(Vector3.Dot(right, dir)) * hx + MathF.Abs(Vector3.Dot(fwd, dir)) * hz;
            float g = along + t - depth - me.HalfLength;
            if (g < -me.HalfLength) { along += len; continue; }   // beside or behind the driver
            if (g < gap) { gap = MathF.Max(g, 0f); speed = Vector3.Dot(velocity, dir); }
            return;
        }
    }

    /// <summary>True when an outside car (or a person) is in the junction or about to enter it.</summary>
    public bool CrossTraffic(TrafficJunction j)
    {
        if (j.CrossTrafficCheckedStep == _step) return j.CrossTrafficUntil > Time.GameTime;
        j.CrossTrafficCheckedStep = _step;
        bool blocked = false;
        var c = j.Position;
        for (int i = 0; i < _foreignCount && !blocked; i++)
        {
            var p = _fPos[i];
            float dx = p.X - c.X, dz = p.Z - c.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            float reach = j.Radius + _foreignExtents[i].Y;
            // A car left standing (or a person standing) in the junction does not close it: each driver stops for
            // it if it is in its own way, and the others go by.
            if (_fVel[i].LengthSquared() < 0.25f) continue;
            if (d < reach && MathF.Abs(p.Y - c.Y) < 4f) { blocked = true; break; }
            if (d < 1e-3f) continue;
            var v = _fVel[i];
            float closing = -(v.X * dx + v.Z * dz) / d;
            // Fast cars (racers) get a longer look: a turn across their way from a standstill takes five or six seconds.
            float window = closing > 12f ? CrossTrafficTime + 2.5f : CrossTrafficTime;
            if (closing > 1.5f && (d - reach) / closing < window) blocked = true;
        }
        // Held a moment longer, so a car that just went through is not followed at once by one from the side.
        if (blocked) j.CrossTrafficUntil = Time.GameTime + 0.6f;
        return j.CrossTrafficUntil > Time.GameTime;
    }

    /// <summary>True when no traffic car is ahead of the driver on its lane.</summary>
    public bool FirstInLane(TrafficAIControl me)
    {
        var lane = me.Lane;
        float pd = me.ProgressDistance;
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o != me && o.Lane == lane && IsLive(o) && o.ProgressDistance > pd) return false;
        }
        return true;
    }

    /// <summary>True when the start of <paramref name="lane"/> has room for the driver's car.</summary>
    public bool RoomOn(TrafficLane lane, TrafficAIControl me)
    {
        float need = 2f * me.HalfLength + me.TrafficAIConfig.StandstillGap + 1f;
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == me || !IsLive(o) || o.Lane != lane) continue;
            if (o.ProgressDistance - o.HalfLength < need) return false;
        }
        return true;
    }

    /// <summary>True for a car driven by a computer driver (traffic, racer, pursuer).</summary>
    public static bool IsComputerCar(VehicleController? v) => v is CarController car && car.CarControl is BaseAIControl;

    /// <summary>A traffic car was knocked: counted once a second per pair of vehicles.</summary>
    internal void ReportContact(TrafficAIControl me, Contact contact)
    {
        var other = contact.OtherCollider?.GetComponentInParent<VehicleController>();
        var self = me.Car;
        float now = Time.GameTime;
        for (int i = 0; i < _recentContacts.Length; i++)
        {
            var (a, b, t) = _recentContacts[i];
            if (now - t > 1f) continue;
            if ((a == self && b == other) || (a == other && b == self && other != null)) return;
        }
        _recentContacts[_recentNext] = (self, other, now);
        _recentNext = (_recentNext + 1) % _recentContacts.Length;
        me.Knocked = true;
        if (IsComputerCar(other)) ComputerContacts++;
        else if (other != null) OtherContacts++;
        ContactAction.SafeInvoke(me, other);
    }
}
