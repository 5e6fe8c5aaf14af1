/*
 * Turns the laid-out UI tree into Raylib draw calls, and also draws single labels and texts
 * standing in the 3D world. Draw lays out the tree, then takes the draw list in order: it pushes
 * each element's matrix, draws the image or text in local coordinates and pops the matrix again.
 * Measuring and drawing share Codepoint and Advance, so the widths used for layout match the
 * glyphs on screen. The fonts, the texture cache and the matrix buffer are static state, which
 * Initialize and Shutdown set up and release. Entry points that need the fonts call Initialize
 * themselves if it has not run.
 */
using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;
using RRect = Raylib_cs.Rectangle;

namespace Korvaline.Desktop.Ui;

/// <summary>
/// Draws the engine's UI tree with Raylib over the finished 3D frame: canvases in sort order, each element in
/// its own (rotated, scaled) rectangle, text in the bundled DejaVu Sans. Call <see cref="Initialize"/> once the
/// window exists, <see cref="Draw"/> inside BeginDrawing/EndDrawing after the 3D pass, <see cref="Shutdown"/> before
/// closing the window.
/// </summary>
public static unsafe class UiDrawer
{
    /// <summary>
    /// Pixel size at which the glyphs are rasterised. Text of another size scales this atlas: 16 px
    /// text uses a scale of 16 / 64 = 0.25.
    /// </summary>
    const int FontBaseSize = 64;

    static RFont _regular, _bold;
    static bool _fontsReady;
    static bool _initialized;
    /// <summary>
    /// GPU copies of engine textures, keyed by object identity. Version is that of the pixels last
    /// uploaded, which TextureFor compares to notice a change.
    /// </summary>
    static readonly Dictionary<Engine.Texture2D, (RTexture Texture, int Version)> Textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch buffer that PushElementMatrix overwrites on each call; rlgl has multiplied it in by
    /// the time that method returns.
    /// </summary>
    static readonly float[] Matrix = new float[16];

    public static bool FontsLoaded => _fontsReady;

