using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A two-wheeler: a car with one front and one rear wheel. On top of the car's engine, gearbox, brakes and
/// steering it servo-controls its roll towards a lean that grows with speed and turn, lets the rider shift the
/// centre of mass, gives pitch and yaw control in the air, walks backwards in reverse gear, detects a crash
/// (a violent change of velocity, or rolling backwards too fast) and then lets the bike fall, and animates
/// handlebar, fork and swing-arm.
/// </summary>
public class BikeController : CarController
{
    public BikeConfig Bike = new();
    /// <summary>Handlebar model, turned with the steering.</summary>
    public Transform? Handlebar;
    /// <summary>Lower front fork, moved with the front suspension.</summary>
    public Transform? FrontFork;
    /// <summary>Pivot of the rear swing-arm; created at the swing-arm when left empty.</summary>
    public Transform? RearForkParent;
    /// <summary>Rear swing-arm, turned towards the rear wheel.</summary>
    public Transform? RearFork;
    /// <summary>Centre of mass while the rider leans forwards.</summary>
    public Transform? FrontComPosition;
    /// <summary>Centre of mass while the rider leans back.</summary>
    public Transform? RearComPosition;

    /// <summary>
    /// Torque on the rear wheel while the hand brake is held, N·m. The rear's foot-brake share is small (the front
    /// does the stopping), far too little to lock the wheel, so the hand brake would only slow the bike; this locks
    /// it and the bike skids as a car does.
    /// </summary>
    public float HandBrakeTorque = 900f;

    /// <summary>The bike crashed; raised once until the next reset.</summary>
    public event Action? OnCrashAction;

    /// <summary>Crashed since the last reset: no roll servo, no rider control.</summary>
    public bool InCrash { get; set; }

    [field: NonSerialized] public Quaternion HandlebarInitialRotation { get; private set; } = Quaternion.Identity;
    [field: NonSerialized] public Vector3 FrontForkInitialPosition { get; private set; }
    [field: NonSerialized] public Quaternion RearForkInitialLockRotation { get; private set; } = Quaternion.Identity;
    /// <summary>The body's velocity in its own axes at the previous physics step.</summary>
    [field: NonSerialized] public Vector3 PrevVelocity { get; private set; }
    /// <summary>Pitch-rate increment per step from the rider's lean (air only).</summary>
    [field: NonSerialized] public float AdditionalPitchAngular { get; private set; }
    /// <summary>Yaw-rate increment per step from steering (air only).</summary>
    [field: NonSerialized] public float AdditionalYawAngular { get; private set; }

    /// <summary>Lean of the last step, degrees, leaning right negative.</summary>
    public float CurrentLean { get; private set; }
    /// <summary>Lean the servo aimed at in the last step, degrees.</summary>
    public float TargetLean { get; private set; }

    // False when the two wheels are missing: the bike then rides as a plain car controller would.
    [NonSerialized] bool _bikeReady;

    public Wheel? FrontWheel => Wheels.Length > 0 ? Wheels[0] : null;
    public Wheel? RearWheel => Wheels.Length > 1 ? Wheels[1] : null;

