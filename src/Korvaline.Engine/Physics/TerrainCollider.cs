using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvaline.Engine;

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
    // the collision mesh made ahead on another thread, and what it was made from
    [NonSerialized] Task<(TriangleMesh? Mesh, int Bad)>? _prepared;
    [NonSerialized] PreparedKey _preparedKey;

    readonly record struct PreparedKey(float[]? Heights, int Resolution, Vector3 Size, int Version, ShapeFrame Frame);

    /// <summary>The terrain's data; setting it rebuilds the collision triangles.</summary>
    public TerrainData? Data
    {
        get => _data;
        set
        {
            _data = value;
            if (value != null) { _heights = value.Heights; _resolution = value.HeightmapResolution; _size = value.Size; }
            else { _heights = null; _resolution = 0; }
            _prepared = null;
            if (Registered) PrepareInBackground();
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
        _prepared = null;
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

    protected override void OnEnable()
    {
        base.OnEnable();
        PrepareInBackground();
    }

    /// <summary>
    /// Starts making the collision mesh on another thread for the terrain as it stands, placed as a terrain with no
    /// body of its own is (at its object's scale): the shapes made from it at the next step are the same ones, only
    /// sooner. A terrain edited, scaled or given other data before then is made afresh as before.
    /// </summary>
    public void PrepareInBackground()
    {
        if (_data != null) { _heights = _data.Heights; _resolution = _data.HeightmapResolution; _size = _data.Size; }
        var h = _heights;
        if (h == null || _resolution < 2) return;
        var key = new PreparedKey(h, _resolution, _size, _data?.Version ?? 0, new ShapeFrame(Vector3.Zero, Quaternion.Identity, Transform.LossyScale));
        if (_prepared != null && _preparedKey == key) return;
        _preparedKey = key;
        _prepared = Task.Run(() => MakeMesh(key.Heights!, key.Resolution, key.Size, key.Frame));
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        if (_data != null) { _heights = _data.Heights; _resolution = _data.HeightmapResolution; _size = _data.Size; BuiltVersion = _data.Version; }
        var h = _heights;
        if (h == null) return;
        var prepared = _prepared;
        _prepared = null;
        if (prepared != null && _preparedKey == new PreparedKey(h, _resolution, _size, _data?.Version ?? 0, frame))
        {
            var (mesh, bad) = prepared.Result;
            MeshCollider.AddTriangles(this, into, mesh, bad);
            return;
        }
        var made = MakeMesh(h, _resolution, _size, frame);
        MeshCollider.AddTriangles(this, into, made.Mesh, made.Bad);
    }

    static (TriangleMesh? Mesh, int Bad) MakeMesh(float[] h, int res, Vector3 size, ShapeFrame frame)
    {
        var verts = new Vector3[res * res];
        float sx = size.X / (res - 1), sz = size.Z / (res - 1);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                verts[z * res + x] = new Vector3(x * sx, h[z * res + x] * size.Y, z * sz);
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
        return MeshCollider.MakeTriangleMesh(verts, tris, frame);
    }
}
