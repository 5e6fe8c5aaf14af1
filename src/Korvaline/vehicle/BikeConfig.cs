using Korvaline.Engine;

namespace Korvaline;

/// <summary>Two-wheeler settings of one bike: lean, roll servo, centre-of-mass shift, air control, crash limits.</summary>
[Serializable]
public sealed class BikeConfig
{
    /// <summary>Lean angle (degrees) at full turn, over <see cref="VehicleController.CurrentSpeed"/> (m/s).</summary>
    public KeyCurve? SpeedRollAngle;
    /// <summary>Roll rate commanded (rad/s), over the size of the lean error (degrees).</summary>
    public KeyCurve? RollAngualrLimit;
    /// <summary>Sideways shift of both wheels at a 90° lean, m: the contact patch rolls onto the tyre's shoulder.</summary>
    public float WheelOffsetInMaxRoll = 0.1f;
    /// <summary>Wheel height difference (m) over which the rider's centre-of-mass shift is fully cancelled on slopes.</summary>
    public float MaxHeightDiffWheelsForChangeCom = 1f;
    /// <summary>Pitch acceleration from the rider's lean in the air (rad/s per second).</summary>
    public float MaxPitchAngularInAir = 2f;
    /// <summary>Yaw acceleration from steering in the air (rad/s per second).</summary>
    public float MaxYawAngularInAir = 2f;
    /// <summary>Rolling backwards on the ground faster than this (m/s) is a crash.</summary>
    public float MaxReverseSpeedForCrash = 5f;
    /// <summary>A change of the body's velocity in one physics step whose squared length exceeds this is a crash.</summary>
    public float MaxSqrGForceForCrash = 100f;
    /// <summary>Walking speed backwards at full reverse pedal, m/s.</summary>
    public float TargetReverseSpeed = 3f;
}