    public BikeController()
    {
        StartEngineDellay = 0.5f;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (RB == null || !Enabled) return;

        _bikeReady = Wheels.Length >= 2 && Wheels[0] != null && Wheels[1] != null;
        if (!_bikeReady) Log.Error($"[{Name}] BikeController needs two wheels, front first");
        if (Handlebar == null) Log.Error($"[{Name}] BikeController without Handlebar");
        if (FrontFork == null) Log.Error($"[{Name}] BikeController without FrontFork");
        if (RearFork == null) Log.Error($"[{Name}] BikeController without RearFork");
        if (FrontComPosition == null || RearComPosition == null) Log.Error($"[{Name}] BikeController without FrontComPosition or RearComPosition");
        if (Bike.SpeedRollAngle == null || Bike.SpeedRollAngle.Length == 0 || Bike.RollAngualrLimit == null || Bike.RollAngualrLimit.Length == 0)
            Log.Error($"[{Name}] BikeController without SpeedRollAngle or RollAngualrLimit");

        if (RearForkParent == null && RearFork != null)
        {
            var pivot = new SceneObject(RearFork.Name + "_Parent", RearFork.Parent);
            pivot.Transform.SetLocalPositionAndRotation(RearFork.LocalPosition, Quaternion.Identity);
            RearForkParent = pivot.Transform;
            RearFork.SetParent(RearForkParent, true);
        }

        if (Handlebar != null) HandlebarInitialRotation = Handlebar.LocalRotation;
        if (FrontFork != null) FrontForkInitialPosition = FrontFork.LocalPosition;

        // The wheels are created after the body: their physics wheel is looked up here, not through them.
        var rearCollider = RearWheel?.GetComponent<WheelCollider>();
        if (RearFork != null && rearCollider != null)
        {
            rearCollider.GetWorldPose(out var wheelPosition, out _);
            var p = RearFork.InverseTransformPoint(wheelPosition);
            var e = Mathx.EulerAngles(Mathx.LookRotation(-p));
            RearForkInitialLockRotation = Mathx.Euler(-e.X, e.Y, e.Z);
        }
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (RB == null || !_bikeReady) return;
        var rear = Wheels[1];
        if (InHandBrake && rear.HandBrakeWheel && rear.MaxBrakeTorque > 0f) rear.SetBrakeTorque(HandBrakeTorque / rear.MaxBrakeTorque);
        BikeStep(Time.DeltaTime);
    }

    void BikeStep(float dt)
    {
        var rb = RB;
        var t = Transform;
        var front = Wheels[0];
        var rear = Wheels[1];

        var v = t.InverseTransformDirection(rb.Velocity);
        var dv = PrevVelocity - v;
        PrevVelocity = v;

        // A repair holds the body still while it lifts it upright: that stop is not a crash.
        if (InCrash || front.IsDead || rear.IsDead || rb.IsKinematic) return;

        var b = Bike;
        if (dv.LengthSquared() > b.MaxSqrGForceForCrash || (v.Z < -b.MaxReverseSpeedForCrash && VehicleIsGrounded))
        {
            Crash();
            return;
        }

        var n = GroundNormal(front, rear);
        float lean = LeanAngle(n, t.Up, t.Forward);
        CurrentLean = lean;
        float command = front.IsGrounded ? Mathx.Clamp(VelocityAngle / 5f, -1f, 1f) : -HorizontalControl;

        var driver = CarControl;
        if (driver != null)
        {
            AdditionalYawAngular = front.IsGrounded ? 0f : b.MaxYawAngularInAir * dt * driver.Horizontal;
            if (VehicleIsGrounded)
            {
                ShiftCenterOfMass(driver.Pitch, front, rear);
                AdditionalPitchAngular = 0f;
            }
            else AdditionalPitchAngular = b.MaxPitchAngularInAir * dt * driver.Pitch;
        }

        if (CurrentGear == -1)
        {
            rear.SetMotorTorque(rear.RPM == 0f ? -0.001f : 0f, false);
            float target = -(driver?.BrakeReverse ?? 0f) * b.TargetReverseSpeed;
            v.Z = Mathx.MoveTowards(v.Z, target, 5f * dt);
            rb.Velocity = t.TransformDirection(v);
        }

        TargetLean = command * Evaluate(b.SpeedRollAngle, CurrentSpeed);
        // A parked bike the physics has put to sleep stays asleep: its lean is not going anywhere.
        if (!rb.IsSleeping)
        {
            var w = t.InverseTransformDirection(rb.AngularVelocity);
            float err = TargetLean - lean;
            float rate = Evaluate(b.RollAngualrLimit, MathF.Abs(err));
            if (err < 0f) rate = -rate;
            var local = new Vector3(w.X + AdditionalPitchAngular, w.Y, rate);
            rb.AngularVelocity = t.TransformDirection(local) + Vector3.UnitY * AdditionalYawAngular;
        }

        float offset = -Mathx.Clamp(lean / 90f, -1f, 1f) * b.WheelOffsetInMaxRoll;
        SetLocalX(front.Transform, offset);
        SetLocalX(rear.Transform, offset);
    }

    static void SetLocalX(Transform wheel, float x)
    {
        var p = wheel.LocalPosition;
        if (p.X == x) return;
        p.X = x;
        wheel.LocalPosition = p;
    }

