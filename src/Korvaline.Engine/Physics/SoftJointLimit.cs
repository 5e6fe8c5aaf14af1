using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>A limit of a configurable joint: metres for the linear limit, degrees for angular ones.</summary>
[Serializable]
public struct SoftJointLimit
{
    /// <summary>Metres (linear limit) or degrees (angular limits).</summary>
    public float Limit;
    /// <summary>Kept for tuning data; the configurable joint's stops do not bounce.</summary>
    public float Bounciness;
    public SoftJointLimit(float limit, float bounciness = 0f) { Limit = limit; Bounciness = bounciness; }
}
