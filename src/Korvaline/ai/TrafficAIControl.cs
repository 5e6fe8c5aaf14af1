using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>What a traffic driver is doing.</summary>
public enum TrafficState
{
    /// <summary>Not on a lane (waiting in the pool).</summary>
    Parked,
    Driving,
    /// <summary>Held at a stop line by the junction rule.</summary>
    Waiting,
    /// <summary>Standing after a knock before it drives on.</summary>
    Collided,
    /// <summary>Backing out after getting stuck.</summary>
    Reversing,
    /// <summary>Given up (on its roof, stuck for good, thrown off the road): the traffic takes it away out of sight.</summary>
    Wrecked,
}

/// <summary>
/// A town driver: follows its lane at town speed on a route it picks junction by junction, keeps its distance to
/// the car ahead, waits at stop lines until the junction rule lets it cross, stops for the player's car and for
/// people in its way, stands for a moment after a knock, backs out when stuck, and gives up when wrecked. Every
/// lane and connector is a route of its own; the driver moves on to the next one when it reaches the end.
/// </summary>
public class TrafficAIControl : PositioningAIControl
{
    /// <summary>How many lanes ahead the driver has chosen (its own included).</summary>
    public const int PlanLength = 4;

    [field: NonSerialized] public TrafficAIConfig TrafficAIConfig { get; private set; } = new();

    public TrafficSystem? System { get; internal set; }
    /// <summary>The driver's number in its traffic (the junction rule's tie-break).</summary>
    public int Id { get; internal set; }
    public TrafficState State { get; private set; }
    public float TargetSpeed { get; private set; }
    /// <summary>The junction rule's last answer at the stop line ahead.</summary>
    public JunctionDecision Decision { get; private set; }
    /// <summary>Bumper gap to whatever holds the driver back (car, person, stop line), m; max float when nothing.</summary>
    public float GapAhead { get; private set; } = float.MaxValue;
    /// <summary>Fraction of the limit this driver keeps.</summary>
    public float Pace { get; private set; } = 1f;
    /// <summary>Game time of the last metre of progress.</summary>
    public float LastProgressTime { get; private set; }
    /// <summary>The car has been in a knock since it was last put on the road (it is repaired when it is put back).</summary>
    public bool Knocked { get; internal set; }
    /// <summary>
    /// Seconds without progress while nothing holds it back (it wants to go, or it was knocked, is backing out or
    /// wrecked); waiting at a stop line or behind a standing car does not count.
    /// </summary>
    public float StuckSeconds { get; private set; }
    /// <summary>Times this driver has been stuck for more than <see cref="TrafficSystem.StuckReportTime"/>.</summary>
    public int StuckEvents { get; private set; }
    /// <summary>Distance driven along its lanes since it was put on the road, m.</summary>
    public float Odometer { get; private set; }

    readonly TrafficLane?[] _plan = new TrafficLane?[PlanLength];
    int _planCount;
    public TrafficLane? Lane => _planCount > 0 ? _plan[0] : null;
    /// <summary>The lane <paramref name="k"/> steps ahead in the plan (0 = the current one), or null.</summary>
    public TrafficLane? PlannedLane(int k) => k >= 0 && k < _planCount ? _plan[k] : null;

    public float HalfLength { get; private set; } = 2.3f;
    public float HalfWidth { get; private set; } = 0.9f;

    bool _ready;
    /// <summary>Started: bound to its car.</summary>
    public bool IsReady => _ready;
    TrafficJunction? _inside;        // junction the car was let into and has not cleared yet
    TrafficLane? _clearLane;         // lane on which it counts as cleared, once past _clearAt
    float _clearAt;
    TrafficJunction? _waitingAt;
    float _collidedUntil, _stuckFor, _flippedFor, _offLaneFor, _lastStuckEnd = float.MinValue, _progressMark;
    Action<VehicleController, Contact>? _onCollision;

    protected override void OnStart()
    {
        if (!BaseStart()) return;
        if (AIConfigAsset == null) { Enabled = false; return; }
        TrafficAIConfig = AIConfigAsset is TrafficAIConfigAsset t ? t.TrafficAIConfig : new TrafficAIConfig();
        var e = Car.Bounds.Extents;
        HalfLength = e.Z;
        HalfWidth = e.X;
        _onCollision = OnCarCollision;
        Car.CollisionAction += _onCollision;
        _ready = true;
    }

    protected override void OnDestroy()
    {
        if (_onCollision != null && Car != null) Car.CollisionAction -= _onCollision;
        LeaveJunctions();
    }

