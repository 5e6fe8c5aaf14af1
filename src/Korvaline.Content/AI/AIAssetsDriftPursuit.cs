namespace Korvaline.Content;

/// <summary>The tuning presets of the drift and pursuit drivers.</summary>
public static class AIAssetsDriftPursuit
{
    [ThreadStatic] static DriftAIConfigAsset? _drift;
    [ThreadStatic] static PursuitAIConfigAsset? _pursuit;

    /// <summary>Fast on the straights, late into the bends, and sideways through them on the hand brake.</summary>
    public static DriftAIConfigAsset Drift() => _drift ??= new DriftAIConfigAsset
    {
        Name = "Drift AI",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 45f,
            MinSpeed = 10f,
            SetSteerAngleMultiplayer = 1.3f,
            OffsetToTargetPoint = 6f,
            SpeedFactorToTargetPoint = 0.4f,
            OffsetTurnPrediction = 20f,
            SpeedFactorToTurnPrediction = 1.0f,
            LookAngleSppedFactor = 14f,
        },
        DriftAIConfig = new DriftAIConfig { ObstacleHitDistance = 18f, HitDellayTime = 0.4f },
    };

    /// <summary>
    /// A chaser that aims a second or two ahead of its target: a shorter lead than the default, so it cuts
    /// corners after the target rather than driving off to where a long straight would have taken it.
    /// </summary>
    public static PursuitAIConfigAsset Pursuit() => _pursuit ??= new PursuitAIConfigAsset
    {
        Name = "Pursuit AI",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 50f,
            MinSpeed = 6f,
            SetSteerAngleMultiplayer = 1.8f,
            OffsetToTargetPoint = 1f,
            SpeedFactorToTargetPoint = 0.4f,
            OffsetTurnPrediction = 1.5f,
            SpeedFactorToTurnPrediction = 0.5f,
            LookAngleSppedFactor = 40f,
        },
        PursuitAIConfig = new PursuitAIConfig { VisibilityArea = 160f, HitDellayTime = 1f },
    };
}
