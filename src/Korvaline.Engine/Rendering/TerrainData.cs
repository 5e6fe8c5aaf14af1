using System.Numerics;

namespace Korvaline.Engine;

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
