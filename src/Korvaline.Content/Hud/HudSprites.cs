using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Round shapes for the dashboard, drawn once into small textures (edges smoothed over one pixel).</summary>
public static class HudSprites
{
    static Sprite? _disc, _ring, _thinRing;

    /// <summary>A filled white disc.</summary>
    public static Sprite Disc => _disc ??= new Sprite(MakeRing(128, 0f, 1f, "HudDisc"), name: "HudDisc");

    /// <summary>A white ring, a tenth of the radius thick (the tachometer arc when filled radially).</summary>
    public static Sprite Ring => _ring ??= new Sprite(MakeRing(256, 0.86f, 1f, "HudRing"), name: "HudRing");

    /// <summary>A thin white ring (gear circle, small gauges).</summary>
    public static Sprite ThinRing => _thinRing ??= new Sprite(MakeRing(128, 0.88f, 1f, "HudThinRing"), name: "HudThinRing");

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
