using System.Collections;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A car: the vehicle body plus engine, gearbox, brakes, steering and driver aids. Each physics step runs the
/// body, the engine, the gearbox, the brakes, the steering and the steering-wheel model, in that order.
/// </summary>
public partial class CarController : VehicleController
{
    /// <summary>Layers of trailer hitch triggers.</summary>
    public int TrailerConnectorMask;
    /// <summary>The car's hitch point (a child of the root).</summary>
    public Transform? TrailerConnectorPosition;

    /// <summary>Steering-wheel model rotation at full lock, degrees.</summary>
    public float SteerWheelMaxAngle;
    public Transform? SteerWheel;
    public float SteerWheelStartXAngle { get; private set; }

    /// <summary>The driver; may be empty (no input at all).</summary>
    public ICarControl? CarControl { get; set; }

    /// <summary>Ignore the driver (set only by the car and its derivations).</summary>
    public bool BlockControl { get; protected set; }

    public bool StartEngineAtCreation;
    /// <summary>Duration of the start sequence, seconds.</summary>
    public float StartEngineDellay = 0.5f;
    public EngineConfig Engine = new();
    /// <summary>The engine block's damage object; optional.</summary>
    public DamageableObject? EngineDamageableObject;

    /// <summary>A start sequence began; the argument is its duration.</summary>
    public event Action<float>? OnStartEngineAction;
    public event Action? OnStopEngineAction;

    public bool EngineIsOn { get; private set; }
    public float EngineRPM { get; private set; }
    public float TargetRPM { get; private set; }
    /// <summary>−1..1: how hard the engine pulls (for the engine sound).</summary>
    public float EngineLoad { get; private set; }
    public event Action? BackFireAction;

    /// <summary>Engine torque per drive wheel at curve value 1.</summary>
    public float MaxMotorTorque { get; internal set; }
    public float CutOffTimer { get; private set; }
    public bool InCutOff { get; private set; }
    public float CurrentAcceleration { get; private set; }
    public float CurrentTurbo { get; private set; }
    public float CurrentBrake { get; private set; }
    /// <summary>Boost reserve left, seconds.</summary>
    public float BoostAmount { get; private set; }
    public bool InBoost { get; private set; }
    /// <summary>Traction-control torque factor 0..1 (1 when TCS is off).</summary>
    public float TCSMultiplayer { get; private set; } = 1f;

    [NonSerialized] SequenceHandle? StartEngineSequence;

    public float MaxRPM => Engine.MaxRPM;
    public float MinRPM => Engine.MinRPM;
    public float EngineHealth => EngineDamageableObject != null ? EngineDamageableObject.HealthPercent : 1f;

