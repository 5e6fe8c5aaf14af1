using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Suspension spring of a <see cref="WheelCollider"/>.</summary>
[Serializable]
public struct SuspensionSpring
{
    /// <summary>Spring rate, N/m: force per metre of compression away from the target position.</summary>
    public float Spring;
    /// <summary>Damper rate, N·s/m: force per m/s of compression speed.</summary>
    public float Damper;
    /// <summary>Rest point along the travel, 0 = fully extended … 1 = fully compressed; the spring is preloaded so the static load rests here.</summary>
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre friction curve: grip (force per newton of load) against slip. It rises from zero to
/// <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, falls smoothly to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> and stays there; <see cref="Stiffness"/> scales the whole curve (surface grip).
/// Forward slip is the slip ratio (wheel surface speed − ground speed) / the larger of the two (−1 for a locked
/// wheel on the move); sideways slip is the slip angle in radians.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    /// <summary>Slip of the peak grip.</summary>
    public float ExtremumSlip;
    /// <summary>Peak grip (force per newton of load).</summary>
    public float ExtremumValue;
    /// <summary>Slip from which the grip stays at <see cref="AsymptoteValue"/>.</summary>
    public float AsymptoteSlip;
    /// <summary>Sliding grip.</summary>
    public float AsymptoteValue;
    /// <summary>Scale of the whole curve (the surface's grip).</summary>
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue; AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>A forward curve with common road values.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    /// <summary>A sideways curve with common road values.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip coefficient (≥ 0) at the magnitude of <paramref name="slip"/>, stiffness applied.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float ext = MathF.Max(1e-4f, ExtremumSlip);
        float asym = MathF.Max(ext, AsymptoteSlip);
        float v;
        if (s <= ext)
        {
            float u = s / ext;
            v = ExtremumValue * u * (2f - u);            // zero slope at the peak
        }
        else if (s < asym)
        {
            float u = (s - ext) / (asym - ext);
            u = u * u * (3f - 2f * u);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
        }
        else v = AsymptoteValue;
        return MathF.Max(0f, v * MathF.Max(0f, Stiffness));
    }

    /// <summary>The largest value of the curve (stiffness applied).</summary>
    public readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue) * MathF.Max(0f, Stiffness));
}

/// <summary>The ground contact of a <see cref="WheelCollider"/> in the last physics step.</summary>
public struct WheelHit
{
    /// <summary>The collider under the tyre; null when the wheel is in the air.</summary>
    public Collider? Collider;
    /// <summary>World contact point.</summary>
    public Vector3 Point;
    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;
    /// <summary>Rolling direction of the tyre on the ground (steering applied).</summary>
    public Vector3 ForwardDir;
    /// <summary>The tyre's sideways direction on the ground (to the wheel's right).</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension force pushing the body up, N.</summary>
    public float Force;
    /// <summary>Forward slip ratio (see <see cref="WheelFrictionCurve"/>); positive when the wheel spins faster than the ground passes.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip angle, radians; positive when the contact slides to the wheel's right.</summary>
    public float SidewaysSlip;
}
