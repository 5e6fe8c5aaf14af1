using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>Makes a linear limit soft: beyond it a spring (N/m) and damper (N·s/m) pull back instead of a hard stop.</summary>
[Serializable]
public struct SoftJointLimitSpring
{
    /// <summary>N per metre beyond the limit.</summary>
    public float Spring;
    /// <summary>N per m/s of travel beyond the limit.</summary>
    public float Damper;
    public SoftJointLimitSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}
