using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

/// <summary>Box collider: <see cref="Size"/> in local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value || !JitterMath.IsFinite(value)) return; _center = value; Rebuild(); } }
    /// <summary>Full size of the box in the object's local space (each axis &gt; 0).</summary>
    public Vector3 Size { get => _size; set { if (_size == value || !JitterMath.IsFinite(value)) return; _size = value; Rebuild(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var s = Vector3.Max(Vector3.Abs(_size * frame.Scale), new Vector3(1e-3f));
        into.Add(new OwnedShape(this, new BoxShape(s.X, s.Y, s.Z), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, Quaternion.Identity);
}

/// <summary>Sphere collider of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value || !JitterMath.IsFinite(value)) return; _center = value; Rebuild(); } }
    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { if (_radius == value || !float.IsFinite(value)) return; _radius = value; Rebuild(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var a = Vector3.Abs(frame.Scale);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(new OwnedShape(this, new SphereShape(r), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, Quaternion.Identity);
}

/// <summary>Capsule collider: total <see cref="Height"/> (caps included) along <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value || !JitterMath.IsFinite(value)) return; _center = value; Rebuild(); } }
    /// <summary>Radius of the caps in local units.</summary>
    public float Radius { get => _radius; set { if (_radius == value || !float.IsFinite(value)) return; _radius = value; Rebuild(); } }
    /// <summary>Total height, caps included, in local units (never less than two radii).</summary>
    public float Height { get => _height; set { if (_height == value || !float.IsFinite(value)) return; _height = value; Rebuild(); } }
    /// <summary>Axis of the capsule in local space: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction { get => _direction; set { value = Math.Clamp(value, 0, 2); if (_direction == value) return; _direction = value; Rebuild(); } }

    // Jitter's capsule lies along its local y axis.
    Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var a = Vector3.Abs(frame.Scale);
        float axisScale = _direction == 0 ? a.X : _direction == 2 ? a.Z : a.Y;
        float radScale = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * radScale);
        float len = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        into.Add(new OwnedShape(this, new CapsuleShape(r, len), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation * AxisRotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, AxisRotation);
}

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
        int triCount = tris.Length / 3;
        if (triCount == 0) return;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = frame.Apply(verts[i]).ToJ();
        // Drop out-of-range indices and degenerate triangles instead of failing on bad asset data.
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
        if (bad > 0) Log.Warning($"[{owner.Name}] collision mesh has {bad} triangles with bad indices; skipped");
        if (n == 0) return;
        var mesh = new TriangleMesh((ReadOnlySpan<JVector>)jv, (ReadOnlySpan<int>)idx.AsSpan(0, n), true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new OwnedTriangle(owner, mesh, i));
    }
}

/// <summary>
/// Height-field collider from a <see cref="TerrainData"/> (or raw heights). The object's position is the terrain's
/// corner (x = z = 0); samples run along +x within a row and rows along +z; each sample is a height 0..1 scaled by
/// <see cref="Size"/>.y. Edits to the data (its version going up) rebuild the collision triangles at the next step.
/// Its borders carry walls down to <see cref="SkirtDepth"/> below zero height, so nothing drives under a raised edge.
/// </summary>
public sealed class TerrainCollider : Collider
{
    float[]? _heights;
    int _resolution;
    Vector3 _size = new(100f, 10f, 100f);
    TerrainData? _data;
    [NonSerialized] internal int BuiltVersion = int.MinValue;

    /// <summary>The terrain's data; setting it rebuilds the collision triangles.</summary>
    public TerrainData? Data
    {
        get => _data;
        set
        {
            _data = value;
            if (value != null) { _heights = value.Heights; _resolution = value.HeightmapResolution; _size = value.Size; }
            else { _heights = null; _resolution = 0; }
            Rebuild();
        }
    }

    /// <summary>Samples per side (≥ 2), 0 when no height field is set.</summary>
    public int Resolution => _resolution;
    /// <summary>Extent of the terrain in x and z and its height scale in y, metres.</summary>
    public Vector3 Size => _size;

    /// <summary>Sets the height field (array kept by reference; length resolution²) and rebuilds the collision triangles.</summary>
    public void SetHeights(float[] heights, int resolution, Vector3 size)
    {
        if (heights == null || resolution < 2 || heights.Length < resolution * resolution || !JitterMath.IsFinite(size))
        {
            Log.Error($"[{Name}] invalid height field ({heights?.Length ?? 0} samples for resolution {resolution}); terrain collision off");
            _heights = null; _resolution = 0;
        }
        else { _heights = heights; _resolution = resolution; _size = size; }
        _data = null;
        Rebuild();
    }

    /// <summary>Rebuilds the collision triangles after the heights were edited in place.</summary>
    public void Refresh() => Rebuild();

    /// <summary>How far the edge skirts reach below the terrain's zero height, metres.</summary>
    public const float SkirtDepth = 2f;

    static void Quad(int[] tris, ref int k, int a, int b, int c, int d)
    {
        tris[k++] = a; tris[k++] = b; tris[k++] = c;
        tris[k++] = a; tris[k++] = c; tris[k++] = d;
    }

    /// <summary>Terrain height (local y) at local (x, z), bilinear between samples; 0 without a height field.</summary>
    public float SampleHeight(float x, float z)
    {
        var h = _heights;
        if (h == null) return 0f;
        int res = _resolution;
        float fx = Math.Clamp(x / _size.X * (res - 1), 0f, res - 1), fz = Math.Clamp(z / _size.Z * (res - 1), 0f, res - 1);
        int x0 = Math.Min((int)fx, res - 2), z0 = Math.Min((int)fz, res - 2);
        float tx = fx - x0, tz = fz - z0;
        float a = h[z0 * res + x0], b = h[z0 * res + x0 + 1], c = h[(z0 + 1) * res + x0], d = h[(z0 + 1) * res + x0 + 1];
        return ((a + (b - a) * tx) * (1 - tz) + (c + (d - c) * tx) * tz) * _size.Y;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        if (_data != null) { _heights = _data.Heights; _resolution = _data.HeightmapResolution; _size = _data.Size; BuiltVersion = _data.Version; }
        var h = _heights;
        if (h == null) return;
        int res = _resolution;
        var verts = new Vector3[res * res];
        float sx = _size.X / (res - 1), sz = _size.Z / (res - 1);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                verts[z * res + x] = new Vector3(x * sx, h[z * res + x] * _size.Y, z * sz);
        // A height field is solid below its surface; with triangles only a body could slip under a raised edge,
        // so the borders get skirts: walls from the edge down to below the lowest point.
        int border = 4 * (res - 1);
        Array.Resize(ref verts, res * res + 4 * res);
        float bottom = -SkirtDepth;
        int sk = res * res;
        for (int i = 0; i < res; i++)
        {
            verts[sk + i] = verts[i] with { Y = bottom };                              // z = 0 row
            verts[sk + res + i] = verts[(res - 1) * res + i] with { Y = bottom };      // z = max row
            verts[sk + 2 * res + i] = verts[i * res] with { Y = bottom };              // x = 0 column
            verts[sk + 3 * res + i] = verts[i * res + res - 1] with { Y = bottom };    // x = max column
        }
        var tris = new int[(res - 1) * (res - 1) * 6 + border * 6];
        int k = 0;
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                int v00 = z * res + x, v10 = v00 + 1, v01 = v00 + res, v11 = v01 + 1;
                tris[k++] = v00; tris[k++] = v01; tris[k++] = v10;
                tris[k++] = v10; tris[k++] = v01; tris[k++] = v11;
            }
        for (int i = 0; i < res - 1; i++)
        {
            Quad(tris, ref k, i, i + 1, sk + i + 1, sk + i);                                                    // z = 0
            Quad(tris, ref k, (res - 1) * res + i + 1, (res - 1) * res + i, sk + res + i, sk + res + i + 1);     // z = max
            Quad(tris, ref k, (i + 1) * res, i * res, sk + 2 * res + i, sk + 2 * res + i + 1);                 // x = 0
            Quad(tris, ref k, i * res + res - 1, (i + 1) * res + res - 1, sk + 3 * res + i + 1, sk + 3 * res + i); // x = max
        }
        MeshCollider.BuildTriangles(this, into, verts, tris, frame);
    }
}
