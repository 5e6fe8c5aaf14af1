using System.Numerics;

namespace Korvaline.Engine;

/// <summary>One texture layer of a terrain.</summary>
public sealed class TerrainLayer : ISharedAsset
{
    public string Name { get; set; } = "Layer";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Metres one texture repeat covers.</summary>
    public float TileSize { get; set; } = 10f;
}

/// <summary>Height field and layer weights of a terrain. Grids are row-major, row index along z.</summary>
public sealed class TerrainData : ISharedAsset
{
    public int HeightmapResolution { get; }
    public int AlphamapResolution { get; }
    /// <summary>Width (x), maximum height (y) and length (z) in metres.</summary>
    public Vector3 Size { get; set; }
    /// <summary>Heights 0..1 of Size.Y, [z * res + x].</summary>
    public float[] Heights { get; }
    public TerrainLayer[] Layers { get; }
    /// <summary>Layer weights [(z * res + x) * layers + layer], each cell summing to 1.</summary>
    public float[] Alphamaps { get; }
    public int Version { get; private set; }
    public int AlphamapWidth => AlphamapResolution;
    public int AlphamapHeight => AlphamapResolution;
    public int AlphamapLayers => Layers.Length;

    /// <summary>Weight of <paramref name="layer"/> in the alphamap cell (x, z); 0 outside.</summary>
    public float GetWeight(int x, int z, int layer)
    {
        if ((uint)x >= (uint)AlphamapResolution || (uint)z >= (uint)AlphamapResolution || (uint)layer >= (uint)Layers.Length) return 0f;
        return Alphamaps[(z * AlphamapResolution + x) * Layers.Length + layer];
    }

    public TerrainData(int heightmapResolution, int alphamapResolution, Vector3 size, TerrainLayer[] layers)
    {
        HeightmapResolution = Math.Clamp(heightmapResolution, 2, 1025);
        AlphamapResolution = Math.Clamp(alphamapResolution, 1, 2048);
        Size = size;
        Layers = layers.Length > 0 ? layers : new[] { new TerrainLayer() };
        Heights = new float[HeightmapResolution * HeightmapResolution];
        Alphamaps = new float[AlphamapResolution * AlphamapResolution * Layers.Length];
        for (int i = 0; i < AlphamapResolution * AlphamapResolution; i++) Alphamaps[i * Layers.Length] = 1f;
    }

    public float GetHeight(int x, int z) =>
        Heights[Math.Clamp(z, 0, HeightmapResolution - 1) * HeightmapResolution + Math.Clamp(x, 0, HeightmapResolution - 1)];

    public void SetHeight(int x, int z, float h01)
    {
        if ((uint)x >= (uint)HeightmapResolution || (uint)z >= (uint)HeightmapResolution) return;
        Heights[z * HeightmapResolution + x] = Mathx.Clamp01(h01);
    }

    /// <summary>Sets the weights of one alphamap cell (normalised to sum 1).</summary>
    public void SetWeights(int x, int z, ReadOnlySpan<float> weights)
    {
        if ((uint)x >= (uint)AlphamapResolution || (uint)z >= (uint)AlphamapResolution) return;
        int L = Layers.Length, b = (z * AlphamapResolution + x) * L;
        float sum = 0;
        for (int l = 0; l < L; l++) sum += l < weights.Length ? MathF.Max(0, weights[l]) : 0;
        for (int l = 0; l < L; l++)
            Alphamaps[b + l] = sum > 0 ? (l < weights.Length ? MathF.Max(0, weights[l]) : 0) / sum : (l == 0 ? 1 : 0);
    }

    /// <summary>Call after editing heights or weights so the renderer rebuilds.</summary>
    public void MarkDirty() => Version++;
}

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
