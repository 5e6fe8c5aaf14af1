using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The maps' marker pictures: white shapes with a dark rim, tinted per marker.</summary>
public static class MapSprites
{
    [ThreadStatic] static Texture2D? _dot, _arrow, _disc;

    /// <summary>A white dot with a dark outline.</summary>
    public static Texture2D Dot() => _dot ??= Shape("Map Dot", 64, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(32f, 32f));
        return (Math.Clamp(31f - d, 0f, 1f), Math.Clamp(24f - d, 0f, 1f));
    });

    /// <summary>A white arrow pointing up with a dark outline.</summary>
    public static Texture2D Arrow() => _arrow ??= Shape("Map Arrow", 64, (x, y) =>
    {
        var p = new Vector2(x, y);
        Vector2 a = new(32f, 4f), b = new(56f, 58f), c = new(8f, 58f);
        float d = Inside(p, a, b, c);
        return (Math.Clamp(d + 0.5f, 0f, 1f), Math.Clamp(d - 5f, 0f, 1f));
    });

    /// <summary>A plain soft-edged white disc (the minimap's shadow).</summary>
    public static Texture2D Disc() => _disc ??= Shape("Map Disc", 128, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(64f, 64f));
        float a = Math.Clamp((63f - d) / 8f, 0f, 1f);
        return (a, a);
    });

    // signed distance inside a clockwise triangle (positive inside), pixels
    static float Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 u, Vector2 v)
        {
            var e = v - u;
            return (e.X * (p.Y - u.Y) - e.Y * (p.X - u.X)) / e.Length();
        }
        return MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a)));
    }

    // alpha and white share per pixel: the rest of the covered shape is the dark rim
    static Texture2D Shape(string name, int size, Func<float, float, (float Alpha, float White)> f)
    {
        var t = new Texture2D(size, size, name) { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (alpha, white) = f(x + 0.5f, y + 0.5f);
                float g = 0.06f + 0.94f * white;
                t.SetPixel(x, y, new Color(g, g, g, alpha));
            }
        t.Apply();
        return t;
    }
}
