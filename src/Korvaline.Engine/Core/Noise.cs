/*
 * Computes smooth noise by blending four corner gradients of the lattice cell around a point.
 * Perm, shuffled once from a fixed seed, picks each corner's gradient through Grad, and Fade
 * supplies the blend weights. The pattern repeats every 256 units on both axes.
 */
namespace Korvaline.Engine;

/// <summary>2D gradient noise with values in about 0..1; smooth, repeatable, and 0.5 at integer lattice points.</summary>
public static class Noise
{
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var src = new byte[256];
        for (int i = 0; i < 256; i++) src[i] = (byte)i;
        var rng = new RandomSource(1979);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (src[i], src[j]) = (src[j], src[i]);
        }
        // The table is doubled so lookups need no second wrap: the largest index is 255 + 255 + 1
        // = 511.
        for (int i = 0; i < 512; i++) p[i] = src[i & 255];
        return p;
    }

    /// <summary>
    /// Slope is zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>Gradient noise at (x, y), in about 0..1.</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        // Masking also wraps negative cells: -1 becomes 255.
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[X] + Y], ab = Perm[Perm[X] + Y + 1];
        int ba = Perm[Perm[X + 1] + Y], bb = Perm[Perm[X + 1] + Y + 1];
        float x1 = Mathx.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Mathx.LerpUnclamped(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Mathx.LerpUnclamped(x1, x2, v); // about -1..1
        // At a lattice point the offsets and weights are 0, so n is 0 and the result 0.5.
        return Mathx.Clamp01(n * 0.5f + 0.5f);
    }
}
