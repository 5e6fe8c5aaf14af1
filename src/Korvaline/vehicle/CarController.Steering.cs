using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

public partial class CarController
{
    public SteerConfig Steer = new();

    protected float PrevSteerAngle;
    protected float CurrentSteerAngle;
    [NonSerialized] protected float WheelMaxSteerAngle;
    [NonSerialized] protected Wheel[] SteeringWheels = Array.Empty<Wheel>();

    /// <summary>ABS released at least one wheel in this step.</summary>
    public bool ABSIsActive { get; private set; }

    /// <summary>The driver's steering, or 0 without a driver or while the control is blocked.</summary>
    protected float HorizontalControl => CarControl == null || BlockControl ? 0f : CarControl.Horizontal;

    public bool InHandBrake => CarControl != null && CarControl.HandBrake && !BlockControl;

    void SetupSteering()
    {
        var list = new List<Wheel>();
        float max = 0f;
        foreach (var w in Wheels)
        {
            if (w == null || !w.IsSteeringWheel) continue;
            list.Add(w);
            max = MathF.Max(max, MathF.Abs(w.SteerPercent));
        }
        SteeringWheels = list.ToArray();
        WheelMaxSteerAngle = max;
    }

    /// <summary>Traction control: scales the engine torque down as the drive wheels' mean slip grows.</summary>
    void UpdateTcs()
    {
        var drive = DriveWheels;
        if (Steer.TCS > 0f && CurrentAcceleration > 0.1f && drive.Length > 0)
        {
            float s = 0f;
            for (int i = 0; i < drive.Length; i++) s += drive[i].ForwardSlipNormalized;
            s /= drive.Length;
            // The factor follows its target as an engine's torque does, cut quickly and given back gradually: applied
            // at once, the light wheels spin up and stop within a step and the control chatters on and off.
            float target = TcsFactor(Steer.TCS, s);
            float rate = target < TCSMultiplayer ? TcsCutRate : TcsRecoverRate;
            TCSMultiplayer += (target - TCSMultiplayer) * Mathx.Clamp01(rate * Time.DeltaTime);
            if (TCSMultiplayer > 0.999f) TCSMultiplayer = 1f;
        }
        else TCSMultiplayer = 1f;
    }

    /// <summary>How fast traction control takes torque away and gives it back (fraction per second).</summary>
    public const float TcsCutRate = 30f, TcsRecoverRate = 6f;

    /// <summary>Traction-control torque factor for a strength and the drive wheels' mean normalised slip.</summary>
    public static float TcsFactor(float tcs, float meanSlip) => Mathx.Clamp(-2f * (0.5f * tcs + meanSlip - 2f), 0f, 1f);

    /// <summary>Share of a slide's yaw that the drift limit keeps: 1 up to half the limit, 0 from the limit on.</summary>
    public static float DriftLimitFactor(float limit, float velocityAngle) => Mathx.Clamp((MathF.Abs(velocityAngle) - limit) / (0.5f * limit - limit), 0f, 1f);

    /// <summary>Slip at which ABS releases a wheel for a given ABS strength.</summary>
    public static float AbsThreshold(float abs) => 2.8f - 1.2f * abs;

