using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One queued damage entry; vectors in world space.</summary>
public struct DamageData
{
    public Vector3 DamagePoint;
    /// <summary>Impact vector: the relative velocity, or the scaled contact impulse.</summary>
    public Vector3 DamageForce;
    public Vector3 SurfaceNormal;
    /// <summary>1, or less when the other body is much lighter than the vehicle.</summary>
    public float MassFactor;
    /// <summary>1 / number of contact points used from the same report.</summary>
    public float DamageMultiplier;
}

/// <summary>One deformable mesh of a vehicle with its undamaged and working vertices.</summary>
public sealed class DamageMeshData
{
    public Transform MeshTransform = null!;
    /// <summary>Collision mesh that follows this mesh, if any.</summary>
    public MeshCollider? CollisionMesh;
    /// <summary>Vertices changed since the last upload.</summary>
    public bool Damaged;
    public Vector3[] InitialVerts = Array.Empty<Vector3>();
    public Vector3[] Verts = Array.Empty<Vector3>();
    /// <summary>The controller's own copy of the mesh, which receives <see cref="Verts"/>.</summary>
    public Mesh? WorkMesh;
    /// <summary>Shape at the start of a smooth repair (kept for the next one).</summary>
    internal Vector3[]? RestoreStart;

    // Working state of the dent pass, built at set-up: the noise factor of each vertex (from its undamaged place in
    // the vehicle's space, so the meshes of one body dent alike where they meet), each vertex's triangles, and the
    // vertices moved since the last upload (so only their neighbourhood's normals are worked out again).
    internal float[] Noise = Array.Empty<float>();
    internal float NoiseFor = float.NaN;
    internal int[] TriangleStart = Array.Empty<int>(), VertexTriangles = Array.Empty<int>();
    internal int[] Moved = Array.Empty<int>();
    internal int MovedCount;
    internal int[] Stamp = Array.Empty<int>();
    internal int StampValue;
    internal Vector3[] FaceNormals = Array.Empty<Vector3>();    // area-weighted, kept in step with the vertices
    internal Vector3[]? InitialNormals;                          // the undamaged shape's
    internal Vector3[] NormalSums = Array.Empty<Vector3>();     // per vertex, the sum of its faces' normals
    internal bool FacesValid;
    internal int[] FaceStamp = Array.Empty<int>(), Faces = Array.Empty<int>();
    internal int FaceStampValue;
    internal bool ColliderDirty;
    internal int ColliderBuiltStep = int.MinValue / 2;
}

/// <summary>A damageable object with the largest damage collected for it in the current pass.</summary>
public sealed class DamageableObjectData
{
    public readonly DamageableObject DamageableObject;
    public float Damage;

    public DamageableObjectData(DamageableObject damageableObject)
    {
        DamageableObject = damageableObject;
        Damage = 0f;
    }

    public void TrySetMaxDamage(float damage)
    {
        if (damage > Damage) Damage = damage;
    }

    public void ApplyDamage()
    {
        if (Damage > 0f) DamageableObject.SetDamage(Damage);
        Damage = 0f;
    }
}
