/*
 * Holds a collider's placement in its body as one immutable value, mapping local points through it
 * and comparing two placements within tolerances.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>Where a collider's local space sits inside its Jitter body: p_body = Rotation·(p_local ⊙ Scale) + Translation.</summary>
internal readonly struct ShapeFrame
{
    public readonly Vector3 Translation;
    public readonly Quaternion Rotation;
    public readonly Vector3 Scale;

    public ShapeFrame(Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        Translation = translation; Rotation = rotation; Scale = scale;
    }

    /// <summary>
    /// Scale acts first, along local axes: (1,0,0) with scale 2, no rotation and translation
    /// (0,3,0) gives (2,3,0).
    /// </summary>
    public Vector3 Apply(Vector3 local) => Vector3.Transform(local * Scale, Rotation) + Translation;

    /// <summary>
    /// All three parts must match, each within its own tolerance.
    /// </summary>
    public bool Near(in ShapeFrame o) => JitterMath.Near(Translation, o.Translation, 1e-5f) && JitterMath.Near(Rotation, o.Rotation, 1e-7f) && JitterMath.Near(Scale, o.Scale, 1e-6f);
}