    void BrakeStep()
    {
        ABSIsActive = false;
        var wheels = Wheels;
        if (InHandBrake)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetHandBrake(true);
            return;
        }
        if (CurrentAcceleration > 0f && CurrentBrake > 0f && CurrentSpeed < 5f)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(wheels[i].DriveWheel ? 0f : CurrentBrake);
            return;
        }
        if (Steer.ABS > 0f && CurrentBrake > 0f)
        {
            float threshold = AbsThreshold(Steer.ABS);
            for (int i = 0; i < wheels.Length; i++)
            {
                if (wheels[i].ForwardSlipNormalized > threshold)
                {
                    wheels[i].SetBrakeTorque(0f);
                    ABSIsActive = true;
                }
                else wheels[i].SetBrakeTorque(CurrentBrake);
            }
            return;
        }
        for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(CurrentBrake);
    }

    void SteeringStep(float dt)
    {
        var s = Steer;
        float va = VelocityAngle, speed = CurrentSpeed, max = s.MaxSteerAngle;
        float h = HorizontalControl;
        float absVa = MathF.Abs(va);
        bool help = absVa > 0.001f && absVa < s.MaxVelocityAngleForHelp && speed > s.MinSpeedForHelp && CurrentGear > 0;
        var w = RB.AngularVelocity;

        float baseAngle;
        if (help)
        {
            bool anyGrounded = false;
            for (int i = 0; i < SteeringWheels.Length; i++) anyGrounded |= SteeringWheels[i].IsGrounded;
            if (anyGrounded) HelpAngularVelocity(dt);
            baseAngle = Mathx.Clamp(va * s.HelpDriftIntensity, -max, max);
        }
        else
        {
            baseAngle = 0f;
            if (speed < s.MinSpeedForHelp && CurrentAcceleration > 0f && CurrentBrake > 0f)
            {
                w.Y += dt * Evaluate(s.HandBrakeAngularHelpCurve, MathF.Abs(w.Y)) * h * 5f;
                RB.AngularVelocity = w;
            }
        }

        float slideRate = speed < 1f || absVa >= 90f ? 0f : (va - PrevVelocityAngle) * max / 90f;
        float f = s.EnableSteerLimit && speed >= 1f && absVa < 90f ? Evaluate(s.SteerLimitCurve, speed) : 1f;
        float target = Mathx.Clamp(baseAngle + f * h * max, -max, max);

        bool towardsVelocity = (PrevSteerAngle > CurrentSteerAngle && CurrentSteerAngle > va) || (PrevSteerAngle < CurrentSteerAngle && CurrentSteerAngle < va);
        var curve = help && !towardsVelocity ? s.SteerChangeSpeedFromVelocity : s.SteerChangeSpeedToVelocity;
        float rate = Evaluate(curve, MathF.Abs(va - CurrentSteerAngle));

        PrevSteerAngle = CurrentSteerAngle;
        CurrentSteerAngle = Mathx.MoveTowards(CurrentSteerAngle, target, f * rate * dt);
        CurrentSteerAngle = Mathx.Clamp(CurrentSteerAngle + slideRate, -max, max);

        var steering = SteeringWheels;
        for (int i = 0; i < steering.Length; i++) steering[i].SetSteerAngle(CurrentSteerAngle);
    }

    /// <summary>Yaw help in a slide: drift resistance, hand-brake rotation and the drift-angle limit.</summary>
    void HelpAngularVelocity(float dt)
    {
        var s = Steer;
        var w = RB.AngularVelocity;
        float va = VelocityAngle, h = HorizontalControl;
        float k = h * Mathx.Clamp01(CurrentSpeed / s.MaxSpeedForMaxAngularHelp) * dt;
        float add = 0f;
        if (h * va >= 0f && MathF.Abs(va) < 150f)
        {
            float x = va < 0f ? w.Y : -w.Y;
            add = k * Evaluate(s.DriftResistanceCurve, x) * Mathx.Clamp01(MathF.Abs(va) / 60f);
        }
        if (InHandBrake) add += k * Evaluate(s.HandBrakeAngularHelpCurve, -MathF.Abs(w.Y));
        if (s.DriftLimitAngle > 0f && w.Y * -va > 0f)
        {
            int grounded = 0;
            for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].IsGrounded) grounded++;
            float g = Wheels.Length > 0 ? grounded / (float)Wheels.Length : 0f;
            float d = DriftLimitFactor(s.DriftLimitAngle, va);
            w.Y += (w.Y * d - w.Y) * Mathx.Clamp01(dt * g * 10f);
        }
        RB.AngularVelocity = new Vector3(w.X, w.Y + add, w.Z);
    }

    void SteerWheelStep()
    {
        if (SteerWheel == null || Steer.MaxSteerAngle == 0f) return;
        SteerWheel.LocalRotation = Mathx.AngleAxis(SteerWheelStartXAngle, Vector3.UnitX)
            * Mathx.AngleAxis(CurrentSteerAngle / Steer.MaxSteerAngle * SteerWheelMaxAngle, -Vector3.UnitZ);
    }
}

/// <summary>Steering and driver-aid settings of one car.</summary>
[Serializable]
public sealed class SteerConfig
{
    public float MaxSteerAngle = 25f;
    public bool EnableSteerLimit = true;
    /// <summary>Steering factor over speed (m/s).</summary>
    public KeyCurve? SteerLimitCurve;
    /// <summary>Steering rate (degrees per second) over the angle between wheel and travel, turning towards the travel.</summary>
    public KeyCurve? SteerChangeSpeedToVelocity;
    /// <summary>Steering rate while the wheels turn away from the direction of travel in a slide.</summary>
    public KeyCurve? SteerChangeSpeedFromVelocity;
    public float MaxVelocityAngleForHelp = 120f;
    /// <summary>m/s; below it the burnout spin aid applies instead of slide help.</summary>
    public float MinSpeedForHelp = 1.5f;
    /// <summary>Counter-steer angle per degree of slide.</summary>
    public float HelpDriftIntensity = 0.8f;
    /// <summary>Extra yaw rate from steering with the hand brake (and in the burnout spin), over the yaw rate.</summary>
    public KeyCurve? HandBrakeAngularHelpCurve;
    /// <summary>Extra yaw rate resisting or supporting a slide, over the yaw rate.</summary>
    public KeyCurve? DriftResistanceCurve;
    public float MaxSpeedForMaxAngularHelp = 20f;
    /// <summary>0 = off; slides beyond half this angle have their growth damped, fully beyond it.</summary>
    public float DriftLimitAngle;
    /// <summary>0 = no ABS; otherwise its strength.</summary>
    public float ABS;
    /// <summary>0 = no traction control; otherwise its strength.</summary>
    public float TCS;
}
