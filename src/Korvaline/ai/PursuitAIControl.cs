using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Chases a rigid body (typically the player's car): waits with the hand brake on until it notices the target,
/// close by or in plain view ahead, and from then on drives at where the target is going to be. Frees itself by
/// reversing, or by a reset when stuck again soon after.
/// </summary>
public class PursuitAIControl : BaseAIControl
{
    public RigidBody? TargetRB;
    [field: NonSerialized] public PursuitAIConfig PursuitAIConfig { get; private set; } = new();
    [field: NonSerialized] public Vector3 TargetPoint { get; private set; }
    [field: NonSerialized] public Vector3 TurnPredictionPoint { get; private set; }
    [field: NonSerialized] public float VisibilityAreaIgnoreObstacleSqr { get; private set; }
    [field: NonSerialized] public float LastHitTime { get; private set; }
    [field: NonSerialized] public float StartHitPointDistance { get; private set; }
    [field: NonSerialized] public RaycastHit Hit { get; private set; }
    [field: NonSerialized] public bool InPursuit { get; internal set; }
    /// <summary>
    /// Set by a guide that knows the roads (<see cref="PursuitGuide"/>): while on, the driver heads for
    /// <see cref="GuidePoint"/> (and reads the coming turn at <see cref="GuideAhead"/>) instead of straight at the
    /// target, which in a town would take it into the buildings between.
    /// </summary>
    [field: NonSerialized] public bool UseGuide { get; internal set; }
    [field: NonSerialized] public Vector3 GuidePoint { get; internal set; }
    [field: NonSerialized] public Vector3 GuideAhead { get; internal set; }
    /// <summary>While guided: the speed the road ahead allows (the guide's bends and junctions), m/s.</summary>
    [field: NonSerialized] public float GuideSpeed { get; internal set; } = float.MaxValue;

    public int ObstacleHitMask => PursuitAIConfig.ObstacleHitMask;
    public float HitPointHeight => PursuitAIConfig.HitPointHeight;
    public float VisibilityArea => PursuitAIConfig.VisibilityArea;
    public float VisibilityAreaIgnoreObstacle => PursuitAIConfig.VisibilityAreaIgnoreObstacle;
    public float HitDellayTime => PursuitAIConfig.HitDellayTime;

    bool _ready, _warnedNoTarget;

    protected override void OnStart()
    {
        if (!BaseStart()) return;
        if (AIConfigAsset == null)
        {
            // The base logged the missing asset; without the shared tuning there is nothing to drive by.
            Enabled = false;
            return;
        }
        PursuitAIConfig = AIConfigAsset is PursuitAIConfigAsset pursuit ? pursuit.PursuitAIConfig : new PursuitAIConfig();
        VisibilityAreaIgnoreObstacleSqr = VisibilityAreaIgnoreObstacle * VisibilityAreaIgnoreObstacle;
        var e = Car.Bounds.Extents;
        StartHitPointDistance = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) + 0.1f;
        _ready = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready) return;
        if (Reverse) ReverseStep();
        else
        {
            ForwardStep();
            DetectTarget();
        }
        WakeIfDriving();
    }

    void ForwardStep()
    {
        var target = TargetRB;
        if (target == null && !_warnedNoTarget)
        {
            // Told once: whoever sets the target may do so later (a new player car, say).
            _warnedNoTarget = true;
            Log.Warning($"[{Name}] PursuitAIControl without TargetRB: waiting for a target");
        }
        // A target that is gone (or never set) leaves nothing to chase: wait as before the pursuit.
        if (!InPursuit || target == null || !target.IsAlive)
        {
            Horizontal = 0f;
            Vertical = 0f;
            HandBrake = true;
            return;
        }
        HandBrake = false;

        var car = Car;
        float speed = car.CurrentSpeed;
        var q = target.Position;
        var v = target.Velocity;
        // Here the offsets act as look-ahead times: where the target will be that many seconds on.
        if (UseGuide)
        {
            TargetPoint = GuidePoint;
            TurnPredictionPoint = GuideAhead;
        }
        else
        {
            TargetPoint = q + v * (OffsetToTargetPoint + SpeedFactorToTargetPoint);
            TurnPredictionPoint = q + v * (OffsetTurnPrediction + SpeedFactorToTurnPrediction);
        }

        var turn = Transform.InverseTransformPoint(TurnPredictionPoint);
        turn.Y = 0f;
        float a = Mathx.Angle(Vector3.UnitZ, turn);
        float f = MathF.Min(MathF.Abs(1f - a / LookAngleSppedFactor), 1f);
        float s = Math.Clamp(MinSpeed + f * (MaxSpeed - MinSpeed), MinSpeed, MathF.Max(MinSpeed, MaxSpeed));

        var aim = Transform.InverseTransformPoint(TargetPoint);
        aim.Y = 0f;
        if (aim.Z < 0f) s = MinSpeed;
        if (UseGuide) s = MathF.Max(MathF.Min(s, GuideSpeed), MathF.Min(MinSpeed, GuideSpeed));

        float pedal = s / speed - 1f;
        Vertical = float.IsNaN(pedal) ? 0f : Math.Clamp(pedal, -1f, 1f);

        float b = Mathx.SignedAngle(Vector3.UnitZ, aim, Vector3.UnitY);
        float maxSteer = car.Steer.MaxSteerAngle;
        Horizontal = maxSteer != 0f ? Math.Clamp(b / maxSteer * SetSteerAngleMultiplayer, -1f, 1f) : 0f;

        // The pursuer backs out with the same pedal amount it was pressing.
        StuckCheck(speed, Time.DeltaTime);
    }

    void DetectTarget()
    {
        var target = TargetRB;
        if (InPursuit || target == null || !target.IsAlive) return;
        var position = Transform.Position;
        var toTarget = target.Position - position;
        float sq = toTarget.LengthSquared();
        if (sq <= VisibilityAreaIgnoreObstacleSqr)
        {
            InPursuit = true;
            return;
        }

        float time = Time.GameTime;
        if (time - LastHitTime < HitDellayTime) return;
        LastHitTime = time;
        var d = toTarget / MathF.Sqrt(sq);
        var origin = position + d * StartHitPointDistance + new Vector3(0f, HitPointHeight, 0f);
        // Trigger volumes (boost zones, detection boxes) do not block the view.
        Physics.Raycast(origin, d, out var hit, VisibilityArea, ObstacleHitMask, QueryTriggerInteraction.Ignore);
        Hit = hit;
        InPursuit = Vector3.Dot(d, Transform.Forward) > 0f && Hit.RigidBody == target;
    }
}
