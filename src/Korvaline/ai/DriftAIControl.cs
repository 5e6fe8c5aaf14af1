using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Drives a car along its route like a racer, but aims between the steering target and the turn-prediction point
/// and throws the car sideways into sharp turns with the hand brake instead of braking; slows for a body its
/// look-ahead ray finds, and frees itself by reversing, or by a reset when stuck again soon after.
/// </summary>
public class DriftAIControl : PositioningAIControl
{
    /// <summary>Slip angle (degrees) below which the car is still gripping and a sharp turn is entered on the hand brake.</summary>
    const float DriftEntryVelocityAngle = 15f;

    [field: NonSerialized] public DriftAIConfig DriftAIConfig { get; private set; } = new();
    [field: NonSerialized] public Vector3 TargetPointResult { get; private set; }

    public RoutePoint TargetPoint { get; set; }
    public RoutePoint TurnPredictionPoint { get; set; }

    [field: NonSerialized] public RigidBody? AheadRB { get; private set; }
    [field: NonSerialized] public float DistanceToAheadRB { get; private set; } = float.MaxValue;
    [field: NonSerialized] public RaycastHit MainHit { get; private set; }
    [field: NonSerialized] public float LastMainHitTime { get; private set; }
    [field: NonSerialized] public float StartPointDistance { get; private set; }

    public float ObstacleHitDistance => DriftAIConfig.ObstacleHitDistance;
    public float HitPointHeight => DriftAIConfig.HitPointHeight;
    public float HitDellayTime => DriftAIConfig.HitDellayTime;

    protected override void OnStart()
    {
        if (!PositioningStart()) return;
        DriftAIConfig = AIConfigAsset is DriftAIConfigAsset drift ? drift.DriftAIConfig : new DriftAIConfig();
        var e = Car.Bounds.Extents;
        // Half the car's largest size, plus a margin: the ray starts clear of the car's own detection box.
        StartPointDistance = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) + 0.5f;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsPositioned) return;
        if (Finished)
        {
            Horizontal = 0f;
            Vertical = 0f;
            return;
        }

        UpdateProgress();

        if (Reverse) ReverseStep();
        else
        {
            ForwardStep();
            UpdateMainHit();
        }
        WakeIfDriving();
    }

    void ForwardStep()
    {
        var path = AIPath!;
        var car = Car;
        float speed = car.CurrentSpeed;

        TargetPoint = path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed);
        TurnPredictionPoint = path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed);
        TargetPointResult = (TargetPoint.Position + TurnPredictionPoint.Position) * 0.5f;

        var local = Transform.InverseTransformPoint(TargetPointResult);
        local.Y = 0f;
        float b = Mathx.SignedAngle(Vector3.UnitZ, local, Vector3.UnitY);
        float a = MathF.Abs(b);

        float f = MathF.Min(MathF.Abs(1f - a / LookAngleSppedFactor), 1f);
        float s = Math.Clamp(MinSpeed + f * (MaxSpeed - MinSpeed), MinSpeed, MathF.Max(MinSpeed, MaxSpeed));
        if (AheadRB != null)
        {
            float va = AheadRB.Velocity.Length();
            s = MathF.Min(s, Mathx.LerpUnclamped(va, s, Mathx.Clamp01(DistanceToAheadRB / ObstacleHitDistance)));
        }

        float p = MathF.Min(s, SpeedLimit) / speed - 1f;
        // At a standstill the ratio is infinite (full throttle) or, with nothing wanted, undefined: no pedal.
        if (float.IsNaN(p)) p = 0f;
        if (a > LookAngleSppedFactor && MathF.Abs(car.VelocityAngle) < DriftEntryVelocityAngle)
        {
            // Still gripping into a sharp turn: pull the hand brake to throw the tail out instead of braking.
            HandBrake = p < -0.1f;
            p = Mathx.Clamp01(p);
        }
        else
        {
            p = Math.Clamp(p, -1f, 1f);
            HandBrake = false;
        }
        Acceleration = MathF.Max(p, 0f);
        BrakeReverse = MathF.Max(-p, 0f);

        float maxSteer = car.Steer.MaxSteerAngle;
        Horizontal = maxSteer != 0f ? Math.Clamp(b / maxSteer * SetSteerAngleMultiplayer, -1f, 1f) : 0f;

        // The drift driver backs out at full reverse, whatever it was pressing when it got stuck.
        StuckCheck(speed, Time.DeltaTime, fullReverse: true);
    }

    void UpdateMainHit()
    {
        float time = Time.GameTime;
        if (time - LastMainHitTime < HitDellayTime) return;
        AheadRB = null;
        LastMainHitTime = time;
        DistanceToAheadRB = float.MaxValue;

        var t = Transform;
        var velocity = Car.RB.Velocity;
        float vl = velocity.Length();
        var d = (t.Forward + (vl > 1e-5f ? velocity / vl : Vector3.Zero)) * 0.5f;
        var origin = t.TransformPoint(new Vector3(0f, HitPointHeight, 0f)) + d * StartPointDistance;
        // Moving straight backwards the two halves cancel: there is no way ahead to look along.
        if (d.LengthSquared() < 1e-8f) { MainHit = default; return; }
        bool found = Physics.Raycast(origin, d, out var hit, ObstacleHitDistance, AiDetectionMask, QueryTriggerInteraction.Collide);
        MainHit = hit;
        if (found)
        {
            DistanceToAheadRB = MainHit.Distance;
            AheadRB = MainHit.RigidBody;
        }
    }
}
