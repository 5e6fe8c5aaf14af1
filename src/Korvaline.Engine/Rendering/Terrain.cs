using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Height-field ground with blended texture layers; its transform position is the corner at x = z = 0 (no rotation).</summary>
public sealed class Terrain : Renderer
{
    public TerrainData? Data { get; set; }

    /// <summary>Height of the ground (world y) under a world position, bilinear between samples.</summary>
    public float SampleHeight(Vector3 world)
    {
        var d = Data;
        if (d == null) return Transform.Position.Y;
        Vector3 local = world - Transform.Position;
        int n = d.HeightmapResolution - 1;
        float fx = Mathx.Clamp(local.X / MathF.Max(1e-6f, d.Size.X), 0, 1) * n;
        float fz = Mathx.Clamp(local.Z / MathF.Max(1e-6f, d.Size.Z), 0, 1) * n;
        int x0 = Math.Min((int)fx, n - 1), z0 = Math.Min((int)fz, n - 1);
        float tx = fx - x0, tz = fz - z0;
        float h = Mathx.LerpUnclamped(
            Mathx.LerpUnclamped(d.GetHeight(x0, z0), d.GetHeight(x0 + 1, z0), tx),
            Mathx.LerpUnclamped(d.GetHeight(x0, z0 + 1), d.GetHeight(x0 + 1, z0 + 1), tx), tz);
        return Transform.Position.Y + h * d.Size.Y;
    }

    /// <summary>Layer weights of the alphamap cell under a world position; writes up to weights.Length layers.</summary>
    public void GetLayerWeights(Vector3 world, Span<float> weights)
    {
        weights.Clear();
        var d = Data;
        if (d == null) return;
        int c = CellIndex(d, world);
        int L = d.Layers.Length;
        for (int l = 0; l < L && l < weights.Length; l++) weights[l] = d.Alphamaps[c * L + l];
    }

    /// <summary>Index of the layer with the largest weight under a world position (the first of equals).</summary>
    public int GetDominantLayer(Vector3 world)
    {
        var d = Data;
        if (d == null) return 0;
        int c = CellIndex(d, world), L = d.Layers.Length, best = 0;
        for (int l = 1; l < L; l++) if (d.Alphamaps[c * L + l] > d.Alphamaps[c * L + best]) best = l;
        return best;
    }

    int CellIndex(TerrainData d, Vector3 world)
    {
        Vector3 local = world - Transform.Position;
        int r = d.AlphamapResolution;
        int x = Math.Clamp((int)(local.X / MathF.Max(1e-6f, d.Size.X) * r), 0, r - 1);
        int z = Math.Clamp((int)(local.Z / MathF.Max(1e-6f, d.Size.Z) * r), 0, r - 1);
        return z * r + x;
    }

