using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Races a car along its route: steers at a point ahead, picks its speed from the speed limit and the coming
/// turn, slows for a car ahead, passes within the overtaking zones using short detection rays, and frees itself
/// by reversing, or by a reset when it is stuck again soon after.
/// </summary>
public class RaceAIControl : PositioningAIControl
{
    [field: NonSerialized] public RaceAIConfig RaceAIConfig { get; private set; } = new();

    public RoutePoint TargetPoint { get; set; }
    public RoutePoint TurnPredictionPoint { get; set; }
    public float CurrentHorizontalOffset { get; set; }
    [field: NonSerialized] public Vector3 HorizontalOffset { get; private set; }

    [field: NonSerialized] public RigidBody? AheadRB { get; private set; }
    [field: NonSerialized] public float DistanceToAheadCollider { get; private set; } = float.MaxValue;

    // Hit buffers and origins made once; the rays write into them in place.
    [field: NonSerialized] public RaycastHit[] MainHits { get; private set; } = new RaycastHit[3];
    [field: NonSerialized] public RaycastHit[] AdditionalHits { get; private set; } = new RaycastHit[2];
    [field: NonSerialized] public Vector3[] MainHitPoints { get; private set; } = new Vector3[3];
    [field: NonSerialized] public Vector3[] AdditionalHitPoints { get; private set; } = new Vector3[2];
    [field: NonSerialized] public float LastMainHitsTime { get; private set; }
    [field: NonSerialized] public float LastAdditionalHitsTime { get; private set; }

    public float Aggressiveness => RaceAIConfig.Aggressiveness;
    public float ObstacleHitDistance => RaceAIConfig.ObstacleHitDistance;
    public float HitPointHeight => RaceAIConfig.HitPointHeight;
    public float ChangeHorizontalOffsetSpeed => RaceAIConfig.ChangeHorizontalOffsetSpeed;
    public float OffsetForMainHitPoints => RaceAIConfig.OffsetForMainHitPoints;
    public float OffsetForMainHitDirections => RaceAIConfig.OffsetForMainHitDirections;
    public float OffsetForAdditionalHitPoints => RaceAIConfig.OffsetForAdditionalHitPoints;
    public float MainHitDellayTime => RaceAIConfig.MainHitDellayTime;
    public float AdditionalHitDellayTime => RaceAIConfig.AdditionalHitDellayTime;

    /// <summary>What the racer is doing about the cars around it (with <see cref="RaceAIConfig.Racecraft"/> on).</summary>
    public RacecraftState RacecraftState { get; private set; }
    /// <summary>The sideways offset racecraft holds, m to the right of the route.</summary>
    public float RacecraftTarget { get; private set; }
    /// <summary>Where the car is: metres to the right of the route line at its progress point.</summary>
    public float RouteLateral { get; private set; }
    /// <summary>Share of the route's speed limits this racer drives to.</summary>
    public float CornerSpeedFactor => RaceAIConfig.CornerSpeedFactor;

    // Half-length and half-width of the body, for the rear rays' length and racecraft.
    float _halfLength, _halfWidth;
    const int MaxRivals = 48;
    readonly Rival[] _rivals = new Rival[MaxRivals];

    protected override void OnStart()
    {
        if (!PositioningStart()) return;
        RaceAIConfig = AIConfigAsset is RaceAIConfigAsset race ? race.RaceAIConfig : new RaceAIConfig();

        var bounds = Car.Bounds;
        var e = bounds.Extents;
        var c = bounds.Center;
        float h = HitPointHeight;
        _halfLength = e.Z;
        _halfWidth = e.X;
        MainHitPoints[0] = new Vector3(-(e.X + OffsetForMainHitPoints), h, e.Z);
        MainHitPoints[1] = new Vector3(e.X + OffsetForMainHitPoints, h, e.Z);
        MainHitPoints[2] = new Vector3(c.X, h, e.Z + 1f);
        AdditionalHitPoints[0] = new Vector3(-(e.X + OffsetForAdditionalHitPoints), h, -e.Z);
        AdditionalHitPoints[1] = new Vector3(e.X + OffsetForAdditionalHitPoints, h, -e.Z);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsPositioned) return;
        var path = AIPath!;
        if (!path.LoopedPath && ProgressDistance >= path.Length)
        {
            HandBrake = true;
            Horizontal = 0f;
            Vertical = 0f;
            return;
        }
        HandBrake = false;

