using System.Numerics;

namespace Korvaline.Content.Levels.Town;

/// <summary>
/// The town's ground as plain arrays: heights in world metres on a square grid whose corner is <see cref="Origin"/>,
/// and texture-layer weights on a finer square grid. Rows run along z (index = z * resolution + x), as the engine's
/// terrain data expects.
/// </summary>
public sealed class TownHeightField
{
    public readonly Vector3 Origin;
    /// <summary>Side of the square in metres.</summary>
    public readonly float Size;
    public readonly int Resolution;
    public readonly float[] Heights;
    public readonly int AlphaResolution;
    /// <summary>Layer weights [(z * alphaRes + x) * layers + layer], each cell summing to 1.</summary>
    public readonly float[] Weights;
    public readonly int LayerCount;

    public TownHeightField(Vector3 origin, float size, int resolution, int alphaResolution, int layerCount)
    {
        Origin = origin; Size = size; Resolution = resolution; AlphaResolution = alphaResolution; LayerCount = layerCount;
        Heights = new float[resolution * resolution];
        Weights = new float[alphaResolution * alphaResolution * layerCount];
    }

    public float CellSize => Size / (Resolution - 1);
    public float AlphaCellSize => Size / AlphaResolution;

    public Vector2 VertexPosition(int x, int z) => new(Origin.X + x * CellSize, Origin.Z + z * CellSize);

    /// <summary>World position of the centre of an alphamap cell.</summary>
    public Vector2 AlphaCellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * AlphaCellSize, Origin.Z + (z + 0.5f) * AlphaCellSize);

    /// <summary>Ground height (world y) under (x, z), bilinear between grid samples; clamped at the edges.</summary>
    public float SampleHeight(float x, float z)
    {
        int n = Resolution - 1;
        float fx = Math.Clamp((x - Origin.X) / Size, 0, 1) * n;
        float fz = Math.Clamp((z - Origin.Z) / Size, 0, 1) * n;
        int x0 = Math.Min((int)fx, n - 1), z0 = Math.Min((int)fz, n - 1);
        float tx = fx - x0, tz = fz - z0;
        float h00 = Heights[z0 * Resolution + x0], h10 = Heights[z0 * Resolution + x0 + 1];
        float h01 = Heights[(z0 + 1) * Resolution + x0], h11 = Heights[(z0 + 1) * Resolution + x0 + 1];
        return Origin.Y + (h00 + (h10 - h00) * tx) * (1 - tz) + (h01 + (h11 - h01) * tx) * tz;
    }

    /// <summary>Highest and lowest ground under a set of points.</summary>
    public (float Min, float Max) HeightRange(ReadOnlySpan<Vector2> points)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in points)
        {
            float h = SampleHeight(p.X, p.Y);
            lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
        }
        return (lo, hi);
    }

    /// <summary>Slope of the ground at (x, z) in degrees, from central differences over one cell.</summary>
    public float SlopeDegrees(float x, float z)
    {
        float c = CellSize;
        float dx = (SampleHeight(x + c, z) - SampleHeight(x - c, z)) / (2 * c);
        float dz = (SampleHeight(x, z + c) - SampleHeight(x, z - c)) / (2 * c);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * 180f / MathF.PI;
    }

    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Z && x <= Origin.X + Size && z <= Origin.Z + Size;

    /// <summary>Index of the heaviest layer of the alphamap cell under (x, z) (the first of equals).</summary>
    public int DominantLayer(float x, float z)
    {
        int r = AlphaResolution;
        int cx = Math.Clamp((int)((x - Origin.X) / AlphaCellSize), 0, r - 1);
        int cz = Math.Clamp((int)((z - Origin.Z) / AlphaCellSize), 0, r - 1);
        int b = (cz * r + cx) * LayerCount, best = 0;
        for (int l = 1; l < LayerCount; l++) if (Weights[b + l] > Weights[b + best]) best = l;
        return best;
    }

    public float Weight(int cellX, int cellZ, int layer) => Weights[(cellZ * AlphaResolution + cellX) * LayerCount + layer];

    public float MinHeight() { float m = float.MaxValue; foreach (var h in Heights) m = MathF.Min(m, h); return m; }
    public float MaxHeight() { float m = float.MinValue; foreach (var h in Heights) m = MathF.Max(m, h); return m; }
}
