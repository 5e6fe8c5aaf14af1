using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The round picture of the minimap, drawn on the CPU into a small texture each frame: a turned and scaled window
/// of a <see cref="MapRaster"/> centred on a point with a heading pointing up, an edge ring, and markers. Nothing
/// is allocated after construction.
/// </summary>
public sealed class MinimapCanvas
{
    public readonly Texture2D Texture;
    public readonly int Size;
    /// <summary>Radius of the disc, texture pixels.</summary>
    public readonly float Radius;
    public const float RingWidth = 3f;

    readonly int[] _rowStart, _rowEnd;
    // per row, the part of the disc with no ring and a solid edge (empty when start > end)
    readonly int[] _innerStart, _innerEnd;
    readonly byte[] _cover, _ring;
    uint _ringColor;

    // the last view: world centre (x, z), unit heading (x, z), metres per pixel
    Vector2 _centre, _forward = new(0f, 1f);
    float _scale = 1f;

    public MinimapCanvas(int size, Color ringColor)
    {
        Size = Math.Max(16, size);
        Texture = new Texture2D(Size, Size, "Minimap") { Repeat = false };
        Radius = Size * 0.5f - 1f;
        _rowStart = new int[Size];
        _rowEnd = new int[Size];
        _innerStart = new int[Size];
        _innerEnd = new int[Size];
        _cover = new byte[Size * Size];
        _ring = new byte[Size * Size];
        _ringColor = Pack(ringColor);
        float c = Size * 0.5f;
        for (int y = 0; y < Size; y++)
        {
            _rowStart[y] = Size;
            _rowEnd[y] = -1;
            for (int x = 0; x < Size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c));
                float cover = Math.Clamp(Radius - d + 0.5f, 0f, 1f);
                float ring = Math.Clamp(d - (Radius - RingWidth) + 0.5f, 0f, 1f);
                _cover[y * Size + x] = (byte)(cover * 255f + 0.5f);
                _ring[y * Size + x] = (byte)(ring * 255f + 0.5f);
                if (cover > 0f)
                {
                    _rowStart[y] = Math.Min(_rowStart[y], x);
                    _rowEnd[y] = x;
                }
            }
            // the plain middle: from the first pixel without ring to the last, all solid
            int a = _rowStart[y], b = _rowEnd[y];
            while (a <= b && (_ring[y * Size + a] != 0 || _cover[y * Size + a] != 255)) a++;
            while (b >= a && (_ring[y * Size + b] != 0 || _cover[y * Size + b] != 255)) b--;
            _innerStart[y] = a;
            _innerEnd[y] = b;
            if (a > b) { _innerStart[y] = _rowEnd[y] + 1; _innerEnd[y] = _rowEnd[y]; }
        }
        Texture.Apply();
    }

    public Vector2 Centre => new(Size * 0.5f, Size * 0.5f);

    static uint Pack(Color c) => c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;

    // a × (256 − f) + b × f, two channels at a time; f in 0..256
    static uint Lerp(uint a, uint b, uint f)
    {
        uint g = 256 - f;
        uint rb = ((a & 0x00FF00FFu) * g + (b & 0x00FF00FFu) * f) >> 8 & 0x00FF00FFu;
        uint ag = (((a >> 8) & 0x00FF00FFu) * g + ((b >> 8) & 0x00FF00FFu) * f) & 0xFF00FF00u;
        return rb | ag;
    }

    /// <summary>
    /// Draws the map round world point <paramref name="centre"/> (x, z) with <paramref name="forward"/> (a unit
    /// x, z heading) pointing up, <paramref name="metresPerPixel"/> m to a texture pixel.
    /// </summary>
    public void Compose(MapRaster map, Vector2 centre, Vector2 forward, float metresPerPixel)
    {
        if (forward.LengthSquared() < 1e-8f) forward = new Vector2(0f, 1f);
        forward = Vector2.Normalize(forward);
        _centre = centre;
        _forward = forward;
        _scale = metresPerPixel > 0f ? metresPerPixel : 1f;

        var src = MemoryMarshal.Cast<byte, uint>(map.Texture.Pixels.AsSpan());
        var dst = MemoryMarshal.Cast<byte, uint>(Texture.Pixels.AsSpan());
        int sw = map.Texture.Width, sh = map.Texture.Height;
        float k = _scale / map.MetresPerPixel;
        // right = (f.z, −f.x); a step right on screen moves by right, a step down by −forward (world z is up on the map)
        float dsx_dx = forward.Y * k, dsy_dx = forward.X * k;
        float dsx_dy = -forward.X * k, dsy_dy = forward.Y * k;
        float c = Size * 0.5f;
        float sx0 = (centre.X - map.MinX) / map.MetresPerPixel - 0.5f;
        float sy0 = (map.MaxZ - centre.Y) / map.MetresPerPixel - 0.5f;
        int maxX = (sw - 2) << 16, maxY = (sh - 2) << 16;
        uint ring = _ringColor;
        // when the whole square falls inside the map the samples need no clamping
        bool inside = true;
        for (int corner = 0; corner < 4 && inside; corner++)
        {
            float dx = (corner & 1) == 0 ? -c : c, dy = (corner & 2) == 0 ? -c : c;
            float sx = sx0 + dx * dsx_dx + dy * dsx_dy, sy = sy0 + dx * dsy_dx + dy * dsy_dy;
            inside = sx >= 1f && sy >= 1f && sx < sw - 3 && sy < sh - 3;
        }
        int du = (int)(dsx_dx * 65536f), dv = (int)(dsy_dx * 65536f);

        for (int y = 0; y < Size; y++)
        {
            int x0 = _rowStart[y], x1 = _rowEnd[y];
            if (x1 < x0) continue;
            float dy = y + 0.5f - c;
            float dx = x0 + 0.5f - c;
            int u = (int)((sx0 + dx * dsx_dx + dy * dsx_dy) * 65536f);
            int v = (int)((sy0 + dx * dsy_dx + dy * dsy_dy) * 65536f);
            int row = y * Size;
            int i0 = _innerStart[y], i1 = _innerEnd[y];
            int x = x0;
            // the rim: ring colour and the disc's soft edge
            for (; x < i0; x++, u += du, v += dv) dst[row + x] = Edge(Sample(src, sw, u, v, maxX, maxY), row + x, ring);
            // the plain middle of the row
            if (inside)
            {
                // every sample is known to lie inside the map: no bounds checks in the hot loop
                ref uint s0 = ref MemoryMarshal.GetReference(src);
                ref uint d0 = ref MemoryMarshal.GetReference(dst);
                for (; x <= i1; x++, u += du, v += dv)
                {
                    ref uint t = ref Unsafe.Add(ref s0, (v >> 16) * sw + (u >> 16));
                    // four weights of 0..64 that add up to 64, two channels at a time per texel
                    uint fx = (uint)(u >> 10) & 0x3F, fy = (uint)(v >> 10) & 0x3F;
                    uint w11 = fx * fy >> 6, w01 = fx - w11, w10 = fy - w11, w00 = 64 - fx - fy + w11;
                    uint a = t, b = Unsafe.Add(ref t, 1), cc = Unsafe.Add(ref t, sw), d = Unsafe.Add(ref t, sw + 1);
                    uint rb = ((a & 0x00FF00FFu) * w00 + (b & 0x00FF00FFu) * w01 + (cc & 0x00FF00FFu) * w10 + (d & 0x00FF00FFu) * w11) >> 6 & 0x00FF00FFu;
                    uint ag = (((a >> 8) & 0x00FF00FFu) * w00 + ((b >> 8) & 0x00FF00FFu) * w01 + ((cc >> 8) & 0x00FF00FFu) * w10 + ((d >> 8) & 0x00FF00FFu) * w11) << 2 & 0xFF00FF00u;
                    Unsafe.Add(ref d0, row + x) = rb | ag;
                }
            }
            else
                for (; x <= i1; x++, u += du, v += dv) dst[row + x] = Sample(src, sw, u, v, maxX, maxY);
            for (; x <= x1; x++, u += du, v += dv) dst[row + x] = Edge(Sample(src, sw, u, v, maxX, maxY), row + x, ring);
        }
        Texture.Apply();
    }

    static uint Sample(ReadOnlySpan<uint> src, int sw, int u, int v, int maxX, int maxY)
    {
        int cu = Math.Clamp(u, 0, maxX), cv = Math.Clamp(v, 0, maxY);
        int i = (cv >> 16) * sw + (cu >> 16);
        uint fx = (uint)(cu >> 8) & 0xFF, fy = (uint)(cv >> 8) & 0xFF;
        uint top = Lerp(src[i], src[i + 1], fx);
        uint bottom = Lerp(src[i + sw], src[i + sw + 1], fx);
        return Lerp(top, bottom, fy);
    }

    uint Edge(uint col, int p, uint ringColor)
    {
        uint r = _ring[p];
        if (r != 0) col = Lerp(col, ringColor, r + (r >> 7));
        uint cover = _cover[p];
        return (col & 0x00FFFFFFu) | (((col >> 24) * (cover + (cover >> 7))) >> 8) << 24;
    }

    /// <summary>Where a world point lies on the last composed picture, texture pixels.</summary>
    public Vector2 ToCanvas(Vector3 world)
    {
        float ox = world.X - _centre.X, oz = world.Z - _centre.Y;
        float right = ox * _forward.Y - oz * _forward.X;
        float ahead = ox * _forward.X + oz * _forward.Y;
        return Centre + new Vector2(right, -ahead) / _scale;
    }

    /// <summary>The screen angle (degrees clockwise from up) of a world heading on the last composed picture.</summary>
    public float ScreenAngle(Vector3 worldForward)
    {
        float right = worldForward.X * _forward.Y - worldForward.Z * _forward.X;
        float ahead = worldForward.X * _forward.X + worldForward.Z * _forward.Y;
        return MathF.Atan2(right, ahead) * (180f / MathF.PI);
    }

    /// <summary>True when <paramref name="p"/> lies inside the disc by at least <paramref name="inset"/> pixels;
    /// otherwise <paramref name="rim"/> is the point pulled in to that distance from the edge.</summary>
    public bool Inside(Vector2 p, float inset, out Vector2 rim)
    {
        var d = p - Centre;
        float limit = Radius - RingWidth - inset;
        float len = d.Length();
        if (len <= limit) { rim = p; return true; }
        rim = Centre + (len > 1e-6f ? d / len * limit : Vector2.Zero);
        return false;
    }

    /// <summary>A round marker with an outline, blended over the picture.</summary>
    public void Disc(Vector2 at, float radius, Color fill, Color outline)
    {
        uint f = Pack(fill), o = Pack(outline);
        float outer = radius + 1.3f;
        int x0 = Math.Max(0, (int)(at.X - outer - 1)), x1 = Math.Min(Size - 1, (int)(at.X + outer + 1));
        int y0 = Math.Max(0, (int)(at.Y - outer - 1)), y1 = Math.Min(Size - 1, (int)(at.Y + outer + 1));
        var dst = MemoryMarshal.Cast<byte, uint>(Texture.Pixels.AsSpan());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at);
                float co = Math.Clamp(outer - d + 0.5f, 0f, 1f);
                if (co <= 0f) continue;
                float cf = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                Blend(dst, y * Size + x, o, co * outline.A);
                if (cf > 0f) Blend(dst, y * Size + x, f, cf * fill.A);
            }
    }

    /// <summary>A triangle pointing <paramref name="angle"/> degrees clockwise from up, with an outline.</summary>
    public void Arrow(Vector2 at, float size, float angle, Color fill, Color outline)
    {
        float a = angle * (MathF.PI / 180f);
        var up = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var right = new Vector2(-up.Y, up.X);
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = at + up * size;
        tri[1] = at - up * (size * 0.75f) - right * (size * 0.78f);
        tri[2] = at - up * (size * 0.75f) + right * (size * 0.78f);
        Triangle(tri, 1.4f, outline);
        Triangle(tri, 0f, fill);
    }

    // Anti-aliased filled triangle, grown by <paramref name="grow"/> px (an outline drawn first under the fill).
    void Triangle(ReadOnlySpan<Vector2> t, float grow, Color color)
    {
        uint c = Pack(color);
        float minX = MathF.Min(t[0].X, MathF.Min(t[1].X, t[2].X)) - grow - 1f, maxX = MathF.Max(t[0].X, MathF.Max(t[1].X, t[2].X)) + grow + 1f;
        float minY = MathF.Min(t[0].Y, MathF.Min(t[1].Y, t[2].Y)) - grow - 1f, maxY = MathF.Max(t[0].Y, MathF.Max(t[1].Y, t[2].Y)) + grow + 1f;
        int x0 = Math.Max(0, (int)minX), x1 = Math.Min(Size - 1, (int)maxX);
        int y0 = Math.Max(0, (int)minY), y1 = Math.Min(Size - 1, (int)maxY);
        // winding: make the edge distances positive inside
        float area = (t[1].X - t[0].X) * (t[2].Y - t[0].Y) - (t[1].Y - t[0].Y) * (t[2].X - t[0].X);
        float sign = area >= 0f ? 1f : -1f;
        var dst = MemoryMarshal.Cast<byte, uint>(Texture.Pixels.AsSpan());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = float.MaxValue;
                for (int e = 0; e < 3; e++)
                {
                    var a = t[e];
                    var b = t[(e + 1) % 3];
                    var ab = b - a;
                    float len = ab.Length();
                    if (len < 1e-6f) continue;
                    float d = sign * ((ab.X) * (p.Y - a.Y) - (ab.Y) * (p.X - a.X)) / len;
                    inside = MathF.Min(inside, d);
                }
                float cover = Math.Clamp(inside + grow + 0.5f, 0f, 1f);
                if (cover > 0f) Blend(dst, y * Size + x, c, cover * color.A);
            }
    }

    // Blends a colour over a pixel of the disc; the pixel keeps its own alpha (the disc's edge).
    void Blend(Span<uint> dst, int i, uint color, float amount)
    {
        if (_cover[i] == 0) return;
        uint f = (uint)Math.Clamp((int)(amount * 256f + 0.5f), 0, 256);
        uint old = dst[i];
        dst[i] = (Lerp(old, color, f) & 0x00FFFFFFu) | (old & 0xFF000000u);
    }

    /// <summary>Marks the picture changed after drawing markers.</summary>
    public void Apply() => Texture.Apply();
}
