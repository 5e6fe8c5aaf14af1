using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Readable and writable triangle mesh. Arrays are handed out live (no copies) so deformation code can
/// edit them in place; assigning an array, recomputing normals or calling <see cref="MarkDirty"/> bumps
/// <see cref="Version"/> and the renderer uploads the new shape once, before that frame is drawn.
/// Front faces wind clockwise seen from the front (left-handed world), so cross(b − a, c − a) points out.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();
    readonly List<SubMeshRange> _subMeshes = new();

    public string Name { get; set; } = "Mesh";

    /// <summary>Goes up on every change of vertex data; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Goes up when the index lists or the vertex count change (the renderer then rebuilds its buffers).</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Local bounds; kept by <see cref="RecalculateBounds"/> (assigning vertices does not recompute them).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Meshes built in code are readable; a mesh marked false is skipped by code that deforms meshes.</summary>
    public bool IsReadable { get; set; } = true;

    public Mesh() { }

    public Mesh(string name) { Name = name; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            value ??= Array.Empty<Vector3>();
            if (value.Length != _vertices.Length) TopologyVersion++;
            _vertices = value;
            MarkDirty();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkDirty(); }
    }

    /// <summary>Texture coordinates, one per vertex (or empty).</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); MarkDirty(); }
    }

    /// <summary>Same array as <see cref="Uv"/>.</summary>
    public Vector2[] UVs { get => Uv; set => Uv = value; }

    /// <summary>Optional per-vertex colours (multiplied with the material colour); empty means white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); MarkDirty(); }
    }

    /// <summary>All sub-meshes' triangles, concatenated. Setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            _subMeshes.Clear();
            _subMeshes.Add(new SubMeshRange(0, _triangles.Length));
            TopologyVersion++;
            MarkDirty();
        }
    }

    public int VertexCount => _vertices.Length;
    public int SubMeshCount => Math.Max(1, _subMeshes.Count);
    public IReadOnlyList<SubMeshRange> SubMeshes => _subMeshes;

    public SubMeshRange GetSubMesh(int index) =>
        _subMeshes.Count == 0 ? new SubMeshRange(0, _triangles.Length) : _subMeshes[Math.Clamp(index, 0, _subMeshes.Count - 1)];

    /// <summary>Triangles of one sub-mesh (a new array).</summary>
    public int[] GetTriangles(int subMesh)
    {
        if (subMesh < 0 || subMesh >= SubMeshCount) return Array.Empty<int>();
        var r = GetSubMesh(subMesh);
        return _triangles.AsSpan(r.IndexStart, r.IndexCount).ToArray();
    }

    /// <summary>Replaces the triangle lists of all sub-meshes at once (one list per material slot).</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> lists)
    {
        int total = 0;
        foreach (var l in lists) total += l.Length;
        var all = new int[total];
        _subMeshes.Clear();
        int at = 0;
        foreach (var l in lists)
        {
            Array.Copy(l, 0, all, at, l.Length);
            _subMeshes.Add(new SubMeshRange(at, l.Length));
            at += l.Length;
        }
        _triangles = all;
        TopologyVersion++;
        MarkDirty();
    }

    /// <summary>Tells the renderer the vertex data changed in place.</summary>
    public void MarkDirty() => Version++;

    /// <summary>
    /// Area-weighted smooth normals from the triangles; vertices shared by index are smoothed together, split
    /// vertices (hard edges) stay split. Reuses the normal array when its length fits, so denting allocates nothing.
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        var t = _triangles;
        var v = _vertices;
        var n = _normals;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            Vector3 f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        MarkDirty();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy with its own arrays (an object's private instance for denting).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
            IsReadable = IsReadable,
        };
        m._subMeshes.AddRange(_subMeshes);
        return m;
    }

    /// <summary>Checks that every index is in range, the index count is a multiple of three and the per-vertex arrays fit.</summary>
    public bool Validate(out string problem)
    {
        if (_triangles.Length % 3 != 0) { problem = $"mesh '{Name}': index count {_triangles.Length} is not a multiple of 3"; return false; }
        foreach (int i in _triangles)
            if ((uint)i >= (uint)_vertices.Length) { problem = $"mesh '{Name}': index {i} out of range ({_vertices.Length} vertices)"; return false; }
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) { problem = $"mesh '{Name}': {_normals.Length} normals for {_vertices.Length} vertices"; return false; }
        if (_uv.Length != 0 && _uv.Length != _vertices.Length) { problem = $"mesh '{Name}': {_uv.Length} uvs for {_vertices.Length} vertices"; return false; }
        if (_colors.Length != 0 && _colors.Length != _vertices.Length) { problem = $"mesh '{Name}': {_colors.Length} colours for {_vertices.Length} vertices"; return false; }
        problem = "";
        return true;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {_triangles.Length / 3} triangles)";
}
