using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;
using RImage = Raylib_cs.Image;
using RRect = Raylib_cs.Rectangle;
using GlyphInfo = Raylib_cs.GlyphInfo;

namespace Korvaline.Desktop.Ui;

/// <summary>
/// Rasterises the UI fonts' glyphs, packs their atlases and makes the atlases' smaller levels on a thread of its
/// own, which needs no GL context, so it goes on while the window opens; <see cref="Take"/> then only puts each
/// atlas on the GPU. The glyphs and atlas are what Raylib's own font loading makes from the same file.
/// </summary>
internal static unsafe class FontPreparation
{
    sealed class Prepared
    {
        public int Size, Count;
        public int[] Codepoints = Array.Empty<int>();
        public GlyphInfo* Glyphs;
        public RRect* Recs;
        public RImage Atlas;
        public RImage[] GlyphImages = Array.Empty<RImage>();
    }

    /// <summary>Raylib's padding round each glyph of a TrueType atlas.</summary>
    const int Padding = 4;

    static readonly Dictionary<string, Task<Prepared?>> Pending = new(StringComparer.Ordinal);

    /// <summary>Starts preparing the fonts at <paramref name="paths"/> at <paramref name="size"/> pixels with <paramref name="codepoints"/>.</summary>
    public static void Start(IEnumerable<string> paths, int size, int[] codepoints)
    {
        lock (Pending)
            foreach (var path in paths)
                if (!Pending.ContainsKey(path) && File.Exists(path))
                    Pending[path] = Task.Factory.StartNew(() => Prepare(path, size, codepoints), TaskCreationOptions.LongRunning);
    }

    static Prepared? Prepare(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var p = new Prepared { Size = size, Count = codepoints.Length, Codepoints = codepoints };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            p.Glyphs = RL.LoadFontData(d, data.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
            if (p.Glyphs == null) return null;
            RRect* recs = null;
            p.Atlas = RL.GenImageFontAtlas(p.Glyphs, &recs, codepoints.Length, size, Padding, 0);
            p.Recs = recs;
        }
        // as Raylib keeps them: each glyph's image cut from the atlas; then the atlas's smaller levels, made here
        // rather than by the GPU driver after the upload (a software driver spends a tenth of a second on them)
        p.GlyphImages = new RImage[p.Count];
        for (int i = 0; i < p.Count; i++) p.GlyphImages[i] = RL.ImageFromImage(p.Atlas, p.Recs[i]);
        fixed (RImage* a = &p.Atlas) RL.ImageMipmaps(a);
        return p;
    }

    /// <summary>
    /// The font prepared for <paramref name="path"/> with this size and these codepoints, its atlas now on the GPU
    /// (needs the window); null when none was prepared so, or preparing failed.
    /// </summary>
    public static RFont? Take(string path, int size, int[] codepoints)
    {
        Task<Prepared?>? task;
        lock (Pending)
        {
            if (!Pending.Remove(path, out task)) return null;
        }
        Prepared? p;
        try { p = task.Result; }
        catch (AggregateException) { return null; }   // Raylib's own loading tries again and reports
        if (p == null) return null;
        if (p.Size != size || !p.Codepoints.AsSpan().SequenceEqual(codepoints))
        {
            Free(p);
            return null;
        }
        var font = new RFont
        {
            BaseSize = size,
            GlyphCount = p.Count,
            GlyphPadding = Padding,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = RL.LoadTextureFromImage(p.Atlas),
        };
        for (int i = 0; i < p.Count; i++)
        {
            RL.UnloadImage(p.Glyphs[i].Image);
            p.Glyphs[i].Image = p.GlyphImages[i];
        }
        RL.UnloadImage(p.Atlas);
        return font;
    }

    static void Free(Prepared p)
    {
        foreach (var image in p.GlyphImages) RL.UnloadImage(image);
        RL.UnloadFontData(p.Glyphs, p.Count);
        RL.MemFree(p.Recs);
        RL.UnloadImage(p.Atlas);
    }
}
