using System.Numerics;

namespace Korvaline.Content.Levels.Town;

/// <summary>
/// One road: its centre line sampled at even spacing (y = road surface height), with unit horizontal tangents
/// and distances along it. Closed roads join their last point back to the first.
/// </summary>
public sealed class RoadPath
{
    public required string Name;
    /// <summary>Full width of the carriageway in metres.</summary>
    public required float Width;
    public bool Closed;
    public SurfaceKind Surface = SurfaceKind.Asphalt;
    /// <summary>Painted centre and edge lines.</summary>
    public bool Markings = true;
    /// <summary>Raised pavements on both sides (town streets).</summary>
    public bool Sidewalks;
    public float SidewalkWidth = 3.5f;
    /// <summary>Posted speed for the race route, m/s (lowered in corners).</summary>
    public float SpeedLimit = 30f;
    public Vector3[] Points = Array.Empty<Vector3>();
    public Vector3[] Tangents = Array.Empty<Vector3>();
    public float[] Distances = Array.Empty<float>();
    /// <summary>Per point: inside the town, where the road has pavements and no racing kerbs.</summary>
    public bool[] Urban = Array.Empty<bool>();
    public float Length;

    public float HalfWidth => Width * 0.5f;
    public int Count => Points.Length;
    /// <summary>Number of segments (a closed road has one more, back to the start).</summary>
    public int SegmentCount => Closed ? Points.Length : Points.Length - 1;

    /// <summary>Unit vector to the driver's right at point <paramref name="i"/> (left-handed, y up).</summary>
    public Vector3 Right(int i) => new(Tangents[i].Z, 0, -Tangents[i].X);

    public int Next(int i) => Closed ? (i + 1) % Points.Length : Math.Min(i + 1, Points.Length - 1);
    public int Prev(int i) => Closed ? (i - 1 + Points.Length) % Points.Length : Math.Max(i - 1, 0);

    /// <summary>Signed horizontal curvature (1/m) at point i; positive when the road bends right.</summary>
    public float Curvature(int i)
    {
        int a = Prev(i), b = Next(i);
        if (a == b) return 0;
        var ta = Tangents[a]; var tb = Tangents[b];
        float ds = Distance(a, b);
        if (ds < 1e-3f) return 0;
        float cross = ta.Z * tb.X - ta.X * tb.Z; // + when turning from +z towards +x (right)
        float dot = Vector3.Dot(ta, tb);
        return MathF.Atan2(cross, dot) / ds;
    }

    float Distance(int a, int b)
    {
        float d = Distances[b] - Distances[a];
        if (d < 0) d += Length;
        return d;
    }

