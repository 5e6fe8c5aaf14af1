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
    [NonSerialized] public RaceAIConfig RaceAIConfig = new();

    public RoutePoint TargetPoint { get; set; }
    public RoutePoint TurnPredictionPoint { get; set; }
    public float CurrentHorizontalOffset { get; set; }
    [NonSerialized] public Vector3 HorizontalOffset;

    [NonSerialized] public RigidBody? AheadRB;
    [NonSerialized] public float DistanceToAheadCollider = float.MaxValue;

    // Hit buffers and origins made once; the rays write into them in place.
    [NonSerialized] public RaycastHit[] MainHits = new RaycastHit[3];
    [NonSerialized] public RaycastHit[] AdditionalHits = new RaycastHit[2];
    [NonSerialized] public Vector3[] MainHitPoints = new Vector3[3];
    [NonSerialized] public Vector3[] AdditionalHitPoints = new Vector3[2];
    [NonSerialized] public float LastMainHitsTime;
    [NonSerialized] public float LastAdditionalHitsTime;

    public float Aggressiveness => RaceAIConfig.Aggressiveness;
    public float ObstacleHitDistance => RaceAIConfig.ObstacleHitDistance;
    public float HitPointHeight => RaceAIConfig.HitPointHeight;
    public float ChangeHorizontalOffsetSpeed => RaceAIConfig.ChangeHorizontalOffsetSpeed;
    public float OffsetForMainHitPoints => RaceAIConfig.OffsetForMainHitPoints;
    public float OffsetForMainHitDirections => RaceAIConfig.OffsetForMainHitDirections;
    public float OffsetForAdditionalHitPoints => RaceAIConfig.OffsetForAdditionalHitPoints;
    public float MainHitDellayTime => RaceAIConfig.MainHitDellayTime;
    public float AdditionalHitDellayTime => RaceAIConfig.AdditionalHitDellayTime;

    // Half-length of the body, for the rear rays' length.
    float _halfLength;

    protected override void OnStart()
    {
        if (!PositioningStart()) return;
        RaceAIConfig = AIConfigAsset is RaceAIConfigAsset race ? race.RaceAIConfig : new RaceAIConfig();

        var bounds = Car.Bounds;
        var e = bounds.Extents;
        var c = bounds.Center;
        float h = HitPointHeight;
        _halfLength = e.Z;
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
        float f = MathF.Min(MathF.Abs(1f - turnAngle / LookAngleSppedFactor), 1f);
        float s = Math.Clamp(MinSpeed + f * (SpeedLimit - MinSpeed), MinSpeed, MathF.Max(MinSpeed, MaxSpeed));

        if (AheadRB != null)
        {
            float va = AheadRB.Velocity.Length();
            float follow = Mathx.LerpUnclamped(va, s, Mathx.Clamp01(Aggressiveness));
            float k = Mathx.Clamp01((DistanceToAheadCollider - 2f) / ObstacleHitDistance);
            s = MathF.Min(s, Mathx.LerpUnclamped(follow, s, k));
        }

        float wanted = MathF.Min(SpeedLimit, s);
        float pedal = wanted / speed - 1f;
        // At a standstill the ratio is infinite (full throttle) or, with nothing wanted, undefined: no pedal.
        Vertical = float.IsNaN(pedal) ? 0f : Math.Clamp(pedal, -1f, 1f);

        var target = TargetPoint;
        float left = target.OvertakeZoneLeft, right = target.OvertakeZoneRight;
        float o = WantedOffset(left, right);

        float rate = AheadRB != null ? 1f - DistanceToAheadCollider / ObstacleHitDistance : 0.2f;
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
