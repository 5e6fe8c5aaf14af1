using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Levels.Town;

/// <summary>
/// Growing vertex and index lists for merged static geometry, one index list per material slot. Every shape is
/// flat-shaded (own vertices per face) and wound so that cross(b − a, c − a) points along its normal.
/// </summary>
public sealed class GeometryBuffer
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<int>[] Slots;

    public GeometryBuffer(int slots)
    {
        Slots = new List<int>[slots];
        for (int i = 0; i < slots; i++) Slots[i] = new List<int>();
    }

    public int VertexCount => Positions.Count;
    public int TriangleCount { get { int n = 0; foreach (var s in Slots) n += s.Count / 3; return n; } }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv); Colors.Add(c);
        return Positions.Count - 1;
    }

    /// <summary>A triangle facing <paramref name="normal"/> (the winding is fixed to match it).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color, int slot,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int ia = Vertex(a, n, uvA, color), ib = Vertex(b, n, uvB, color), ic = Vertex(c, n, uvC, color);
        var list = Slots[slot];
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) { list.Add(ia); list.Add(ib); list.Add(ic); }
        else { list.Add(ia); list.Add(ic); list.Add(ib); }
    }

    /// <summary>A triangle facing the way its own winding gives when seen from <paramref name="outside"/>.</summary>
    public void FacetTowards(Vector3 a, Vector3 b, Vector3 c, Vector3 outside, Color color, int slot)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outside) < 0) n = -n;
        Triangle(a, b, c, n, color, slot);
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, int slot,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int ia = Vertex(a, n, uvA, color), ib = Vertex(b, n, uvB, color), ic = Vertex(c, n, uvC, color), id = Vertex(d, n, uvD, color);
        var list = Slots[slot];
        bool ok = Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0;
        if (ok) { list.Add(ia); list.Add(ib); list.Add(ic); list.Add(ia); list.Add(ic); list.Add(id); }
        else { list.Add(ia); list.Add(ic); list.Add(ib); list.Add(ia); list.Add(id); list.Add(ic); }
    }

    /// <summary>A box from its centre, half extents and rotation; <paramref name="top"/> colours the upper face.</summary>
    public void Box(Vector3 center, Vector3 half, Quaternion rotation, Color color, int slot, Color? top = null, bool bottom = false)
    {
        Vector3 ax = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
        Vector3 ay = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
        Vector3 az = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;
        void Face(Vector3 n, Vector3 u, Vector3 v, Color c)
        {
            var m = center + n;
            Quad(m - u - v, m + u - v, m + u + v, m - u + v, n, c, slot);
        }
        Face(az, ax, ay, color);
        Face(-az, ax, ay, color);
        Face(ax, az, ay, color);
        Face(-ax, az, ay, color);
        Face(ay, ax, az, top ?? color);
        if (bottom) Face(-ay, ax, az, color);
    }

    /// <summary>An upright prism (a cylinder with few sides) from its foot; no bottom cap.</summary>
    public void Prism(Vector3 foot, float radius, float height, int sides, Color color, int slot, float topRadius = -1, bool cap = true)
    {
        if (topRadius < 0) topRadius = radius;
        var up = new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = foot + d0 * radius; var b1 = foot + d1 * radius;
            var t0 = foot + up + d0 * topRadius; var t1 = foot + up + d1 * topRadius;
            var mid = Vector3.Normalize(d0 + d1);
            var n = topRadius == radius ? mid : Vector3.Normalize(mid * height + new Vector3(0, radius - topRadius, 0));
            if (topRadius > 1e-4f) Quad(b0, b1, t1, t0, n, color, slot);
            else Triangle(b0, b1, t0, n, color, slot);
            if (cap && topRadius > 1e-4f) Triangle(foot + up, t0, t1, Vector3.UnitY, color, slot);
        }
    }

    static readonly Vector3[] IcoVerts = BuildIco(out IcoFaces);
    static readonly int[] IcoFaces;

    static Vector3[] BuildIco(out int[] faces)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        faces = new[]
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        return v;
    }

    /// <summary>A faceted blob (an icosahedron scaled per axis, corners jittered by <paramref name="jitter"/>).</summary>
    public void Blob(Vector3 center, Vector3 radii, Color color, int slot, RandomSource? jitterRng = null, float jitter = 0f)
    {
        Span<Vector3> p = stackalloc Vector3[IcoVerts.Length];
        for (int i = 0; i < p.Length; i++)
        {
            float j = jitterRng != null ? 1f + jitterRng.Range(-jitter, jitter) : 1f;
            p[i] = center + IcoVerts[i] * radii * j;
        }
        for (int f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = p[IcoFaces[f]]; var b = p[IcoFaces[f + 1]]; var c = p[IcoFaces[f + 2]];
            FacetTowards(a, b, c, (a + b + c) / 3f - center, color, slot);
        }
    }

    /// <summary>An eight-faced blob (a cheap stand-in for <see cref="Blob"/> far away).</summary>
    public void Octahedron(Vector3 center, Vector3 radii, Color color, int slot)
    {
        Vector3 px = center + new Vector3(radii.X, 0, 0), nx = center - new Vector3(radii.X, 0, 0);
        Vector3 py = center + new Vector3(0, radii.Y, 0), ny = center - new Vector3(0, radii.Y, 0);
        Vector3 pz = center + new Vector3(0, 0, radii.Z), nz = center - new Vector3(0, 0, radii.Z);
        foreach (var y in new[] { py, ny })
        {
            FacetTowards(y, px, pz, (y + px + pz) / 3f - center, color, slot);
            FacetTowards(y, pz, nx, (y + pz + nx) / 3f - center, color, slot);
            FacetTowards(y, nx, nz, (y + nx + nz) / 3f - center, color, slot);
            FacetTowards(y, nz, px, (y + nz + px) / 3f - center, color, slot);
        }
    }

    /// <summary>Builds an engine mesh of the non-empty slots; <paramref name="usedSlots"/> lists which slots they were.</summary>
    public Mesh ToMesh(string name, out int[] usedSlots)
    {
        var used = new List<int>();
        for (int s = 0; s < Slots.Length; s++) if (Slots[s].Count > 0) used.Add(s);
        usedSlots = used.ToArray();
        return ToMesh(name, usedSlots);
    }

    /// <summary>Builds an engine mesh with one sub-mesh per slot of <paramref name="slots"/>, in that order (empty where this buffer has none).</summary>
    public Mesh ToMesh(string name, int[] slots)
    {
        var lists = new List<int[]>(slots.Length);
        foreach (int s in slots) lists.Add(s < Slots.Length ? Slots[s].ToArray() : Array.Empty<int>());
        var m = new Mesh(name)
        {
            Vertices = Positions.ToArray(),
            Normals = Normals.ToArray(),
            Uv = Uvs.ToArray(),
            Colors = Colors.ToArray(),
        };
        m.SetSubMeshes(lists);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Slots that hold triangles in any of <paramref name="buffers"/>, ascending.</summary>
    public static int[] UsedSlots(params GeometryBuffer?[] buffers)
    {
        var used = new SortedSet<int>();
        foreach (var b in buffers)
        {
            if (b == null) continue;
            for (int s = 0; s < b.Slots.Length; s++) if (b.Slots[s].Count > 0) used.Add(s);
        }
        return used.ToArray();
    }

    /// <summary>All slots as one triangle list (for a collision mesh).</summary>
    public int[] AllTriangles()
    {
        var all = new List<int>();
        foreach (var s in Slots) all.AddRange(s);
        return all.ToArray();
    }
}

