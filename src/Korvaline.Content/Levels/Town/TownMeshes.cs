/*
 * Builds the drawable and collidable geometry of a town from its plan. TownMeshes.Build makes one
 * TownGeometry and hands it through stateless helpers, which only read the plan and append quads,
 * boxes and crowns to it. Visual pieces go to a near and a far buffer looked up at the same world
 * point, so that Cells can pair the two versions of a cell afterwards. Only roads, pavements,
 * racing kerbs, pads and patches also write collision, once each and sorted by surface kind;
 * buildings, trees, lamps, walls and ramps are visual only here. TownSlots and TownPalette supply
 * the slot numbers and vertex colours the helpers use.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Levels.Town;

/// <summary>Material slots of the merged town geometry.</summary>
public static class TownSlots
{
    /// <summary>Matte surfaces coloured per vertex.</summary>
    public const int Lit = 0;
    /// <summary>Dark window glass.</summary>
    public const int Glass = 1;
    /// <summary>Lit windows and lamp heads (emissive).</summary>
    public const int Glow = 2;
    /// <summary>Road and pad surfaces (textured, coloured per vertex).</summary>
    public const int Road = 3;
    /// <summary>
    /// Both chunked geometries are created with this many slots, so it has to stay one above the
    /// highest slot number when a slot is added.
    /// </summary>
    public const int Count = 4;
}

/// <summary>Colours of the town (vertex colours on top of the slot materials).</summary>
public static class TownPalette
{
    public static readonly Color Asphalt = new(0.30f, 0.30f, 0.31f);
    public static readonly Color Gravel = new(0.58f, 0.54f, 0.47f);
    public static readonly Color DirtRoad = new(0.47f, 0.37f, 0.26f);
    public static readonly Color Sand = new(0.86f, 0.77f, 0.56f);
    public static readonly Color Marking = new(0.93f, 0.93f, 0.90f);
    /// <summary>
    /// Covers the vertical faces that close the open edges of roads and paved pads down into the
    /// ground.
    /// </summary>
    public static readonly Color Skirt = new(0.34f, 0.30f, 0.25f);
    public static readonly Color KerbRed = new(0.80f, 0.12f, 0.10f);
    public static readonly Color KerbWhite = new(0.93f, 0.93f, 0.92f);
    public static readonly Color Pavement = new(0.64f, 0.62f, 0.58f);
    public static readonly Color PavementEdge = new(0.76f, 0.75f, 0.72f);
    /// <summary>
    /// Picked by the building's palette number modulo the array length, so adding or removing an
    /// entry recolours existing buildings. For example, palette 7 gives entry 1 with six colours.
    /// </summary>
    public static readonly Color[] Facades =
    {
        new(0.86f, 0.80f, 0.68f), new(0.64f, 0.34f, 0.26f), new(0.56f, 0.61f, 0.67f),
        new(0.82f, 0.63f, 0.39f), new(0.91f, 0.90f, 0.87f), new(0.57f, 0.65f, 0.53f),
    };
    public static readonly Color FlatRoof = new(0.33f, 0.33f, 0.35f);
    public static readonly Color TileRoof = new(0.63f, 0.29f, 0.20f);
    public static readonly Color SlateRoof = new(0.30f, 0.33f, 0.38f);
    public static readonly Color ShedWall = new(0.46f, 0.53f, 0.60f);
    public static readonly Color Window = new(0.22f, 0.29f, 0.38f);
    /// <summary>
    /// Shared by lit windows and lamp heads, in both cases together with the Glow slot.
    /// </summary>
    public static readonly Color WindowLit = new(1.00f, 0.86f, 0.58f);
    public static readonly Color Door = new(0.35f, 0.24f, 0.16f);
    public static readonly Color Trunk = new(0.37f, 0.26f, 0.17f);
    /// <summary>
    /// Indexed by a tree's shade modulo the length, which needs a shade of zero or more because %
    /// keeps the sign.
    /// </summary>
    public static readonly Color[] Leaves = { new(0.25f, 0.46f, 0.18f), new(0.32f, 0.53f, 0.20f), new(0.21f, 0.39f, 0.16f) };
    public static readonly Color Autumn = new(0.78f, 0.50f, 0.16f);
    public static readonly Color Needles = new(0.14f, 0.33f, 0.19f);
    public static readonly Color Metal = new(0.26f, 0.27f, 0.29f);
    public static readonly Color Concrete = new(0.72f, 0.71f, 0.68f);
    public static readonly Color Brick = new(0.58f, 0.30f, 0.22f);
    public static readonly Color Ramp = new(0.86f, 0.56f, 0.12f);
    public static readonly Color RampStripe = new(0.15f, 0.15f, 0.16f);
}

/// <summary>
/// The merged geometry of a town: visual meshes in square cells (so the renderer can skip what is out of view and
/// light each cell only with the lamps that reach it), each cell also in a simpler version for far away, and one
/// collision buffer per ground kind.
/// </summary>
public sealed class TownGeometry
{
    /// <summary>Side of a cell of the visual meshes, metres.</summary>
    public const float CellSize = 64f;

    public readonly ChunkedGeometry Visual = new(CellSize, TownSlots.Count);
    /// <summary>The same cells with less detail: simpler trees and lamps, plainer buildings.</summary>
    public readonly ChunkedGeometry Far = new(CellSize, TownSlots.Count);
    /// <summary>
    /// Filled on demand by CollisionFor, so a surface kind that no road, pavement, pad or patch
    /// uses has no entry. Unlike the visual meshes these buffers are not divided into cells.
    /// </summary>
    public readonly Dictionary<SurfaceKind, GeometryBuffer> Collision = new();

    /// <summary>
    /// Returns the one buffer of a surface kind and creates it on first request. It is made with a
    /// single slot, which is why every collision quad is written with slot 0 and not with a
    /// TownSlots value.
    /// </summary>
    public GeometryBuffer CollisionFor(SurfaceKind kind)
    {
        if (!Collision.TryGetValue(kind, out var b)) Collision[kind] = b = new GeometryBuffer(1);
        return b;
    }

    /// <summary>The near and far buffers for things standing at <paramref name="at"/>.</summary>
    public (GeometryBuffer Near, GeometryBuffer Far) At(Vector3 at, int vertices) => (Visual.At(at, vertices), Far.At(at, vertices));

    /// <summary>
    /// Every visual buffer with its far version. A cell's far buffers all go with its first near buffers (a cell
    /// split for size has fewer far buffers than near ones), so from far away the whole cell is still there.
    /// </summary>
    public IEnumerable<((int X, int Z) Chunk, GeometryBuffer Near, GeometryBuffer? Far)> Cells
    {
        // Runs lazily over the live buffers, so enumerate it after Build has finished and do not
        // add geometry while looping.
        get
        {
            (int, int)? current = null;
            int index = 0;
            IReadOnlyList<GeometryBuffer> far = Array.Empty<GeometryBuffer>();
            foreach (var (chunk, near) in Visual.Buffers)
            {
                // A change of chunk restarts the far index. This relies on Visual.Buffers listing
                // all buffers of a chunk one after another; if a chunk came back later, its far
                // buffers would be handed out a second time.
                if (current != chunk) { current = chunk; index = 0; far = Far.BuffersOf(chunk); }
                // With three near buffers and one far buffer, the first pair carries the far
                // buffer and the other two carry null.
                yield return (chunk, near, index < far.Count ? far[index] : null);
                index++;
            }
        }
    }
}

/// <summary>Turns a <see cref="TownPlan"/> into merged meshes: roads, markings, kerbs, pavements, buildings, trees, lamps, walls, ramps.</summary>
public static class TownMeshes
{
    const float MarkLift = 0.02f;
    /// <summary>
    /// Height of the walkway above the road edge. Pavement also takes the depth of its outer face
    /// from it.
    /// </summary>
    const float PavementHeight = 0.15f;

    /// <summary>Metres from a cell at which its far version is drawn (before the graphics quality's scaling).</summary>
    public const float FarDistance = 150f;

    /// <summary>
    /// Each piece lands wholly in the cell of one reference point, even where it reaches over the
    /// cell's border. Near and far versions must use the same point, or a piece would vanish or
    /// appear twice when a cell changes its level of detail. The plan's loop road has to be a valid
    /// road index, since the start line is painted on it without a check.
    /// </summary>
    public static TownGeometry Build(TownPlan plan)
    {
        var g = new TownGeometry();
        for (int r = 0; r < plan.Roads.Roads.Count; r++) Road(g, plan, r);
        Markings(g, plan);
        foreach (var pad in plan.Pads) if (pad.Paved) PavedPad(g, plan, pad);
        foreach (var patch in plan.Patches) Patch(g, plan, patch);
        foreach (var b in plan.Buildings)
        {
            var (near, far) = g.At(b.Base, 4000);
            Building(near, b, detail: true);
            Building(far, b, detail: false);
        }
        foreach (var t in plan.Trees)
        {
            var (near, far) = g.At(t.Base, 200);
            Tree(near, t);
            FarTree(far, t);
        }
        foreach (var l in plan.Lamps)
        {
            var (near, far) = g.At(l.Base, 80);
            Lamp(near, l);
            FarLamp(far, l);
        }
        foreach (var w in plan.Walls)
        {
            var (near, far) = g.At(w.Center, 40);
            Wall(near, w);
            Wall(far, w);
        }
        foreach (var r in plan.Ramps)
        {
            var (near, far) = g.At(r.Start, 80);
            Ramp(near, r);
            Ramp(far, r);
        }
        return g;
    }

    /// <summary>
    /// Texture coordinates come from the world position alone, one unit per 6 m, so the texture
    /// runs on unbroken across neighbouring quads, roads and pads. For example, x = 12 gives u = 2.
    /// </summary>
    static Vector2 WorldUv(Vector3 p) => new(p.X / 6f, p.Z / 6f);

    /// <summary>
    /// Surface kinds without a colour of their own here are drawn in the asphalt colour.
    /// </summary>
    static Color SurfaceColour(SurfaceKind k) => k switch
    {
        SurfaceKind.Gravel => TownPalette.Gravel,
        SurfaceKind.Dirt => TownPalette.DirtRoad,
        SurfaceKind.Sand => TownPalette.Sand,
        _ => TownPalette.Asphalt,
    };

    /// <summary>
    /// Tests the nearest road other than the given one. The edge distance is negative inside a
    /// carriageway, so a positive margin also accepts points just outside it, while a negative one
    /// asks for points that far inside. A lookup that finds no road counts as not on one.
    /// </summary>
    static bool OnOtherRoad(TownPlan plan, int self, Vector3 p, float margin)
    {
        var hit = plan.Roads.Nearest(p.X, p.Z, 20f, self);
        return hit.Found && hit.EdgeDistance < margin;
    }

    /// <summary>
    /// The same test against one given road, with the same meaning of the margin.
    /// </summary>
    static bool OnRoad(TownPlan plan, int road, Vector3 p, float margin)
    {
        var hit = plan.Roads.Nearest(p.X, p.Z, 20f, onlyRoad: road);
        return hit.Found && hit.EdgeDistance < margin;
    }

    /// <summary>
    /// Unpaved pads do not count, as they get no asphalt of their own.
    /// </summary>
    static bool OnPavedPad(TownPlan plan, Vector3 p)
    {
        foreach (var pad in plan.Pads) if (pad.Paved && pad.Area.Contains(new Vector2(p.X, p.Z), 0.2f)) return true;
        return false;
    }

    /// <summary>
    /// Lays one quad per road segment and then finishes its two sides with a pavement, a skirt or
    /// nothing, plus racing kerbs on the loop outside the town streets. The corners use the
    /// right-hand vector of each end point, so consecutive segments share their corners and bends
    /// show no gaps.
    /// </summary>
    static void Road(TownGeometry g, TownPlan plan, int index)
    {
        var road = plan.Roads.Roads[index];
        var col = SurfaceColour(road.Surface);
        var coll = g.CollisionFor(road.Surface == SurfaceKind.Asphalt ? SurfaceKind.Asphalt : road.Surface);
        float hw = road.HalfWidth;
        bool loop = index == plan.LoopRoad;
        for (int i = 0; i < road.SegmentCount; i++)
        {
            int j = road.Next(i);
            var a = road.Points[i]; var b = road.Points[j];
            var ra = road.Right(i); var rb = road.Right(j);
            Vector3 al = a - ra * hw, ar = a + ra * hw, bl = b - rb * hw, br = b + rb * hw;
            // Inside the carriageway of a road built before this one, that road already paves the ground.
            bool covered = false;
            // All four corners must be more than 0.3 m inside the same earlier road; a segment
            // that is only partly covered is still laid. Looking only at lower indices keeps
            // exactly one of two overlapping surfaces, whereas testing all roads could drop both
            // and leave a hole in the mesh and in the collision.
            for (int e = 0; e < index && !covered; e++)
                covered = OnRoad(plan, e, al, -0.3f) && OnRoad(plan, e, ar, -0.3f) && OnRoad(plan, e, bl, -0.3f) && OnRoad(plan, e, br, -0.3f);
            var (buf, far) = g.At((a + b) * 0.5f, 16);
            if (!covered)
            {
                buf.Quad(al, bl, br, ar, Vector3.UnitY, col, TownSlots.Road, WorldUv(al), WorldUv(bl), WorldUv(br), WorldUv(ar));
                far.Quad(al, bl, br, ar, Vector3.UnitY, col, TownSlots.Road, WorldUv(al), WorldUv(bl), WorldUv(br), WorldUv(ar));
                coll.Quad(al, bl, br, ar, Vector3.UnitY, col, 0);
            }
            var down = new Vector3(0, -0.45f, 0);
            bool urban = road.Urban[i] && road.Sidewalks;
            for (int side = -1; side <= 1; side += 2)
            {
                var ea = side < 0 ? al : ar; var eb = side < 0 ? bl : br;
                var outward = (side < 0 ? -ra : ra);
                // Probes both ends of the segment 0.3 m outside the kerb and 0.2 m beyond the
                // walkway, so at 0.3 m and 2.2 m for a 2 m pavement, and also 1 m out for paved
                // pads. One hit drops the pavement on this side for the whole segment, which keeps
                // walkways from running across the mouths of side streets and pad entrances.
                bool pavement = urban && !OnOtherRoad(plan, index, ea + outward * (road.SidewalkWidth + 0.2f), 0.2f)
                    && !OnOtherRoad(plan, index, eb + outward * (road.SidewalkWidth + 0.2f), 0.2f)
                    && !OnOtherRoad(plan, index, ea + outward * 0.3f, 0.2f) && !OnOtherRoad(plan, index, eb + outward * 0.3f, 0.2f)
                    && !OnPavedPad(plan, ea + outward * 1f) && !OnPavedPad(plan, eb + outward * 1f);
                if (pavement)
                {
                    Pavement(buf, g.CollisionFor(SurfaceKind.Asphalt), ea, eb, outward, side < 0 ? -rb : rb, road.SidewalkWidth);
                    // The far version passes no collision buffer; otherwise the same walkway would
                    // be in the collision twice.
                    Pavement(far, null, ea, eb, outward, side < 0 ? -rb : rb, road.SidewalkWidth);
                }
                else if (!OnOtherRoad(plan, index, ea, -0.1f) || !OnOtherRoad(plan, index, eb, -0.1f))
                {
                    // Without a pavement the road edge is closed by a face going 0.45 m down. It
                    // is left out only when both ends are more than 0.1 m inside another road,
                    // where it would stand within that road's surface.
                    buf.Quad(ea, eb, eb + down, ea + down, outward, TownPalette.Skirt, TownSlots.Lit);
                    far.Quad(ea, eb, eb + down, ea + down, outward, TownPalette.Skirt, TownSlots.Lit);
                }
            }
            if (loop && !road.Urban[i])
            {
                RacingKerbs(buf, g.CollisionFor(SurfaceKind.Asphalt), road, i, j, al, ar, bl, br, ra, rb);
                RacingKerbs(far, null, road, i, j, al, ar, bl, br, ra, rb);
            }
        }
    }

    /// <summary>
    /// The edge points lie on the carriageway edge at road height, and each end has its own outward
    /// direction so that strips of neighbouring segments meet in bends. The collision buffer may be
    /// null, which adds the visual faces only.
    /// </summary>
    static void Pavement(GeometryBuffer buf, GeometryBuffer? coll, Vector3 ea, Vector3 eb, Vector3 outA, Vector3 outB, float width)
    {
        var up = new Vector3(0, PavementHeight, 0);
        Vector3 ia = ea + up, ib = eb + up, oa = ea + outA * width + up, ob = eb + outB * width + up;
        var dn = new Vector3(0, -0.05f, 0);
        // Kerb face towards the road, the walkway, and the outer face down into the ground.
        buf.Quad(ea + dn, eb + dn, ib, ia, -outA, TownPalette.PavementEdge, TownSlots.Lit);
        buf.Quad(ia, ib, ob, oa, Vector3.UnitY, TownPalette.Pavement, TownSlots.Lit, WorldUv(ia), WorldUv(ib), WorldUv(ob), WorldUv(oa));
        // Four times the 0.15 m height is 0.6 m down from the walkway, which ends 0.45 m below the
        // road edge, level with the skirt of segments without a pavement.
        buf.Quad(oa, ob, ob - up * 4f, oa - up * 4f, outA, TownPalette.PavementEdge, TownSlots.Lit);
        // Only the kerb face and the walkway can be touched; the outer face gets no collision.
        coll?.Quad(ea + dn, eb + dn, ib, ia, -outA, default, 0);
        coll?.Quad(ia, ib, ob, oa, Vector3.UnitY, default, 0);
    }

    /// <summary>
    /// Curvature is one over the bend radius and positive for right-hand bends. Radii above 170 m
    /// get no kerb, those between 170 m and 75 m one on the inside, and tighter ones kerbs on both
    /// sides. A radius of 100 m gives 0.01, which lies between 0.0059 and 0.0133, so only the
    /// inside is built.
    /// </summary>
    static void RacingKerbs(GeometryBuffer buf, GeometryBuffer? coll, RoadPath road, int i, int j,
        Vector3 al, Vector3 ar, Vector3 bl, Vector3 br, Vector3 ra, Vector3 rb)
    {
        float k = road.Curvature(i);
        if (MathF.Abs(k) < 1f / 170f) return;
        bool both = MathF.Abs(k) > 1f / 75f;
        // The colour alternates per road segment, so the length of a red or white block follows
        // the spacing of the road's points.
        var colour = (i / 1) % 2 == 0 ? TownPalette.KerbRed : TownPalette.KerbWhite;
        for (int side = -1; side <= 1; side += 2)
        {
            bool inside = (k > 0) == (side > 0); // a right-hand bend has its inside on the right
            if (!inside && !both) continue;
            var ea = side < 0 ? al : ar; var eb = side < 0 ? bl : br;
            var oa = side < 0 ? -ra : ra; var ob = side < 0 ? -rb : rb;
            var lift = new Vector3(0, 0.07f, 0);
            // In cross-section the kerb climbs from 0.5 cm at the road edge to 7 cm at 0.6 m out,
            // then falls to 2 cm below the road at 1.2 m, where its outer edge disappears into the
            // ground.
            Vector3 ma = ea + oa * 0.6f + lift, mb = eb + ob * 0.6f + lift;
            Vector3 fa = ea + oa * 1.2f + new Vector3(0, -0.02f, 0), fb = eb + ob * 1.2f + new Vector3(0, -0.02f, 0);
            var ea2 = ea + new Vector3(0, 0.005f, 0); var eb2 = eb + new Vector3(0, 0.005f, 0);
            // The normals lean a little towards the road on the rising half and away from it on
            // the falling half, so the hump shows in the light. The collision quads below use the
            // same corners with a plain upward normal.
            buf.Quad(ea2, eb2, mb, ma, Vector3.UnitY + (-oa) * 0.1f, colour, TownSlots.Lit);
            buf.Quad(ma, mb, fb, fa, Vector3.UnitY + oa * 0.1f, colour, TownSlots.Lit);
            coll?.Quad(ea2, eb2, mb, ma, Vector3.UnitY, default, 0);
            coll?.Quad(ma, mb, fb, fa, Vector3.UnitY, default, 0);
        }
    }

    /// <summary>
    /// Paints the same stripe into both versions, so road markings do not disappear at a distance.
    /// </summary>
    static void Stripe((GeometryBuffer Near, GeometryBuffer Far) buf, Vector3 centre, Vector3 along, Vector3 across, float length, float width, Color c)
    {
        Stripe(buf.Near, centre, along, across, length, width, c);
        Stripe(buf.Far, centre, along, across, length, width, c);
    }

    /// <summary>
    /// Length and width are full sizes. The two directions must be unit vectors at right angles; as
    /// the stripe lies in their plane, it follows a sloping road when the along vector slopes.
    /// </summary>
    static void Stripe(GeometryBuffer buf, Vector3 centre, Vector3 along, Vector3 across, float length, float width, Color c)
    {
        var l = along * (length * 0.5f); var w = across * (width * 0.5f);
        var lift = new Vector3(0, MarkLift, 0);
        buf.Quad(centre - l - w + lift, centre + l - w + lift, centre + l + w + lift, centre - l + w + lift, Vector3.UnitY, c, TownSlots.Lit);
    }

    /// <summary>
    /// Paints onto surfaces laid elsewhere and adds no collision. Lane lines appear only on asphalt
    /// roads that ask for markings, while the zebra crossings, start line, grid boxes and parking
    /// bays do not look at that setting.
    /// </summary>
    static void Markings(TownGeometry g, TownPlan plan)
    {
        var roads = plan.Roads.Roads;
        for (int r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            if (!road.Markings || road.Surface != SurfaceKind.Asphalt) continue;
            bool loop = r == plan.LoopRoad;
            for (int i = 0; i < road.SegmentCount; i++)
            {
                int j = road.Next(i);
                var a = road.Points[i]; var b = road.Points[j];
                var mid = (a + b) * 0.5f;
                // Leaves out centre and edge lines alike when the middle of the segment is on
                // another road or within 2.5 m of its edge, so no line runs through a junction.
                if (OnOtherRoad(plan, r, mid, 2.5f)) continue;
                var along = b - a;
                float len = along.Length();
                // Two points in the same place have no direction, and dividing by their distance
                // would put NaN into the mesh.
                if (len < 1e-3f) continue;
                along /= len;
                var right = road.Right(i);
                var buf = g.At(mid, 16);
                // Two segments are painted and two left bare: 0 and 1 yes, 2 and 3 no, 4 and 5
                // yes. The length of a dash therefore depends on the spacing of the road's points.
                if ((i / 2) % 2 == 0) Stripe(buf, mid, along, right, len, 0.15f, TownPalette.Marking);
                if (loop && !road.Urban[i])
                {
                    // Edge lines run 0.45 m inside the carriageway and are 2 cm longer than the
                    // segment, so that consecutive pieces overlap instead of leaving slits.
                    Stripe(buf, mid + right * (road.HalfWidth - 0.45f), along, right, len + 0.02f, 0.16f, TownPalette.Marking);
                    Stripe(buf, mid - right * (road.HalfWidth - 0.45f), along, right, len + 0.02f, 0.16f, TownPalette.Marking);
                }
            }
        }

        // Zebra crossings on every street leg of the town's junctions.
        foreach (var jn in plan.Junctions)
        {
            if (!TownGenerator.TownArea.Contains(new Vector2(jn.Position.X, jn.Position.Z))) continue;
            // Each junction is handled once from each road, with the distance measured along that
            // road. The other road's width then decides how far out the crossing lies.
            foreach (var (self, other, along) in new[] { (jn.RoadA, jn.RoadB, jn.DistanceOnA), (jn.RoadB, jn.RoadA, jn.DistanceOnB) })
            {
                var road = roads[self];
                // For a crossed road with a half width of 4 m and a 2 m pavement this is 4 + 1 +
                // 2.5 = 7.5 m. The bars are 3 m long, so the crossing covers 6 m to 9 m from the
                // junction's centre.
                float offset = roads[other].HalfWidth + roads[other].SidewalkWidth * 0.5f + 2.5f;
                for (int dir = -1; dir <= 1; dir += 2)
                {
                    float s = along + dir * offset;
                    // An open road has no leg beyond its ends, as at a T-junction. A closed road
                    // passes on even a distance below zero or past its length, so PointAt has to
                    // accept those.
                    if (!road.Closed && (s < 0 || s > road.Length)) continue;
                    var p = road.PointAt(s, out var t);
                    if (OnOtherRoad(plan, self, p, 1f)) continue;
                    var right = new Vector3(t.Z, 0, -t.X);
                    var buf = g.At(p, 64);
                    // Bars sit 1.1 m apart from 0.8 m inside the left edge to at most 0.6 m from
                    // the right one. A half width of 3.5 m gives six, centred from -2.7 to 2.8.
                    for (float x = -road.HalfWidth + 0.8f; x <= road.HalfWidth - 0.6f; x += 1.1f)
                        Stripe(buf, p + right * x, t, right, 3f, 0.55f, TownPalette.Marking);
                }
            }
        }

        // Chequered start line across the loop and a box for each grid slot.
        var loopRoad = roads[plan.LoopRoad];
        var lp = loopRoad.PointAt(plan.StartLineDistance, out var lt);
        var lr = new Vector3(lt.Z, 0, -lt.X);
        var sb = g.At(lp, 256);
        // One square per whole metre of road width. The pattern is centred, so a 9.5 m road gets
        // nine squares and 0.25 m stays bare on each side.
        int squares = (int)loopRoad.Width;
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < squares; c++)
                if ((row + c) % 2 == 0)
                    Stripe(sb, lp + lt * (row - 0.5f) + lr * (c + 0.5f - squares * 0.5f), lt, lr, 1f, 1f, TownPalette.Marking);
        foreach (var sp in plan.StartPoints)
        {
            var f = sp.Forward; var rgt = new Vector3(f.Z, 0, -f.X);
            // The mark takes its height from the start line and not from the slot, so the grid has
            // to lie level with that line. The front bar is 2.8 m ahead of the slot's position,
            // and a 2 m line runs back from its right end.
            var front = sp.Position with { Y = lp.Y } + f * 2.8f;
            var gb = g.At(front, 16);
            Stripe(gb, front, f, rgt, 0.2f, 2.4f, TownPalette.Marking);
            Stripe(gb, front - f * 1f + rgt * 1.2f, f, rgt, 2f, 0.2f, TownPalette.Marking);
        }

        // Bay lines in the parking lot.
        foreach (var bay in plan.ParkingBays)
        {
            var f = bay.Forward; var rgt = new Vector3(f.Z, 0, -f.X);
            // Bays are painted at the town's base height, whatever height their own position has,
            // so the lot's surface must be at that level.
            var p = bay.Position with { Y = TownGenerator.BaseHeight };
            var bb = g.At(p, 16);
            Stripe(bb, p + rgt * 1.7f, f, rgt, 5.2f, 0.14f, TownPalette.Marking);
            Stripe(bb, p - rgt * 1.7f, f, rgt, 5.2f, 0.14f, TownPalette.Marking);
        }
    }

    /// <summary>
    /// A pad is one flat quad at its own height with a skirt round it, put wholly into the cell of
    /// its centre. The collision quad is added before the loop over the two versions, so it exists
    /// only once.
    /// </summary>
    static void PavedPad(TownGeometry g, TownPlan plan, PadSpec pad)
    {
        var f = pad.Area;
        float y = pad.Height;
        var c = new Vector3[4];
        for (int i = 0; i < 4; i++) { var q = f.Corner(i); c[i] = new Vector3(q.X, y, q.Y); }
        var (near, far) = g.At(new Vector3(f.Center.X, y, f.Center.Y), 32);
        g.CollisionFor(SurfaceKind.Asphalt).Quad(c[0], c[3], c[2], c[1], Vector3.UnitY, default, 0);
        var down = new Vector3(0, -0.45f, 0);
        foreach (var buf in new[] { near, far })
        {
            buf.Quad(c[0], c[3], c[2], c[1], Vector3.UnitY, TownPalette.Asphalt, TownSlots.Road, WorldUv(c[0]), WorldUv(c[3]), WorldUv(c[2]), WorldUv(c[1]));
            for (int i = 0; i < 4; i++)
            {
                var a = c[i]; var b = c[(i + 1) % 4];
                var mid = (a + b) * 0.5f;
                // The middle of a rectangle's side lies straight out from its centre, so the
                // difference is the side's normal. It needs a pad with some extent in both
                // directions, as a zero vector cannot be normalised.
                var outward = Vector3.Normalize(mid - new Vector3(f.Center.X, y, f.Center.Y)) with { Y = 0 };
                buf.Quad(a, b, b + down, a + down, outward, TownPalette.Skirt, TownSlots.Lit);
            }
        }
    }

    /// <summary>A patch of loose ground draped over the terrain a few centimetres up.</summary>
    static void Patch(TownGeometry g, TownPlan plan, SurfacePatch patch)
    {
        var f = patch.Area;
        var coll = g.CollisionFor(patch.Surface);
        var col = SurfaceColour(patch.Surface);
        float step = 4f;
        // Rounding up keeps the cells at 4 m or less: a 10 m side gives three cells of 3.33 m. The
        // minimum of one protects the division by the cell count in P.
        int nx = Math.Max(1, (int)MathF.Ceiling(f.HalfSize.X * 2 / step)), nz = Math.Max(1, (int)MathF.Ceiling(f.HalfSize.Y * 2 / step));
        // Gives the world position of a grid corner, lifted above the sampled ground. Neighbouring
        // cells ask for a shared corner with the same indices and get the same point, so the sheet
        // has no cracks. Sand gets twice the lift and so lies above other patches where they
        // overlap.
        Vector3 P(int ix, int iz)
        {
            var local = new Vector2(-f.HalfSize.X + f.HalfSize.X * 2 * ix / nx, -f.HalfSize.Y + f.HalfSize.Y * 2 * iz / nz);
            var w = f.ToWorld(local);
            float lift = patch.Surface == SurfaceKind.Sand ? TownGenerator.PatchLift * 2f : TownGenerator.PatchLift;
            return new Vector3(w.X, plan.Ground.SampleHeight(w.X, w.Y) + lift, w.Y);
        }
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                var a = P(ix, iz); var b = P(ix, iz + 1); var c = P(ix + 1, iz + 1); var d = P(ix + 1, iz);
                // The normal comes from the two edges meeting at the first corner and serves the
                // whole quad. It is turned over if it points down, so the result does not depend
                // on the order of the corners.
                var n = Vector3.Cross(b - a, d - a);
                if (n.Y < 0) n = -n;
                // The buffer is chosen per quad, so a large patch is spread over the cells it
                // covers.
                var (buf, far) = g.At(a, 8);
                buf.Quad(a, b, c, d, n, col, TownSlots.Road, WorldUv(a), WorldUv(b), WorldUv(c), WorldUv(d));
                far.Quad(a, b, c, d, n, col, TownSlots.Road, WorldUv(a), WorldUv(b), WorldUv(c), WorldUv(d));
                coll.Quad(a, b, c, d, n, default, 0);
            }
    }

    // ---- buildings ----

    /// <summary>A building; without <paramref name="detail"/> (its far version) no plinth and no bands at the floor lines.
    /// Both versions draw the same numbers from the building's seed, so the same windows are lit.</summary>
    static void Building(GeometryBuffer buf, BuildingSpec b, bool detail)
    {
        // The near and far calls stay in step only while they draw the same numbers in the same
        // order. Never put a draw under the detail flag; a draw that depends on the style or the
        // size is fine, since both calls see the same building.
        var rng = new RandomSource(b.Seed);
        var rot = b.Rotation;
        var ax = Vector3.Transform(Vector3.UnitX, rot); var az = Vector3.Transform(Vector3.UnitZ, rot);
        float hx = b.Size.X * 0.5f, hz = b.Size.Z * 0.5f;
        // The walls start 0.6 m below the base, so no gap opens under them where the ground falls
        // away.
        float bottom = b.Base.Y - 0.6f, top = b.Base.Y + b.Size.Y;
        var wall = b.Style switch
        {
            BuildingStyle.Warehouse => TownPalette.ShedWall,
            _ => TownPalette.Facades[Math.Abs(b.Palette) % TownPalette.Facades.Length],
        };
        float tint = rng.Range(0.9f, 1.08f);
        wall = new Color(wall.R * tint, wall.G * tint, wall.B * tint);
        var centre = new Vector3(b.Base.X, (bottom + top) * 0.5f, b.Base.Z);
        bool house = b.Style == BuildingStyle.House;
        var roof = house ? (rng.Value < 0.6f ? TownPalette.TileRoof : TownPalette.SlateRoof) : TownPalette.FlatRoof;
        buf.Box(centre, new Vector3(hx, (top - bottom) * 0.5f, hz), rot, wall, TownSlots.Lit, house ? wall : roof);
        var trim = new Color(wall.R * 0.78f, wall.G * 0.78f, wall.B * 0.78f);
        // A darker plinth at the foot, and a parapet round a flat roof.
        float plinthTop = b.Base.Y + 0.45f;
        if (detail)
            buf.Box(new Vector3(b.Base.X, (bottom + plinthTop) * 0.5f, b.Base.Z), new Vector3(hx + 0.08f, (plinthTop - bottom) * 0.5f, hz + 0.08f), rot,
                new Color(0.42f, 0.41f, 0.40f), TownSlots.Lit);
        // A solid slab from 0.15 m below the wall top to 0.55 m above it, overhanging by 0.15 m on
        // each side.
        if (!house)
            buf.Box(new Vector3(b.Base.X, top + 0.2f, b.Base.Z), new Vector3(hx + 0.15f, 0.35f, hz + 0.15f), rot, trim, TownSlots.Lit, roof);

        if (house)
        {
            // Pitched roof along the longer side, with a small overhang.
            bool alongX = hx >= hz;
            var ridgeDir = alongX ? ax : az; var span = alongX ? az : ax;
            float halfLen = (alongX ? hx : hz) + 0.4f, halfSpan = (alongX ? hz : hx) + 0.5f;
            // The slope rises 3 for every 4 sideways, about 37 degrees, whatever the width of the
            // house.
            float rise = halfSpan * 0.75f;
            var baseC = new Vector3(b.Base.X, top, b.Base.Z);
            var r0 = baseC - ridgeDir * halfLen + Vector3.UnitY * rise; var r1 = baseC + ridgeDir * halfLen + Vector3.UnitY * rise;
            for (int s = -1; s <= 1; s += 2)
            {
                var e0 = baseC - ridgeDir * halfLen + span * (s * halfSpan) - Vector3.UnitY * 0.15f;
                var e1 = baseC + ridgeDir * halfLen + span * (s * halfSpan) - Vector3.UnitY * 0.15f;
                // Swapping rise and half span gives the direction square to the slope. With a half
                // span of 4 and a rise of 3 it is 0.6 outwards and 0.8 up. The small drop of the
                // eaves is ignored.
                var n = Vector3.Normalize(span * s * rise + Vector3.UnitY * halfSpan);
                buf.Quad(e0, e1, r1, r0, n, roof, TownSlots.Lit);
            }
            for (int s = -1; s <= 1; s += 2)
            {
                float gl = (alongX ? hx : hz);
                var g0 = baseC + ridgeDir * (s * gl) + span * (alongX ? hz : hx);
                var g1 = baseC + ridgeDir * (s * gl) - span * (alongX ? hz : hx);
                // The gable stands in the wall plane, inside the overhang, and stops 0.3 m below
                // the ridge so that it does not poke through the roof.
                var apex = baseC + ridgeDir * (s * gl) + Vector3.UnitY * (rise - 0.3f);
                buf.Triangle(g0, g1, apex, ridgeDir * s, wall, TownSlots.Lit);
            }
        }
        else if (b.Size.Y > 10f)
        {
            // Something on the roof breaks the flat skyline.
            var box = new Vector3(rng.Range(1.5f, 3f), rng.Range(1.2f, 2.5f), rng.Range(1.5f, 3f));
            // Stands on the wall top, not on the slab, so its lowest 0.55 m is hidden; the
            // smallest box of 1.2 m still shows 0.65 m. The offset is at most half the distance to
            // a wall.
            var at = new Vector3(b.Base.X, top + box.Y * 0.5f, b.Base.Z) + ax * rng.Range(-hx * 0.5f, hx * 0.5f) + az * rng.Range(-hz * 0.5f, hz * 0.5f);
            buf.Box(at, box * 0.5f, rot, TownPalette.Concrete, TownSlots.Lit);
        }

        // Windows on all four faces.
        float floorH = house ? 2.9f : 3.3f;
        // Whole floors that fit below the top 0.8 m, at least one. A 12 m office gives 11.2 / 3.3,
        // so three.
        int floors = Math.Max(1, (int)((b.Size.Y - 0.8f) / floorH));
        for (int face = 0; face < 4; face++)
        {
            Vector3 normal = face switch { 0 => az, 1 => -az, 2 => ax, _ => -ax };
            Vector3 across = face switch { 0 => ax, 1 => -ax, 2 => -az, _ => az };
            float half = face < 2 ? hx : hz, depth = face < 2 ? hz : hx;
            // The origin for everything on this face: the foot of the wall, 4 cm in front of it so
            // that panes and doors do not share its plane.
            var faceCentre = new Vector3(b.Base.X, b.Base.Y, b.Base.Z) + normal * (depth + 0.04f);
            float spacing = house ? 3.4f : b.Style == BuildingStyle.Warehouse ? 6f : 3.2f;
            int cols = Math.Max(1, (int)((half * 2 - 1.5f) / spacing));
            // Centres the columns on the face. A 12 m office face has room for (12 - 1.5) / 3.2,
            // so three, at -3.2, 0 and 3.2 m.
            float start = -(cols - 1) * spacing * 0.5f;
            float ww = house ? 1.1f : 1.5f, wh = house ? 1.2f : 1.8f;
            int firstFloor = 0;
            if (b.Style is BuildingStyle.Shop or BuildingStyle.Office or BuildingStyle.Apartment)
            {
                // Ground floor: shop windows in panes (some lit), with a door gap now and then.
                bool lit = rng.Value < 0.3f;
                // The shop front stays 1.2 m clear of both corners and is split into equal panes
                // of 2.6 m or more. A 12 m face has 9.6 m for three panes of 3.2 m. One draw
                // lights or darkens the whole front.
                float bw = half - 1.2f;
                int panes = Math.Max(1, (int)(bw * 2 / 2.6f));
                float pw = bw * 2 / panes;
                for (int pn = 0; pn < panes; pn++)
                {
                    // Fronts with four or more panes leave out the middle one: index 2 of four or
                    // of five.
                    if (panes > 3 && pn == panes / 2) continue;
                    float x0 = -bw + pn * pw + 0.18f, x1 = -bw + (pn + 1) * pw - 0.18f;
                    var c0 = faceCentre + Vector3.UnitY * 0.5f; var c1 = faceCentre + Vector3.UnitY * 2.9f;
                    buf.Quad(c0 + across * x0, c0 + across * x1, c1 + across * x1, c1 + across * x0, normal, lit ? TownPalette.WindowLit : TownPalette.Window, lit ? TownSlots.Glow : TownSlots.Glass);
                }
                firstFloor = 1;
            }
            else if (house && face == 0)
            {
                var d0 = faceCentre + across * 0.5f; var d1 = faceCentre - across * 0.5f;
                buf.Quad(d0, d1, d1 + Vector3.UnitY * 2.1f, d0 + Vector3.UnitY * 2.1f, normal, TownPalette.Door, TownSlots.Lit);
            }
            else if (b.Style == BuildingStyle.Warehouse && face == 0)
            {
                // The gate is 6 m wide and 5 m high. The continue skips this face's windows along
                // with their random draws, in both versions alike.
                var d0 = faceCentre + across * 3f; var d1 = faceCentre - across * 3f;
                buf.Quad(d0, d1, d1 + Vector3.UnitY * 5f, d0 + Vector3.UnitY * 5f, normal, TownPalette.Metal, TownSlots.Lit);
                continue;
            }
            // The "or" belongs to the pattern, so the detail flag governs both styles. The bands
            // draw no random numbers, so leaving them out does not upset the lit windows of the
            // far version.
            if (detail && b.Style is BuildingStyle.Office or BuildingStyle.Apartment)
            {
                // A band at every floor line.
                for (int f = 1; f < floors; f++)
                {
                    var bc = faceCentre + normal * 0.01f + Vector3.UnitY * (f * floorH - 0.2f);
                    var u = across * half; var v = Vector3.UnitY * 0.14f;
                    buf.Quad(bc - u - v, bc + u - v, bc + u + v, bc - u + v, normal, trim, TownSlots.Lit);
                }
            }
            for (int f = firstFloor; f < floors; f++)
            {
                float y = f * floorH + floorH * 0.45f;
                // Stops at the first floor whose windows would come within 0.5 m of the wall top;
                // higher floors would fail the same test.
                if (y + wh * 0.5f > b.Size.Y - 0.5f) break;
                for (int c = 0; c < cols; c++)
                {
                    // Keeps ground-floor windows off the front door. The skip comes before the
                    // draw, so a skipped window uses no random number.
                    if (house && face == 0 && f == 0 && MathF.Abs(start + c * spacing) < 1.5f) continue;
                    bool lit = rng.Value < b.LitFraction;
                    var wc = faceCentre + across * (start + c * spacing) + Vector3.UnitY * y;
                    var u = across * (ww * 0.5f); var v = Vector3.UnitY * (wh * 0.5f);
                    buf.Quad(wc - u - v, wc + u - v, wc + u + v, wc - u + v, normal, lit ? TownPalette.WindowLit : TownPalette.Window, lit ? TownSlots.Glow : TownSlots.Glass);
                }
            }
        }
    }

    // ---- trees, lamps, walls, ramps ----

    static void Tree(GeometryBuffer buf, TreeSpec t)
    {
        // Seeding from the position gives a tree the same look on every build without storing a
        // seed. FarTree repeats this expression and the draws down to the brightness, so change
        // both together. The first draw happens for broadleaf trees only, because && stops early
        // for the other kinds.
        var rng = new RandomSource(((int)(t.Base.X * 73.0f)) ^ ((int)(t.Base.Z * 31.0f)));
        Color leaves = t.Kind == TreeKind.Conifer ? TownPalette.Needles : TownPalette.Leaves[t.Shade % TownPalette.Leaves.Length];
        if (t.Kind == TreeKind.Broadleaf && rng.Value < 0.1f) leaves = TownPalette.Autumn;
        float v = rng.Range(0.9f, 1.1f);
        leaves = new Color(leaves.R * v, leaves.G * v, leaves.B * v);
        switch (t.Kind)
        {
            case TreeKind.Conifer:
                buf.Prism(t.Base - Vector3.UnitY * 0.3f, t.Height * 0.03f + 0.1f, t.Height * 0.3f + 0.3f, 5, TownPalette.Trunk, TownSlots.Lit, cap: false);
                // Two cones overlap: the lower spans 0.2 to 0.7 of the height, the upper 0.45 to
                // 1.0.
                buf.Prism(t.Base + Vector3.UnitY * (t.Height * 0.2f), t.CrownRadius * 1.1f, t.Height * 0.5f, 7, leaves, TownSlots.Lit, 0f);
                buf.Prism(t.Base + Vector3.UnitY * (t.Height * 0.45f), t.CrownRadius * 0.8f, t.Height * 0.55f, 7, leaves, TownSlots.Lit, 0f);
                break;
            case TreeKind.Bush:
                buf.Blob(t.Base + Vector3.UnitY * (t.Height * 0.45f), new Vector3(t.CrownRadius, t.Height * 0.5f, t.CrownRadius), leaves, TownSlots.Lit, rng, 0.15f);
                break;
            default:
                buf.Prism(t.Base - Vector3.UnitY * 0.3f, t.Height * 0.035f + 0.08f, t.Height * 0.6f + 0.3f, 5, TownPalette.Trunk, TownSlots.Lit, t.Height * 0.02f + 0.05f, cap: false);
                // A tree 8 m high with a crown radius of 2.5 m has its crown centre at 5.75 m and
                // its top just below 8 m. The trunk ends at 0.6 of the height, here 4.8 m, inside
                // the crown. The blob receives the generator only after the colour is settled, so
                // FarTree need not follow its draws.
                buf.Blob(t.Base + Vector3.UnitY * (t.Height - t.CrownRadius * 0.9f), new Vector3(t.CrownRadius, t.CrownRadius * 0.85f, t.CrownRadius), leaves, TownSlots.Lit, rng, 0.18f);
                break;
        }
    }

    /// <summary>A tree's far version: one cone or an eight-faced crown on a thin trunk, in the same colour.</summary>
    static void FarTree(GeometryBuffer buf, TreeSpec t)
    {
        // the same draws from the same seed as the near tree, for the same colour
        var rng = new RandomSource(((int)(t.Base.X * 73.0f)) ^ ((int)(t.Base.Z * 31.0f)));
        Color leaves = t.Kind == TreeKind.Conifer ? TownPalette.Needles : TownPalette.Leaves[t.Shade % TownPalette.Leaves.Length];
        if (t.Kind == TreeKind.Broadleaf && rng.Value < 0.1f) leaves = TownPalette.Autumn;
        float v = rng.Range(0.9f, 1.1f);
        leaves = new Color(leaves.R * v, leaves.G * v, leaves.B * v);
        switch (t.Kind)
        {
            case TreeKind.Conifer:
                buf.Prism(t.Base - Vector3.UnitY * 0.3f, t.Height * 0.03f + 0.1f, t.Height * 0.3f + 0.3f, 3, TownPalette.Trunk, TownSlots.Lit, cap: false);
                // One cone from 0.2 of the height to the full height replaces the two near ones,
                // so the tip stays where it was.
                buf.Prism(t.Base + Vector3.UnitY * (t.Height * 0.2f), t.CrownRadius * 1.05f, t.Height * 0.8f, 5, leaves, TownSlots.Lit, 0f);
                break;
            case TreeKind.Bush:
                buf.Octahedron(t.Base + Vector3.UnitY * (t.Height * 0.45f), new Vector3(t.CrownRadius, t.Height * 0.5f, t.CrownRadius), leaves, TownSlots.Lit);
                break;
            default:
                buf.Prism(t.Base - Vector3.UnitY * 0.3f, t.Height * 0.035f + 0.08f, t.Height * 0.6f + 0.3f, 3, TownPalette.Trunk, TownSlots.Lit, t.Height * 0.02f + 0.05f, cap: false);
                // Has the centre of the near crown but is 8 % larger, since an eight-faced body
                // fills less of its extent than a rounded one.
                buf.Octahedron(t.Base + Vector3.UnitY * (t.Height - t.CrownRadius * 0.9f), new Vector3(t.CrownRadius, t.CrownRadius * 0.85f, t.CrownRadius) * 1.08f, leaves, TownSlots.Lit);
                break;
        }
    }

    /// <summary>A lamp's far version: the post and the glowing head (the arm is thinner than a pixel from there).</summary>
    static void FarLamp(GeometryBuffer buf, LampSpec l)
    {
        // Turns the box's own z axis to the arm's direction. An arm along +x gives 90 degrees, one
        // along +z gives 0.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(l.ArmDirection.X, l.ArmDirection.Z));
        buf.Box(l.Base + Vector3.UnitY * (l.Height * 0.5f - 0.2f), new Vector3(0.08f, l.Height * 0.5f + 0.2f, 0.08f), rot, TownPalette.Metal, TownSlots.Lit);
        // The same glowing box as on the near lamp, so the light spot does not jump when the
        // versions change.
        buf.Box(LampHead(l), new Vector3(0.18f, 0.03f, 0.3f), rot, TownPalette.WindowLit, TownSlots.Glow, bottom: true);
    }

    /// <summary>Where a lamp's light sits: under its head, over the road.</summary>
    public static Vector3 LampHead(in LampSpec l) => l.Base + Vector3.UnitY * (l.Height - 0.25f) + l.ArmDirection * 1.6f;

    static void Lamp(GeometryBuffer buf, LampSpec l)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(l.ArmDirection.X, l.ArmDirection.Z));
        buf.Box(l.Base + Vector3.UnitY * (l.Height * 0.5f - 0.2f), new Vector3(0.08f, l.Height * 0.5f + 0.2f, 0.08f), rot, TownPalette.Metal, TownSlots.Lit);
        // The arm reaches from just behind the post to 1.75 m out, over the lamp head centred at
        // 1.6 m.
        buf.Box(l.Base + Vector3.UnitY * (l.Height - 0.05f) + l.ArmDirection * 0.85f, new Vector3(0.05f, 0.05f, 0.9f), rot, TownPalette.Metal, TownSlots.Lit);
        var head = LampHead(l);
        buf.Box(head + Vector3.UnitY * 0.1f, new Vector3(0.22f, 0.08f, 0.35f), rot, TownPalette.Metal, TownSlots.Lit);
        // Hangs out below the housing above it and asks for a bottom face, because a lamp is
        // mostly seen from underneath.
        buf.Box(head, new Vector3(0.18f, 0.03f, 0.3f), rot, TownPalette.WindowLit, TownSlots.Glow, bottom: true);
    }

    static void Wall(GeometryBuffer buf, WallSpec w)
    {
        var colour = w.Concrete ? TownPalette.Concrete : TownPalette.Brick;
        if (w.Concrete && w.Height < 1f)
        {
            // Track barriers: red and white blocks.
            int block = (int)MathF.Floor((w.Center.X + w.Center.Z) / 6.3f);
            // The block number comes from the world position, so near and far versions agree on
            // the colour. Rounding down, not towards zero, keeps the blocks equally long on both
            // sides of zero: a sum of -3 is block -1, which is white.
            colour = (block & 1) == 0 ? TownPalette.KerbRed : TownPalette.KerbWhite;
        }
        // The wall's centre is taken at its foot: the box runs from 0.3 m below that point up to
        // the full height, with the length along its own z axis.
        buf.Box(w.Center + Vector3.UnitY * (w.Height * 0.5f - 0.15f), new Vector3(w.Thickness * 0.5f, w.Height * 0.5f + 0.15f, w.Length * 0.5f), w.Rotation, colour, TownSlots.Lit);
    }

    /// <summary>The wedge of a ramp in its own frame (start edge at z = 0, rising along +z), six corners.</summary>
    public static Vector3[] RampCorners(in RampSpec r)
    {
        // Order matters, as Ramp picks corners by index: 0 and 1 are the start edge, 2 and 3 the
        // bottom of the back, 4 and 5 its top. Even indices are on the -x side and odd ones on the
        // +x side.
        float hw = r.Width * 0.5f;
        return new[]
        {
            new Vector3(-hw, 0, 0), new Vector3(hw, 0, 0),
            new Vector3(-hw, 0, r.Length), new Vector3(hw, 0, r.Length),
            new Vector3(-hw, r.Height, r.Length), new Vector3(hw, r.Height, r.Length),
        };
    }

    static void Ramp(GeometryBuffer buf, RampSpec r)
    {
        var c = RampCorners(r);
        var rot = r.Rotation;
        var w = new Vector3[6];
        for (int i = 0; i < 6; i++) w[i] = r.Start + Vector3.Transform(c[i], rot);
        // Square to the slope, which runs along (0, height, length). A ramp 4 m long and 3 m high
        // gives (0, 0.8, -0.6) before the rotation.
        var up = Vector3.Transform(Vector3.Normalize(new Vector3(0, r.Length, -r.Height)), rot);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        // Sloped face in stripes, the back and the two sides.
        int stripes = Math.Max(2, (int)(r.Length / 1.5f));
        // Stripes divide the slope evenly, each about 1.5 m of ramp length or more: 8 m gives five
        // of 1.6 m. Ramps shorter than 3 m still get two.
        for (int s = 0; s < stripes; s++)
        {
            float t0 = s / (float)stripes, t1 = (s + 1) / (float)stripes;
            var a0 = Vector3.Lerp(w[0], w[4], t0); var b0 = Vector3.Lerp(w[1], w[5], t0);
            var a1 = Vector3.Lerp(w[0], w[4], t1); var b1 = Vector3.Lerp(w[1], w[5], t1);
            buf.Quad(a0, a1, b1, b0, up, s % 2 == 0 ? TownPalette.Ramp : TownPalette.RampStripe, TownSlots.Lit);
        }
        // The back and the two sides close the wedge. The underside, which rests on the ground,
        // gets no face.
        buf.Quad(w[2], w[3], w[5], w[4], back, TownPalette.Concrete, TownSlots.Lit);
        buf.Triangle(w[1], w[3], w[5], side, TownPalette.Ramp, TownSlots.Lit);
        buf.Triangle(w[0], w[2], w[4], -side, TownPalette.Ramp, TownSlots.Lit);
    }
}
