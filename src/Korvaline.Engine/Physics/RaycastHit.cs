using System.Numerics;

namespace Korvaline.Engine;

/// <summary>One ray-cast (or sphere-cast) hit.</summary>
public struct RaycastHit
{
    /// <summary>The collider that was hit; null for an empty record.</summary>
    public Collider? Collider;
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point;
    /// <summary>World surface normal at <see cref="Point"/> (zero when the ray started inside the shape).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray origin to <see cref="Point"/> (for a sphere cast: how far the sphere travelled), metres.</summary>
    public float Distance;

    /// <summary>The rigid body the collider belongs to, or null for static geometry.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidbody;
    /// <summary>Transform of the hit collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;
}
