using Korvaline.Engine;

namespace Korvaline;

/// <summary>A trigger volume along the road; a computer driver entering it may switch its boost on.</summary>
public class AITrigger : Component
{
    /// <summary>Chance (0..1) that a driver entering the volume boosts until it leaves.</summary>
    public float BoostProbability;

    public bool Boost => BoostProbability > 0f;
}