    /// <summary>Position, tangent and height at a distance along the road (wraps on closed roads, clamps on open ones).</summary>
    public Vector3 PointAt(float distance, out Vector3 tangent)
    {
        int n = Points.Length;
        if (n == 0) { tangent = Vector3.UnitZ; return Vector3.Zero; }
        if (n == 1) { tangent = Tangents[0]; return Points[0]; }
        if (Closed) distance = distance - Length * MathF.Floor(distance / Length);
        else distance = Math.Clamp(distance, 0, Length);
        int lo = 0, hi = n - 1;
        if (distance >= Distances[n - 1])
        {
            if (!Closed) { tangent = Tangents[n - 1]; return Points[n - 1]; }
            lo = n - 1;
        }
        else
        {
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Distances[mid] <= distance) lo = mid; else hi = mid;
            }
        }
        int next = Next(lo);
        float segLen = Distance(lo, next);
        float t = segLen > 1e-6f ? (distance - Distances[lo]) / segLen : 0;
        var dir = Points[next] - Points[lo];
        var flat = new Vector3(dir.X, 0, dir.Z);
        tangent = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Tangents[lo];
        return Vector3.Lerp(Points[lo], Points[next], Math.Clamp(t, 0, 1));
    }

    /// <summary>Samples a spline through control points (x, z) into even steps; heights start at 0.</summary>
    public static Vector3[] SampleSpline(IReadOnlyList<Vector2> control, bool closed, float spacing)
    {
        // Dense centripetal Catmull-Rom first (no loops or overshoot on uneven spacing), then even resampling.
        var dense = new List<Vector2>();
        int n = control.Count;
        int segs = closed ? n : n - 1;
        for (int s = 0; s < segs; s++)
        {
            Vector2 p1 = control[s], p2 = control[(s + 1) % n];
            Vector2 p0 = closed ? control[(s - 1 + n) % n] : s > 0 ? control[s - 1] : 2 * p1 - p2;
            Vector2 p3 = closed ? control[(s + 2) % n] : s + 2 < n ? control[s + 2] : 2 * p2 - p1;
            int steps = Math.Max(2, (int)(Vector2.Distance(p1, p2) / 1.0f));
            for (int k = 0; k < steps; k++) dense.Add(Centripetal(p0, p1, p2, p3, k / (float)steps));
        }
        if (!closed) dense.Add(control[n - 1]);
        return Resample(dense, closed, spacing);
    }

    /// <summary>Straight segments through the given points, evenly resampled.</summary>
    public static Vector3[] SamplePolyline(IReadOnlyList<Vector2> points, float spacing) => Resample(points, false, spacing);

    static Vector3[] Resample(IReadOnlyList<Vector2> dense, bool closed, float spacing)
    {
        float total = 0;
        int m = dense.Count;
        int segs = closed ? m : m - 1;
        for (int i = 0; i < segs; i++) total += Vector2.Distance(dense[i], dense[(i + 1) % m]);
        int count = Math.Max(2, (int)MathF.Round(total / spacing));
        float step = total / count;
        var result = new List<Vector3>(count + 1);
        int seg = 0; float segStart = 0;
        int samples = closed ? count : count + 1;
        for (int k = 0; k < samples; k++)
        {
            float target = k * step;
            while (seg < segs - 1)
            {
                float len = Vector2.Distance(dense[seg], dense[(seg + 1) % m]);
                if (segStart + len >= target) break;
                segStart += len; seg++;
            }
            var a = dense[seg]; var b = dense[(seg + 1) % m];
            float l = Vector2.Distance(a, b);
            float t = l > 1e-6f ? Math.Clamp((target - segStart) / l, 0, 1) : 0;
            var p = Vector2.Lerp(a, b, t);
            result.Add(new Vector3(p.X, 0, p.Y));
        }
        return result.ToArray();
    }

    static Vector2 Centripetal(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        static float Knot(float ti, Vector2 a, Vector2 b) => ti + MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-4f);
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vector2 a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        Vector2 a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        Vector2 a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        Vector2 b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        Vector2 b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>Recomputes tangents, distances and length from <see cref="Points"/>.</summary>
    public void Measure()
    {
        int n = Points.Length;
        Tangents = new Vector3[n];
        Distances = new float[n];
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            Distances[i] = sum;
            if (i + 1 < n || Closed) sum += Horizontal(Points[(i + 1) % n] - Points[i]).Length();
        }
        Length = sum;
        for (int i = 0; i < n; i++)
        {
            Vector3 d;
            if (Closed) d = Points[(i + 1) % n] - Points[(i - 1 + n) % n];
            else if (i == 0) d = Points[Math.Min(1, n - 1)] - Points[0];
            else if (i == n - 1) d = Points[i] - Points[i - 1];
            else d = Points[i + 1] - Points[i - 1];
            d = Horizontal(d);
            Tangents[i] = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
        }
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>Result of a nearest-road query.</summary>
public struct RoadHit
{
    public int Road;
    public int Segment;
    /// <summary>Horizontal distance from the query point to the centre line.</summary>
    public float Distance;
    /// <summary>Distance minus the road's half width: negative on the carriageway.</summary>
    public float EdgeDistance;
    /// <summary>Road surface height at the closest centre-line point.</summary>
    public float Height;
    /// <summary>Distance along the road of the closest point.</summary>
    public float Along;
    public Vector3 Closest;
    public bool Found;
}

/// <summary>The roads of the town and a grid index over their segments for nearest-road queries.</summary>
public sealed class RoadNetwork
{
    public readonly List<RoadPath> Roads = new();
    const float Cell = 24f;
    readonly Dictionary<long, List<(int Road, int Seg)>> _grid = new();

