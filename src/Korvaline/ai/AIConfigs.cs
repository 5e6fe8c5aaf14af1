using Korvaline.Engine;

namespace Korvaline;

/// <summary>Shared tuning of the computer drivers; speeds in m/s, the unit of the car's CurrentSpeed.</summary>
[Serializable]
public class BaseAIConfig
{
    /// <summary>Upper limit of the target speed, m/s.</summary>
    public float MaxSpeed = 80f;
    /// <summary>Lower limit of the target speed, m/s.</summary>
    public float MinSpeed = 6f;
    /// <summary>Gain from heading error to steering input.</summary>
    public float SetSteerAngleMultiplayer = 2f;
    /// <summary>Distance of the steering target ahead of the progress point, m.</summary>
    public float OffsetToTargetPoint = 5f;
    /// <summary>Extra steering look-ahead per m/s of speed, s.</summary>
    public float SpeedFactorToTargetPoint = 0.5f;
    /// <summary>Distance of the turn-prediction point ahead of the progress point, m.</summary>
    public float OffsetTurnPrediction = 11f;
    /// <summary>Extra turn-prediction look-ahead per m/s of speed, s.</summary>
    public float SpeedFactorToTurnPrediction = 0.6f;
    /// <summary>Turn angle (degrees) at which the target speed falls to MinSpeed.</summary>
    public float LookAngleSppedFactor = 30f;
    /// <summary>How long the car must be stuck before it reverses, s.</summary>
    public float ReverseWaitTime = 2f;
    /// <summary>How long it reverses, s.</summary>
    public float ReverseTime = 2f;
    /// <summary>Stuck again within this time after a reverse: the car is reset instead, s.</summary>
    public float BetweenReverseTimeForReset = 6f;
}

/// <summary>Tuning of the race driver.</summary>
[Serializable]
public class RaceAIConfig
{
    /// <summary>0: matches the speed of a car ahead; 1: ignores it.</summary>
    public float Aggressiveness = 0.5f;
    /// <summary>Length of the detection rays, m.</summary>
    public float ObstacleHitDistance = 15f;
    /// <summary>Height of the ray origins in the car's local space, m.</summary>
    public float HitPointHeight = 0.5f;
    /// <summary>Rate of sideways movement, m/s.</summary>
    public float ChangeHorizontalOffsetSpeed = 3f;
    /// <summary>Sideways distance of the front corner rays outside the car's half-width, m.</summary>
    public float OffsetForMainHitPoints = 0.7f;
    /// <summary>Inward slant of the front corner rays.</summary>
    public float OffsetForMainHitDirections = 0.8f;
    /// <summary>Sideways distance of the rear side rays outside the car's half-width, m.</summary>
    public float OffsetForAdditionalHitPoints = 1.2f;
    /// <summary>Interval between front ray updates, s.</summary>
    public float MainHitDellayTime = 0.4f;
    /// <summary>Interval between rear side ray updates, s.</summary>
    public float AdditionalHitDellayTime = 0.6f;
    /// <summary>Look at the cars around (not only what the rays hit): pass slower ones, follow at a safe gap, never steer into one alongside.</summary>
    public bool Racecraft = true;
    /// <summary>Share of the route's speed limits the racer dares (above 1: later on the brakes, faster through the bends).</summary>
    public float CornerSpeedFactor = 1f;
    /// <summary>Time gap kept behind a car it cannot pass, s.</summary>
    public float FollowTimeGap = 0.45f;
    /// <summary>Braking it counts on behind another car, m/s².</summary>
    public float FollowDeceleration = 6.5f;
    /// <summary>Sideways room left to a car it passes, m.</summary>
    public float PassMargin = 0.6f;
    /// <summary>How far (m) it looks at the cars around.</summary>
    public float AwarenessRange = 60f;
}

/// <summary>A tuning preset of the computer drivers.</summary>
public class BaseAIConfigAsset : ISharedAsset
{
    public string Name = "AI Config";
    public BaseAIConfig AIConfig = new();
}

/// <summary>A tuning preset of the race driver.</summary>
public class RaceAIConfigAsset : BaseAIConfigAsset
{
    public RaceAIConfig RaceAIConfig = new();
}
