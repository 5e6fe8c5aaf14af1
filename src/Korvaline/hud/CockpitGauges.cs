using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The dials in a car's cockpit: the rev counter and speedometer needles follow the engine and the speed (in the
/// game's units). Only the player's car moves its needles; nobody reads the others'.
/// </summary>
public class CockpitGauges : Component
{
    public CarController? Car;
    public Transform? RevNeedle;
    public Transform? SpeedNeedle;
    /// <summary>Needle angles at zero and at full scale, degrees clockwise from straight up as the driver sees the dial.</summary>
    public float ZeroAngle = -135f;
    public float MaxAngle = 135f;
    /// <summary>Full scale of the speedometer in km/h, and in mph.</summary>
    public float MaxSpeedKmh = 260f;
    public float MaxSpeedMph = 160f;

    [NonSerialized] float _revs;

    protected override void OnStart()
    {
        if (Car == null) Car = GetComponentInParent<CarController>();
        if (Car == null)
        {
            Log.Error($"[{Object.Name}] CockpitGauges without CarController in parent");
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        var car = Car;
        if (car == null || !car.IsPlayerVehicle) return;
        _revs = DashboardMath.FollowRpm(_revs, car.EngineRPM, car.MaxRPM, Time.DeltaTime);
        if (RevNeedle != null) RevNeedle.LocalRotation = DialRotation(ZeroAngle + (MaxAngle - ZeroAngle) * MathExtentions.Clamp(_revs));
        float full = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile ? MaxSpeedMph : MaxSpeedKmh;
        float share = full > 0f ? MathExtentions.Clamp(MathF.Abs(car.SpeedInHour) / full) : 0f;
        if (SpeedNeedle != null) SpeedNeedle.LocalRotation = DialRotation(ZeroAngle + (MaxAngle - ZeroAngle) * share);
    }

    /// <summary>A needle's turn for a dial angle: clockwise as seen by a driver looking along +z.</summary>
    public static Quaternion DialRotation(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * Mathx.Deg2Rad);
}
