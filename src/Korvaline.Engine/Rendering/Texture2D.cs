namespace Korvaline.Engine;

/// <summary>RGBA8 image kept in memory; the renderer uploads it and re-uploads after <see cref="Apply"/>.</summary>
public sealed class Texture2D : ISharedAsset
{
    public string Name { get; set; } = "Texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }

    public Texture2D(int width, int height, string name = "Texture")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
        Name = name;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        Apply();
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>A checker board of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        var t = new Texture2D(size, size, name);
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A white disc fading to transparent at its rim (default particle sprite).</summary>
    public static Texture2D SoftCircle(int size = 64)
    {
        var t = new Texture2D(size, size, "SoftCircle");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }
}