    /// <summary>True while the start sequence runs.</summary>
    public bool EngineIsStarting => StartEngineSequence != null && StartEngineSequence.IsRunning;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (RB == null) return;
        if (CarControl == null)
        {
            foreach (var c in Object.Components)
            {
                if (c is ICarControl control && c.IsAlive) { CarControl = control; break; }
            }
        }
        SetupGearbox();
        MaxMotorTorque = DriveWheels.Length > 0 ? Engine.MaxMotorTorque / DriveWheels.Length : 0f;
        BoostAmount = Engine.BoostAmount;
        if (StartEngineAtCreation)
        {
            EngineIsOn = true;
            EngineRPM = MinRPM;
        }
        SetupSteering();
        if (SteerWheel != null) SteerWheelStartXAngle = Mathx.EulerAngles(SteerWheel.LocalRotation).X;
        ReportMissingSettings();
    }

    // Missing asset data switches the affected feature off (a curve reads 0) rather than stopping the car.
    void ReportMissingSettings()
    {
        if (DriveWheels.Length == 0) Log.Error($"[{Name}] CarController without drive wheels");
        if (IsEmpty(Engine.MotorTorqueFromRpmCurve)) Log.Error($"[{Name}] CarController without MotorTorqueFromRpmCurve");
        if (IsEmpty(Steer.SteerChangeSpeedToVelocity) || IsEmpty(Steer.SteerChangeSpeedFromVelocity))
            Log.Error($"[{Name}] CarController without steering rate curves");
        if (Steer.EnableSteerLimit && IsEmpty(Steer.SteerLimitCurve)) Log.Error($"[{Name}] CarController without SteerLimitCurve");
        if (Steer.MaxSteerAngle == 0f) Log.Error($"[{Name}] CarController with MaxSteerAngle 0");
    }

    static bool IsEmpty(KeyCurve? curve) => curve == null || curve.Length == 0;

    static float Evaluate(KeyCurve? curve, float x) => curve == null ? 0f : curve.Evaluate(x);

    protected override void OnPhysicsStep()
    {
        if (RB == null) return;
        float dt = Time.DeltaTime;
        VehicleStep();
        EngineStep(dt);
        GearboxStep(dt);
        BrakeStep();
        SteeringStep(dt);
        SteerWheelStep();
    }

    // ---- engine ----

    void EngineStep(float dt)
    {
        var driver = CarControl;
        if (!EngineIsOn)
        {
            if (EngineIsStarting) return;
            EngineRPM = 0f;
            CurrentTurbo = 0f;
            CurrentBrake = 0f;
            CurrentAcceleration = 0f;
            if (driver != null && driver.Acceleration > 0.5f) StartEngine();
            return;
        }

        if (driver == null || BlockControl)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = 0f;
        }
        else if (Gearbox.AutomaticGearBox && CurrentGear < 0)
        {
            CurrentAcceleration = driver.BrakeReverse;
            CurrentBrake = driver.Acceleration;
        }
        else
        {
            CurrentAcceleration = driver.Acceleration;
            CurrentBrake = driver.BrakeReverse;
        }

        UpdateTcs();
        CurrentAcceleration *= EngineHealth;

        var e = Engine;
        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= dt;
                EngineRPM += (e.TargetCutOffRPM - EngineRPM) * Mathx.Clamp01(e.RPMEngineToRPMWheelsFast * dt);
            }
            else
            {
                EngineRPM = e.TargetCutOffRPM;
                InCutOff = false;
            }
        }

        float w = DriveWheelsRpm();
        EngineLoad = 0f;
        if (!InCutOff)
        {
            float c;
            if (!Gearbox.HasRGear && CurrentGear == -1) c = 0f;
            else
            {
                float ratio = AllGearsRatio[CurrentGearIndex];
                if (w * CurrentGear > 0f || InHandBrake) c = MathF.Abs(w) * MathF.Abs(ratio);
                else c = (EngineRPM + 1000f) * CurrentAcceleration;
            }
            TargetRPM = Mathx.Clamp(c, MinRPM, MaxRPM);
            float rate = MathF.Abs(CurrentAcceleration) > 0.1f && TargetRPM > EngineRPM ? e.RPMEngineToRPMWheelsFast : e.RPMEngineToRPMWheelsSlow;
            EngineLoad = Mathx.Clamp(TargetRPM - EngineRPM, -300f, 300f) / 300f * CurrentAcceleration;
            EngineRPM += (TargetRPM - EngineRPM) * Mathx.Clamp01(rate * dt);
        }

        if (EngineRPM >= e.CutOffRPM)
        {
            PlayBackfireWithProbability();
            InCutOff = true;
            CutOffTimer = e.CutOffTime;
        }

        if (e.EnableTurbo)
        {
            float r = e.CutOffRPM > 0f ? Mathx.Clamp01(EngineRPM / e.CutOffRPM) : 0f;
            float target = ChangeGearTimer > 0f || CurrentAcceleration < 0.2f ? 0f : r;
            float rate = target > CurrentTurbo ? r * e.TurboIncreaseSpeed : e.TurboDecreaseSpeed;
            CurrentTurbo += (target - CurrentTurbo) * Mathx.Clamp01(rate * dt);
        }

        InBoost = e.EnableBoost && driver != null && driver.Boost && BoostAmount > 0f && !BlockControl;
        if (InBoost) BoostAmount = MathF.Max(BoostAmount - dt, 0f);
    }

    /// <summary>Mean rpm of the drive wheels that are still enabled; idle speed when none is.</summary>
    float DriveWheelsRpm()
    {
        float sum = 0f;
        int n = 0;
        var wheels = DriveWheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].Enabled) continue;
            sum += wheels[i].RPM;
            n++;
        }
        return n > 0 ? sum / n : MinRPM;
    }

    /// <summary>The torque factor the gearbox multiplies by <see cref="MaxMotorTorque"/>, the gear ratio and the throttle.</summary>
    public float CurrentMotorTorque
    {
        get
        {
            var e = Engine;
            float t = Evaluate(e.MotorTorqueFromRpmCurve, EngineRPM * 0.001f);
            t *= 1f + CurrentTurbo * e.TurboAdditionalTorque;
            t *= InBoost ? 1f + e.BoostAdditionalPower : 1f;
            t *= Steer.TCS > 0f ? TCSMultiplayer : 1f;
            t *= SpeedLimitFactor(e.SpeedLimit, CurrentSpeed);
            if (CurrentGear < 0) t *= ReverseLimitFactor(Gearbox.ReverseSpeedLimit, CurrentSpeed);
            return t;
        }
    }

    /// <summary>Torque share under a speed limit: 1 up to half the limit, falling linearly to 0 at it; 1 without a limit.</summary>
    public static float SpeedLimitFactor(float speedLimit, float speed)
        => speedLimit <= 0f ? 1f : Mathx.Clamp((speed - speedLimit) / (0.5f * speedLimit - speedLimit), 0f, 1f);

    /// <summary>Torque share in reverse under a reverse limiter: 1 up to 85 % of the limit, falling to 0 at it; 1 without one.</summary>
    public static float ReverseLimitFactor(float limit, float speed)
        => limit <= 0f ? 1f : Mathx.Clamp((limit - speed) / (0.15f * limit), 0f, 1f);

    /// <summary>
    /// Engine speed at which the automatic box shifts up at a throttle (0..1): <see cref="EngineConfig.RPMToNextGear"/>
    /// at full throttle, falling in proportion to the throttle to <see cref="EngineConfig.PartThrottleShiftRPM"/>
    /// with the foot off (always the former when that is 0). The down-shift point follows it, so pressing harder
    /// drops a gear (kick-down) while a light foot keeps a high gear.
    /// </summary>
    public float ShiftUpRPM(float throttle)
    {
        var e = Engine;
        if (e.PartThrottleShiftRPM <= 0f || e.PartThrottleShiftRPM >= e.RPMToNextGear) return e.RPMToNextGear;
        float t = Mathx.Clamp01(throttle);
        return e.PartThrottleShiftRPM + (e.RPMToNextGear - e.PartThrottleShiftRPM) * t;
    }

    public void StartEngine()
    {
        if (EngineIsStarting) return;
        StartEngineSequence = StartSequence(DoStartEngine());
    }

    public void StopEngine()
    {
        EngineIsOn = false;
        EngineRPM = 0f;
        OnStopEngineAction.SafeInvoke();
    }

    IEnumerator DoStartEngine()
    {
        OnStartEngineAction.SafeInvoke(StartEngineDellay);
        float timer = 0f;
        EngineRPM = 0f;
        yield return null;
        while (true)
        {
            timer += Time.DeltaTime;
            float b = StartEngineDellay > 0f ? Mathx.Clamp01(timer / StartEngineDellay) : 0f;
            EngineRPM = MinRPM * MathF.Min(b * b, 1f);
            if (!(timer < StartEngineDellay)) break;
            yield return null;
        }
        EngineRPM = MinRPM;
        EngineIsOn = EngineDamageableObject == null || EngineDamageableObject.HealthPercent >= Rng.Value;
        StartEngineSequence = null;
    }

    public void PlayBackfireWithProbability() => PlayBackfireWithProbability(Engine.ProbabilityBackfire);

    public void PlayBackfireWithProbability(float probability)
    {
        if (probability >= Rng.Value) BackFireAction.SafeInvoke();
    }

    /// <summary>The body's reset, then idle speed and neutral; the engine stays on or off as it was.</summary>
    public override void ResetVehicle()
    {
        // A trailer is left where it stands rather than dragged to the car's new spot.
        if (ConnectedTrailer != null) TryConnectDisconnectTrailer();
        base.ResetVehicle();
        EngineRPM = MinRPM;
        CurrentGear = 0;
    }
}

