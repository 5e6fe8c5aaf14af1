/*
 * Links the vehicle's commands to the physics wheel and the physics result back to the wheel
 * model. Motor torque and steering go straight to the collider, while a brake request is stored
 * and eased in by OnPhysicsStep. That step also measures contact, slip and suspension travel; the
 * CurrentGroundConfig setter turns the surface into GroundStiffness, which the step writes into
 * both friction curves. OnLateUpdate draws from LocalPosition and SuspensionPos as the last
 * physics step left them, and paired wheels read each other's SuspensionPos. OnCreate must have
 * run first, because RestoreObject relies on the rotations and parent it recorded to undo
 * SetDamage and DoDeath.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// One wheel of a vehicle, beside the physics wheel collider it alone drives. Each physics step it reads the
/// tyre contact, smooths and normalises slip, measures suspension travel, picks the surface, sets grip, eases
/// the brake and applies the anti-roll force; each frame on screen it places the wheel model. Damage twists
/// the model; a dead wheel falls off as a loose body.
/// </summary>
public class Wheel : MoveableDO
{
    /// <summary>Physics wheel sub-stepping: speed threshold and sub-steps below and above it.</summary>
    public const float SubStepSpeedThreshold = 40f;
    public const int SubStepsBelow = 100;
    public const int SubStepsAbove = 20;

    public float SteerPercent;
    public bool DriveWheel;
    public float MaxBrakeTorque;
    public bool HandBrakeWheel;
    public Transform? WheelView;
    public Transform? WheelHub;
    public float MaxVisualDamageAngle = 5f;
    public float AntiRollBar;
    /// <summary>
    /// The wheel at the other end of the anti-roll bar. This wheel applies force only at its own
    /// end, so a balanced pair needs both wheels to name each other with the same AntiRollBar.
    /// </summary>
    public Wheel? AntiRollWheel;
    public float MaxSuspensionWheelAngle;
    public bool DependentSuspension;

    public float CurrentForwardSlip { get; private set; }
    public float CurrentSidewaysSlip { get; private set; }
    public float SlipNormalized { get; private set; }
    public float ForwardSlipNormalized { get; private set; }
    public float SidewaysSlipNormalized { get; private set; }
    /// <summary>
    /// Share of the suspension travel: 0 at the bottom (extended), 1 at the top (compressed). It is
    /// also 0 while the wheel has no ground contact.
    /// </summary>
    public float SuspensionPos { get; private set; }
    public float PrevSuspensionPos { get; private set; }
    public float SuspensionPosDiff { get; private set; }
    public float WheelTemperature { get; private set; }
    public Vector3 HitPoint { get; private set; }
    public bool StopEmitFX { get; set; }
    public Vector3 LocalPositionAtCreation { get; private set; }

    [field: NonSerialized] public Transform[] ViewChilds { get; private set; } = Array.Empty<Transform>();
    [field: NonSerialized] public Dictionary<Transform, Quaternion> InitialChildRotations { get; private set; } = new();
    [field: NonSerialized] public Transform? InitialParent { get; internal set; }
    [NonSerialized] WheelCollider? _physicsWheel;
    /// <summary>
    /// Null until OnCreate has found the collider, despite the non-null type; the methods here test
    /// the field instead.
    /// </summary>
    public WheelCollider PhysicsWheel => _physicsWheel!;

    public Vector3 Position { get; protected set; }
    public Quaternion Rotation { get; protected set; } = Quaternion.Identity;
    public Vector3 LocalPosition { get; protected set; }

    [NonSerialized] protected VehicleController? Vehicle;
    [NonSerialized] protected WheelHit Hit;
    [NonSerialized] protected float CurrentRotateAngle;

    /// <summary>Per second; shared by all wheels.</summary>
    public const float TemperatureChangeSpeed = 0.1f;

    public float GroundStiffness { get; internal set; }
    public float BrakeSpeed = 2f;
    /// <summary>
    /// The torque asked for, not the torque acting: the collider's BrakeTorque is eased towards it
    /// in OnPhysicsStep.
    /// </summary>
    public float CurrentBrakeTorque { get; private set; }
    [NonSerialized] GroundConfig? _CurrentGroundConfig;
    [NonSerialized] float _temperatureTarget;
    [NonSerialized] bool _hasHit;

    public VehicleController? VehicleController => Vehicle;

    public float RPM => _physicsWheel?.Rpm ?? 0f;
    public float Radius => _physicsWheel?.Radius ?? 0f;
    public bool IsGrounded => !IsDead && _physicsWheel != null && _physicsWheel.IsGrounded;
    public bool IsSteeringWheel => !Mathx.Approximately(SteerPercent, 0f);
    public float CurrentMaxSlip => MathF.Max(CurrentForwardSlip, CurrentSidewaysSlip);
    /// <summary>
    /// Compares the smoothed slip with the curve's asymptote, whereas the normalised values divide
    /// by its extremum, so a normalised slip above 1 need not make this true.
    /// </summary>
    public bool HasForwardSlip => _physicsWheel != null && CurrentForwardSlip > _physicsWheel.ForwardFriction.AsymptoteSlip;
    public bool HasSideSlip => _physicsWheel != null && CurrentSidewaysSlip > _physicsWheel.SidewaysFriction.AsymptoteSlip;
    public WheelHit GetHit => Hit;
    public GroundConfig DefaultGroundConfig => GroundDetection.GetDefaultGroundConfig;

    public GroundConfig? CurrentGroundConfig
    {
        get => _CurrentGroundConfig;
        set
        {
            // With the surface unchanged, a GroundStiffness set from elsewhere stays in force;
            // only a change of config overwrites it.
            if (ReferenceEquals(_CurrentGroundConfig, value)) return;
            _CurrentGroundConfig = value;
            // An empty config (a scene without a manager) keeps the grip the wheel had.
            if (value != null && !value.IsEmpty) GroundStiffness = value.WheelStiffness;
        }
    }

    protected override void OnCreate()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error("[Wheel] Parents without CarController");
            SceneObject.Destroy(this);
        }
        _physicsWheel = GetComponent<WheelCollider>();
        if (_physicsWheel == null)
        {
            Log.Error($"[{Name}] Wheel without WheelCollider");
            // The rest of the set-up reads the collider, so it ends here with ViewChilds empty and
            // the vehicle's reset not subscribed.
            Enabled = false;
            return;
        }
        _physicsWheel.ConfigureVehicleSubsteps(SubStepSpeedThreshold, SubStepsBelow, SubStepsAbove);
        LocalPositionAtCreation = Transform.LocalPosition;
        InitialPos = Transform.LocalPosition;
        InitDamageObject();

        if (WheelView != null)
        {
            int n = WheelView.ChildCount;
            ViewChilds = new Transform[n];
            for (int i = 0; i < n; i++)
            {
                var child = WheelView.GetChild(i);
                ViewChilds[i] = child;
                // SetDamage multiplies twist upon twist into these rotations, so RestoreObject
                // needs the untouched values to get back to them.
                InitialChildRotations[child] = child.LocalRotation;
            }
            InitialParent = WheelView.Parent;
        }
        else Log.Error($"[{Name}] Wheel without WheelView");

        // Goes through the setter, so a non-empty default config gives GroundStiffness its value
        // before the first physics step.
        CurrentGroundConfig = DefaultGroundConfig;
        if (Vehicle != null) Vehicle.AfterResetVehicleAction += OnResetAction;

        _physicsWheel.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;
        LocalPosition = Position - Transform.Position;
        // The first grounded step then measures SuspensionPosDiff from the pose at creation rather
        // than from 0.
        SuspensionPos = PrevSuspensionPos = SuspensionTravel();
    }

    protected override void OnDestroy()
    {
        // Without this the vehicle's delegate would keep the destroyed wheel reachable and go on
        // calling it at every reset.
        if (Vehicle != null) Vehicle.AfterResetVehicleAction -= OnResetAction;
    }

    /// <summary>
    /// Reads LocalPosition, which must be refreshed first. With the centre at 0, a suspension
    /// distance of 0.2 and the wheel at -0.05, the result is (-0.05 + 0.2) / 0.2 = 0.75. A
    /// suspension without travel gives 0 instead of a division by zero.
    /// </summary>
    float SuspensionTravel()
    {
        var wc = _physicsWheel!;
        float top = wc.Center.Y, bottom = wc.Center.Y - wc.SuspensionDistance;
        return bottom == top ? 0f : Mathx.InverseLerp(bottom, top, LocalPosition.Y);
    }

    /// <summary>
    /// The order matters: pose before suspension travel, slip before the temperature target and
    /// side grip, and ground config before the stiffness goes to the collider.
    /// </summary>
    protected sealed override void OnPhysicsStep()
    {
        var wc = _physicsWheel;
        if (wc == null) return;
        float dt = Time.DeltaTime;

        wc.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;
        // Expressed in the wheel transform's own space so that its Y can be compared with the
        // collider's centre in SuspensionTravel.
        LocalPosition = Transform.InverseTransformPoint(Position);

        _hasHit = wc.GetGroundHit(out Hit);
        if (!_hasHit)
        {
            // Slip is dropped at once rather than smoothed out, so after a landing the average
            // builds up again from 0.
            CurrentForwardSlip = CurrentSidewaysSlip = SlipNormalized = ForwardSlipNormalized = SidewaysSlipNormalized = 0f;
            CurrentGroundConfig = DefaultGroundConfig;
            SuspensionPos = PrevSuspensionPos = SuspensionPosDiff = 0f;
            _temperatureTarget = 0f;
        }
        else
        {
            // Averages with the previous step's value: a steady slip of 0.4 reads 0.2, 0.3, 0.35
            // after a landing. The sign is lost, so spinning and locking look alike.
            CurrentForwardSlip = (CurrentForwardSlip + MathF.Abs(Hit.ForwardSlip)) / 2f;
            CurrentSidewaysSlip = (CurrentSidewaysSlip + MathF.Abs(Hit.SidewaysSlip)) / 2f;
            HitPoint = Hit.Point;
            ForwardSlipNormalized = Normalised(CurrentForwardSlip, wc.ForwardFriction.ExtremumSlip);
            SidewaysSlipNormalized = Normalised(CurrentSidewaysSlip, wc.SidewaysFriction.ExtremumSlip);
            SlipNormalized = MathF.Max(ForwardSlipNormalized, SidewaysSlipNormalized);

            // The default surface stands unless the object under the wheel has a ground entity.
            var config = DefaultGroundConfig;
            var entity = GroundDetection.GetGroundEntity(Hit.Collider?.Object);
            if (entity != null) config = entity.GetGroundConfig(Hit.Point);

            _temperatureTarget = HasForwardSlip || HasSideSlip ? 1f : 0f;
            CurrentGroundConfig = config;

            PrevSuspensionPos = SuspensionPos;
            SuspensionPos = SuspensionTravel();
            SuspensionPosDiff = SuspensionPos - PrevSuspensionPos;
        }

        // At 0.1 per second, going from 0 to 1 takes 10 s of unbroken slip, and cooling down, in
        // the air too, takes as long.
        WheelTemperature = Mathx.MoveTowards(WheelTemperature, _temperatureTarget, TemperatureChangeSpeed * dt);

        var forward = wc.ForwardFriction;
        forward.Stiffness = GroundStiffness;
        wc.ForwardFriction = forward;
        var sideways = wc.SidewaysFriction;
        sideways.Stiffness = GroundStiffness * SideGripFactor(ForwardSlipNormalized);
        wc.SidewaysFriction = sideways;

        // The collider's own BrakeTorque carries the easing from step to step, so writing it
        // elsewhere would move the ramp's starting point.
        wc.BrakeTorque = EasedBrakeTorque(wc.BrakeTorque, CurrentBrakeTorque, BrakeSpeed, dt);

        // A sleeping body's suspension rests with it, and so does the bar between its wheels.
        if (IsGrounded && AntiRollWheel != null && Vehicle != null && !Vehicle.RB.IsSleeping)
        {
            var rb = Vehicle.RB;
            // The more compressed wheel is pushed up and the other down. With a 1200 kg body,
            // travel of 0.6 against 0.4 and AntiRollBar 1, the force is 1200 * 0.2 * 3 = 720. The
            // partner's value may be from this step or the one before, depending on which wheel
            // steps first.
            var force = Transform.Up * (rb.Mass * (SuspensionPos - AntiRollWheel.SuspensionPos) * AntiRollBar * 3f);
            rb.AddForceAtPosition(force, Transform.Position, ForceMode.Force);
        }
    }

    static float Normalised(float slip, float extremum) => extremum > 0f ? slip / extremum : 0f;

    /// <summary>Side grip share for a normalised forward slip: full up to 1, falling linearly to 30 % at 2 and beyond.</summary>
    public static float SideGripFactor(float forwardSlipNormalized)
    {
        // For a slip of 1.5, k is 0.5 and the share 0.3 + 0.35 = 0.65.
        float k = Mathx.Clamp(2f - forwardSlipNormalized, 0f, 1f);
        return 0.3f + 0.7f * k;
    }

    /// <summary>Applying the brake is eased by <paramref name="brakeSpeed"/> per second; releasing is instant.</summary>
    public static float EasedBrakeTorque(float present, float requested, float brakeSpeed, float dt)
    {
        // Closes a fixed share of the remaining gap: with brakeSpeed 2 and dt 0.02 that is 4 %, so
        // a request for 1000 gives 40, then 78.4. The clamp stops a long step from overshooting.
        if (requested > present) return present + (requested - present) * Mathx.Clamp01(brakeSpeed * dt);
        return requested;
    }

    protected override void OnLateUpdate()
    {
        if (Vehicle == null || _physicsWheel == null || WheelView == null || !Vehicle.VehicleIsVisible) return;
        var wc = _physicsWheel;
        wc.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;

        var p = WheelView.LocalPosition;
        var target = LocalPosition;
        // Covers 30 % of the remaining distance per frame, so the model follows faster at higher
        // frame rates; a gap of 0.1 is closed by 0.03, then 0.051 in total.
        var smoothed = p + (target - p) * 0.3f;
        WheelView.LocalPosition = smoothed;

        CurrentRotateAngle += RPM * Time.DeltaTime * 6.28f;
        CurrentRotateAngle %= 360f;

        float a;
        if (DependentSuspension && AntiRollWheel != null)
        {
            // Taking the larger-X wheel minus the other on both sides gives both the same h, so
            // they tilt together like a rigid axle. Travel of 0.8 against 0.4 with a maximum of
            // 10° tilts both by 2°.
            bool thisLarger = Transform.LocalPosition.X >= AntiRollWheel.Transform.LocalPosition.X;
            float h = thisLarger ? SuspensionPos - AntiRollWheel.SuspensionPos : AntiRollWheel.SuspensionPos - SuspensionPos;
            a = MaxSuspensionWheelAngle * h * 0.5f;
        }
        else
        {
            // Upright at mid travel and half the maximum angle at either end, mirrored for wheels
            // at negative X.
            a = (SuspensionPos - 0.5f) * MaxSuspensionWheelAngle;
            if (Transform.LocalPosition.X < 0f) a = -a;
        }

        // The right-hand factor turns first: spin, then steering, then tilt. Spin is kept out of q
        // so that the hub steers and tilts without rolling.
        var q = Mathx.AngleAxis(a, Vector3.UnitZ) * Mathx.AngleAxis(wc.SteerAngle, Vector3.UnitY);
        WheelView.LocalRotation = q * Mathx.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
        if (WheelHub != null)
        {
            WheelHub.LocalPosition = smoothed;
            WheelHub.LocalRotation = q;
        }
    }

    /// <summary>
    /// A torque forced onto a wheel that is not driven stays there until another forced call, since
    /// ordinary calls skip it.
    /// </summary>
    public void SetMotorTorque(float motorTorque, bool forceSetTroque)
    {
        if ((DriveWheel || forceSetTroque) && _physicsWheel != null) _physicsWheel.MotorTorque = motorTorque;
    }

    /// <summary>
    /// SteerPercent scales the angle and may reverse it: -0.2 turns 30° into -6°.
    /// </summary>
    public void SetSteerAngle(float steerAngle)
    {
        if (IsSteeringWheel && _physicsWheel != null) _physicsWheel.SteerAngle = steerAngle * SteerPercent;
    }

    /// <summary>
    /// Shares one request with SetBrakeTorque, and the later call wins: releasing the hand brake,
    /// or calling this on a wheel without one, also clears a foot brake request.
    /// </summary>
    public void SetHandBrake(bool handBrake) => CurrentBrakeTorque = handBrake && HandBrakeWheel ? MaxBrakeTorque : 0f;

    /// <summary>
    /// Takes a share of MaxBrakeTorque, normally 0 to 1; it is not clamped here.
    /// </summary>
    public void SetBrakeTorque(float brakeTorque) => CurrentBrakeTorque = MaxBrakeTorque * brakeTorque;

    public override void SetDamage(float damage)
    {
        float d = GetClampedDamage(damage);
        base.SetDamage(damage);
        if (InitHealth <= 0f) return;
        // A hit of half InitHealth with a 5° maximum twists each child by 2.5° about its own Y
        // axis, on top of earlier twists.
        var r = Mathx.AngleAxis(MaxVisualDamageAngle * (d / InitHealth), Vector3.UnitY);
        foreach (var child in ViewChilds)
        {
            if (child != null) child.LocalRotation = child.LocalRotation * r;
        }
    }

    public override void DoDeath()
    {
        base.DoDeath();
        CurrentForwardSlip = CurrentSidewaysSlip = SlipNormalized = 0f;
        Hit = default;
        Enabled = false;
        if (_physicsWheel != null) _physicsWheel.Enabled = false;
        if (WheelView == null) return;
        WheelView.SetParent(null, true);
        var meshCollider = WheelView.Object.GetComponentInChildren<MeshCollider>(true);
        if (meshCollider != null) meshCollider.Enabled = true;
        // An existing body is reused, so the model never gets a second one here.
        var body = WheelView.Object.GetComponent<RigidBody>() ?? WheelView.Object.AddComponent<RigidBody>();
        body.Mass = _physicsWheel?.Mass ?? 20f;
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        foreach (var pair in InitialChildRotations)
        {
            if (pair.Key != null) pair.Key.LocalRotation = pair.Value;
        }
        Enabled = true;
        if (_physicsWheel != null)
        {
            _physicsWheel.Enabled = true;
            _physicsWheel.ConfigureVehicleSubsteps(SubStepSpeedThreshold, SubStepsBelow, SubStepsAbove);
        }
        if (WheelView == null) return;
        if (InitialParent != null)
        {
            WheelView.SetParent(InitialParent, false);
            // Only a starting pose: the next OnLateUpdate on screen sets position and rotation
            // anew.
            WheelView.SetLocalPositionAndRotation(LocalPosition, Quaternion.Identity);
        }
        var meshCollider = WheelView.Object.GetComponentInChildren<MeshCollider>(true);
        if (meshCollider != null) meshCollider.Enabled = false;
        var body = WheelView.Object.GetComponent<RigidBody>();
        // Left in place, the body would go on simulating the model apart from the vehicle it is
        // attached to again.
        if (body != null) SceneObject.Destroy(body);
    }

    /// <summary>After the vehicle's reset: slip cleared, default surface.</summary>
    void OnResetAction()
    {
        // Also clears the history that OnPhysicsStep averages with, so slip from before the reset
        // does not carry over.
        CurrentForwardSlip = CurrentSidewaysSlip = SlipNormalized = 0f;
        CurrentGroundConfig = DefaultGroundConfig;
    }
}
