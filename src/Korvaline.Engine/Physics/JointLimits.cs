using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>Angle limits of a hinge, degrees, with the bounce at the stops (0..1).</summary>
[Serializable]
public struct JointLimits
{
    /// <summary>Lowest angle, degrees.</summary>
    public float Min;
    /// <summary>Highest angle, degrees.</summary>
    public float Max;
    /// <summary>Share of the closing spin returned at a stop, 0..1.</summary>
    public float Bounciness;
    public JointLimits(float min, float max, float bounciness = 0f) { Min = min; Max = max; Bounciness = bounciness; }
}
