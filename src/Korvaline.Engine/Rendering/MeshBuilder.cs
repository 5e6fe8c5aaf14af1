using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Merges meshes (each with its own placement) into one, one sub-mesh per material slot. Content uses it to
/// build a car body or a block of houses as a single mesh, which the renderer draws in few calls.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _c = new();
    readonly List<List<int>> _subs = new();
    bool _anyColor;

    public int VertexCount => _v.Count;

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="transform"/> (row-vector) into sub-mesh <paramref name="subMesh"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, int subMesh = 0, Color? tint = null)
    {
        while (_subs.Count <= subMesh) _subs.Add(new List<int>());
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = transform.GetDeterminant() < 0;
        var src = mesh.Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            _v.Add(Vector3.Transform(src[i], transform));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero);
            Color c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            if (tint.HasValue) { c *= tint.Value; _anyColor = true; }
            if (mesh.Colors.Length > 0) _anyColor = true;
            _c.Add(c);
        }
        var t = mesh.Triangles;
        var list = _subs[subMesh];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // A mirroring placement turns the winding inside out; swap to keep fronts outside.
            list.Add(baseIndex + t[i]);
            list.Add(baseIndex + (flip ? t[i + 2] : t[i + 1]));
            list.Add(baseIndex + (flip ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, int subMesh = 0, Color? tint = null)
        => Add(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), subMesh, tint);

    public MeshBuilder Add(Mesh mesh, Vector3 position, int subMesh = 0, Color? tint = null)
        => Add(mesh, Matrix4x4.CreateTranslation(position), subMesh, tint);

    public Mesh Build(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uv = _uv.ToArray(),
        };
        if (_anyColor) m.Colors = _c.ToArray();
        var lists = new List<int[]>(_subs.Count);
        foreach (var s in _subs) lists.Add(s.ToArray());
        if (lists.Count == 0) lists.Add(Array.Empty<int>());
        m.SetSubMeshes(lists);
        m.RecalculateBounds();
        return m;
    }
}
