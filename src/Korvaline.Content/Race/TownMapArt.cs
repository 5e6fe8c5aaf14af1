/*
 * Paints the town plan into square textures on the CPU. Detail and Overview pick one of four
 * lazily drawn pictures; Draw gets the world square from Bounds, paints layers from the ground up
 * onto a Picture, and returns the texture with the origin and scale it was drawn at. Picture keeps
 * float colours, and its shapes turn the distance from a pixel's centre to their edge into
 * coverage, which is blended over what is already there. Later layers cover earlier ones, so the
 * order of calls in Draw decides what stays visible.
 */
using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The town drawn from above for the maps: ground, trees, yards, buildings, pavements and roads, and for the race
/// the loop picked out with its start/finish line. Each picture is drawn once and shared.
/// </summary>
public static class TownMapArt
{
    /// <summary>Pixels of the minimap's source picture, and of the full map's.</summary>
    public const int DetailSize = 1024, OverviewSize = 720;
    /// <summary>
    /// Metres added on both sides of the longer extent. Roads spanning 600 by 400 m give a 740 m
    /// square, leaving 70 m beside the long extent and 170 m beside the short one.
    /// </summary>
    const float Margin = 70f;

    static readonly Color Ground = new(0.15f, 0.19f, 0.16f);
    static readonly Color Tree = new(0.11f, 0.24f, 0.13f);
    static readonly Color PavedPad = new(0.27f, 0.29f, 0.32f);
    static readonly Color LoosePad = new(0.36f, 0.32f, 0.25f);
    static readonly Color Sand = new(0.55f, 0.49f, 0.33f);
    static readonly Color Building = new(0.36f, 0.39f, 0.46f);
    static readonly Color BuildingEdge = new(0.22f, 0.24f, 0.29f);
    static readonly Color Pavement = new(0.30f, 0.32f, 0.35f);
    static readonly Color RoadEdge = new(0.05f, 0.06f, 0.08f);
    static readonly Color Asphalt = new(0.80f, 0.82f, 0.86f);
    static readonly Color Loose = new(0.66f, 0.56f, 0.40f);
    static readonly Color Route = new(1f, 0.56f, 0.13f);

    /// <summary>
    /// Detail and Overview index by position: detail plain, detail race, overview plain, overview
    /// race. Threads asking at the same time wait for one drawing, and an exception thrown while
    /// drawing is kept and thrown again on later requests.
    /// </summary>
    static readonly Lazy<MapRaster>[] Cache =
    {
        new(() => Draw(TownScene.Plan, DetailSize, false), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Draw(TownScene.Plan, DetailSize, true), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Draw(TownScene.Plan, OverviewSize, false), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Draw(TownScene.Plan, OverviewSize, true), LazyThreadSafetyMode.ExecutionAndPublication),
    };

    /// <summary>The minimap's picture (about a metre a pixel); with the race loop marked for a race.</summary>
    public static MapRaster Detail(bool race) => Cache[race ? 1 : 0].Value;

    /// <summary>The full map's picture of the whole town.</summary>
    public static MapRaster Overview(bool race) => Cache[race ? 3 : 2].Value;

    /// <summary>The square of the world the maps cover: every road with a margin round it.</summary>
    public static (float MinX, float MaxZ, float Size) Bounds(TownPlan plan)
    {
        // The plan needs at least one road point, or these extremes never become real coordinates.
        // Trees and buildings don't widen the square; whatever lies outside it is clipped.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var r in plan.Roads.Roads)
            foreach (var p in r.Points)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
        float size = MathF.Max(maxX - minX, maxZ - minZ) + 2f * Margin;
        float cx = (minX + maxX) * 0.5f, cz = (minZ + maxZ) * 0.5f;
        // Returns the corner of pixel (0, 0): smallest X and largest Z, because rows run towards
        // smaller Z.
        return (cx - size * 0.5f, cz + size * 0.5f, size);
    }