/// <summary>Engine settings of one car.</summary>
[Serializable]
public sealed class EngineConfig
{
    /// <summary>Total torque at curve value 1, shared equally by the drive wheels.</summary>
    public float MaxMotorTorque = 150f;
    /// <summary>Torque factor over engine speed in thousands of rpm.</summary>
    public KeyCurve? MotorTorqueFromRpmCurve;
    public float MaxRPM = 7000f;
    public float MinRPM = 700f;
    public float RPMEngineToRPMWheelsFast = 15f;
    public float RPMEngineToRPMWheelsSlow = 4f;
    /// <summary>m/s; 0 = no limit, else torque fades from half this speed to this speed.</summary>
    public float SpeedLimit;
    public float CutOffRPM = 6800f;
    public float TargetCutOffRPM = 6400f;
    public float CutOffTime = 0.1f;
    public bool EnableTurbo;
    public float TurboIncreaseSpeed = 3f;
    public float TurboDecreaseSpeed = 10f;
    public float TurboAdditionalTorque = 0.2f;
    public bool EnableBoost;
    /// <summary>Boost reserve at creation, seconds.</summary>
    public float BoostAmount = 2f;
    public float BoostAdditionalPower = 1f;
    public float ProbabilityBackfire = 0.2f;
    public float RPMToNextGear = 6500f;
    public float RPMToPrevGearDiff = 500f;
    /// <summary>Up-shift engine speed with the throttle closed (it rises to <see cref="RPMToNextGear"/> at full throttle); 0 = always <see cref="RPMToNextGear"/>.</summary>
    public float PartThrottleShiftRPM;
}