    /// <summary>Mean ground normal under the grounded wheels; world up in the air.</summary>
    Vector3 GroundNormal(Wheel front, Wheel rear)
    {
        if (!VehicleIsGrounded) return Vector3.UnitY;
        var sum = Vector3.Zero;
        if (front.IsGrounded) sum += front.GetHit.Normal;
        if (rear.IsGrounded) sum += rear.GetHit.Normal;
        return sum.LengthSquared() > 1e-8f ? Vector3.Normalize(sum) : Vector3.UnitY;
    }

    /// <summary>
    /// Signed degrees from the ground normal to the bike's up axis about its forward axis, leaning right negative.
    /// The normal is taken in the bike's cross-section first, so pitching (a wheelie, a jump) reads as no lean.
    /// </summary>
    public static float LeanAngle(Vector3 groundNormal, Vector3 up, Vector3 forward)
    {
        var n = Mathx.ProjectOnPlane(groundNormal, forward);
        if (n.LengthSquared() < 1e-8f) return 0f;
        return Mathx.SignedAngle(n, up, forward);
    }

    void ShiftCenterOfMass(float pitch, Wheel front, Wheel rear)
    {
        if (COM == null) return;
        var com = COM.LocalPosition;
        var target = com;
        if (pitch != 0f && FrontComPosition != null && RearComPosition != null)
        {
            front.PhysicsWheel.GetWorldPose(out var fp, out _);
            rear.PhysicsWheel.GetWorldPose(out var rp, out _);
            float range = Bike.MaxHeightDiffWheelsForChangeCom;
            float h = range > 0f ? (fp.Y - rp.Y) / range : 0f;
            // Leaning forward on an uphill, or back on a downhill, takes full effect; the opposite slope cancels it.
            target = pitch > 0f
                ? Vector3.Lerp(FrontComPosition.LocalPosition, com, Mathx.Clamp01(-h))
                : Vector3.Lerp(RearComPosition.LocalPosition, com, Mathx.Clamp01(h));
        }
        RB.CenterOfMass = target;
    }

    void Crash()
    {
        InCrash = true;
        OnCrashAction.SafeInvoke();
        BlockControl = true;
        if (COM != null) RB.CenterOfMass = COM.LocalPosition;
    }

    protected override void OnLateUpdate()
    {
        if (!_bikeReady || !VehicleIsVisible) return;
        if (Handlebar != null) Handlebar.LocalRotation = HandlebarInitialRotation * Mathx.AngleAxis(CurrentSteerAngle, Vector3.UnitY);

        var front = Wheels[0];
        if (FrontFork != null && !front.IsDead && front.PhysicsWheel != null)
        {
            front.PhysicsWheel.GetWorldPose(out var pose, out _);
            var p = front.Transform.InverseTransformPoint(pose);
            var f = FrontFork.LocalPosition;
            FrontFork.LocalPosition = f + (FrontForkInitialPosition + p - f) * 0.5f;
        }

        var rear = Wheels[1];
        if (RearFork != null && !rear.IsDead && rear.PhysicsWheel != null)
        {
            rear.PhysicsWheel.GetWorldPose(out var pose, out _);
            var p = rear.Transform.InverseTransformPoint(pose);
            var target = RearForkInitialLockRotation * Mathx.LookRotation(new Vector3(0f, -p.Y, -p.Z), Vector3.UnitY);
            RearFork.LocalRotation = Mathx.Nlerp(RearFork.LocalRotation, target, 0.5f);
        }
    }

    /// <summary>The car's reset, then riding again: crash cleared, the rider back in control.</summary>
    public override void ResetVehicle()
    {
        base.ResetVehicle();
        InCrash = false;
        BlockControl = false;
        PrevVelocity = Vector3.Zero;
    }

    /// <summary>The repair, which lifts the bike back onto its wheels: it rides again afterwards, as after a reset.</summary>
    public override void RestoreVehicle()
    {
        base.RestoreVehicle();
        InCrash = false;
        BlockControl = false;
    }

    static float Evaluate(KeyCurve? curve, float x) => curve == null ? 0f : curve.Evaluate(x);
}