    /// <summary>Builds a grid mesh of the height field in local coordinates (UV = 0..1 over the terrain).</summary>
    public Mesh BuildMesh()
    {
        var d = Data ?? new TerrainData(2, 1, new Vector3(1, 0, 1), Array.Empty<TerrainLayer>());
        int res = d.HeightmapResolution;
        var v = new Vector3[res * res]; var uv = new Vector2[v.Length];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                int i = z * res + x;
                v[i] = new Vector3(x / (float)(res - 1) * d.Size.X, d.Heights[i] * d.Size.Y, z / (float)(res - 1) * d.Size.Z);
                uv[i] = new Vector2(x / (float)(res - 1), z / (float)(res - 1));
            }
        var t = new int[(res - 1) * (res - 1) * 6];
        int k = 0;
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                int a = z * res + x, b = a + res, c = b + 1, e = a + 1;
                t[k++] = a; t[k++] = b; t[k++] = c; t[k++] = a; t[k++] = c; t[k++] = e;
            }
        var m = new Mesh("Terrain") { Vertices = v, Uv = uv, Triangles = t };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    [NonSerialized] TerrainData? _rangeOf;
    [NonSerialized] int _rangeVersion = -1;
    [NonSerialized] float _lo, _hi;
    [NonSerialized] Mesh? _renderMesh;
    [NonSerialized] TerrainData? _renderMeshOf;
    [NonSerialized] int _renderMeshVersion = -1;

    /// <summary>
    /// The drawn grid, rebuilt when the data changes: vertex colours carry the weights of the first four
    /// layers (r, g, b, a) at each vertex for the renderer's blend.
    /// </summary>
    public Mesh? GetRenderMesh()
    {
        var d = Data;
        if (d == null) return null;
        if (_renderMesh != null && _renderMeshOf == d && _renderMeshVersion == d.Version) return _renderMesh;
        var m = BuildMesh();
        int res = d.HeightmapResolution, ar = d.AlphamapResolution, L = d.Layers.Length;
        var colors = new Color[m.VertexCount];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                int cx = Math.Clamp((int)(x / (float)(res - 1) * ar), 0, ar - 1);
                int cz = Math.Clamp((int)(z / (float)(res - 1) * ar), 0, ar - 1);
                int b = (cz * ar + cx) * L;
                colors[z * res + x] = new Color(d.Alphamaps[b], L > 1 ? d.Alphamaps[b + 1] : 0, L > 2 ? d.Alphamaps[b + 2] : 0, L > 3 ? d.Alphamaps[b + 3] : 0);
            }
        m.Colors = colors;
        _renderMesh = m;
        _renderMeshOf = d;
        _renderMeshVersion = d.Version;
        return m;
    }

    /// <summary>Cells along one side of a render patch.</summary>
    public const int PatchCells = 24;

    [NonSerialized] List<TerrainPatch>? _patches;
    [NonSerialized] Mesh? _patchesOf;

    /// <summary>
    /// The drawn grid cut into square patches of <see cref="PatchCells"/> cells, so a renderer can skip those out of
    /// view and draw far ones coarser. Each patch has its full mesh and one with every other sample; both hang a
    /// short skirt from their edges, so where a fine patch meets a coarse one no gap shows. Rebuilt with the grid.
    /// </summary>
    public IReadOnlyList<TerrainPatch> GetRenderPatches()
    {
        var full = GetRenderMesh();
        if (full == null) return Array.Empty<TerrainPatch>();
        if (_patches != null && ReferenceEquals(_patchesOf, full)) return _patches;
        var list = new List<TerrainPatch>();
        int res = Data!.HeightmapResolution, cells = res - 1;
        for (int z0 = 0; z0 < cells; z0 += PatchCells)
            for (int x0 = 0; x0 < cells; x0 += PatchCells)
            {
                int x1 = Math.Min(cells, x0 + PatchCells), z1 = Math.Min(cells, z0 + PatchCells);
                var near = BuildPatch(full, res, x0, z0, x1, z1, 1);
                var far = x1 - x0 >= 2 && z1 - z0 >= 2 ? BuildPatch(full, res, x0, z0, x1, z1, 2) : near;
                list.Add(new TerrainPatch(near, far, near.Bounds));
            }
        _patches = list;
        _patchesOf = full;
        return list;
    }

    static Mesh BuildPatch(Mesh full, int res, int x0, int z0, int x1, int z1, int step)
    {
        var fv = full.Vertices; var fn = full.Normals; var fc = full.Colors; var fuv = full.Uv;
        var xs = new List<int>(); var zs = new List<int>();
        for (int x = x0; x < x1; x += step) xs.Add(x);
        xs.Add(x1);
        for (int z = z0; z < z1; z += step) zs.Add(z);
        zs.Add(z1);
        int nx = xs.Count, nz = zs.Count;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>();
        var t = new List<int>();
        void Add(int src, float drop)
        {
            v.Add(fv[src] - new Vector3(0, drop, 0)); n.Add(fn[src]); uv.Add(fuv[src]);
            c.Add(fc.Length == fv.Length ? fc[src] : Color.White);
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) Add(zs[j] * res + xs[i], 0f);
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + nx, cc = b + 1, e = a + 1;
                t.Add(a); t.Add(b); t.Add(cc); t.Add(a); t.Add(cc); t.Add(e);
            }
        // Skirts: each edge's samples again, lowered, joined to the edge so the face looks outwards.
        float drop = 1.5f + 0.02f * (full.Bounds.Size.Y);
        void Skirt(int count, Func<int, int> gridIndex, bool flip)
        {
            int start = v.Count;
            for (int k = 0; k < count; k++)
            {
                int g = gridIndex(k);
                v.Add(v[g] - new Vector3(0, drop, 0)); n.Add(n[g]); c.Add(c[g]); uv.Add(uv[g]);
            }
            for (int k = 0; k < count - 1; k++)
            {
                int top0 = gridIndex(k), top1 = gridIndex(k + 1), bot0 = start + k, bot1 = start + k + 1;
                if (flip) { t.Add(top0); t.Add(bot1); t.Add(bot0); t.Add(top0); t.Add(top1); t.Add(bot1); }
                else { t.Add(top0); t.Add(bot0); t.Add(bot1); t.Add(top0); t.Add(bot1); t.Add(top1); }
            }
        }
        Skirt(nx, i => i, true);                           // low z edge
        Skirt(nx, i => (nz - 1) * nx + i, false);          // high z edge
        Skirt(nz, j => j * nx, false);                     // low x edge
        Skirt(nz, j => j * nx + nx - 1, true);             // high x edge
        var m = new Mesh(step == 1 ? "Terrain patch" : "Terrain patch (far)")
        {
            Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var d = Data;
            if (d == null) return new Bounds(Transform.Position, Vector3.Zero);
            if (_rangeOf != d || _rangeVersion != d.Version)
            {
                _lo = 1; _hi = 0;
                foreach (float h in d.Heights) { if (h < _lo) _lo = h; if (h > _hi) _hi = h; }
                _rangeOf = d; _rangeVersion = d.Version;
            }
            float lo = _lo, hi = _hi;
            var p = Transform.Position;
            return Bounds.FromMinMax(p + new Vector3(0, lo * d.Size.Y, 0), p + new Vector3(d.Size.X, hi * d.Size.Y, d.Size.Z));
        }
    }
}
