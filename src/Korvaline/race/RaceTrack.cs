using System.Numerics;

namespace Korvaline;

/// <summary>
/// A line across the track that a car passes going forwards: its middle on the centre line, the driving direction
/// there, how far to each side it reaches and its distance from the start/finish line.
/// </summary>
public readonly struct RaceGate
{
    public readonly Vector3 Position;
    /// <summary>Unit horizontal driving direction at the gate.</summary>
    public readonly Vector3 Direction;
    public readonly float HalfWidth;
    /// <summary>Distance along the centre line from the start/finish line (gate 0 is the line itself, at 0).</summary>
    public readonly float Distance;
    /// <summary>A timing line: the lap time there is shown and kept as a split.</summary>
    public readonly bool IsSplit;
    /// <summary>Which split this is (0-based), -1 for a plain checkpoint.</summary>
    public readonly int SplitIndex;

    public RaceGate(Vector3 position, Vector3 direction, float halfWidth, float distance, int splitIndex)
    {
        Position = position;
        Direction = direction;
        HalfWidth = halfWidth;
        Distance = distance;
        SplitIndex = splitIndex;
        IsSplit = splitIndex >= 0;
    }
}

/// <summary>
/// A closed race route: the centre line measured from the start/finish line and the gates across it. Its
/// <see cref="Key"/> names the route and its layout, so times set on one layout are never compared with another's.
/// </summary>
public sealed class RaceTrack
{
    /// <summary>Stable name of the route ("town-loop").</summary>
    public string Id { get; }
    /// <summary>What the player sees ("Town Loop").</summary>
    public string Title { get; }
    /// <summary>Hash of the gate layout, hex.</summary>
    public string Signature { get; }
    /// <summary>Route and layout together: the key under which best laps and recorded laps are kept.</summary>
    public string Key { get; }

    /// <summary>Centre line from the start/finish line on, closed (the last point joins the first).</summary>
    public Vector3[] Points { get; }
    /// <summary>Distance of each point from the line.</summary>
    public float[] Distances { get; }
    public float Length { get; }
    public RaceGate[] Gates { get; }
    public int SplitCount { get; }

    RaceTrack(string id, string title, Vector3[] points, float[] distances, float length, RaceGate[] gates, int splits)
    {
        Id = id;
        Title = title;
        Points = points;
        Distances = distances;
        Length = length;
        Gates = gates;
        SplitCount = splits;
        Signature = LayoutHash(gates).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
        Key = id + "@" + Signature;
    }

    /// <summary>
    /// A track along a closed centre line that starts at the start/finish line. Gates are spread evenly about
    /// <paramref name="gateSpacing"/> m apart; <paramref name="splits"/> of them (spread evenly) are timing lines.
    /// </summary>
    public static RaceTrack Create(string id, string title, IReadOnlyList<Vector3> centreLine, float gateSpacing, float gateHalfWidth, int splits)
    {
        if (centreLine.Count < 3) throw new ArgumentException("a closed track needs at least three points", nameof(centreLine));
        var points = new Vector3[centreLine.Count];
        var distances = new float[centreLine.Count];
        float sum = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = centreLine[i];
            if (i > 0) sum += Flat(points[i] - points[i - 1]).Length();
            distances[i] = sum;
        }
        float length = sum + Flat(points[0] - points[^1]).Length();
        if (!(length > 0f)) throw new ArgumentException("the track has no length", nameof(centreLine));

