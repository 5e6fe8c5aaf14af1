using Korvaline.Engine;

namespace Korvaline;

/// <summary>Tuning of the drift driver.</summary>
[Serializable]
public class DriftAIConfig
{
    /// <summary>Length of the look-ahead ray, m.</summary>
    public float ObstacleHitDistance = 15f;
    /// <summary>Height of the ray origin in the car's local space, m.</summary>
    public float HitPointHeight = 0.5f;
    /// <summary>Interval between look-ahead ray casts, s.</summary>
    public float HitDellayTime = 0.5f;
}

/// <summary>Tuning of the pursuit driver.</summary>
[Serializable]
public class PursuitAIConfig
{
    /// <summary>Layers that block the line of sight (0, 8, 10, 11, 12, 13, 15, 17); the target's body must be on one of them.</summary>
    public int ObstacleHitMask = 179457;
    /// <summary>Height of the line-of-sight ray above the car's origin, m.</summary>
    public float HitPointHeight = 0.5f;
    /// <summary>How far the driver can see the target, m.</summary>
    public float VisibilityArea = 150f;
    /// <summary>Within this distance the target is noticed through walls, m.</summary>
    public float VisibilityAreaIgnoreObstacle = 30f;
    /// <summary>Interval between line-of-sight checks, s.</summary>
    public float HitDellayTime = 5f;
}

/// <summary>A tuning preset of the drift driver.</summary>
public class DriftAIConfigAsset : BaseAIConfigAsset
{
    public DriftAIConfig DriftAIConfig = new();
}

/// <summary>A tuning preset of the pursuit driver.</summary>
public class PursuitAIConfigAsset : BaseAIConfigAsset
{
    public PursuitAIConfig PursuitAIConfig = new();
}
