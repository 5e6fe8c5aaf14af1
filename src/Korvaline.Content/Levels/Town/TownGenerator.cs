/*
 * Turns a seed into a finished TownPlan through a single call, Generate, which creates a private
 * Builder and runs it. The builder's steps share one plan, one road network and one random stream,
 * and each step reads what the earlier ones have written there. Roads are laid over a noise-based
 * natural ground and take their heights from it, then the terrain is bent to fit roads and pads,
 * and only after that are objects stood on it. The order of the steps is therefore part of the
 * result, both for heights and for the random numbers each step receives. Horizontal positions are
 * often Vector2 values, whose Y is then the world Z.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Levels.Town;

/// <summary>
/// Lays out the town and its outskirts: ground, roads, buildings, trees, lamps, props, start points and the race
/// route. The same seed always gives the same town; nothing here touches a scene.
/// </summary>
public static class TownGenerator
{
    public const int DefaultSeed = 20261223;
    public const float TerrainSize = 1536f;
    /// <summary>
    /// Counts vertices, so there are 192 intervals: 1536 / 192 = 8 m. The alpha map below counts
    /// cells instead: 1536 / 512 = 3 m.
    /// </summary>
    public const int HeightResolution = 193;   // 8 m cells
    public const int AlphaResolution = 512;    // 3 m cells
    public const float BaseHeight = 20f;
    /// <summary>
    /// Minus half of TerrainSize on X and Z, which puts world (0, 0) in the middle of the terrain.
    /// The two must change together.
    /// </summary>
    public static readonly Vector3 TerrainOrigin = new(-768f, 0f, -768f);
    /// <summary>
    /// Metres between road samples. It also converts lengths into sample counts, such as smoothing
    /// windows and look-ahead, and sets the height step that the grade limit allows.
    /// </summary>
    const float RoadSpacing = 3f;
    /// <summary>How far the ground sits below the road surface, so road meshes never sink into it.</summary>
    public const float RoadSink = 0.1f;
    /// <summary>How far loose-ground patches lie above the terrain they cover.</summary>
    public const float PatchLift = 0.04f;

    /// <summary>The town centre rectangle (street grid); buildings stand in its blocks.</summary>
    public static readonly Footprint TownArea = Footprint.FromMinMax(-10f, -210f, 270f, 210f);
    /// <summary>
    /// Centre lines of the streets. Neighbouring values bound the building blocks, so 3 by 5 lines
    /// give 2 by 4 = 8 blocks.
    /// </summary>
    static readonly float[] GridX = { 0f, 130f, 260f };
    /// <summary>
    /// The line at 0 is the race loop's main street and the one at 200 is North Avenue, so
    /// BuildRoads lays no street of its own for these two.
    /// </summary>
    static readonly float[] GridZ = { -200f, -100f, 0f, 100f, 200f };

    /// <summary>
    /// PlaceLot uses fixed coordinates that lie inside this rectangle. Moving it means moving the
    /// bays, props, wall and ramp there too.
    /// </summary>
    public static readonly Footprint ParkingLot = Footprint.FromMinMax(-72f, 18f, -5f, 118f);
    /// <summary>
    /// PlaceYard derives its crash walls from this rectangle, but its ramps, stacks and the sheds
    /// have fixed coordinates and will not follow a change.
    /// </summary>
    public static readonly Footprint StuntYard = Footprint.FromMinMax(350f, -420f, 530f, -262f);
    static readonly Vector2 DunesCentre = new(-300f, -250f);
    /// <summary>
    /// The painted sand edge wavers around this radius with noise, while the tree check uses the
    /// plain circle.
    /// </summary>
    const float DunesRadius = 85f;

    // Ground with no hills: the town, the long straight, the lot and the yard.
    static readonly (Footprint Area, float Falloff)[] FlatZones =
    {
        (Footprint.FromMinMax(-220f, -250f, 470f, 260f), 140f),
        (Footprint.FromMinMax(-500f, -330f, -400f, 470f), 110f),
        (Footprint.FromMinMax(330f, -440f, 550f, -240f), 90f),
    };

    /// <summary>
    /// Each call needs a new Builder, because Run does not reset the random stream, the park list
    /// or the tree grid.
    /// </summary>
    public static TownPlan Generate(int seed = DefaultSeed)
    {
        var g = new Builder(seed);
        return g.Run();
    }

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end, and holds those values outside the range. The
    /// usual form here is 1 - SmoothStep(d / range), which is 1 at d = 0, 0.5 at half the range and
    /// 0 from the range onward.
    /// </summary>
    static float SmoothStep(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// Holds the working state of one run. Methods pass results to each other through the plan, the
    /// network and the private lists rather than through return values.
    /// </summary>
    sealed class Builder
    {
        /// <summary>
        /// The one random stream of the run. An added, removed or reordered draw shifts the values
        /// of whatever is generated after it, so the town changes for the same seed. The parallel
        /// loops must not draw from it, since their order is not fixed.
        /// </summary>
        readonly RandomSource _rng;
        /// <summary>
        /// Shifts the hill noise, so another seed gives other hills. The noise for woods, worn
        /// earth and the dune edge is read without it and keeps the same pattern for any seed.
        /// </summary>
        readonly Vector2 _noiseOffset;
        /// <summary>
        /// Set at the start of Run, like the network below, and not usable before that.
        /// </summary>
        TownPlan _plan = null!;
        RoadNetwork _net = null!;

        public Builder(int seed)
        {
            _rng = new RandomSource(seed);
            _noiseOffset = new Vector2(_rng.Range(0f, 200f), _rng.Range(0f, 200f));
        }

        // ---- natural ground ----

        float Fbm(float x, float z)
        {
            // Sums four layers of noise, each with half the strength and about twice the detail of
            // the one before. The strengths add up to 0.5 + 0.25 + 0.125 + 0.0625 = 0.9375, and
            // dividing by that sum keeps the range the same if the number of layers changes.
            float sum = 0, amp = 0.5f, f = 1, norm = 0;
            for (int o = 0; o < 4; o++)
            {
                sum += amp * (Noise.Perlin(x * f + _noiseOffset.X + o * 17.3f, z * f + _noiseOffset.Y - o * 9.1f) - 0.5f);
                norm += amp; amp *= 0.5f; f *= 2.03f;
            }
            return sum / norm * 2f; // about -1..1
        }

        /// <summary>
        /// Tells how strongly the ground is held flat: 1 inside a zone, falling to 0 at that zone's
        /// falloff distance. Taking the maximum rather than a sum keeps overlapping zones within 1.
        /// A point 70 m outside the first zone, with falloff 140, gets 0.5 from it.
        /// </summary>
        float FlatMask(float x, float z)
        {
            var p = new Vector2(x, z);
            float m = 0;
            foreach (var (area, fall) in FlatZones) m = MathF.Max(m, 1 - SmoothStep(area.DistanceTo(p) / fall));
            return m;
        }

        /// <summary>
        /// Ground height before pads and roads act on it. It depends on the position and the fixed
        /// noise offset alone, so road profiling and terrain shaping get the same answer at the
        /// same point, in whatever order they ask.
        /// </summary>
        public float Natural(float x, float z)
        {
            float hills = Fbm(x / 300f, z / 300f) * 42f + Fbm(x / 85f + 40f, z / 85f) * 5f;
            // Scales the hills only. Inside a flat zone the hills vanish, and as these zones lie
            // short of the rim, the result there is exactly BaseHeight.
            float flat = FlatMask(x, z);
            float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            // Raises a wall of hills round the map edge, starting 630 m from the centre on either
            // axis and complete at 750 m. Using the larger of |x| and |z| makes the rim square,
            // like the terrain.
            float rim = SmoothStep((edge - 630f) / 120f) * (55f + 35f * (Fbm(x / 140f, z / 140f + 70f) + 1f));
            float h = BaseHeight + hills * (1 - flat) + rim;
            // Stops valleys at 20 - 14 = 6 m.
            return MathF.Max(h, BaseHeight - 14f);
        }

        // ---- roads ----

        static List<Vector2> V(params float[] xz)
        {
            // Reads the numbers as x, z pairs. A last number without a partner is dropped.
            var l = new List<Vector2>(xz.Length / 2);
            for (int i = 0; i + 1 < xz.Length; i += 2) l.Add(new Vector2(xz[i], xz[i + 1]));
            return l;
        }

        /// <summary>
        /// Completes a road and enters it in the network, returning its index. Measuring comes
        /// first because the height profile needs the distances along the road. Profiling must come
        /// before Add, or the road would find itself as the nearest road and be pinned to its own
        /// unfinished heights.
        /// </summary>
        int AddRoad(RoadPath road, Vector3[] points)
        {
            road.Points = points;
            road.Measure();
            ProfileHeights(road);
            int index = _net.Add(road);
            // Rebuilt after each road so that the next road's profile can find this one.
            _net.BuildIndex();
            var urban = new bool[road.Count];
            // Marks samples in the town area, grown by 2 m. Lamps, street trees, barriers and
            // route speeds read these flags later.
            for (int i = 0; i < road.Count; i++) urban[i] = TownArea.Contains(new Vector2(road.Points[i].X, road.Points[i].Z), 2f);
            road.Urban = urban;
            return index;
        }

        /// <summary>Moving average over ±k samples, wrapping on closed roads.</summary>
        static float[] Smooth(float[] h, bool closed, int k, int passes)
        {
            int n = h.Length;
            for (int pass = 0; pass < passes; pass++)
            {
                // Each pass writes to a new array, so an average reads values of the previous pass
                // only and the caller's array stays as it was.
                var s = new float[n];
                for (int i = 0; i < n; i++)
                {
                    float sum = 0; int c = 0;
                    for (int j = -k; j <= k; j++)
                    {
                        int idx = i + j;
                        // The remainder of a negative number is negative in C#, hence the second
                        // step: for i + j = -1 it gives n - 1. On an open road the branch below
                        // leaves out samples past the ends, and dividing by the count c keeps the
                        // average right there.
                        if (closed) idx = ((idx % n) + n) % n;
                        else if (idx < 0 || idx >= n) continue;
                        sum += h[idx]; c++;
                    }
                    s[i] = sum / c;
                }
                h = s;
            }
            return h;
        }

        /// <summary>Road heights: the natural ground smoothed along the road, grade-limited, then pinned to the roads it meets.</summary>
        void ProfileHeights(RoadPath road)
        {
            int n = road.Count;
            var h = new float[n];
            for (int i = 0; i < n; i++) h[i] = Natural(road.Points[i].X, road.Points[i].Z);
            // 55 / 3 is cut to 18 samples, so each pass averages over 54 m to either side.
            h = Smooth(h, road.Closed, (int)(55f / RoadSpacing), 3);
            // Limit the grade to 7 % both ways, then round off the kinks the limit leaves (averaging keeps the limit).
            const float maxGrade = 0.07f;
            for (int rep = 0; rep < 2; rep++)
            {
                // Neighbours may differ by at most 0.07 * 3 = 0.21 m. With the previous sample at
                // 20 m, a height of 21 m becomes 20.21 m. The first sample keeps its height and
                // the others follow from it.
                for (int i = 1; i < n; i++) h[i] = Math.Clamp(h[i], h[i - 1] - maxGrade * RoadSpacing, h[i - 1] + maxGrade * RoadSpacing);
                for (int i = n - 2; i >= 0; i--) h[i] = Math.Clamp(h[i], h[i + 1] - maxGrade * RoadSpacing, h[i + 1] + maxGrade * RoadSpacing);
            }
            h = Smooth(h, road.Closed, (int)(24f / RoadSpacing), 2);

            // Meet earlier roads at their height: exact on the shared asphalt, blended over 90 m of this road.
            // Roads that run onto a pad (the lot, the yard) meet it at its height the same way.
            {
                // Holds the height correction a sample needs, not the height itself. A correction
                // can be faded out along the road and leaves the road's own shape in place.
                var anchor = new float[n];
                var anchored = new bool[n];
                for (int i = 0; i < n; i++)
                {
                    var p = road.Points[i];
                    // At this stage the plan holds the lot and the yard alone. House plots are
                    // added after the roads and take their height from them, so they must not
                    // appear here.
                    foreach (var pad in _plan.Pads)
                        if (pad.Area.Contains(new Vector2(p.X, p.Z), road.HalfWidth)) { anchored[i] = true; anchor[i] = pad.Height - h[i]; }
                    if (_net.Roads.Count == 0) continue;
                    // Runs after the pad test, so where a sample meets both a pad and an earlier
                    // road, the road's height wins.
                    var hit = _net.Nearest(p.X, p.Z, 30f);
                    if (!hit.Found) continue;
                    var other = _net.Roads[hit.Road];
                    // True while the two road surfaces overlap or lie within 1 m of each other.
                    // For a 10 m street on the 12 m loop that means centre lines up to 5 + 6 + 1 =
                    // 12 m apart.
                    if (hit.Distance <= other.HalfWidth + road.HalfWidth + 1f) { anchored[i] = true; anchor[i] = hit.Height - h[i]; }
                }
                var delta = new float[n];
                const float blend = 90f;
                // Gives the other samples a share of the correction at the nearest anchored
                // sample, measured along the road. A correction of 2 m is 1 m after 45 m and gone
                // at 90 m. Without any anchor, best stays at its maximum and the road is left
                // unchanged.
                for (int i = 0; i < n; i++)
                {
                    if (anchored[i]) { delta[i] = anchor[i]; continue; }
                    float best = float.MaxValue, d0 = 0;
                    for (int j = 0; j < n; j++)
                    {
                        if (!anchored[j]) continue;
                        float ds = MathF.Abs(road.Distances[i] - road.Distances[j]);
                        // On a closed road the shorter way round counts, so an anchor near the end
                        // also reaches samples near the start.
                        if (road.Closed) ds = MathF.Min(ds, road.Length - ds);
                        if (ds < best) { best = ds; d0 = anchor[j]; }
                    }
                    if (best < blend) delta[i] = d0 * (1 - SmoothStep(best / blend));
                }
                for (int i = 0; i < n; i++) h[i] += delta[i];
            }
            for (int i = 0; i < n; i++) road.Points[i].Y = h[i];
        }

        /// <summary>
        /// Earlier roads fix the heights that later ones must meet, so the loop comes first and
        /// side roads after the roads they branch from. The names "Loop" and "North Avenue" are
        /// compared as text when houses and lamps are placed, so renaming either changes the town.
        /// </summary>
        void BuildRoads()
        {
            // The race loop, in driving order: north up the long straight, east along the hills, down the east side,
            // west through the town's main street, then the S-bends and back.
            var loopCtl = V(
                -450, -330, -450, -250, -450, -150, -450, 0, -450, 150, -450, 300, -450, 380, -450, 440,
                -426, 538, -330, 594,
                -200, 602, -60, 568, 80, 606, 220, 588, 360, 540,
                468, 452, 520, 322,
                505, 190, 455, 88, 392, 14,
                330, 0, 260, 0, 130, 0, 0, 0, -60, 0,
                -118, -18, -162, -80, -186, -180, -150, -290, -186, -398,
                -286, -470, -398, -446);
            var loop = new RoadPath { Name = "Loop", Width = 12f, Closed = true, Sidewalks = true, SpeedLimit = 55f };
            // The index is kept because furniture, start grid and route all look the loop up
            // through it.
            _plan.LoopRoad = AddRoad(loop, RoadPath.SampleSpline(loopCtl, true, RoadSpacing));

            // The street grid: north-south streets, then the east-west ones off the main street.
            foreach (float x in GridX)
                AddRoad(new RoadPath { Name = $"Street N{x:0}", Width = 10f, Sidewalks = true, SpeedLimit = 14f },
                    RoadPath.SamplePolyline(V(x, -200, x, 200), RoadSpacing));
            foreach (float z in GridZ)
            {
                // These two lines already carry the loop and North Avenue. A street here would lie
                // on top of them.
                if (z == 0f || z == 200f) continue;
                AddRoad(new RoadPath { Name = $"Street E{z:0}", Width = 10f, Sidewalks = true, SpeedLimit = 14f },
                    RoadPath.SamplePolyline(V(0, z, 260, z), RoadSpacing));
            }
            // North Avenue: from a junction on the long straight to the top of the grid.
            AddRoad(new RoadPath { Name = "North Avenue", Width = 10f, Sidewalks = true, SpeedLimit = 22f },
                RoadPath.SampleSpline(V(-450, 200, -380, 204, -300, 214, -200, 196, -100, 192, -20, 200, 130, 200, 260, 200), false, RoadSpacing));
            // Gravel road from the south-east corner of the grid to the stunt yard.
            AddRoad(new RoadPath { Name = "Quarry Road", Width = 8f, Surface = SurfaceKind.Gravel, Markings = false, SpeedLimit = 16f },
                RoadPath.SampleSpline(V(260, -200, 300, -226, 338, -250, 372, -272), false, RoadSpacing));
            // Dirt trail through the southern hills from the S-bends to the yard.
            AddRoad(new RoadPath { Name = "Dirt Trail", Width = 6.5f, Surface = SurfaceKind.Dirt, Markings = false, SpeedLimit = 14f },
                RoadPath.SampleSpline(V(-150, -290, -60, -340, 20, -392, 120, -350, 220, -400, 300, -368, 362, -352), false, RoadSpacing));
        }

        /// <summary>
        /// Cheap test that spares FindJunctions a point-by-point search for roads far apart. The
        /// boxes are grown by half the road width, because the points describe just the centre
        /// line.
        /// </summary>
        static bool BoxesMeet(RoadPath a, RoadPath b)
        {
            static (Vector2 Min, Vector2 Max) Box(RoadPath r)
            {
                var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
                foreach (var p in r.Points) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
                return (min - new Vector2(r.HalfWidth), max + new Vector2(r.HalfWidth));
            }
            var (amin, amax) = Box(a); var (bmin, bmax) = Box(b);
            return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
        }

        /// <summary>
        /// Compares each pair of roads once and walks along the later one. Consecutive samples on
        /// the earlier road's surface form one run, and a run yields at most one junction, at its
        /// sample closest to that road's centre line. Two roads that cross twice therefore give two
        /// runs.
        /// </summary>
        void FindJunctions()
        {
            var roads = _net.Roads;
            for (int b = 1; b < roads.Count; b++)
            {
                var rb = roads[b];
                for (int a = 0; a < b; a++)
                {
                    var ra = roads[a];
                    if (!BoxesMeet(ra, rb)) continue;
                    float bestD = float.MaxValue; int bestI = -1; RoadHit bestHit = default;
                    // Closes the current run; bestI = -1 means that none is open. A junction
                    // within 20 m of a known one is dropped, so a corner where several roads meet
                    // is recorded once, with the first pair found.
                    void Flush()
                    {
                        if (bestI < 0) return;
                        var pos = bestHit.Closest;
                        bool dup = false;
                        foreach (var j in _plan.Junctions) if (Vector3.Distance(j.Position, pos) < 20f) dup = true;
                        if (!dup) _plan.Junctions.Add(new Junction(pos, a, b, bestHit.Along, rb.Distances[bestI]));
                        bestI = -1; bestD = float.MaxValue;
                    }
                    for (int i = 0; i < rb.Count; i++)
                    {
                        var p = rb.Points[i];
                        var hit = _net.Nearest(p.X, p.Z, ra.HalfWidth, onlyRoad: a);
                        if (hit.Found && hit.Distance < ra.HalfWidth)
                        {
                            if (hit.Distance < bestD) { bestD = hit.Distance; bestI = i; bestHit = hit; }
                        }
                        else Flush();
                    }
                    // Needed for a road that ends on the other one, because its last run never
                    // meets a sample outside.
                    Flush();
                }
            }
        }

        // ---- buildings ----

        void PlaceTownBuildings()
        {
            var centre = new Vector2(130f, 0f);
            for (int ix = 0; ix + 1 < GridX.Length; ix++)
                for (int iz = 0; iz + 1 < GridZ.Length; iz++)
                {
                    // Blocks keep 10 m from the centre line of a 10 m street and 11 m from that of
                    // the 12 m loop at z = 0. The block between x = 0 and 130 thus runs from 10 to
                    // 120.
                    float inset0 = 5f + 3.5f + 1.5f;
                    float minX = GridX[ix] + inset0, maxX = GridX[ix + 1] - inset0;
                    float minZ = GridZ[iz] + (GridZ[iz] == 0 ? 6f + 3.5f + 1.5f : inset0);
                    float maxZ = GridZ[iz + 1] - (GridZ[iz + 1] == 0 ? 6f + 3.5f + 1.5f : inset0);
                    var block = Footprint.FromMinMax(minX, minZ, maxX, maxZ);
                    var placed = new List<Footprint>();
                    // Walk each of the four street fronts of the block.
                    for (int side = 0; side < 4; side++)
                    {
                        // Even sides run along X, odd ones along Z. The footprints below go round
                        // the block so that each front starts at the corner where the one before
                        // it ended.
                        float along = 0, len = side % 2 == 0 ? maxX - minX : maxZ - minZ;
                        while (along < len - 8f)
                        {
                            float w = _rng.Range(14f, 30f), d = _rng.Range(14f, 24f);
                            // Cuts the last building to the space left. The loop continues while
                            // more than 8 m remain, so a cut width can fall between 8 and 9 m and
                            // is then refused below.
                            w = MathF.Min(w, len - along);
                            Footprint f = side switch
                            {
                                0 => Footprint.FromMinMax(minX + along, minZ, minX + along + w, minZ + d),
                                1 => Footprint.FromMinMax(maxX - d, minZ + along, maxX, minZ + along + w),
                                2 => Footprint.FromMinMax(maxX - along - w, maxZ - d, maxX - along, maxZ),
                                _ => Footprint.FromMinMax(minX, maxZ - along - w, minX + d, maxZ - along),
                            };
                            bool ok = w >= 9f;
                            // Mainly catches buildings of two fronts meeting at a block corner.
                            // The refused one still uses up its width, which leaves a gap there.
                            foreach (var o in placed) if (ok && f.Overlaps(o, 0.8f)) ok = false;
                            if (ok)
                            {
                                placed.Add(f);
                                float dist = Vector2.Distance(f.Center, centre);
                                float closeness = 1 - SmoothStep(dist / 230f);
                                // Buildings grow towards the centre. At 115 m closeness is 0.5, so
                                // the sum runs from 0.5 * 0.5 * 11 = 2.75 to 7.75, which gives 4
                                // to 9 floors and heights from 14.2 to 30.7 m. At 230 m or more,
                                // closeness is 0 and the random part alone adds to the two basic
                                // floors.
                                int floors = 2 + (int)(closeness * closeness * 11 + _rng.Range(0f, 3f + closeness * 4f));
                                float height = floors * 3.3f + 1f;
                                var style = floors >= 8 ? BuildingStyle.Office : floors >= 4 ? BuildingStyle.Apartment : BuildingStyle.Shop;
                                AddBuilding(f, height, style, _rng.Range(0, 6), _rng.Range(0.08f, 0.3f));
                            }
                            along += w + _rng.Range(0.5f, 4f);
                        }
                    }
                    // The rest of the block is a small park: a ring of trees round its middle.
                    var inner = block with { HalfSize = block.HalfSize - new Vector2(26f, 26f) };
                    // Buildings are at most 24 m deep, so 26 m off each side clears them. A block
                    // of 110 by 80 m leaves half sizes of 29 and 14 m.
                    if (inner.HalfSize.X > 4 && inner.HalfSize.Y > 4) _parks.Add(inner);
                }
        }

        /// <summary>
        /// Areas to plant, filled by PlaceTownBuildings and PlaceLot. Both must run before
        /// PlaceTrees reads the list.
        /// </summary>
        readonly List<Footprint> _parks = new();

        /// <summary>
        /// Draws a number of its own for the last argument, so even a building with fixed values
        /// moves the random stream on.
        /// </summary>
        void AddBuilding(Footprint f, float height, BuildingStyle style, int palette, float lit)
        {
            // Base height is set once the ground is final.
            _plan.Buildings.Add(new BuildingSpec(new Vector3(f.Center.X, 0, f.Center.Y),
                new Vector3(f.HalfSize.X * 2, height, f.HalfSize.Y * 2), f.Yaw, style, palette, lit, (int)_rng.NextUInt()));
        }

        /// <summary>
        /// Tries the cheapest test first. If the nearest road edge is farther from the centre than
        /// half the diagonal plus the margin, no corner can reach it: a house of 12 by 10 m with
        /// margin 6 needs 7.8 + 6 = 13.8 m.
        /// </summary>
        bool ClearOfRoads(in Footprint f, float margin)
        {
            var r = _net.Nearest(f.Center.X, f.Center.Y, 80f);
            if (r.Found && r.EdgeDistance < f.HalfSize.Length() + margin)
            {
                // Check the rectangle's outline against the roads, point by point.
                for (int i = 0; i < 4; i++)
                {
                    var a = f.Corner(i); var b = f.Corner((i + 1) % 4);
                    for (int s = 0; s <= 8; s++)
                    {
                        var p = Vector2.Lerp(a, b, s / 8f);
                        var h = _net.Nearest(p.X, p.Y, 60f);
                        if (h.Found && h.EdgeDistance < margin) return false;
                    }
                }
                // Looks the other way round, for road points inside the rectangle that the samples
                // along its outline may have missed.
                foreach (var road in _net.Roads)
                    for (int i = 0; i < road.Count; i += 1)
                        if (f.Contains(new Vector2(road.Points[i].X, road.Points[i].Z), road.HalfWidth + margin)) return false;
            }
            return true;
        }

        /// <summary>
        /// Pads count as obstacles too, which keeps houses off the lot, the yard and the plots of
        /// earlier houses.
        /// </summary>
        bool ClearOfBuildings(in Footprint f, float margin)
        {
            foreach (var b in _plan.Buildings) if (b.Footprint.Overlaps(f, margin)) return false;
            foreach (var p in _plan.Pads) if (p.Area.Overlaps(f, margin)) return false;
            return true;
        }

        void PlaceOutskirtHouses()
        {
            // Houses face the roads outside the town: North Avenue and the loop's northern leg.
            foreach (var road in _net.Roads)
            {
                bool avenue = road.Name == "North Avenue";
                bool loop = road.Name == "Loop";
                if (!avenue && !loop) continue;
                float step = avenue ? 34f : 60f;
                for (float s = 30f; s < road.Length - 30f; s += step + _rng.Range(0f, 20f))
                {
                    var p = road.PointAt(s, out var t);
                    // Leaves just the northern leg of the loop. The two tests below keep houses
                    // clear of the town and restrict the avenue to its part west of x = -40.
                    if (loop && (p.Z < 480f)) continue;
                    if (TownArea.Contains(new Vector2(p.X, p.Z), 40f)) continue;
                    if (avenue && p.X > -40f) continue;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        if (_rng.Value < 0.3f) continue;
                        // Turns the direction of travel a quarter to the right: heading +Z gives
                        // +X. Side -1 flips it to the left.
                        var right = new Vector3(t.Z, 0, -t.X) * side;
                        float w = _rng.Range(9f, 14f), d = _rng.Range(8f, 11f);
                        // Distance from the road's centre line to the house's centre, hence the
                        // half depth at the end. On the avenue, a house 10 m deep stands at least
                        // 5 + 3.5 + 9 + 5 = 22.5 m out.
                        float setback = road.HalfWidth + (road.Sidewalks && !loop ? 3.5f : 0f) + _rng.Range(9f, 14f) + d * 0.5f;
                        var c = p + right * setback;
                        float yaw = MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
                        var f = new Footprint(new Vector2(c.X, c.Z), new Vector2(w, d) * 0.5f, yaw);
                        // Tested after the sizes are drawn, so a refused house still uses its
                        // random numbers.
                        if (!ClearOfRoads(f, 6f) || !ClearOfBuildings(f, 6f)) continue;
                        // The plot sits level with the road it faces, like a driveway.
                        _plan.Pads.Add(new PadSpec("House plot", f with { HalfSize = f.HalfSize + new Vector2(3f) }, p.Y, SurfaceKind.Grass, false));
                        AddBuilding(f, _rng.Range(5.5f, 8f), BuildingStyle.House, _rng.Range(0, 6), _rng.Range(0.05f, 0.3f));
                    }
                }
            }
            // Sheds at the yard.
            AddBuilding(Footprint.FromMinMax(496f, -300f, 526f, -270f), 9f, BuildingStyle.Warehouse, 1, 0.1f);
            // The sheds skip the clearance tests, as they stand on the yard's pad and would be
            // refused by them.
            AddBuilding(Footprint.FromMinMax(496f, -340f, 520f, -314f), 7f, BuildingStyle.Warehouse, 3, 0.1f);
        }

        // ---- ground ----

        void AddPads()
        {
            // Both pads must exist before the roads are built, because a road that runs onto one
            // is pinned to its height.
            _plan.Pads.Add(new PadSpec("Parking Lot", ParkingLot, BaseHeight, SurfaceKind.Asphalt, true));
            _plan.Pads.Add(new PadSpec("Stunt Yard", StuntYard, BaseHeight, SurfaceKind.Gravel, false));
            _plan.Patches.Add(new SurfacePatch("Yard Gravel", StuntYard, SurfaceKind.Gravel));
            _plan.Patches.Add(new SurfacePatch("Sand Pit", Footprint.FromMinMax(380f, -410f, 420f, -380f), SurfaceKind.Sand));
        }

        /// <summary>
        /// Applies three layers in turn to each vertex: natural ground, pads, then the nearest
        /// road. It needs the house plots in place, and whatever samples the ground must wait for
        /// it.
        /// </summary>
        void ShapeGround()
        {
            var field = _plan.Ground;
            int res = field.Resolution;
            // Has to cover half a road, its shoulder and the 40 m fade. If the search stopped
            // short of that, the ground would show a step where the road's influence is cut off.
            float reach = 6f + 3.5f + 2f + 45f;
            // each sample depends on the plan alone, so rows go to all cores with the same result
            Parallel.For(0, res, z =>
            {
                for (int x = 0; x < res; x++)
                {
                    var p = field.VertexPosition(x, z);
                    float h = Natural(p.X, p.Y);
                    foreach (var pad in _plan.Pads)
                    {
                        float d = pad.Area.DistanceTo(p);
                        // Cuts nothing off, because the fade below ends at 31.5 m. Up to 1.5 m
                        // from the pad the ground is fully at pad level less RoadSink, 19.9 m for
                        // the lot, and at 16.5 m it is half way back.
                        if (d > 40f) continue;
                        float t = SmoothStep((d - 1.5f) / 30f);
                        h = h + (pad.Height - RoadSink - h) * (1 - t);
                    }
                    // Roads last: nothing may lift or sink the ground under the asphalt.
                    var hit = _net.Nearest(p.X, p.Y, reach);
                    if (hit.Found)
                    {
                        var road = _net.Roads[hit.Road];
                        float shoulder = road.Sidewalks ? road.SidewalkWidth + 2.5f : 3f;
                        // Full road level up to the shoulder, then a 40 m slope back. Beside a
                        // dirt road the ground is level for 3 m, half way at 23 m and unaffected
                        // from 43 m on.
                        float t = SmoothStep((hit.EdgeDistance - shoulder) / 40f);
                        h = h + (hit.Height - RoadSink - h) * (1 - t);
                    }
                    // Heights are stored relative to the terrain's origin. Each row writes its own
                    // stretch of the array, so the parallel rows do not meet.
                    field.Heights[z * res + x] = h - field.Origin.Y;
                }
            });
        }

        /// <summary>
        /// Paints in two stages. The first gives each cell a mix from noise, slope and roads, and
        /// the second overwrites or adjusts the cells under pads, sand and buildings. It reads
        /// slopes, so the ground must already be shaped.
        /// </summary>
        void PaintGround()
        {
            var field = _plan.Ground;
            int r = field.AlphaResolution, L = field.LayerCount;
            // each cell depends on the plan and the shaped ground alone: rows on all cores, the same result
            Parallel.For(0, r, z =>
            {
                Span<float> w = stackalloc float[L];
                for (int x = 0; x < r; x++)
                {
                    var p = field.AlphaCellCenter(x, z);
                    // The buffer serves the whole row, so without this a cell would inherit the
                    // weights of its neighbour.
                    w.Clear();
                    float grassiness = 1f;
                    // Worn patches of bare earth in the fields, sand in the dunes.
                    float worn = SmoothStep((Noise.Perlin(p.X / 40f + 300f, p.Y / 40f) - 0.62f) / 0.12f) * 0.8f;
                    w[TownLayers.Dirt] = worn;
                    // The noise moves the edge by up to about 20 m either way. With neutral noise
                    // the sand is full at 85 m from the centre, half at 91 m and gone at 97 m.
                    float dune = 1 - SmoothStep((Vector2.Distance(p, DunesCentre) - DunesRadius + (Noise.Perlin(p.X / 25f, p.Y / 25f) - 0.5f) * 40f) / 12f);
                    w[TownLayers.Sand] = dune * 1.5f;
                    grassiness -= dune;
                    float slope = field.SlopeDegrees(p.X, p.Y);
                    // Steep slopes are bare earth.
                    float bare = SmoothStep((slope - 22f) / 8f) * 2f;
                    w[TownLayers.Dirt] += bare;
                    grassiness -= MathF.Min(grassiness, bare * 0.5f);
                    var hit = _net.Nearest(p.X, p.Y, 20f);
                    if (hit.Found)
                    {
                        var road = _net.Roads[hit.Road];
                        int layer = road.Surface == SurfaceKind.Asphalt ? TownLayers.Asphalt : TownLayers.Dirt;
                        // Outside the town the sidewalk is not painted, so just 0.6 m beyond the
                        // road edge takes the road's layer.
                        float pave = road.Sidewalks && TownArea.Contains(p, 2f) ? road.SidewalkWidth + 0.5f : 0.6f;
                        if (hit.EdgeDistance < pave) { w.Clear(); w[layer] = 1f; grassiness = 0; }
                        else if (hit.EdgeDistance < pave + 3.5f) { w[TownLayers.Dirt] += 1.2f; grassiness *= 0.5f; }
                    }
                    // Weights need not add up to 1 yet, as Store scales them. A road verge on
                    // plain grass has dirt 1.2 and grass 0.5, which become about 0.71 and 0.29.
                    w[TownLayers.Grass] = MathF.Max(0, grassiness);
                    Store(field, x, z, w);
                }
            });
            // Pads, sand patches and the paving round town buildings, over just the cells they cover.
            foreach (var pad in _plan.Pads)
                ForCells(pad.Area, 1.5f, (x, z) =>
                {
                    // Index of the cell's first weight. The layers of one cell lie next to each
                    // other, and cells follow row by row.
                    int b0 = (z * r + x) * L;
                    if (pad.Paved) Only(field, b0, TownLayers.Asphalt);
                    else if (pad.Surface == SurfaceKind.Gravel) Only(field, b0, TownLayers.Dirt);
                    else if (field.Weights[b0 + TownLayers.Asphalt] < 0.5f)
                    {
                        // House plots get a little earth mixed into what is there: pure grass ends
                        // at about 0.77 grass and 0.23 dirt. Cells that are mostly asphalt are
                        // left alone so that roads stay clean-edged.
                        field.Weights[b0 + TownLayers.Dirt] += 0.3f;
                        Normalise(field, b0);
                    }
                });
            // Must follow the pads, since the sand pit lies in the yard and would otherwise be
            // painted over as dirt.
            foreach (var patch in _plan.Patches)
                if (patch.Surface == SurfaceKind.Sand) ForCells(patch.Area, 1f, (x, z) => Only(field, (z * r + x) * L, TownLayers.Sand));
            // Comes last, so the paving round town buildings and sheds replaces whatever was
            // painted before. Houses keep their plots.
            foreach (var b in _plan.Buildings)
                if (b.Style != BuildingStyle.House) ForCells(b.Footprint, 3f, (x, z) => Only(field, (z * r + x) * L, TownLayers.Asphalt));
        }

        static void Store(TownHeightField field, int x, int z, ReadOnlySpan<float> w)
        {
            int L = field.LayerCount, b0 = (z * field.AlphaResolution + x) * L;
            for (int l = 0; l < L; l++) field.Weights[b0 + l] = w[l];
            Normalise(field, b0);
        }

        /// <summary>
        /// Scales a cell's weights to a sum of 1. A cell with no weight at all goes fully to layer
        /// 0, which also avoids a division by zero.
        /// </summary>
        static void Normalise(TownHeightField field, int b0)
        {
            int L = field.LayerCount;
            float sum = 0;
            for (int l = 0; l < L; l++) sum += field.Weights[b0 + l];
            for (int l = 0; l < L; l++) field.Weights[b0 + l] = sum > 0 ? field.Weights[b0 + l] / sum : (l == 0 ? 1 : 0);
        }

        static void Only(TownHeightField field, int b0, int layer)
        {
            for (int l = 0; l < field.LayerCount; l++) field.Weights[b0 + l] = l == layer ? 1 : 0;
        }

        /// <summary>Calls back for every alphamap cell whose centre lies in the rectangle grown by the margin.</summary>
        void ForCells(in Footprint area, float margin, Action<int, int> cell)
        {
            var field = _plan.Ground;
            // Half the diagonal reaches every corner whatever the rectangle's yaw. The resulting
            // box is limited to the map and may hold cells outside the rectangle, which the
            // Contains test then removes.
            float reach = area.HalfSize.Length() + margin;
            float cs = field.AlphaCellSize;
            int x0 = Math.Max(0, (int)((area.Center.X - reach - field.Origin.X) / cs)), x1 = Math.Min(field.AlphaResolution - 1, (int)((area.Center.X + reach - field.Origin.X) / cs));
            int z0 = Math.Max(0, (int)((area.Center.Y - reach - field.Origin.Z) / cs)), z1 = Math.Min(field.AlphaResolution - 1, (int)((area.Center.Y + reach - field.Origin.Z) / cs));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (area.Contains(field.AlphaCellCenter(x, z), margin)) cell(x, z);
        }

        /// <summary>
        /// Stands each building on the lowest of its four corners and centre, so on a slope the
        /// uphill side sinks in and no corner hangs in the air. It must run after ShapeGround;
        /// until then the bases are at height 0.
        /// </summary>
        void SetBuildingBases()
        {
            var field = _plan.Ground;
            Span<Vector2> pts = stackalloc Vector2[5];
            for (int i = 0; i < _plan.Buildings.Count; i++)
            {
                var b = _plan.Buildings[i];
                var f = b.Footprint;
                for (int c = 0; c < 4; c++) pts[c] = f.Corner(c);
                pts[4] = f.Center;
                var (lo, _) = field.HeightRange(pts);
                _plan.Buildings[i] = b with { Base = new Vector3(b.Base.X, lo, b.Base.Z) };
            }
        }

        // ---- trees, lamps, props ----

        readonly Dictionary<long, List<Vector2>> _treeGrid = new();
        /// <summary>
        /// Packs two cell numbers into one key, X in the upper 32 bits and Z in the lower. Without
        /// the cast to uint, a negative Z would be sign-extended and flip the upper half as well.
        /// </summary>
        static long TreeKey(int x, int z) => ((long)x << 32) ^ (uint)z;

        /// <summary>
        /// Looks at the 8 m cell of the point and its eight neighbours. That is enough for spacings
        /// up to 8 m; a larger one would need a wider search or bigger cells.
        /// </summary>
        bool TreeSpaceFree(Vector2 p, float spacing)
        {
            // Floor, not a plain cast, because a cast rounds towards zero and would merge the
            // cells on both sides of 0.
            int cx = (int)MathF.Floor(p.X / 8f), cz = (int)MathF.Floor(p.Y / 8f);
            for (int x = cx - 1; x <= cx + 1; x++)
                for (int z = cz - 1; z <= cz + 1; z++)
                    if (_treeGrid.TryGetValue(TreeKey(x, z), out var l))
                        foreach (var q in l) if (Vector2.DistanceSquared(p, q) < spacing * spacing) return false;
            return true;
        }

        /// <summary>
        /// Registers the tree in the grid and the plan without any checks, so callers test site and
        /// spacing first. The height is sampled here, hence the ground must be final.
        /// </summary>
        void AddTree(Vector2 p, TreeKind kind, float scale)
        {
            int cx = (int)MathF.Floor(p.X / 8f), cz = (int)MathF.Floor(p.Y / 8f);
            if (!_treeGrid.TryGetValue(TreeKey(cx, cz), out var l)) _treeGrid[TreeKey(cx, cz)] = l = new();
            l.Add(p);
            float y = _plan.Ground.SampleHeight(p.X, p.Y);
            float h = kind switch { TreeKind.Conifer => _rng.Range(9f, 15f), TreeKind.Bush => _rng.Range(1.2f, 2.2f), _ => _rng.Range(6f, 10f) } * scale;
            float crown = kind switch { TreeKind.Conifer => h * 0.28f, TreeKind.Bush => h * 0.8f, _ => h * 0.38f };
            _plan.Trees.Add(new TreeSpec(new Vector3(p.X, y, p.Y), h, crown, kind, _rng.Range(0, 3)));
        }

        /// <summary>
        /// Tests for trees in the open and in parks. Trees on the pavement would fail the road
        /// margin, so PlaceStreetTrees makes its own checks instead.
        /// </summary>
        bool TreeSiteOk(Vector2 p, float roadMargin)
        {
            var hit = _net.Nearest(p.X, p.Y, 40f);
            if (hit.Found)
            {
                var road = _net.Roads[hit.Road];
                float extra = road.Sidewalks && TownArea.Contains(p, 2f) ? road.SidewalkWidth : 0f;
                if (hit.EdgeDistance < roadMargin + extra) return false;
            }
            foreach (var b in _plan.Buildings) if (b.Footprint.Contains(p, 3f)) return false;
            foreach (var pad in _plan.Pads) if (pad.Area.Contains(p, 2.5f)) return false;
            if (Vector2.Distance(p, DunesCentre) < DunesRadius) return false;
            return _plan.Ground.SlopeDegrees(p.X, p.Y) < 30f;
        }

        void PlaceTrees()
        {
            // Woods where a low-frequency noise is high, scattered trees elsewhere.
            for (int attempt = 0; attempt < 16000 && _plan.Trees.Count < 1600; attempt++)
            {
                var p = new Vector2(_rng.Range(-720f, 720f), _rng.Range(-720f, 720f));
                if (TownArea.Contains(p, 10f)) continue;
                float forest = Noise.Perlin(p.X / 170f + 500f, p.Y / 170f + 500f);
                // Runs from 0.06 in open country to 0.91 in the woods. Noise of 0.575, half way up
                // the step, gives 0.485.
                float chance = SmoothStep((forest - 0.5f) / 0.15f) * 0.85f + 0.06f;
                if (_rng.Value > chance) continue;
                if (!TreeSiteOk(p, 7f) || !TreeSpaceFree(p, 5f)) continue;
                var ground = _plan.Ground.SampleHeight(p.X, p.Y);
                // Ground above 38 m carries conifers only. Lower down, 35 % are conifers, a fifth
                // of the remainder, 13 %, are bushes, and 52 % are broadleaf. High ground skips
                // both draws, so the random stream also depends on the terrain.
                var kind = ground > BaseHeight + 18f || _rng.Value < 0.35f ? TreeKind.Conifer : _rng.Value < 0.2f ? TreeKind.Bush : TreeKind.Broadleaf;
                AddTree(p, kind, _rng.Range(0.85f, 1.25f));
            }
            // Park trees in the town blocks.
            foreach (var park in _parks)
            {
                for (float x = -park.HalfSize.X; x <= park.HalfSize.X; x += 9f)
                    for (float z = -park.HalfSize.Y; z <= park.HalfSize.Y; z += 9f)
                    {
                        // Shifts each point of the 9 m grid by up to 2 m on both axes, so the rows
                        // do not show. The offsets are in the park's own axes.
                        var p = park.ToWorld(new Vector2(x + _rng.Range(-2f, 2f), z + _rng.Range(-2f, 2f)));
                        if (_rng.Value < 0.35f || !TreeSiteOk(p, 5f) || !TreeSpaceFree(p, 5f)) continue;
                        AddTree(p, _rng.Value < 0.25f ? TreeKind.Bush : TreeKind.Broadleaf, 0.9f);
                    }
            }
        }

        /// <summary>
        /// Runs after PlaceLamps, because it keeps 5 m away from lamps already in the plan.
        /// </summary>
        void PlaceStreetTrees()
        {
            // Small trees on the town's pavements, half way between the lamps.
            foreach (var road in _net.Roads)
            {
                if (!road.Sidewalks) continue;
                int self = _net.Roads.IndexOf(road);
                // Town lamps stand at multiples of 34 m, so starting at 17 puts the trees at 17,
                // 51, 85 and so on, midway between them. The two spacings must stay equal.
                for (float s = 17f; s < road.Length - 5f; s += 34f)
                {
                    var p = road.PointAt(s, out var t);
                    // Converts a distance into a sample index, limited so that rounding near the
                    // end cannot run past the array.
                    int idx = Math.Min((int)(s / road.Length * road.Count), road.Count - 1);
                    if (!road.Urban[idx]) continue;
                    for (int side = -1; side <= 1; side += 2)
                    {
                        var q3 = p + new Vector3(t.Z, 0, -t.X) * (side * (road.HalfWidth + road.SidewalkWidth - 0.9f));
                        var q = new Vector2(q3.X, q3.Z);
                        var other = _net.Nearest(q.X, q.Y, 30f, self);
                        // Another road this close means a junction, where a tree would stand in
                        // the side road or its mouth.
                        if (other.Found && other.EdgeDistance < 5f) continue;
                        bool blocked = false;
                        foreach (var b in _plan.Buildings) if (b.Footprint.Contains(q, 2.5f)) blocked = true;
                        foreach (var pad in _plan.Pads) if (pad.Paved && pad.Area.Contains(q, 2f)) blocked = true;
                        foreach (var l in _plan.Lamps) if (Vector2.Distance(q, new Vector2(l.Base.X, l.Base.Z)) < 5f) blocked = true;
                        if (blocked || !TreeSpaceFree(q, 4f)) continue;
                        AddTree(q, TreeKind.Broadleaf, 0.6f);
                    }
                }
            }
        }

        void PlaceLamps()
        {
            foreach (var road in _net.Roads)
            {
                if (road.Surface != SurfaceKind.Asphalt) continue;
                var urban = road.Urban;
                bool straightSection(float s) => road.Name == "Loop" && road.PointAt(s, out _).X < -440f;
                // Goes metre by metre because the spacing changes where the road enters or leaves
                // the town. The remainder test below lets one step through per mark, for example s
                // = 34 and s = 68 in town.
                for (float s = 10f; s < road.Length - 5f; s += 1f)
                {
                    var p = road.PointAt(s, out var t);
                    int idx = Math.Min((int)(s / road.Length * road.Count), road.Count - 1);
                    bool town = urban[idx];
                    bool lit = town || straightSection(s) || road.Name == "North Avenue";
                    if (!lit) continue;
                    float spacing = town ? 34f : 48f;
                    // One lamp per spacing mark, alternating sides in town, east side on the straight.
                    if (MathF.Abs(s % spacing) >= 1f) continue;
                    int mark = (int)(s / spacing);
                    // In town, both sides get a lamp at each mark. Outside it, the straight takes
                    // only the right-hand side, which is east when heading north, and North Avenue
                    // takes the right at even marks and the left at odd ones.
                    for (int side = -1; side <= 1; side += 2)
                    {
                        if (!town && side < 0 && road.Name != "North Avenue") continue;
                        if (!town && road.Name == "North Avenue" && ((mark & 1) == 0) != (side > 0)) continue;
                        var right = new Vector3(t.Z, 0, -t.X) * side;
                        float off = road.HalfWidth + (town ? road.SidewalkWidth - 0.7f : 1.8f);
                        var q = p + right * off;
                        var q2 = new Vector2(q.X, q.Z);
                        var other = _net.Nearest(q.X, q.Z, 30f, _net.Roads.IndexOf(road));
                        if (other.Found && other.EdgeDistance < 4f) continue;
                        // Searches all roads, including the lamp's own, to keep the post off any
                        // asphalt.
                        var own = _net.Nearest(q.X, q.Z, 30f);
                        if (own.Found && own.EdgeDistance < 0.5f) continue;
                        bool blocked = false;
                        foreach (var b in _plan.Buildings) if (b.Footprint.Contains(q2, 1f)) blocked = true;
                        foreach (var pad in _plan.Pads) if (pad.Paved && pad.Area.Contains(q2, 0.5f)) blocked = true;
                        if (blocked) continue;
                        // Takes the ground height but not less than a level tied to the road,
                        // because the ground lies below the road surface and the foot would
                        // otherwise sink beneath the pavement.
                        float y = MathF.Max(_plan.Ground.SampleHeight(q.X, q.Z), town ? p.Y + 0.15f : p.Y - 0.3f);
                        _plan.Lamps.Add(new LampSpec(new Vector3(q.X, y, q.Z), -right, town ? 7.5f : 9f));
                    }
                }
            }
        }

        void PlaceYard()
        {
            var yard = StuntYard;
            // Top of the yard's gravel patch: 20 - 0.1 + 0.04 = 19.94 m. Objects here stand on the
            // patch, not on the terrain under it.
            float y = BaseHeight - RoadSink + PatchLift;
            // Ramps across the yard, heading east, growing in height.
            _plan.Ramps.Add(new RampSpec(new Vector3(372f, y, -300f), 90f, 8f, 5f, 1.2f));
            _plan.Ramps.Add(new RampSpec(new Vector3(372f, y, -330f), 90f, 12f, 5f, 2.2f));
            _plan.Ramps.Add(new RampSpec(new Vector3(372f, y, -360f), 90f, 15f, 6f, 3.4f));
            // A landing ramp down, facing the big jump.
            _plan.Ramps.Add(new RampSpec(new Vector3(445f, y, -360f), -90f, 16f, 8f, 2.4f));
            // Crash walls: the yard's east and south sides, and a free-standing brick wall in the middle.
            float minX = yard.Center.X - yard.HalfSize.X, maxX = yard.Center.X + yard.HalfSize.X;
            float minZ = yard.Center.Y - yard.HalfSize.Y, maxZ = yard.Center.Y + yard.HalfSize.Y;
            // Lays 6 m pieces end to end, each centred 3 m past z. The loop stops 60 m short of
            // the north edge, which leaves that part of the side open.
            for (float z = minZ + 3f; z < maxZ - 60f; z += 6f)
                _plan.Walls.Add(new WallSpec(new Vector3(maxX - 1f, y, z + 3f), 0f, 6f, 0.8f, 1.2f, true));
            for (float x = minX + 40f; x < maxX - 2f; x += 6f)
                _plan.Walls.Add(new WallSpec(new Vector3(x + 3f, y, minZ + 1f), 90f, 6f, 0.8f, 1.2f, true));
            _plan.Walls.Add(new WallSpec(new Vector3(470f, y, -300f), 0f, 18f, 0.5f, 2.2f, false));

            // Crate stacks to drive through.
            void Stack(Vector3 at, int rows, float yaw)
            {
                float s = 1.1f;
                var fwd = new Vector3(MathF.Cos(yaw * MathF.PI / 180f), 0, -MathF.Sin(yaw * MathF.PI / 180f));
                // Each row has one crate fewer than the row below, so 4 rows take 4 + 3 + 2 + 1 =
                // 10 crates.
                for (int r = 0; r < rows; r++)
                    for (int i = 0; i < rows - r; i++)
                    {
                        // Centres the row on the stack's position. Four crates at a pitch of 1.14
                        // m sit at -1.71, -0.57, 0.57 and 1.71. The small gaps here and between
                        // rows keep neighbouring boxes from starting in contact.
                        float off = (i - (rows - r - 1) * 0.5f) * (s + 0.04f);
                        var pos = at + fwd * off + new Vector3(0, s * 0.5f + r * (s + 0.01f), 0);
                        _plan.Props.Add(new PropSpec(PropKind.Crate, pos, yaw, new Vector3(s), 30f));
                    }
            }
            Stack(new Vector3(430f, y, -290f), 4, 0f);
            Stack(new Vector3(440f, y, -395f), 4, 10f);
            Stack(new Vector3(505f, y, -365f), 3, 90f);
            // A slalom of poles and a line of cones.
            for (int i = 0; i < 10; i++)
                _plan.Props.Add(new PropSpec(PropKind.Pole, new Vector3(400f + i * 9f, y + 0.9f, -278f + (i % 2) * 1.5f), 0, new Vector3(0.22f, 1.8f, 0.22f), 12f));
            // Makes two rows of four: i % 4 picks the column and i / 4 the row. The 0.45 m lift is
            // half the barrel's height, as positions are centres.
            for (int i = 0; i < 8; i++)
                _plan.Props.Add(new PropSpec(PropKind.Barrel, new Vector3(480f + (i % 4) * 1.1f, y + 0.45f, -400f + (i / 4) * 1.1f), 0, new Vector3(0.6f, 0.9f, 0.6f), 25f));
        }

        /// <summary>
        /// Besides the lot's own objects, it adds a park to the list that PlaceTrees plants, so it
        /// must run first.
        /// </summary>
        void PlaceLot()
        {
            float y = BaseHeight;
            // Two rows of bays facing the street and the town; the back row drives out through the aisle.
            for (int i = 0; i < 14; i++)
                _plan.ParkingBays.Add(new SpawnPoint(new Vector3(-18f, y, 28f + i * 3.4f), 90f));
            for (int i = 0; i < 14; i++)
                _plan.ParkingBays.Add(new SpawnPoint(new Vector3(-34f, y, 28f + i * 3.4f), 90f));
            // The west end is a practice ground: a cone slalom, bollard poles, crates by the wall and a kicker ramp.
            for (int i = 0; i < 8; i++)
                _plan.Props.Add(new PropSpec(PropKind.Cone, new Vector3(-55f + (i % 2) * 3f, y + 0.35f, 30f + i * 8f), 0, new Vector3(0.4f, 0.7f, 0.4f), 3f));
            for (int i = 0; i < 6; i++)
                _plan.Props.Add(new PropSpec(PropKind.Pole, new Vector3(-66f + i * 2.5f, y + 0.55f, 22f), 0, new Vector3(0.18f, 1.1f, 0.18f), 15f));
            // Three crates on the ground and two on top, as i / 3 gives the layer and i % 3 the
            // place in it.
            for (int i = 0; i < 5; i++)
                _plan.Props.Add(new PropSpec(PropKind.Crate, new Vector3(-67.5f, y + 0.5f + (i / 3) * 1.01f, 104f + (i % 3) * 1.05f), 0, new Vector3(1f), 25f));
            // Centred at z = 68 and 96 m long, so it spans 20 to 116, just inside the lot's 18 to
            // 118.
            _plan.Walls.Add(new WallSpec(new Vector3(-70.5f, y, 68f), 0f, 96f, 0.5f, 1.6f, false));
            _plan.Ramps.Add(new RampSpec(new Vector3(-64f, y, 96f), 0f, 9f, 4.5f, 0.9f));
            // A park fills the ground west of the lot.
            _parks.Add(Footprint.FromMinMax(-118f, 24f, -80f, 112f));
        }

        void PlaceLoopFurniture()
        {
            var loop = _net.Roads[_plan.LoopRoad];
            var urban = loop.Urban;
            // Concrete barriers on the outside of the tight corners outside the town.
            for (int i = 0; i < loop.Count; i += 2)
            {
                if (urban[i]) continue;
                float k = loop.Curvature(i);
                // Leaves out bends with a radius of 110 m or more. The sign of the curvature tells
                // the direction of the bend, and the line below uses it to choose the outer side.
                if (MathF.Abs(k) < 1f / 110f) continue;
                var p = loop.Points[i];
                var outside = loop.Right(i) * (k > 0 ? -1 : 1);
                var c = p + outside * (loop.HalfWidth + 5f);
                var other = _net.Nearest(c.X, c.Z, 30f, _plan.LoopRoad);
                // Leaves the mouths of joining roads open.
                if (other.Found && other.EdgeDistance < 3f) continue;
                var t = loop.Tangents[i];
                float yaw = MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
                float y = _plan.Ground.SampleHeight(c.X, c.Z);
                // Barriers are placed at every second sample, 6 m apart. The extra 0.3 m makes
                // them overlap, so the turn between two pieces does not open a gap.
                _plan.Walls.Add(new WallSpec(new Vector3(c.X, y, c.Z), yaw, RoadSpacing * 2f + 0.3f, 0.6f, 0.9f, true));
            }
            // Crates stacked on a run-off area of the NE corner.
            var at = loop.PointAt(loop.Length * 0.37f, out var tan);
            var side = new Vector3(tan.Z, 0, -tan.X);
            for (int i = 0; i < 6; i++)
            {
                var q = at + side * (loop.HalfWidth + 2.5f) + tan * (i % 3 * 1.1f);
                float gy = _plan.Ground.SampleHeight(q.X, q.Z);
                _plan.Props.Add(new PropSpec(PropKind.Crate, new Vector3(q.X, gy + 0.5f + (i / 3) * 1.01f, q.Z), MathF.Atan2(tan.X, tan.Z) * 180f / MathF.PI, new Vector3(1f), 25f));
            }
        }

        /// <summary>
        /// Stores the start line's distance along the loop, which BuildRoute needs, and sets eight
        /// places behind it.
        /// </summary>
        void PlaceStartGrid()
        {
            var loop = _net.Roads[_plan.LoopRoad];
            // The start line sits on the long straight, some way up from its south end.
            var line = RoadNetwork.NearestOn(loop, _plan.LoopRoad, -450f, -60f);
            _plan.StartLineDistance = line.Along;
            for (int k = 0; k < 8; k++)
            {
                // Places lie 8, 15, 22 and up to 57 m behind the line. Even ones stand 2.8 m left
                // of the centre line and odd ones 2.8 m right, so the grid is staggered.
                float back = 8f + k * 7f;
                var p = loop.PointAt(line.Along - back, out var t);
                var right = new Vector3(t.Z, 0, -t.X);
                var q = p + right * (k % 2 == 0 ? -2.8f : 2.8f);
                float yaw = MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
                _plan.StartPoints.Add(new SpawnPoint(new Vector3(q.X, p.Y + 0.3f, q.Z), yaw));
            }
        }

        void BuildRoute()
        {
            var loop = _net.Roads[_plan.LoopRoad];
            int n = loop.Count;
            // Cornering speed from the tightest curvature within 60 m ahead and 20 m behind.
            var curveSpeed = new float[n];
            for (int i = 0; i < n; i++)
            {
                float k = MathF.Abs(loop.Curvature(i));
                // Solves v * v * k = 0.85 * 9.81 for the speed. A radius of 100 m, k = 0.01, gives
                // about 28.9 m/s, and the loop's limit of 55 applies from a radius of about 363 m.
                // Nearly straight samples skip the formula, which would divide by zero at k = 0.
                curveSpeed[i] = k < 1e-4f ? loop.SpeedLimit : MathF.Min(loop.SpeedLimit, MathF.Sqrt(0.85f * 9.81f / k));
            }
            int ahead = (int)(60f / RoadSpacing), behind = (int)(20f / RoadSpacing);
            // Turns the start line's distance into a sample index. Rounding could yield n near the
            // end of the loop, hence the clamp.
            int start = Math.Clamp((int)MathF.Round(_plan.StartLineDistance / (loop.Length / n)), 0, n - 1);
            // Walks once round the loop from the start line, so the first waypoint is there. The
            // step is chosen at the end of the body and therefore absent from the header.
            for (int i = 0; i < n; )
            {
                int idx = (start + i) % n;
                float v = loop.SpeedLimit;
                // Takes the lowest speed from 6 samples behind to 20 ahead. Speed thus drops
                // before a bend begins and rises only once it is left behind. The double remainder
                // handles indices below 0 and past the end.
                for (int j = -behind; j <= ahead; j++) v = MathF.Min(v, curveSpeed[((idx + j) % n + n) % n]);
                bool town = loop.Urban[idx];
                if (town) v = MathF.Min(v, 25f);
                float zone = loop.HalfWidth - 1.5f;
                _plan.Route.Add(new RouteWaypoint(loop.Points[idx], MathF.Round(v, 1), zone, zone));
                // Denser points in corners, sparse on straights.
                float k = MathF.Abs(loop.Curvature(idx));
                // A waypoint each 6 samples, 18 m, in bends tighter than a 150 m radius, and each
                // 10 samples, 30 m, elsewhere.
                i += k > 1f / 150f ? 6 : 10;
            }
        }

        /// <summary>
        /// Fixes the order the steps depend on: pads before roads, roads and house plots before the
        /// ground, the ground before anything that samples it, the lot before the trees, lamps
        /// before street trees, and the start grid before the route. Swapping two steps that both
        /// draw random numbers changes the town even where neither reads the other's output.
        /// </summary>
        public TownPlan Run()
        {
            var field = new TownHeightField(TerrainOrigin, TerrainSize, HeightResolution, AlphaResolution, TownLayers.Count);
            _net = new RoadNetwork();
            _plan = new TownPlan { Ground = field, Roads = _net };
            AddPads();
            BuildRoads();
            FindJunctions();
            PlaceTownBuildings();
            PlaceOutskirtHouses();
            ShapeGround();
            SetBuildingBases();
            PaintGround();
            PlaceYard();
            PlaceLot();
            PlaceLoopFurniture();
            PlaceTrees();
            PlaceLamps();
            PlaceStreetTrees();
            PlaceStartGrid();
            BuildRoute();
            return _plan;
        }

    }
}
