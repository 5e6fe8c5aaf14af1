using System.Numerics;

namespace Korvaline.Engine;

/// <summary>The shape of a filled image.</summary>
public static class ImageFill
{
    public static int Polygon(ImageType type, FillMethod method, FillOrigin origin, bool clockwise, float amount, Span<Vector2> p)
    {
        if (type == ImageType.Simple || amount >= 1f)
        {
            p[0] = new(0, 0); p[1] = new(1, 0); p[2] = new(1, 1); p[3] = new(0, 1);
            return 4;
        }
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == FillOrigin.Right) Quad(p, 1f - amount, 0f, 1f, 1f); else Quad(p, 0f, 0f, amount, 1f);
                return 4;
            case FillMethod.Vertical:
                if (origin == FillOrigin.Top) Quad(p, 0f, 0f, 1f, amount); else Quad(p, 0f, 1f - amount, 1f, 1f);
                return 4;
            default:
                return Radial(origin, clockwise, amount, p);
        }
    }

    static void Quad(Span<Vector2> p, float x0, float y0, float x1, float y1)
    {
        p[0] = new(x0, y0); p[1] = new(x1, y0); p[2] = new(x1, y1); p[3] = new(x0, y1);
    }

    // Sweep from the origin edge's middle around the centre; angles measured clockwise on screen from "up".
    static int Radial(FillOrigin origin, bool clockwise, float amount, Span<Vector2> p)
    {
        float start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        float sweep = 360f * amount;
        int n = 0;
        p[n++] = new Vector2(0.5f, 0.5f);
        p[n++] = EdgePoint(start);
        // Square corners sit at 45, 135, 225 and 315 degrees; add those the sweep passes, in sweep order.
        float firstCorner = clockwise ? 45f + 90f * MathF.Floor((start - 45f) / 90f + 1f) : 45f + 90f * MathF.Ceiling((start - 45f) / 90f - 1f);
        for (int k = 0; k < 4; k++)
        {
            float corner = clockwise ? firstCorner + 90f * k : firstCorner - 90f * k;
            float rel = MathF.Abs(corner - start);
            if (rel >= sweep) break;
            p[n++] = EdgePoint(corner);
        }
        p[n++] = EdgePoint(clockwise ? start + sweep : start - sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> (clockwise from up) meets the unit square.</summary>
    static Vector2 EdgePoint(float deg)
    {
        float r = deg * (MathF.PI / 180f);
        float dx = MathF.Sin(r), dy = -MathF.Cos(r);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}
