using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

/// <summary>
/// Mesh collider from a <see cref="Engine.Mesh"/> or from vertex and triangle-index arrays. <see cref="Convex"/> meshes
/// (and any mesh on a moving body) collide as the convex hull of their vertices; non-convex meshes are triangle meshes
/// for static (or kinematic) level geometry. Data is read by reference: after editing vertices in place (denting),
/// assign <see cref="Mesh"/> again (even the same instance), call <see cref="SetMesh"/> again or <see cref="RefreshMesh"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? _vertices;
    int[]? _triangles;
    Mesh? _mesh;
    bool _convex;
    [NonSerialized] bool _warnedConcave;

    /// <summary>Most hull points kept for a convex mesh (extreme vertices along evenly spread directions).</summary>
    public const int MaxHullPoints = 96;

    /// <summary>The collision mesh; assigning it (even the same instance after editing it) rebuilds the shape; null clears it.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _vertices = null; _triangles = null; Rebuild(); }
    }

    /// <summary>The collision vertices in local space (the mesh's, or the arrays given to <see cref="SetMesh"/>), or null.</summary>
    public Vector3[]? Vertices => _mesh?.Vertices ?? _vertices;
    /// <summary>Triangle indices (three per triangle), or null.</summary>
    public int[]? Triangles => _mesh?.Triangles ?? _triangles;
    /// <summary>True when a mesh is set.</summary>
    public bool HasMesh => Vertices is { Length: > 0 };

    /// <summary>Collide as the convex hull of the vertices (always so on a non-kinematic body).</summary>
    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; Rebuild(); } }

    /// <summary>Sets the collision mesh (arrays kept by reference) and rebuilds the shape; null clears it.</summary>
    public void SetMesh(Vector3[]? vertices, int[]? triangles)
    {
        _mesh = null;
        _vertices = vertices;
        _triangles = triangles;
        Rebuild();
    }

    /// <summary>Removes the collision mesh (the collider then collides with nothing).</summary>
    public void ClearMesh() => SetMesh(null, null);

    /// <summary>Rebuilds the shape after the vertex array was edited in place.</summary>
    public void RefreshMesh() => Rebuild();

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var verts = Vertices;
        if (verts == null || verts.Length == 0) return;
        bool convex = _convex || dynamicBody;
        if (!_convex && dynamicBody && !_warnedConcave)
        {
            _warnedConcave = true;
            Log.Warning($"[{Name}] non-convex MeshCollider on a moving body collides as its convex hull");
        }
        if (convex) BuildHull(this, into, verts, frame);
        else BuildTriangles(this, into, verts, Triangles ?? Array.Empty<int>(), frame);
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame)
    {
        if (Shapes.Count != 1 || Shapes[0] is not OwnedShape ts || frame.Scale != PlacedFrame.Scale) return false;
        ts.Translation = frame.Translation.ToJ();
        ts.Transformation = JitterMath.ToMatrix(frame.Rotation);
        return true;
    }

    internal static void BuildHull(Collider owner, List<RigidBodyShape> into, ReadOnlySpan<Vector3> verts, in ShapeFrame frame)
    {
        var pts = ReduceHullPoints(verts, frame.Scale);
        RigidBodyShape? shape = null;
        if (!IsFlat(pts))
        {
            try { shape = new PointCloudShape(pts); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or ArithmeticException)
            {
                Log.Warning($"[{owner.Name}] collision hull rejected ({e.Message}); using its bounding box");
            }
        }
        if (shape == null)
        {
            // Flat or degenerate hull: a thin box around the points still collides sensibly.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in pts) { min = Vector3.Min(min, p.ToV()); max = Vector3.Max(max, p.ToV()); }
            var size = Vector3.Max(max - min, new Vector3(0.01f));
            var c = (min + max) * 0.5f;
            into.Add(new OwnedShape(owner, new BoxShape(size.X, size.Y, size.Z), frame.Translation.ToJ() + Vector3.Transform(c, frame.Rotation).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
            return;
        }
        into.Add(new OwnedShape(owner, shape, frame.Translation.ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    static bool IsFlat(JVector[] pts)
    {
        if (pts.Length < 4) return true;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pts) { min = Vector3.Min(min, p.ToV()); max = Vector3.Max(max, p.ToV()); }
        var s = max - min;
        return s.X < 1e-4f || s.Y < 1e-4f || s.Z < 1e-4f;
    }

    static readonly Vector3[] HullDirections = MakeDirections(MaxHullPoints);

    static Vector3[] MakeDirections(int n)
    {
        var d = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / n;
            float r = MathF.Sqrt(1f - y * y);
            float t = golden * i;
            d[i] = new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r);
        }
        return d;
    }

    /// <summary>Scaled vertices, or the extreme vertices along <see cref="HullDirections"/> for big meshes.</summary>
    static JVector[] ReduceHullPoints(ReadOnlySpan<Vector3> verts, Vector3 scale)
    {
        if (verts.Length <= MaxHullPoints)
        {
            var all = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) all[i] = (verts[i] * scale).ToJ();
            return all;
        }
        var picked = new SortedSet<int>();
        foreach (var dir in HullDirections)
        {
            int best = 0; float bestDot = float.MinValue;
            for (int i = 0; i < verts.Length; i++)
            {
                float d = Vector3.Dot(verts[i] * scale, dir);
                if (d > bestDot) { bestDot = d; best = i; }
            }
            picked.Add(best);
        }
        var res = new JVector[picked.Count];
        int k = 0;
        foreach (int i in picked) res[k++] = (verts[i] * scale).ToJ();
        return res;
    }

    internal static void BuildTriangles(Collider owner, List<RigidBodyShape> into, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, in ShapeFrame frame)
    {
        var (mesh, bad) = MakeTriangleMesh(verts, tris, frame);
        AddTriangles(owner, into, mesh, bad);
    }

    /// <summary>One shape per triangle of <paramref name="mesh"/>, in order (its shape numbers follow that order).</summary>
    internal static void AddTriangles(Collider owner, List<RigidBodyShape> into, TriangleMesh? mesh, int bad)
    {
        if (bad > 0) Log.Warning($"[{owner.Name}] collision mesh has {bad} triangles with bad indices; skipped");
        if (mesh == null) return;
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new OwnedTriangle(owner, mesh, i));
    }

    /// <summary>
    /// The collision mesh of <paramref name="verts"/> placed by <paramref name="frame"/>: out-of-range indices (counted
    /// in the second value) and degenerate triangles dropped instead of failing on bad asset data. A pure function of
    /// its inputs, so it may be made on another thread ahead of need.
    /// </summary>
    internal static (TriangleMesh? Mesh, int Bad) MakeTriangleMesh(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, in ShapeFrame frame)
    {
        int triCount = tris.Length / 3;
        if (triCount == 0) return (null, 0);
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = frame.Apply(verts[i]).ToJ();
        var idx = new int[triCount * 3];
        int n = 0, bad = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a >= (uint)jv.Length || (uint)b >= (uint)jv.Length || (uint)c >= (uint)jv.Length) { bad++; continue; }
            var cr = Vector3.Cross(jv[b].ToV() - jv[a].ToV(), jv[c].ToV() - jv[a].ToV());
            if (cr.LengthSquared() < 1e-14f) continue;
            idx[n++] = a; idx[n++] = b; idx[n++] = c;
        }
        if (n == 0) return (null, bad);
        return (new TriangleMesh((ReadOnlySpan<JVector>)jv, (ReadOnlySpan<int>)idx.AsSpan(0, n), true), bad);
    }
}