    /// <summary>Puts the driver on <paramref name="lane"/> at <paramref name="distance"/> and lets it choose its way on.</summary>
    public void Place(TrafficLane lane, float distance, float pace)
    {
        LeaveJunctions();
        _plan[0] = lane;
        _planCount = 1;
        FillPlan();
        SetProgress(lane.Path, distance);
        Pace = pace;
        State = TrafficState.Driving;
        Decision = JunctionDecision.Go;
        Reverse = false;
        ReverseTimer = 0f;
        _collidedUntil = 0f;
        _stuckFor = _flippedFor = _offLaneFor = 0f;
        _lastStuckEnd = float.MinValue;
        StuckSeconds = 0f;
        Odometer = 0f;
        _progressMark = 0f;
        LastProgressTime = Time.GameTime;
        TargetSpeed = 0f;
        GapAhead = float.MaxValue;
        Horizontal = 0f;
        Vertical = 0f;
        HandBrake = true;
        if (lane.IsConnector && lane.Junction != null) EnterJunction(lane.Junction, lane, Time.GameTime);
    }

    /// <summary>Takes the driver off the road: it forgets its lanes and claims and holds the car still.</summary>
    public void Park()
    {
        LeaveJunctions();
        _planCount = 0;
        State = TrafficState.Parked;
        Horizontal = 0f;
        Vertical = 0f;
        HandBrake = true;
        Reverse = false;
    }

    void FillPlan()
    {
        while (_planCount < PlanLength)
        {
            var last = _plan[_planCount - 1]!;
            TrafficLane? next = last.IsConnector ? last.OutLane : System?.ChooseExit(last) ?? (last.Exits.Count > 0 ? last.Exits[0] : null);
            if (next == null) break;
            _plan[_planCount++] = next;
        }
    }

    void Advance()
    {
        var old = _plan[0]!;
        for (int i = 1; i < _planCount; i++) _plan[i - 1] = _plan[i];
        _plan[--_planCount] = null;
        FillPlan();
        var lane = _plan[0]!;
        if (lane.IsConnector)
        {
            // Ran over the stop line without being let in (pushed, or could not stop): it is in the junction now.
            if (lane.Junction != null && _inside != lane.Junction) EnterJunction(lane.Junction, lane, Time.GameTime);
        }
        else if (old.IsConnector)
        {
            // Out of the connector: it still stands in the junction until its tail is clear of it.
            _clearLane = lane;
            _clearAt = 2f * HalfLength + 1f;
        }
    }

    void EnterJunction(TrafficJunction junction, TrafficLane connector, float arrival)
    {
        if (_inside != null && _inside != junction) _inside.Leave(Id);
        _waitingAt?.Leave(Id);
        _waitingAt = null;
        junction.Enter(new JunctionClaim(Id, connector.Movement, arrival));
        _inside = junction;
        _clearLane = null;
    }

    void LeaveJunctions()
    {
        _inside?.Leave(Id);
        _waitingAt?.Leave(Id);
        _inside = null;
        _waitingAt = null;
        _clearLane = null;
    }

    void OnCarCollision(VehicleController self, Contact contact)
    {
        if (!_ready || State == TrafficState.Parked) return;
        var n = contact.Count > 0 ? contact.Points[0].Normal : Vector3.Zero;
        // Ground, kerb tops and ramps push up; what the car runs into pushes sideways.
        if (MathF.Abs(n.Y) > 0.6f || contact.RelativeVelocity.Length() < TrafficAIConfig.CollisionSpeed) return;
        if (contact.OtherCollider != null && contact.OtherCollider.Transform.IsChildOf(Transform)) return;
        System?.ReportContact(this, contact);
        // One wait per knock: what keeps touching the car while it stands (or just after) does not make it stand for ever.
        float now = Time.GameTime;
        if (now < _collidedUntil + 1f) return;
        _collidedUntil = now + TrafficAIConfig.CollisionWaitTime;
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready || State == TrafficState.Parked || _planCount == 0) return;
        if (Car.CarControl != this)
        {
            // Someone else drives the car now (the player got in): it is no longer traffic.
            System?.Release(this);
            return;
        }
        float now = Time.GameTime, dt = Time.DeltaTime;
        float before = ProgressDistance;
        var laneBefore = _plan[0];
        UpdateProgress();
        while (_planCount > 1 && ProgressDistance >= _plan[0]!.Length - 0.05f)
        {
            float over = MathF.Max(ProgressDistance - _plan[0]!.Length, 0f);
            Advance();
            SetProgress(_plan[0]!.Path, over);
            UpdateProgress();
        }
        float moved = _plan[0] == laneBefore ? ProgressDistance - before : MathF.Max(ProgressDistance, 0f) + MathF.Max(laneBefore!.Length - before, 0f);
        Odometer += MathF.Max(moved, 0f);
        if (Odometer - _progressMark >= 1f) { _progressMark = Odometer; LastProgressTime = now; StuckSeconds = 0f; }
        else if (now - LastProgressTime > 1f && (TargetSpeed > 1f || State is TrafficState.Collided or TrafficState.Reversing or TrafficState.Wrecked))
        {
            float before10 = StuckSeconds;
            StuckSeconds += dt;
            float report = System?.StuckReportTime ?? 10f;
            if (before10 < report && StuckSeconds >= report) { StuckEvents++; System?.CountStuck(this); }
        }
        if (_clearLane != null && (_plan[0] != _clearLane || ProgressDistance >= _clearAt))
        {
            _inside?.Leave(Id);
            _inside = null;
            _clearLane = null;
        }