        int n = Math.Max(3, (int)MathF.Round(length / MathF.Max(gateSpacing, 1f)));
        splits = Math.Clamp(splits, 0, n - 1);
        var gates = new RaceGate[n];
        int hint = 0;
        for (int g = 0; g < n; g++)
        {
            float d = length * g / n;
            var p = PointAt(points, distances, length, d, ref hint, out var dir);
            gates[g] = new RaceGate(p, dir, gateHalfWidth, d, -1);
        }
        // Timing lines at the gates nearest to even fractions of the lap.
        for (int s = 0; s < splits; s++)
        {
            int g = Math.Clamp((int)MathF.Round((float)n * (s + 1) / (splits + 1)), 1, n - 1);
            var old = gates[g];
            gates[g] = new RaceGate(old.Position, old.Direction, old.HalfWidth, old.Distance, s);
        }
        // Rounding can put two splits on one gate on a very short track; count what there is.
        int count = 0;
        for (int g = 0; g < n; g++)
            if (gates[g].IsSplit) gates[g] = new RaceGate(gates[g].Position, gates[g].Direction, gates[g].HalfWidth, gates[g].Distance, count++);
        return new RaceTrack(id, title, points, distances, length, gates, count);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Position and unit driving direction at a distance from the line (wraps round the lap).</summary>
    public Vector3 PointAt(float distance, out Vector3 direction)
    {
        int hint = 0;
        return PointAt(Points, Distances, Length, distance, ref hint, out direction);
    }

    static Vector3 PointAt(Vector3[] points, float[] distances, float length, float d, ref int hint, out Vector3 direction)
    {
        d -= length * MathF.Floor(d / length);
        int n = points.Length;
        int i = Math.Clamp(hint, 0, n - 1);
        while (i > 0 && distances[i] > d) i--;
        while (i + 1 < n && distances[i + 1] <= d) i++;
        hint = i;
        var a = points[i];
        var b = points[(i + 1) % n];
        float segStart = distances[i];
        float segEnd = i + 1 < n ? distances[i + 1] : length;
        float t = segEnd > segStart ? (d - segStart) / (segEnd - segStart) : 0f;
        var flat = Flat(b - a);
        direction = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>
    /// Distance along the lap of the centre-line point nearest to <paramref name="position"/> (horizontally), and
    /// that point's horizontal distance. <paramref name="hint"/> is the segment found last time: the search looks
    /// round it first and over the whole line only when nothing near is close (after a reset or at the start).
    /// </summary>
    public float Project(Vector3 position, ref int hint, out float offLine)
    {
        int n = Points.Length;
        const int Window = 12;
        const float NearEnough = 25f;
        float best = float.MaxValue, along = 0f;
        int bestSeg = -1;
        if (hint >= 0 && hint < n)
        {
            for (int k = -Window; k <= Window; k++)
            {
                int s = ((hint + k) % n + n) % n;
                Segment(s, position, ref best, ref along, ref bestSeg);
            }
        }
        if (bestSeg < 0 || best > NearEnough * NearEnough)
        {
            best = float.MaxValue;
            for (int s = 0; s < n; s++) Segment(s, position, ref best, ref along, ref bestSeg);
        }
        hint = bestSeg;
        offLine = MathF.Sqrt(best);
        return along;
    }

    void Segment(int s, Vector3 p, ref float best, ref float along, ref int bestSeg)
    {
        int n = Points.Length;
        var a = Points[s];
        var b = Points[(s + 1) % n];
        float ax = b.X - a.X, az = b.Z - a.Z;
        float px = p.X - a.X, pz = p.Z - a.Z;
        float len2 = ax * ax + az * az;
        float t = len2 > 1e-10f ? Math.Clamp((px * ax + pz * az) / len2, 0f, 1f) : 0f;
        float dx = px - ax * t, dz = pz - az * t;
        float d2 = dx * dx + dz * dz;
        if (d2 >= best) return;
        best = d2;
        bestSeg = s;
        float segEnd = s + 1 < n ? Distances[s + 1] : Length;
        along = Distances[s] + (segEnd - Distances[s]) * t;
    }

    // FNV-1a over the gate count and the gates' positions in decimetres: the same layout gives the same key in
    // every process, a moved or added gate another.
    static uint LayoutHash(RaceGate[] gates)
    {
        uint h = 2166136261;
        void Mix(int v)
        {
            for (int k = 0; k < 4; k++) { h ^= (byte)(v >> (8 * k)); h *= 16777619; }
        }
        Mix(gates.Length);
        foreach (var g in gates)
        {
            Mix((int)MathF.Round(g.Position.X * 10f));
            Mix((int)MathF.Round(g.Position.Z * 10f));
            Mix(g.SplitIndex);
        }
        return h;
    }
}
