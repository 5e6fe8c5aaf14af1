using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Rev band of the tachometer, which recolours the gear ring and needle.</summary>
public enum RpmState { Low = 0, Medium = 1, High = 2 }

/// <summary>The dashboard's rules as plain functions: gear label, rev band, lamp fade, part health colour, wheel layout.</summary>
public static class DashboardMath
{
    public const string NeutralGear = "N";
    public const string RearGear = "R";

    // Labels for the usual gears, made once so a gear change writes no new string.
    static readonly string[] ForwardGearLabels = MakeGearLabels(16);

    static string[] MakeGearLabels(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>"R" for reverse, "N" for neutral, the gear number otherwise.</summary>
    public static string GearLabel(int gear)
    {
        if (gear < 0) return RearGear;
        if (gear == 0) return NeutralGear;
        return gear < ForwardGearLabels.Length ? ForwardGearLabels[gear] : gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>High within 300 rpm of the cut-off, Medium within 1500, else Low.</summary>
    public static RpmState ClassifyRpm(float rpm, float cutOffRpm)
    {
        if (rpm > cutOffRpm - 300f) return RpmState.High;
        if (rpm > cutOffRpm - 1500f) return RpmState.Medium;
        return RpmState.Low;
    }

    /// <summary>Smoothed revolutions as a fraction of the maximum (rate 15 per second).</summary>
    public static float FollowRpm(float rpmPercent, float rpm, float maxRpm, float dt)
    {
        float target = maxRpm > 0f ? rpm / maxRpm : 0f;
        return rpmPercent + (target - rpmPercent) * MathExtentions.Clamp(15f * dt);
    }

    /// <summary>A lamp is fully lit while its condition holds and fades out in 0.1 s afterwards.</summary>
    public static float LampAlpha(float alpha, bool on, float dt)
        => on ? 1f : MathF.Max(0f, alpha - 10f * dt);

    /// <summary>
    /// Which colour a part of the given health shows: the full colour at full health, the dead colour at none,
    /// and in between the blend from the low to the high colour at <paramref name="healthPercent"/>.
    /// </summary>
    public static Color PartColor(float healthPercent, Color full, Color high, Color low, Color dead)
    {
        if (healthPercent >= 1f) return full;
        if (healthPercent <= 0f || float.IsNaN(healthPercent)) return dead;
        return Color.LerpUnclamped(low, high, healthPercent);
    }

    /// <summary>
    /// Scale from wheel positions (car local) to overlay units so that the farthest wheel (3D length) lands
    /// <paramref name="maxDistance"/> from the centre; 0 when every wheel sits at the origin.
    /// </summary>
    public static float WheelLayoutScale(ReadOnlySpan<Vector3> wheelPositions, float maxDistance)
    {
        float d = 0f;
        for (int i = 0; i < wheelPositions.Length; i++) d = MathF.Max(d, wheelPositions[i].Length());
        return d > 1e-6f ? maxDistance / d : 0f;
    }

    /// <summary>An icon's overlay position: car right to overlay right, car forward to overlay up.</summary>
    public static Vector2 WheelIconPosition(Vector3 wheelLocalPosition, float scale)
        => new(wheelLocalPosition.X * scale, wheelLocalPosition.Z * scale);

    /// <summary>Rpm between two figures on the tachometer: every 1000 up to 9000 rpm, every 2000 above (bikes).</summary>
    public static int RevFigureStep(float maxRpm) => maxRpm > 9000f ? 2000 : 1000;

    /// <summary>Needle angle of <paramref name="rpm"/> on a dial from <paramref name="zeroAngle"/> (0 rpm) to <paramref name="maxAngle"/> (max rpm).</summary>
    public static float RevAngle(float rpm, float maxRpm, float zeroAngle, float maxAngle)
        => maxRpm > 0f ? zeroAngle + (maxAngle - zeroAngle) * MathExtentions.Clamp(rpm / maxRpm) : zeroAngle;

    /// <summary>A point at <paramref name="radius"/> from a dial's centre at a dial angle (0 up, clockwise), overlay units (y down).</summary>
    public static Vector2 DialPoint(float angle, float radius)
    {
        float r = angle * Mathx.Deg2Rad;
        return new Vector2(MathF.Sin(r) * radius, -MathF.Cos(r) * radius);
    }

    /// <summary>
    /// Whether the indicator lamps are lit: they blink with the car's turn signals, on for the first half of each
    /// period from the moment the signal was switched.
    /// </summary>
    public static bool BlinkOn(float secondsSinceSwitch, float halfPeriod)
    {
        if (!(halfPeriod > 0f)) return true;
        float t = secondsSinceSwitch % (2f * halfPeriod);
        if (t < 0f) t += 2f * halfPeriod;
        return t < halfPeriod;
    }
}