        if (Reverse)
        {
            ReverseStep();
            if (!Reverse) { _lastStuckEnd = now; State = TrafficState.Driving; }
            return;
        }
        if (State == TrafficState.Wrecked) { Hold(); return; }

        float speed = Car.CurrentSpeed;
        float target = PlanSpeed(now, speed);
        TargetSpeed = target;
        Steer(speed);
        Pedals(speed, target);
        Watch(now, dt, speed, target);
    }

    float PlanSpeed(float now, float speed)
    {
        var cfg = TrafficAIConfig;
        var gaps = new GapSettings(cfg.StandstillGap, cfg.TimeHeadway, cfg.Deceleration);
        var lane = _plan[0]!;
        float pd = ProgressDistance;
        float remaining = MathF.Max(lane.Length - pd, 0f);
        float target = MathF.Min(lane.SpeedLimit * Pace, MaxSpeed);

        // Slower lanes ahead (the turn after the stop line): slow down in time for them.
        float ahead = remaining;
        for (int k = 1; k < _planCount && ahead < 80f; k++)
        {
            var next = _plan[k]!;
            target = MathF.Min(target, MathF.Sqrt(next.SpeedLimit * next.SpeedLimit * Pace * Pace + 2f * cfg.Deceleration * ahead));
            ahead += next.Length;
        }

        float gap = float.MaxValue;
        State = TrafficState.Driving;

        // A lane that leads nowhere (a dead end): stop at its end.
        var last = _plan[_planCount - 1]!;
        if (last.IsConnector ? last.OutLane == null : last.Exits.Count == 0)
        {
            float toEnd = remaining - HalfLength - cfg.StopLineGap;
            for (int k = 1; k < _planCount; k++) toEnd += _plan[k]!.Length;
            if (toEnd < 60f)
            {
                gap = toEnd;
                target = MathF.Min(target, GapKeeping.SafeSpeed(toEnd, 0f, gaps with { StandstillGap = 0f, TimeHeadway = 0.9f }));
            }
        }

        // The junction at the end of this lane: ask to cross in good time, hold at the stop line until let in.
        // The junction at the end of this lane: ask to cross in good time, hold at the stop line until let in.
        // Only the first car of the lane asks: the ones behind it cannot get there before it.
        if (!lane.IsConnector && lane.Junction != null && _planCount > 1 && _inside != lane.Junction)
        {
            var junction = lane.Junction;
            var connector = _plan[1]!;
            float request = cfg.RequestDistance + speed * speed / (2f * cfg.Deceleration);
            float line = remaining - HalfLength - cfg.StopLineGap;
            bool first = System == null || System.FirstInLane(this);
            if (first && (remaining <= request || _waitingAt == junction))
            {
                var claim = junction.Wait(new JunctionClaim(Id, connector.Movement, now));
                _waitingAt = junction;
                bool cross = System != null && System.CrossTraffic(junction);
                bool room = System == null || System.RoomOn(connector.OutLane!, this);
                Decision = JunctionRule.Decide(junction, claim, cross, room);
                if (Decision == JunctionDecision.Go) EnterJunction(junction, connector, claim.Arrival);
                else junction.SetNoRoom(Id, Decision == JunctionDecision.NoRoomBeyond);
            }
            else if (_waitingAt != null)
            {
                // Not at the front any more (a car was put ahead of it): a claim it cannot use would hold others up.
                _waitingAt.Leave(Id);
                _waitingAt = null;
            }
            if (_inside != junction && (remaining <= request || _waitingAt == junction))
            {
                gap = line;
                target = MathF.Min(target, GapKeeping.SafeSpeed(line, 0f, gaps with { StandstillGap = 0f, TimeHeadway = 0.9f }));
                if (first) State = TrafficState.Waiting;
            }
        }

        if (System != null)
        {
            System.FindLeader(this, out float leaderGap, out float leaderSpeed);
            if (leaderGap < float.MaxValue)
            {
                target = MathF.Min(target, GapKeeping.SafeSpeed(leaderGap, leaderSpeed, gaps));
                gap = MathF.Min(gap, leaderGap);
            }
            System.FindObstacle(this, out float obstacleGap, out float obstacleSpeed);
            if (obstacleGap < float.MaxValue)
            {
                target = MathF.Min(target, GapKeeping.SafeSpeed(obstacleGap, obstacleSpeed, gaps));
                gap = MathF.Min(gap, obstacleGap);
            }
        }
        GapAhead = gap;

        if (now < _collidedUntil) { target = 0f; State = TrafficState.Collided; }
        return MathF.Max(target, 0f);
    }

    /// <summary>The route point <paramref name="distance"/> metres on from the car along its plan.</summary>
    public RoutePoint PointAhead(float distance)
    {
        float d = ProgressDistance + distance;
        for (int k = 0; k < _planCount; k++)
        {
            var lane = _plan[k]!;
            if (d <= lane.Length || k == _planCount - 1) return lane.Path.GetRoutePoint(MathF.Min(d, lane.Length));
            d -= lane.Length;
        }
        return ProgressPoint;
    }

    void Steer(float speed)
    {
        var aim = PointAhead(OffsetToTargetPoint + SpeedFactorToTargetPoint * speed).Position;
        var t = Transform;
        var local = t.InverseTransformPoint(aim);
        local.Y = 0f;
        float b = Mathx.SignedAngle(Vector3.UnitZ, local, Vector3.UnitY);
        float maxSteer = Car.Steer.MaxSteerAngle;
        Horizontal = maxSteer != 0f ? Math.Clamp(b / maxSteer * SetSteerAngleMultiplayer, -1f, 1f) : 0f;
    }

    void Pedals(float speed, float target)
    {
        var cfg = TrafficAIConfig;
        float error = target - speed;
        // Below about 1 m/s the brake pedal would put the automatic box in reverse: the hand brake stops and holds the car.
        if (speed < 1.05f && (target < 0.3f || error < -0.3f))
        {
            Acceleration = 0f;
            BrakeReverse = 0f;
            HandBrake = true;
            return;
        }
        HandBrake = false;
        if (error > 0f)
        {
            // Gently away from a standstill: no wheelspin (and no skid marks from a spinning wheel).
            float most = speed < 2f ? cfg.MaxThrottle * 0.35f : speed < 5f ? cfg.MaxThrottle * 0.6f : cfg.MaxThrottle;
            Acceleration = Math.Clamp(0.12f + error * cfg.ThrottleGain, 0f, most);
            BrakeReverse = 0f;
            // A car that stood long enough to fall asleep is woken by the driver, not by its wheels; and a gentle
            // pedal does not start an engine by itself.
            if (Car.RB.IsSleeping) Car.RB.WakeUp();
            if (!Car.EngineIsOn && !Car.EngineIsStarting) Car.StartEngine();
        }
        else if (error < -0.4f)
        {
            // Firm but short of locking the wheels (skid marks), unless it is well over the speed it may go.
            Acceleration = 0f;
            BrakeReverse = Math.Clamp(-error * cfg.BrakeGain, 0f, error < -4f ? 1f : 0.7f);
        }
        else
        {
            Acceleration = 0f;
            BrakeReverse = 0f;
        }
    }

    void Hold()
    {
        Acceleration = 0f;
        BrakeReverse = 0f;
        Horizontal = 0f;
        HandBrake = true;
    }

    /// <summary>Stuck, on its roof, or thrown off its lane: back out, or give the car up.</summary>
    void Watch(float now, float dt, float speed, float target)
    {
        var cfg = TrafficAIConfig;
        // Stuck: it wants to go and has not made a metre of progress for a while (pushing at a kerb or a car).
        bool pressing = target > 2f && State == TrafficState.Driving;
        _stuckFor = pressing && now - LastProgressTime > 1f ? _stuckFor + dt : 0f;
        if (_stuckFor >= cfg.StuckTime)
        {
            _stuckFor = 0f;
            if (now - _lastStuckEnd < cfg.StuckAgainTime) { Wreck(); return; }
            Horizontal = -Horizontal;
            Acceleration = 0f;
            BrakeReverse = 0.6f;
            HandBrake = false;
            if (Car.RB.IsSleeping) Car.RB.WakeUp();
            Reverse = true;
            ReverseTimer = 0f;
            State = TrafficState.Reversing;
            return;
        }
        _flippedFor = Transform.Up.Y < 0.35f ? _flippedFor + dt : 0f;
        if (_flippedFor >= cfg.FlippedTime) { Wreck(); return; }
        var off = ProgressPoint.Position - Transform.Position;
        off.Y = 0f;
        _offLaneFor = off.LengthSquared() > cfg.OffLaneDistance * cfg.OffLaneDistance ? _offLaneFor + dt : 0f;
        if (_offLaneFor >= cfg.OffLaneTime) Wreck();
    }

    void Wreck()
    {
        State = TrafficState.Wrecked;
        LeaveJunctions();
        Hold();
    }
}