    public static MapRaster Draw(TownPlan plan, int pixels, bool race)
    {
        var (minX, maxZ, size) = Bounds(plan);
        var canvas = new Picture(pixels, minX, maxZ, size / pixels);
        canvas.Fill(Ground);

        // Trees are laid at 0.8 opacity, so overlapping crowns deepen: two cover the ground by
        // 0.96. Tiny crowns are raised to a 1.2 m radius.
        foreach (var t in plan.Trees)
            canvas.Disc(new Vector2(t.Base.X, t.Base.Z), MathF.Max(t.CrownRadius * 0.8f, 1.2f), Tree, 0.8f);
        foreach (var pad in plan.Pads)
        {
            // Grass pads are left out so that the ground and trees stay visible there.
            if (pad.Surface == SurfaceKind.Grass) continue;
            canvas.Rect(pad.Area, 0f, pad.Paved ? PavedPad : LoosePad);
        }
        foreach (var patch in plan.Patches)
            canvas.Rect(patch.Area, 0f, patch.Surface == SurfaceKind.Sand ? Sand : LoosePad);
        foreach (var b in plan.Buildings)
        {
            canvas.Rect(b.Footprint, 0f, BuildingEdge);
            // The footprint shrunk by 1.2 m leaves a rim of the edge colour. A building no more
            // than 2.4 m across stays entirely in that colour, as Rect draws nothing once a half
            // size reaches zero.
            canvas.Rect(b.Footprint, -1.2f, Building);
        }

        var roads = plan.Roads.Roads;
        // pavements under the streets, then a dark edge and the carriageway over it, narrow roads last on top
        foreach (var r in roads)
            if (r.Sidewalks) canvas.Road(r, r.HalfWidth + r.SidewalkWidth, Pavement);
        // All edges go down before any carriageway, otherwise one road's edge would cut across
        // another at a junction. Within a pass the plan's own order decides which road lies on
        // top.
        foreach (var r in roads) canvas.Road(r, r.HalfWidth + canvas.MetresPerPixel * 0.9f, RoadEdge);
        foreach (var r in roads) canvas.Road(r, r.HalfWidth, r.Surface == SurfaceKind.Asphalt ? Asphalt : Loose);

        if (race)
        {
            var loop = roads[plan.LoopRoad];
            // About half the road's width, so asphalt shows on both sides, but at least 1.2 pixels
            // either side of the centre line.
            canvas.Road(loop, MathF.Max(loop.HalfWidth * 0.55f, canvas.MetresPerPixel * 1.2f), Route);
            // a chequered bar across the loop at the line
            var p = loop.PointAt(plan.StartLineDistance, out var t);
            // The tangent turned a quarter in the ground plane: heading +Z gives +X.
            var right = new Vector2(t.Z, -t.X);
            var along = new Vector2(t.X, t.Z);
            var centre = new Vector2(p.X, p.Z);
            // Cells are 2 m until a pixel exceeds 1.25 m, then grow with it. The count rounds up
            // to span the road: a 9 m width takes 5 cells, 10 m in all.
            float cell = MathF.Max(2f, canvas.MetresPerPixel * 1.6f);
            int cells = (int)MathF.Ceiling(loop.Width / cell);
            for (int row = 0; row < 2; row++)
                for (int c = 0; c < cells; c++)
                {
                    // The half offsets centre the bar on the line: with 5 cells, c = 0 lies two
                    // cells to one side and c = 2 in the middle, while the two rows sit half a
                    // cell before and after it.
                    var at = centre + right * ((c + 0.5f - cells * 0.5f) * cell) + along * ((row - 0.5f) * cell);
                    // Degrees from +Z towards +X, so a tangent along +X gives 90.
                    float yaw = MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
                    canvas.Rect(new Footprint(at, new Vector2(cell * 0.5f), yaw), 0f, (row + c) % 2 == 0 ? Color.White : Color.Black);
                }
        }
        return new MapRaster(canvas.ToTexture(race ? "Race Map" : "Town Map"), minX, maxZ, size / pixels);
    }

    /// <summary>A float picture drawn with coverage (anti-aliased edges) in world coordinates.</summary>
    sealed class Picture
    {
        readonly int _n;
        readonly float _minX, _maxZ;
        public readonly float MetresPerPixel;
        readonly float[] _rgb;
        /// <summary>
        /// Scratch coverage for Road, one value per pixel. It must be all zero between calls, or
        /// one road would leak into the next.
        /// </summary>
        readonly float[] _cover;

        public Picture(int n, float minX, float maxZ, float mpp)
        {
            _n = n;
            _minX = minX;
            _maxZ = maxZ;
            MetresPerPixel = mpp;
            _rgb = new float[n * n * 3];
            _cover = new float[n * n];
        }

        // world (x, z) of a pixel's centre
        Vector2 World(int x, int y) => new(_minX + (x + 0.5f) * MetresPerPixel, _maxZ - (y + 0.5f) * MetresPerPixel);

        (int X0, int Y0, int X1, int Y1) Box(Vector2 min, Vector2 max)
        {
            // One spare pixel per side leaves room for the soft edge. Clamping keeps indices
            // inside the picture, and a shape well outside yields an empty range, so the callers'
            // loops don't run.
            int x0 = Math.Max(0, (int)MathF.Floor((min.X - _minX) / MetresPerPixel) - 1);
            int x1 = Math.Min(_n - 1, (int)MathF.Ceiling((max.X - _minX) / MetresPerPixel) + 1);
            // Rows run against Z, so the top row comes from the largest Z.
            int y0 = Math.Max(0, (int)MathF.Floor((_maxZ - max.Y) / MetresPerPixel) - 1);
            int y1 = Math.Min(_n - 1, (int)MathF.Ceiling((_maxZ - min.Y) / MetresPerPixel) + 1);
            return (x0, y0, x1, y1);
        }

        public void Fill(Color c)
        {
            for (int i = 0; i < _n * _n; i++) { _rgb[i * 3] = c.R; _rgb[i * 3 + 1] = c.G; _rgb[i * 3 + 2] = c.B; }
        }

