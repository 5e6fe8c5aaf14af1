using System.Numerics;

namespace Korvaline.Engine;

/// <summary>One point of a <see cref="Contact"/> report.</summary>
public struct ContactPoint
{
    /// <summary>World contact point (midway between the two surfaces).</summary>
    public Vector3 Point;
    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;
    /// <summary>Signed distance between the surfaces; negative when they overlap.</summary>
    public float Separation;
    /// <summary>Normal impulse of this point in the step, N·s (≥ 0).</summary>
    public float Impulse;
}
