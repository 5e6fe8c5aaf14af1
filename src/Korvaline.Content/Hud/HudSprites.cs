using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Shapes for the dashboard, drawn once into small white textures (edges smoothed); images tint them.</summary>
public static class HudSprites
{
    static Sprite? _disc, _ring, _thinRing, _headlamp, _arrowLeft, _arrowRight, _hazard, _handbrake, _pause;

    /// <summary>A filled white disc.</summary>
    public static Sprite Disc => _disc ??= new Sprite(MakeRing(128, 0f, 1f, "HudDisc"), name: "HudDisc");

    /// <summary>A white ring, a tenth of the radius thick (the tachometer arc when filled radially).</summary>
    public static Sprite Ring => _ring ??= new Sprite(MakeRing(256, 0.86f, 1f, "HudRing"), name: "HudRing");

    /// <summary>A thin white ring (gear circle, small gauges).</summary>
    public static Sprite ThinRing => _thinRing ??= new Sprite(MakeRing(128, 0.88f, 1f, "HudThinRing"), name: "HudThinRing");

    /// <summary>The main-beam lamp: a lamp body with its beams going left.</summary>
    public static Sprite Headlamp => _headlamp ??= Icon("HudHeadlamp", HeadlampShape);

    /// <summary>Indicator arrows.</summary>
    public static Sprite ArrowLeft => _arrowLeft ??= Icon("HudArrowLeft", ArrowLeftShape);
    public static Sprite ArrowRight => _arrowRight ??= Icon("HudArrowRight", (u, v) => ArrowLeftShape(1f - u, v));

    /// <summary>The hazard lamp: two nested triangle outlines.</summary>
    public static Sprite Hazard => _hazard ??= Icon("HudHazard", HazardShape);

    /// <summary>The hand-brake lamp's frame: a ring between two arcs (the "P" is a label on top).</summary>
    public static Sprite HandbrakeFrame => _handbrake ??= Icon("HudHandbrake", HandbrakeShape);

    /// <summary>Two bars: the pause button.</summary>
    public static Sprite Pause => _pause ??= Icon("HudPause", (u, v) => v is > 0.2f and < 0.8f && (u is > 0.27f and < 0.43f || u is > 0.57f and < 0.73f));

    // ---- shapes in the unit square (u right, v down) ----

    public static bool HeadlampShape(float u, float v)
    {
        float a = (u - 0.5f) / 0.38f, b = (v - 0.5f) / 0.34f;
        if (u >= 0.5f && a * a + b * b <= 1f) return true;
        if (u < 0.06f || u > 0.44f) return false;
        for (int k = 0; k < 4; k++)
            if (MathF.Abs(v - (0.23f + k * 0.18f)) <= 0.045f) return true;
        return false;
    }

    public static bool ArrowLeftShape(float u, float v)
    {
        float dv = MathF.Abs(v - 0.5f);
        if (u >= 0.06f && u <= 0.52f && dv <= (u - 0.06f) / 0.46f * 0.38f) return true;
        return u >= 0.5f && u <= 0.94f && dv <= 0.13f;
    }

    public static bool HazardShape(float u, float v)
    {
        var p = new Vector2(u, v);
        Vector2 a = new(0.5f, 0.08f), b = new(0.95f, 0.88f), c = new(0.05f, 0.88f);
        float outer = TriangleDistance(p, a, b, c);
        if (outer >= 0f && outer < 0.085f) return true;
        var centre = (a + b + c) / 3f;
        const float s = 0.42f;
        float inner = TriangleDistance(p, centre + (a - centre) * s, centre + (b - centre) * s, centre + (c - centre) * s);
        return inner >= 0f && inner < 0.06f;
    }

    public static bool HandbrakeShape(float u, float v)
    {
        float du = u - 0.5f, dv = v - 0.5f;
        float r = MathF.Sqrt(du * du + dv * dv);
        if (MathF.Abs(r - 0.31f) <= 0.05f) return true;
        return MathF.Abs(r - 0.45f) <= 0.04f && MathF.Abs(dv) <= 0.25f && MathF.Abs(du) > 0.2f;
    }

    // Smallest signed distance from p to the three edges (positive inside), for a triangle in either winding.
    static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float sign = Cross(b - a, c - a) >= 0f ? 1f : -1f;
        return MathF.Min(Edge(p, a, b, sign), MathF.Min(Edge(p, b, c, sign), Edge(p, c, a, sign)));
    }

    static float Edge(Vector2 p, Vector2 a, Vector2 b, float sign)
    {
        var e = b - a;
        return sign * Cross(e, p - a) / e.Length();
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A white icon: each pixel's alpha is the share of 4 × 4 samples inside the shape.</summary>
    static Sprite Icon(string name, Func<float, float, bool> inside, int size = 64)
    {
        var t = new Texture2D(size, size, name) { Repeat = false };
        const int ss = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (inside((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size)) hits++;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, hits / (float)(ss * ss)));
            }
        }
        t.Apply();
        return new Sprite(t, name: name);
    }

    static Texture2D MakeRing(int size, float inner, float outer, string name)
    {
        var t = new Texture2D(size, size, name) { Repeat = false };
        float half = size * 0.5f;
        float rOut = outer * (half - 1f), rIn = inner * (half - 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(rOut - r + 0.5f, 0f, 1f);
                if (inner > 0f) a *= Math.Clamp(r - rIn + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }
}