/// <summary>
/// Static geometry split into square chunks (so the renderer can cull what is behind the camera) and into
/// buffers small enough for 16-bit indices.
/// </summary>
public sealed class ChunkedGeometry
{
    public const int MaxVertices = 60000;
    readonly float _chunk;
    readonly int _slots;
    readonly Dictionary<(int, int), List<GeometryBuffer>> _chunks = new();

    public ChunkedGeometry(float chunkSize, int slots) { _chunk = chunkSize; _slots = slots; }

    /// <summary>The buffer for things standing at <paramref name="at"/>, with room for <paramref name="vertices"/> more.</summary>
    public GeometryBuffer At(Vector3 at, int vertices = 64)
    {
        var key = ((int)MathF.Floor(at.X / _chunk), (int)MathF.Floor(at.Z / _chunk));
        if (!_chunks.TryGetValue(key, out var list)) _chunks[key] = list = new List<GeometryBuffer> { new(_slots) };
        var last = list[^1];
        if (last.VertexCount + vertices > MaxVertices) list.Add(last = new GeometryBuffer(_slots));
        return last;
    }

    public IEnumerable<((int X, int Z) Chunk, GeometryBuffer Buffer)> Buffers
    {
        get
        {
            foreach (var kv in _chunks.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2))
                foreach (var b in kv.Value)
                    if (b.VertexCount > 0) yield return (kv.Key, b);
        }
    }

    /// <summary>The non-empty buffers of one chunk, in the order they were filled.</summary>
    public IReadOnlyList<GeometryBuffer> BuffersOf((int X, int Z) chunk) =>
        _chunks.TryGetValue(chunk, out var list) ? list.Where(b => b.VertexCount > 0).ToList() : Array.Empty<GeometryBuffer>();
}
