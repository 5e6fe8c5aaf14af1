namespace Korvaline.Engine;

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
