using System.Numerics;

namespace Korvaline.Engine;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> and friends interpret their vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next physics step (mass-dependent).</summary>
    Force,
    /// <summary>Instant impulse in N·s, applied at once (mass-dependent).</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s, applied at once (mass-independent).</summary>
    VelocityChange,
    /// <summary>Continuous acceleration in m/s², applied over the next physics step (mass-independent).</summary>
    Acceleration,
}