    /// <summary>Loads the fonts and gives the engine the real text metrics. Safe to call more than once.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        string dir = FontFolder;
        var codepoints = Codepoints();
        _regular = LoadFont(Path.Combine(dir, RegularFile), codepoints);
        _bold = LoadFont(Path.Combine(dir, BoldFile), codepoints);
        // LoadFont can hand back Raylib's built-in font, which is valid as well, so the texture id
        // tells whether the real one was loaded.
        _fontsReady = RL.IsFontValid(_regular) && _regular.Texture.Id != RL.GetFontDefault().Texture.Id;
        if (!_fontsReady)
        {
            Log.Warning("UI font not found in " + dir + "; using Raylib's built-in font");
            _regular = RL.GetFontDefault();
        }
        // Without a bold face, bold text uses the regular one. Both fields then hold the same
        // texture, which Shutdown checks before unloading.
        if (!RL.IsFontValid(_bold) || _bold.Texture.Id == RL.GetFontDefault().Texture.Id) _bold = _regular;
        // Set after the fonts are chosen, because Measure reads them.
        TextMeasure.Measurer = Measure;
    }

    public static void Shutdown()
    {
        if (!_initialized) return;
        // Removes the measurer only if it is still this class's own, so one installed by other
        // code stays.
        if (TextMeasure.Measurer == Measure) TextMeasure.Measurer = null;
        foreach (var (tex, _) in Textures.Values) RL.UnloadTexture(tex);
        Textures.Clear();
        // When _fontsReady is false, _regular is the built-in font, which belongs to Raylib and
        // must not be unloaded here.
        if (_fontsReady)
        {
            // A shared font is unloaded once, through _regular.
            if (_bold.Texture.Id != _regular.Texture.Id) RL.UnloadFont(_bold);
            RL.UnloadFont(_regular);
        }
        _initialized = false;
        _fontsReady = false;
    }

    static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
    const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Starts making the fonts' glyphs on a worker (no window needed), for <see cref="Initialize"/> to take.</summary>
    public static void PrepareFonts() =>
        FontPreparation.Start(new[] { Path.Combine(FontFolder, RegularFile), Path.Combine(FontFolder, BoldFile) }, FontBaseSize, Codepoints());

    static RFont LoadFont(string path, int[] codepoints)
    {
        if (!File.Exists(path)) return RL.GetFontDefault();
        // Take returns a prepared font only for the same path, size and codepoints; otherwise the
        // file is rasterised here, which takes longer but gives the same glyphs.
        var f = FontPreparation.Take(path, FontBaseSize, codepoints) ?? RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (f.Texture.Id != 0)
        {
            // A prepared atlas already carries its smaller levels, while one from LoadFontEx has
            // just the full size. Trilinear filtering needs them to keep small text smooth.
            if (f.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(&f.Texture);
            RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
        }
        return f;
    }

    /// <summary>
    /// PrepareFonts and Initialize both call this, and the two lists must be equal in content and
    /// order, or the prepared fonts are thrown away. The list holds 95 + 224 + 18 = 337 codepoints;
    /// a character outside it has no glyph of its own in the atlas.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A (Turkish letters)
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25B2, 0x25B6, 0x25BC, 0x25C0 });
        return list.ToArray();
    }

    /// <summary>
    /// Horizontal step to the next glyph in target pixels. A glyph that states no advance uses its
    /// atlas width plus its left offset instead.
    /// </summary>
    static float Advance(in RFont font, int codepoint, float scale)
    {
        int index = RL.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width + g.OffsetX) * scale;
    }

    static float Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        var font = style == FontStyle.Bold ? _bold : _regular;
        float scale = fontSize / font.BaseSize;
        float w = 0f;
        // Codepoint moves i onto the second half of a surrogate pair, and the loop's own i++ then
        // steps past it.
        for (int i = 0; i < text.Length; i++) w += Advance(font, Codepoint(text, ref i), scale);
        return w;
    }

    /// <summary>
    /// Reads the character at i and leaves i on the last char it used. For "a" followed by U+1F600,
    /// the call at i = 1 returns 0x1F600 and sets i to 2. An unpaired surrogate is returned as it
    /// is, and a no-break space becomes a plain space so that callers skip drawing it.
    /// </summary>
    static int Codepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c == '\u00A0' ? ' ' : c;
    }

    /// <summary>Width in pixels of a one-line label in the UI's font.</summary>
    public static float MeasureLabel(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        if (!_initialized) Initialize();
        return Measure(text, fontSize, bold ? FontStyle.Bold : FontStyle.Normal);
    }

    /// <summary>A one-line label in the UI's font with its top-left at <paramref name="at"/> (screen pixels), for the renderer's own notices.</summary>
    public static void DrawLabel(ReadOnlySpan<char> text, Vector2 at, float fontSize, Color color, bool bold = false)
    {
        if (!_initialized) Initialize();
        var font = bold ? _bold : _regular;
        float scale = fontSize / font.BaseSize;
        var rc = ToRaylib(color);
        float x = at.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            // A space has nothing to draw, but x still moves on by its advance.
            if (cp != ' ') RL.DrawTextCodepoint(font, cp, new Vector2(x, at.Y), fontSize, rc);
            x += Advance(font, cp, scale);
        }
    }

    /// <summary>Lays the UI out for the window and draws it. Call between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public static void Draw(GameHost host, int width, int height)
    {
        if (!_initialized) Initialize();
        var ui = UiSystem.For(host);
        ui.Layout(width, height);
        var list = ui.DrawList;
        // Returns before any render state is changed, so there is nothing to restore.
        if (list.Count == 0) return;
        // Vertices are batched while culling changes at once, so geometry still waiting from the
        // 3D pass must be drawn under its own setting first. Culling is off for the UI because a
        // mirrored element winds its corners the other way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var focused = ui.FocusedInput;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var rt = g.RectTransform;
            if (!rt.HasLayout) continue;
            var color = g.DrawnColor;
            // Invisible elements are skipped, except the text of the focused input field, which
            // must still reach DrawCaret.
            if (color.A <= 0.002f && !(g is Text && focused?.TextComponent == g)) continue;
            PushElementMatrix(rt.LocalToScreen);
            switch (g)
            {
                case Engine.Image img: DrawImage(img, rt.Size, color); break;
                case Text t:
                    DrawText(t, rt.Size, color);
                    // Drawn before the matrix is popped, as the caret's position is in the text's
                    // local coordinates.
                    if (focused != null && focused.TextComponent == t) DrawCaret(t, rt.Size);
                    break;
            }
            Rlgl.PopMatrix();
        }
        // Comes after the whole list so that no element covers the ring.
        if (ui.ShownFocus is { } focus) DrawFocusFrame(focus);
        // Draws the batched UI while culling is still off; turning it on first would drop mirrored
        // elements.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static readonly RColor FocusColor = new(255, 196, 92, 255);

    /// <summary>A ring round the element the keys or the pad are on, so the focus shows on any colour of button.</summary>
    static void DrawFocusFrame(Selectable s)
    {
        var g = s.TargetGraphic;
        // Without a live target graphic the ring goes round the selectable's own rectangle.
        var rt = g != null && g.IsAlive ? g.RectTransform : s.Object.GetComponent<RectTransform>();
        if (rt == null || !rt.HasLayout) return;
        var size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        float radius = g is Engine.Image img ? img.CornerRadius : 0f;
        const float gap = 3f, width = 3f;
        // Grows the element by the gap and half the line width on each side: 100 x 40 becomes 109
        // x 49 starting at -4.5, -4.5.
        var r = new RRect(-gap - width * 0.5f, -gap - width * 0.5f, size.X + 2f * gap + width, size.Y + 2f * gap + width);
        // Raylib takes roundness as a fraction of half the shorter side. A corner radius of 8
        // gives 2 * (8 + 3) / 49, about 0.45, so the ring's curve follows the button's.
        float roundness = Math.Clamp(2f * (radius + gap) / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
        PushElementMatrix(rt.LocalToScreen);
        RL.DrawRectangleRoundedLinesEx(r, roundness, 10, width, FocusColor);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Leaves a matrix on rlgl's stack, so each call needs a matching PopMatrix after the element
    /// is drawn.
    /// </summary>
    static void PushElementMatrix(in Matrix3x2 m)
    {
        // Column-major 4x4 for rlgl: local (x, y) → screen.
        var a = Matrix;
        Array.Clear(a);
        a[0] = m.M11; a[1] = m.M12;
        a[4] = m.M21; a[5] = m.M22;
        a[10] = 1f;
        a[12] = m.M31; a[13] = m.M32;
        a[15] = 1f;
        Rlgl.PushMatrix();
        fixed (float* p = a) Rlgl.MultMatrixf(p);
    }

    static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    static void DrawImage(Engine.Image img, Vector2 size, Color color)
    {
        // Also keeps the aspect and roundness divisions below from dividing by zero.
        if (size.X <= 0f || size.Y <= 0f) return;
        var rc = ToRaylib(color);
        float x0 = 0f, y0 = 0f, w = size.X, h = size.Y;
        // The default texture is plain white, so an image without a sprite takes the same path and
        // comes out in its flat colour.
        uint texId = Rlgl.GetTextureIdDefault();
        Vector4 uv = new(0f, 0f, 1f, 1f);
        if (img.Sprite is { } sprite)
        {
            var tex = TextureFor(sprite.Texture);
            texId = tex.Id;
            var r = sprite.Region;
            // Region holds x, y, width and height in pixels; uv holds the left, top, right and
            // bottom edges as fractions. Region (64, 0, 32, 32) of a 128 x 64 texture gives (0.5,
            // 0, 0.75, 0.5).
            uv = new Vector4(r.X / sprite.Texture.Width, r.Y / sprite.Texture.Height, (r.X + r.Z) / sprite.Texture.Width, (r.Y + r.W) / sprite.Texture.Height);
            if (img.PreserveAspect && r.Z > 0 && r.W > 0)
            {
                float aspect = r.Z / r.W;
                // Shrinks the side that is too long and centres the result: a square sprite in a
                // 200 x 100 box is drawn 100 wide from x = 50.
                if (w / h > aspect) { float nw = h * aspect; x0 = (w - nw) * 0.5f; w = nw; }
                else { float nh = w / aspect; y0 = (h - nh) * 0.5f; h = nh; }
            }
        }
        else if (img.CornerRadius > 0f && (img.Type == ImageType.Simple || img.FillAmount >= 1f))
        {
            // Only a sprite-less, completely filled image gets here; a partly filled one is drawn
            // as a polygon below, without rounded corners. A 200 x 40 box with radius 10 has
            // roundness 0.5, and from radius 20 on its ends are half circles.
            float minSide = MathF.Min(w, h);
            float roundness = Math.Clamp(2f * img.CornerRadius / minSide, 0f, 1f);
            RL.DrawRectangleRounded(new RRect(x0, y0, w, h), roundness, 8, rc);
            return;
        }

        Span<Vector2> poly = stackalloc Vector2[8];
        // The corners are fractions of the image's rectangle, which Vertex turns into pixels and
        // texture coordinates. Fewer than three enclose no area.
        int n = img.GetFillPolygon(poly);
        if (n < 3) return;
        // Quads, textured the way Raylib's own texture drawing does it (a mode switch in rlBegin would reset
        // the batch's texture); each fan triangle is a quad with its last corner doubled.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        // A fan round the first corner: n corners make n - 2 triangles, so five give three
        // triangles and 12 vertices, the amount reserved above.
        for (int k = 1; k < n - 1; k++)
        {
            Vertex(poly[0], x0, y0, w, h, uv);
            Vertex(poly[k], x0, y0, w, h, uv);
            Vertex(poly[k + 1], x0, y0, w, h, uv);
            Vertex(poly[k + 1], x0, y0, w, h, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, float x0, float y0, float w, float h, Vector4 uv)
    {
        // The texture coordinate has to be set first, since rlgl attaches the current one to the
        // vertex that follows.
        Rlgl.TexCoord2f(uv.X + (uv.Z - uv.X) * p.X, uv.Y + (uv.W - uv.Y) * p.Y);
        Rlgl.Vertex2f(x0 + p.X * w, y0 + p.Y * h);
    }

    static RTexture TextureFor(Engine.Texture2D t)
    {
        if (Textures.TryGetValue(t, out var entry))
        {
            if (entry.Version != t.Version)
            {
                // Overwrites the existing GPU texture, whose width, height and format stay those
                // of the first upload, so the new pixels must have the same dimensions.
                fixed (byte* p = t.Pixels) RL.UpdateTexture(entry.Texture, p);
                Textures[t] = (entry.Texture, t.Version);
            }
            return entry.Texture;
        }
        RTexture tex;
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed pixels for the upload, four bytes each. It
            // must not be passed to UnloadImage, which would free memory Raylib does not own.
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        // UI pictures are never tiled; clamping keeps filtering from pulling the opposite edge in.
        RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        Textures[t] = (tex, t.Version);
        return tex;
    }

    static void DrawText(Text t, Vector2 size, Color color)
    {
        string s = t.Value;
        if (s.Length == 0) return;
        var lines = t.GetLines();
        if (t.ShadowColor.A > 0f)
        {
            var sc = t.ShadowColor;
            // The shadow fades with the text: at half text opacity it has half its own alpha. It
            // is drawn first so that the letters lie over it.
            sc.A *= color.A;
            DrawLines(t, s, lines, size, ToRaylib(sc), t.ShadowOffset);
        }
        DrawLines(t, s, lines, size, ToRaylib(color), Vector2.Zero);
    }

    /// <summary>
    /// The start and length of each line index into s, so both must come from the same state of the
    /// text.
    /// </summary>
    static void DrawLines(Text t, string s, IReadOnlyList<(int Start, int Length, float Width)> lines, Vector2 size, RColor rc, Vector2 offset)
    {
        var font = t.FontStyle == FontStyle.Bold ? _bold : _regular;
        float fs = t.FontSize;
        float lineH = fs * TextMeasure.LineSpacing;
        float total = lines.Count * lineH;
        int a = (int)t.Alignment;
        // Alignment counts row by row through three columns: 5 gives column 2 and row 1, which is
        // right-aligned and vertically centred.
        int col = a % 3, row = a / 3;
        float y = row == 0 ? 0f : row == 1 ? (size.Y - total) * 0.5f : size.Y - total;
        float scale = fs / font.BaseSize;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, len, width) = lines[li];
            float x = col == 0 ? 0f : col == 1 ? (size.X - width) * 0.5f : size.X - width;
            // Centres the font height within the line height, so the extra line spacing is split
            // above and below.
            float gy = y + li * lineH + (lineH - fs) * 0.5f;
            var span = s.AsSpan(start, len);
            for (int i = 0; i < span.Length; i++)
            {
                int cp = Codepoint(span, ref i);
                if (cp != ' ') RL.DrawTextCodepoint(font, cp, new Vector2(x + offset.X, gy + offset.Y), fs, rc);
                x += Advance(font, cp, scale);
            }
        }
    }

    /// <summary>
    /// Draws a world-space text inside the 3D pass (camera matrices set, depth test on): its plate and its centred
    /// lines in the plane that <paramref name="toGl"/> maps the lettering's local metres (top-left origin, y down) into.
    /// </summary>
    public static void DrawWorldText(WorldText wt, in Matrix4x4 toGl)
    {
        if (!_initialized) Initialize();
        var lines = wt.GetLines();
        if (lines.Count == 0) return;
        var font = wt.FontStyle == FontStyle.Bold ? _bold : _regular;
        float fs = wt.FontSize;
        float lineH = fs * TextMeasure.LineSpacing;
        var block = wt.BlockSize;
        float alpha = Math.Clamp(wt.Color.A, 0f, 1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        // The local copy gives a pointer to pass on. Matrix4x4 stores its translation in the last
        // four floats, which is where rlgl's column-major layout expects it, so no transpose is
        // needed.
        var m = toGl;
        Rlgl.MultMatrixf((float*)&m);
        var plate = wt.BackgroundColor;
        plate.A *= alpha;
        if (plate.A > 0.002f)
        {
            float pad = MathF.Max(0f, wt.Padding);
            var r = new RRect(-pad, -pad, block.X + 2f * pad, block.Y + 2f * pad);
            // Makes the corner radius equal to the padding: a 2 x 0.5 block with padding 0.1 has a
            // 2.2 x 0.7 plate and roundness 0.2 / 0.7, a radius of 0.1. The lower bound avoids
            // dividing by zero.
            RL.DrawRectangleRounded(r, Math.Clamp(2f * pad / MathF.Max(1e-3f, MathF.Min(r.Width, r.Height)), 0f, 1f), 6, ToRaylib(plate));
        }
        var rc = ToRaylib(wt.Color);
        float scale = fs / font.BaseSize;
        string s = wt.Value;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, len, width) = lines[li];
            float x = (block.X - width) * 0.5f;
            float gy = li * lineH + (lineH - fs) * 0.5f;
            var span = s.AsSpan(start, len);
            for (int i = 0; i < span.Length; i++)
            {
                int cp = Codepoint(span, ref i);
                if (cp != ' ') RL.DrawTextCodepoint(font, cp, new Vector2(x, gy), fs, rc);
                x += Advance(font, cp, scale);
            }
        }
        // rlgl transforms vertices as they are added, so the matrix may go before the flush, but
        // culling may only return after it.
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawCaret(Text t, Vector2 size)
    {
        // Blinks once a second: shown for the first 0.55 s, hidden for the rest.
        if ((RL.GetTime() % 1.0) > 0.55) return;
        var lines = t.GetLines();
        float fs = t.FontSize;
        float lineH = fs * TextMeasure.LineSpacing;
        int a = (int)t.Alignment;
        int col = a % 3, row = a / 3;
        // An empty field has no lines but still gets a caret, placed as if it held one empty line.
        int count = Math.Max(1, lines.Count);
        float total = count * lineH;
        float y = row == 0 ? 0f : row == 1 ? (size.Y - total) * 0.5f : size.Y - total;
        float w = lines.Count > 0 ? lines[^1].Width : 0f;
        // The caret stands at the end of the last line: in a 200 px box with a 60 px line, x is
        // 60, 130 or 200 for left, centred or right alignment.
        float x = col == 0 ? w : col == 1 ? (size.X + w) * 0.5f : size.X;
        float top = y + (count - 1) * lineH + (lineH - fs) * 0.5f;
        RL.DrawRectangleRec(new RRect(x + 1f, top, MathF.Max(2f, fs * 0.08f), fs), ToRaylib(t.Color));
    }
}