    public int Add(RoadPath road)
    {
        Roads.Add(road);
        return Roads.Count - 1;
    }

    static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;

    /// <summary>Rebuilds the segment index (after roads were added or their points moved).</summary>
    public void BuildIndex()
    {
        _grid.Clear();
        for (int r = 0; r < Roads.Count; r++)
        {
            var road = Roads[r];
            for (int s = 0; s < road.SegmentCount; s++)
            {
                var a = road.Points[s]; var b = road.Points[road.Next(s)];
                int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / Cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / Cell);
                int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / Cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / Cell);
                for (int cx = x0; cx <= x1; cx++)
                    for (int cz = z0; cz <= z1; cz++)
                    {
                        if (!_grid.TryGetValue(Key(cx, cz), out var list)) _grid[Key(cx, cz)] = list = new();
                        list.Add((r, s));
                    }
            }
        }
    }

    /// <summary>
    /// The road whose carriageway edge is nearest to (x, z) within <paramref name="radius"/> of its centre line
    /// (smallest <see cref="RoadHit.EdgeDistance"/>); <paramref name="skipRoad"/> is left out, and with
    /// <paramref name="onlyRoad"/> set only that road is searched.
    /// </summary>
    public RoadHit Nearest(float x, float z, float radius, int skipRoad = -1, int onlyRoad = -1)
    {
        var best = new RoadHit { EdgeDistance = float.MaxValue, Distance = float.MaxValue };
        int x0 = (int)MathF.Floor((x - radius) / Cell), x1 = (int)MathF.Floor((x + radius) / Cell);
        int z0 = (int)MathF.Floor((z - radius) / Cell), z1 = (int)MathF.Floor((z + radius) / Cell);
        var p = new Vector2(x, z);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                if (!_grid.TryGetValue(Key(cx, cz), out var list)) continue;
                foreach (var (r, s) in list)
                {
                    if (r == skipRoad || (onlyRoad >= 0 && r != onlyRoad)) continue;
                    var road = Roads[r];
                    var a3 = road.Points[s]; var b3 = road.Points[road.Next(s)];
                    var a = new Vector2(a3.X, a3.Z); var b = new Vector2(b3.X, b3.Z);
                    var ab = b - a;
                    float len2 = ab.LengthSquared();
                    float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
                    var c = a + ab * t;
                    float d = Vector2.Distance(p, c);
                    if (d > radius) continue;
                    float edge = d - road.HalfWidth;
                    if (edge < best.EdgeDistance)
                    {
                        best.Found = true;
                        best.Road = r; best.Segment = s; best.Distance = d; best.EdgeDistance = edge;
                        best.Height = a3.Y + (b3.Y - a3.Y) * t;
                        best.Along = road.Distances[s] + MathF.Sqrt(len2) * t;
                        best.Closest = new Vector3(c.X, best.Height, c.Y);
                    }
                }
            }
        return best;
    }

    /// <summary>Nearest point of one road to (x, z), searched over all its segments.</summary>
    public static RoadHit NearestOn(RoadPath road, int roadIndex, float x, float z)
    {
        var best = new RoadHit { Distance = float.MaxValue, EdgeDistance = float.MaxValue, Road = roadIndex };
        var p = new Vector2(x, z);
        for (int s = 0; s < road.SegmentCount; s++)
        {
            var a3 = road.Points[s]; var b3 = road.Points[road.Next(s)];
            var a = new Vector2(a3.X, a3.Z); var b = new Vector2(b3.X, b3.Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            var c = a + ab * t;
            float d = Vector2.Distance(p, c);
            if (d < best.Distance)
            {
                best.Found = true; best.Segment = s; best.Distance = d; best.EdgeDistance = d - road.HalfWidth;
                best.Height = a3.Y + (b3.Y - a3.Y) * t;
                best.Along = road.Distances[s] + MathF.Sqrt(len2) * t;
                best.Closest = new Vector3(c.X, best.Height, c.Y);
            }
        }
        return best;
    }
}