        UpdateProgress();

        if (Reverse) ReverseStep();
        else
        {
            ForwardStep();
            UpdateMainHits();
            UpdateAdditionalHits();
        }
        WakeIfDriving();
    }

    void ForwardStep()
    {
        var path = AIPath!;
        var car = Car;
        float speed = car.CurrentSpeed;
        float dt = Time.DeltaTime;

        TargetPoint = path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);

        var turnLocal = Transform.InverseTransformPoint(TurnPredictionPoint.Position);
        turnLocal.Y = 0f;
        float turnAngle = Mathx.Angle(Vector3.UnitZ, turnLocal);
        float limit = SpeedLimit * CornerSpeedFactor;
        float f = MathF.Min(MathF.Abs(1f - turnAngle / LookAngleSppedFactor), 1f);
        float s = Math.Clamp(MinSpeed + f * (limit - MinSpeed), MinSpeed, MathF.Max(MinSpeed, MaxSpeed));
        float free = MathF.Min(limit, s);

        float cap = GapKeeping.Unlimited;
        bool racecraft = RaceAIConfig.Racecraft && Racecraft(speed, free, out cap);
        if (racecraft) s = MathF.Min(s, cap);

        // The rays' car ahead: racecraft deals with the cars it knows; anything else is followed as the rays see it.
        if (AheadRB != null && !(racecraft && AheadRB.GetComponent<VehicleController>() != null))
        {
            float va = AheadRB.Velocity.Length();
            float follow = Mathx.LerpUnclamped(va, s, Mathx.Clamp01(Aggressiveness));
            float k = Mathx.Clamp01((DistanceToAheadCollider - 2f) / ObstacleHitDistance);
            s = MathF.Min(s, Mathx.LerpUnclamped(follow, s, k));
        }

        float wanted = MathF.Min(limit, s);
        float pedal = wanted / speed - 1f;
        // At a standstill the ratio is infinite (full throttle) or, with nothing wanted, undefined: no pedal.
        Vertical = float.IsNaN(pedal) ? 0f : Math.Clamp(pedal, -1f, 1f);

        var target = TargetPoint;
        float left = target.OvertakeZoneLeft, right = target.OvertakeZoneRight;
        float o, rate;
        // With the cars around known, the racing line (or the pass) is racecraft's; the rays' sideways rule is
        // left for things racecraft does not know of (a cone, a crate, a wall).
        if (racecraft && !RaysSeeUnknown())
        {
            o = RacecraftTarget;
            rate = 1f;
        }
        else
        {
            o = WantedOffset(left, right);
            rate = AheadRB != null ? 1f - DistanceToAheadCollider / ObstacleHitDistance : 0.2f;
        }
        float offset = Mathx.MoveTowards(CurrentHorizontalOffset, o, rate * ChangeHorizontalOffsetSpeed * dt);
        CurrentHorizontalOffset = Math.Clamp(offset, -left, MathF.Max(right, -left));

        var d = target.Direction;
        float dl = d.Length();
        d = dl > 1e-5f ? d / dl : Vector3.Zero;
        HorizontalOffset = CurrentHorizontalOffset * Vector3.Cross(Transform.Up, d);

        var aim = Transform.InverseTransformPoint(target.Position + HorizontalOffset);
        aim.Y = 0f;
        float b = Mathx.SignedAngle(Vector3.UnitZ, aim, Vector3.UnitY);
        float maxSteer = car.Steer.MaxSteerAngle;
        Horizontal = maxSteer != 0f ? Math.Clamp(b / maxSteer * SetSteerAngleMultiplayer, -1f, 1f) : 0f;

        StuckCheck(speed, dt);
    }

    /// <summary>
    /// Looks at the cars around (from the scene's vehicles, within <see cref="RaceAIConfig.AwarenessRange"/>) and
    /// decides whether to pass, follow or return to the line. False when nobody is near and nothing is under way.
    /// </summary>
    bool Racecraft(float speed, float free, out float cap)
    {
        cap = GapKeeping.Unlimited;
        var point = ProgressPoint;
        var dir = point.Direction;
        dir.Y = 0f;
        dir = Mathx.NormalizedOrZero(dir);
        if (dir == Vector3.Zero) return false;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var position = Transform.Position;
        RouteLateral = Vector3.Dot(position - point.Position, right);
        int n = GatherRivals(position, point.Position, dir, right);
        if (n == 0 && RacecraftState == RacecraftState.Free) return false;

        var turn = TurnPredictionPoint;
        float turnAhead = 0f;
        if (turn.SpeedLimit * CornerSpeedFactor < speed - 2f)
        {
            var d1 = turn.Direction;
            float cross = dir.Z * d1.X - dir.X * d1.Z;
            turnAhead = MathF.Abs(cross) > 0.05f ? MathF.Sign(cross) : 0f;
        }
        var target = TargetPoint;
        var me = new RacecraftSituation
        {
            Speed = speed,
            WantedSpeed = free,
            Lateral = RouteLateral,
            HalfLength = _halfLength,
            HalfWidth = _halfWidth,
            ZoneLeft = target.OvertakeZoneLeft,
            ZoneRight = target.OvertakeZoneRight,
            TurnAhead = turnAhead,
            PassMargin = RaceAIConfig.PassMargin,
            State = RacecraftState,
            Target = RacecraftTarget,
        };
        var gaps = new GapSettings(1.5f, RaceAIConfig.FollowTimeGap, RaceAIConfig.FollowDeceleration);
        var decision = Korvaline.Racecraft.Decide(me, _rivals.AsSpan(0, n), gaps);
        RacecraftState = decision.State;
        RacecraftTarget = Math.Clamp(decision.Target, -target.OvertakeZoneLeft, MathF.Max(target.OvertakeZoneRight, -target.OvertakeZoneLeft));
        cap = decision.SpeedCap;
        return true;
    }

    /// <summary>The cars near enough to matter, in the route's frame; racers on the same route by their own progress.</summary>
    int GatherRivals(Vector3 position, Vector3 origin, Vector3 dir, Vector3 right)
    {
        var all = AIVehicles.All;
        // Far enough ahead to see a car coming the other way in time for a pass.
        float range = MathF.Max(RaceAIConfig.AwarenessRange, Car.CurrentSpeed * 4.5f);
        float rangeSq = range * range;
        var path = AIPath!;
        int n = 0;
        for (int i = 0; i < all.Count && n < MaxRivals; i++)
        {
            var v = all[i];
            if (v == Car || !v.IsAlive || !v.Object.ActiveInHierarchy) continue;
            var t = v.Transform;
            var p = t.Position;
            if (Vector3.DistanceSquared(p, position) > rangeSq) continue;
            float along, lateral;
            if (v is CarController cc && cc.CarControl is RaceAIControl other && other.AIPath == path && other.IsPositioned && other.Enabled)
            {
                along = other.ProgressDistance - ProgressDistance;
                if (path.LoopedPath && path.Length > 0f)
                {
                    along -= path.Length * MathF.Round(along / path.Length);
                }
                lateral = other.RouteLateral;
            }
            else
            {
                var rel = p - origin;
                along = Vector3.Dot(rel, dir);
                lateral = Vector3.Dot(rel, right);
                // A car crossing the route (traffic at a junction) counts where it will be when the racer gets there,
                // if that is nearer its line.
                float ahead = along > 0f ? Math.Clamp(along / MathF.Max(Car.CurrentSpeed, 1f), 0f, 1.5f) : 0f;
                float later = lateral + Vector3.Dot(v.RB.Velocity, right) * ahead;
                if (MathF.Abs(later - RouteLateral) < MathF.Abs(lateral - RouteLateral)) lateral = later;
            }
            var e = v.Bounds.Extents;
            var f = t.Forward; f.Y = 0f; f = Mathx.NormalizedOrZero(f);
            var r = new Vector3(f.Z, 0f, -f.X);
            float halfLength = MathF.Abs(Vector3.Dot(f, dir)) * e.Z + MathF.Abs(Vector3.Dot(r, dir)) * e.X;
            float halfWidth = MathF.Abs(Vector3.Dot(f, right)) * e.Z + MathF.Abs(Vector3.Dot(r, right)) * e.X;
            float vel = Vector3.Dot(v.RB.Velocity, dir);
            _rivals[n++] = new Rival(along, lateral, vel, halfLength, halfWidth);
        }
        return n;
    }

    bool RaysSeeUnknown()
    {
        for (int i = 0; i < 3; i++)
        {
            var c = MainHits[i].Collider;
            if (c == null) continue;
            var body = c.AttachedRigidbody;
            if (body == null || body.GetComponent<VehicleController>() == null) return true;
        }
        return false;
    }

    float WantedOffset(float left, float right)
    {
        float o = CurrentHorizontalOffset;
        bool hitLeft = MainHits[0].Collider != null;
        bool hitRight = MainHits[1].Collider != null;
        bool hitCentre = MainHits[2].Collider != null;
        if (hitLeft && hitRight)
        {
            if (OffsetToTargetPoint != 0f) o = MainHits[0].Distance < MainHits[1].Distance ? right : -left;
            else o = Rng.Value < 0.5f ? right : -left;
        }
        else if (hitLeft) o = right;
        else if (hitRight) o = -left;
        else if (hitCentre) o = CurrentHorizontalOffset > 0f ? right : -left;
        else if (AdditionalHits[0].Collider == null && CurrentHorizontalOffset > 0f) o = 0f;
        else if (AdditionalHits[1].Collider == null && CurrentHorizontalOffset < 0f) o = 0f;
        return o;
    }

    void UpdateMainHits()
    {
        float time = Time.GameTime;
        if (time - LastMainHitsTime < MainHitDellayTime) return;
        AheadRB = null;
        LastMainHitsTime = time;
        DistanceToAheadCollider = float.MaxValue;
        var t = Transform;
        float reach = ObstacleHitDistance;
        for (int i = 0; i < 3; i++)
        {
            var local = MainHitPoints[i];
            var origin = t.TransformPoint(local);
            var direction = t.TransformDirection(Vector3.Normalize(new Vector3(-local.X * OffsetForMainHitDirections, 0f, reach)));
            float length = i < 2 ? reach : reach * 0.5f;
            Physics.Raycast(origin, direction, out MainHits[i], length, AiDetectionMask, QueryTriggerInteraction.Collide);
            if (MainHits[i].Collider != null && MainHits[i].Distance < DistanceToAheadCollider)
            {
                DistanceToAheadCollider = MainHits[i].Distance;
                AheadRB = MainHits[i].RigidBody;
            }
        }
    }

    void UpdateAdditionalHits()
    {
        float time = Time.GameTime;
        if (time - LastAdditionalHitsTime < AdditionalHitDellayTime) return;
        LastAdditionalHitsTime = time;
        var t = Transform;
        var forward = t.Forward;
        float length = ObstacleHitDistance + 2f * _halfLength;
        for (int i = 0; i < 2; i++)
        {
            var origin = t.TransformPoint(AdditionalHitPoints[i]);
            Physics.Raycast(origin, forward, out AdditionalHits[i], length, AiDetectionMask, QueryTriggerInteraction.Collide);
        }
    }
}