        /// <summary>
        /// Takes a pixel index, not an offset into the colour array, and moves the colour towards c
        /// by the share a.
        /// </summary>
        void Blend(int i, Color c, float a)
        {
            if (a <= 0f) return;
            a = MathF.Min(a, 1f);
            _rgb[i * 3] += (c.R - _rgb[i * 3]) * a;
            _rgb[i * 3 + 1] += (c.G - _rgb[i * 3 + 1]) * a;
            _rgb[i * 3 + 2] += (c.B - _rgb[i * 3 + 2]) * a;
        }

        // coverage of a pixel at a signed distance (m, negative inside) from a shape's edge
        float Cover(float signedDistance) => Math.Clamp(0.5f - signedDistance / MetresPerPixel, 0f, 1f);

        /// <summary>
        /// Distance to the centre minus the radius is the signed distance Cover expects: a pixel
        /// centred on the rim gets half coverage, one half a pixel or more outside gets none.
        /// </summary>
        public void Disc(Vector2 centre, float radius, Color c, float alpha)
        {
            var (x0, y0, x1, y1) = Box(centre - new Vector2(radius), centre + new Vector2(radius));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    Blend(y * _n + x, c, Cover(Vector2.Distance(World(x, y), centre) - radius) * alpha);
        }

        /// <summary>A rotated rectangle, grown by <paramref name="grow"/> m (shrunk when negative).</summary>
        public void Rect(Footprint f, float grow, Color c)
        {
            // The half diagonal reaches the corners at any yaw: half sizes 3 and 4 give 5.
            float r = f.HalfSize.Length() + MathF.Max(grow, 0f);
            var (x0, y0, x1, y1) = Box(f.Center - new Vector2(r), f.Center + new Vector2(r));
            var half = f.HalfSize + new Vector2(grow);
            if (half.X <= 0f || half.Y <= 0f) return;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var l = f.ToLocal(World(x, y));
                    // Signed distance to the rectangle, in its own axes. With half sizes 5 and 2,
                    // local point (8, 6) is 3 and 4 beyond the sides, so 5 outside; point (4, 0)
                    // gives -1, the nearest side.
                    float dx = MathF.Abs(l.X) - half.X, dz = MathF.Abs(l.Y) - half.Y;
                    float outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dz, 0f)).Length();
                    float sd = outside > 0f ? outside : MathF.Max(dx, dz);
                    Blend(y * _n + x, c, Cover(sd));
                }
        }

        /// <summary>A band of <paramref name="halfWidth"/> m either side of a road's centre line, joined without seams.</summary>
        public void Road(RoadPath road, float halfWidth, Color c)
        {
            var pts = road.Points;
            int segs = road.SegmentCount;
            // Range of pixel indices touched by the segments. If none are, it stays inverted and
            // the blending loop below is skipped.
            int minI = int.MaxValue, maxI = -1;
            for (int s = 0; s < segs; s++)
            {
                var a = new Vector2(pts[s].X, pts[s].Z);
                // The end point comes from Next rather than s + 1, so the road itself decides
                // where its last segment leads.
                var b = new Vector2(pts[road.Next(s)].X, pts[road.Next(s)].Z);
                var (x0, y0, x1, y1) = Box(Vector2.Min(a, b) - new Vector2(halfWidth), Vector2.Max(a, b) + new Vector2(halfWidth));
                var ab = b - a;
                float len2 = ab.LengthSquared();
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = World(x, y);
                        // Clamping to the segment gives it round ends, which fill the outside of
                        // bends. Coinciding points would divide by zero, so they are treated as a
                        // single point.
                        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                        float cov = Cover(Vector2.Distance(p, a + ab * t) - halfWidth);
                        int i = y * _n + x;
                        // Keeps the largest coverage across segments and blends once afterwards.
                        // Blending per segment would count shared edge pixels twice: two halves
                        // would make 0.75 and show as a seam.
                        if (cov > _cover[i]) _cover[i] = cov;
                        minI = Math.Min(minI, i);
                        maxI = Math.Max(maxI, i);
                    }
            }
            for (int i = minI; i <= maxI; i++)
            {
                if (_cover[i] <= 0f) continue;
                Blend(i, c, _cover[i]);
                // Cleared while reading, which leaves the buffer ready for the next road.
                _cover[i] = 0f;
            }
        }

        public Texture2D ToTexture(string name)
        {
            var t = new Texture2D(_n, _n, name) { Repeat = false };
            var px = t.Pixels;
            for (int i = 0; i < _n * _n; i++)
            {
                px[i * 4] = ToByte(_rgb[i * 3]);
                px[i * 4 + 1] = ToByte(_rgb[i * 3 + 1]);
                px[i * 4 + 2] = ToByte(_rgb[i * 3 + 2]);
                px[i * 4 + 3] = 255;
            }
            t.Apply();
            return t;
        }

        /// <summary>
        /// Adding 0.5 rounds to nearest before the cast drops the fraction: 0.15 becomes 38.75,
        /// then 38.
        /// </summary>
        static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }
}
