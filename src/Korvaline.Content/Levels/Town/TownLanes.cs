using System.Numerics;

namespace Korvaline.Content.Levels.Town;

/// <summary>
/// The traffic lanes of the town, generated from its road network: the paved streets inside an area are cut at
/// the places where they cross or run into each other (the junctions), every stretch between two junctions gets
/// a lane each way on the right-hand side, and every junction gets a connector from each lane into it to each
/// lane out of it except the way back. Stretches beyond the last junction of a street are left out: a car
/// would have nowhere to go at their end.
/// </summary>
public static class TownLanes
{
    /// <summary>Town speed on the streets, m/s (50 km/h).</summary>
    public const float StreetSpeed = 13.9f;
    /// <summary>Distance from a junction's centre to its stop lines beyond the widest road's kerb, m.</summary>
    public const float JunctionClearance = 4f;
    /// <summary>Spacing of lane points on straight streets, m.</summary>
    const float LaneSpacing = 6f;
    /// <summary>Spacing of connector points, m.</summary>
    const float ConnectorSpacing = 1.5f;
    /// <summary>Sideways grip a town driver turns with, m/s².</summary>
    const float TurnGrip = 2.4f;
    /// <summary>Candidates closer than this are one junction, m.</summary>
    const float MergeDistance = 8f;

    /// <summary>The lanes of the town's street grid.</summary>
    public static TrafficNetworkLayout Build(TownPlan plan)
    {
        var area = TownGenerator.TownArea with { HalfSize = TownGenerator.TownArea.HalfSize + new Vector2(2f) };
        return Build(plan.Roads, area, r => r.Sidewalks && r.Surface == SurfaceKind.Asphalt);
    }

    sealed class Run
    {
        public required RoadPath Road;
        public required int RoadIndex;
        /// <summary>Along-road distances of the run's first and last point.</summary>
        public float Start, End;
        /// <summary>The run's ends are the road's own ends (not cut by the area).</summary>
        public bool StartIsRoadEnd, EndIsRoadEnd;
        public readonly List<(int Junction, float Along)> Junctions = new();
        public Vector2[]? Line;
    }

    public static TrafficNetworkLayout Build(RoadNetwork network, Footprint area, Func<RoadPath, bool> include)
    {
        var runs = new List<Run>();
        for (int r = 0; r < network.Roads.Count; r++)
        {
            var road = network.Roads[r];
            if (include(road) && road.Count >= 2) CollectRuns(road, r, area, runs);
        }

        // Junction candidates: centre lines crossing, and road ends that run into another road.
        var candidates = new List<Vector3>();
        for (int a = 0; a < runs.Count; a++)
            for (int b = 0; b < runs.Count; b++)
            {
                if (runs[a].RoadIndex == runs[b].RoadIndex) continue;
                if (a < b) Crossings(runs[a], runs[b], candidates);
                EndOnto(runs[a], runs[b], candidates);
            }
        var junctions = MergeCandidates(candidates);

        var layout = new TrafficNetworkLayout();
        var radius = new float[junctions.Count];
        foreach (var run in runs)
            for (int j = 0; j < junctions.Count; j++)
            {
                var hit = Project(run, junctions[j]);
                if (hit.Distance <= run.Road.HalfWidth + 2f)
                {
                    run.Junctions.Add((j, hit.Along));
                    radius[j] = MathF.Max(radius[j], run.Road.HalfWidth + JunctionClearance);
                }
            }
        for (int j = 0; j < junctions.Count; j++) layout.Junctions.Add(new JunctionLayout(junctions[j], radius[j]));

        // Street lanes, both ways of every stretch between two junctions. Lane ids of the two ways of a stretch
        // are kept, so that the connectors leave out the way back.
        var stretchOf = new List<int>();
        int stretch = 0;
        foreach (var run in runs)
        {
            run.Junctions.Sort((x, y) => x.Along.CompareTo(y.Along));
            for (int k = 0; k + 1 < run.Junctions.Count; k++)
            {
                var (ja, sa) = run.Junctions[k];
                var (jb, sb) = run.Junctions[k + 1];
                if (ja == jb) continue;
                float from = sa + radius[ja], to = sb - radius[jb];
                if (to - from < 10f) continue;
                var road = run.Road;
                float offset = road.HalfWidth * 0.5f;
                float speed = MathF.Min(road.SpeedLimit, StreetSpeed);
                bool main = road.SpeedLimit > 15f;
                string name = road.Name;
                layout.Lanes.Add(new LaneLayout($"{name} {k}+", LanePoints(road, from, to, offset), speed, ja, jb, main));
                stretchOf.Add(stretch);
                layout.Lanes.Add(new LaneLayout($"{name} {k}-", LanePoints(road, to, from, -offset), speed, jb, ja, main));
                stretchOf.Add(stretch);
                stretch++;
            }
        }

        for (int j = 0; j < junctions.Count; j++)
            for (int i = 0; i < layout.Lanes.Count; i++)
            {
                var inLane = layout.Lanes[i];
                if (inLane.ToJunction != j) continue;
                for (int o = 0; o < layout.Lanes.Count; o++)
                {
                    var outLane = layout.Lanes[o];
                    if (outLane.FromJunction != j || stretchOf[o] == stretchOf[i]) continue;
                    var movement = Connector(j, i, o, inLane, outLane);
                    if (movement != null) layout.Movements.Add(movement);
                }
            }
        return layout;
    }

    static void CollectRuns(RoadPath road, int index, Footprint area, List<Run> runs)
    {
        int n = road.Count;
        bool Inside(int i) => area.Contains(new Vector2(road.Points[i].X, road.Points[i].Z));
        // On a closed road start the walk at a point outside, so a run is never split at the seam.
        int first = 0;
        if (road.Closed)
        {
            first = -1;
            for (int i = 0; i < n; i++) if (!Inside(i)) { first = i; break; }
            if (first < 0) return;  // a closed road wholly inside has no ends for lanes to end at
        }
        int start = -1, count = 0;
        for (int k = 0; k <= n; k++)
        {
            int i = (first + k) % n;
            bool inside = k < n && Inside(i);
            if (inside)
            {
                if (start < 0) { start = i; count = 0; }
                count++;
                continue;
            }
            if (start < 0) continue;
            int last = (start + count - 1) % n;
            if (count >= 2)
            {
                float s = road.Distances[start], e = road.Distances[last];
                if (e < s) e += road.Length;
                runs.Add(new Run
                {
                    Road = road, RoadIndex = index, Start = s, End = e,
                    StartIsRoadEnd = !road.Closed && start == 0, EndIsRoadEnd = !road.Closed && last == n - 1,
                });
            }
            start = -1;
        }
    }

    /// <summary>The run's centre line as points about 1.5 m apart.</summary>
    static Vector2[] Line(Run run)
    {
        if (run.Line != null) return run.Line;
        int count = Math.Max(2, (int)MathF.Ceiling((run.End - run.Start) / 1.5f) + 1);
        var line = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            var p = run.Road.PointAt(run.Start + (run.End - run.Start) * i / (count - 1), out _);
            line[i] = new Vector2(p.X, p.Z);
        }
        return run.Line = line;
    }

    static void Crossings(Run a, Run b, List<Vector3> into)
    {
        var la = Line(a); var lb = Line(b);
        for (int i = 0; i + 1 < la.Length; i++)
            for (int j = 0; j + 1 < lb.Length; j++)
            {
                Vector2 p1 = la[i], r = la[i + 1] - p1, q1 = lb[j], s = lb[j + 1] - q1;
                float d = r.X * s.Y - r.Y * s.X;
                if (MathF.Abs(d) < 1e-6f) continue;
                var w = q1 - p1;
                float t = (w.X * s.Y - w.Y * s.X) / d, u = (w.X * r.Y - w.Y * r.X) / d;
                if (t < 0f || t > 1f || u < 0f || u > 1f) continue;
                var c = p1 + r * t;
                into.Add(new Vector3(c.X, a.Road.PointAt(Project(a, new Vector3(c.X, 0f, c.Y)).Along, out _).Y, c.Y));
            }
    }

    static void EndOnto(Run a, Run b, List<Vector3> into)
    {
        void Try(float along)
        {
            var p = a.Road.PointAt(along, out _);
            var hit = Project(b, p);
            if (hit.Distance <= b.Road.HalfWidth + 1.5f) into.Add(b.Road.PointAt(hit.Along, out _));
        }
        if (a.StartIsRoadEnd) Try(a.Start);
        if (a.EndIsRoadEnd) Try(a.End);
    }

    static List<Vector3> MergeCandidates(List<Vector3> candidates)
    {
        var groups = new List<(Vector3 Sum, int Count)>();
        foreach (var c in candidates)
        {
            int found = -1;
            for (int g = 0; g < groups.Count; g++)
                if (Vector2.Distance(Flat(groups[g].Sum / groups[g].Count), Flat(c)) < MergeDistance) { found = g; break; }
            if (found < 0) groups.Add((c, 1));
            else groups[found] = (groups[found].Sum + c, groups[found].Count + 1);
        }
        var result = new List<Vector3>(groups.Count);
        foreach (var (sum, count) in groups) result.Add(sum / count);
        return result;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Nearest point of a run's centre line: horizontal distance and along-road distance.</summary>
    static (float Distance, float Along) Project(Run run, Vector3 point)
    {
        var hit = RoadNetwork.NearestOn(run.Road, run.RoadIndex, point.X, point.Z);
        float along = hit.Along;
        var road = run.Road;
        // Closed roads: bring the distance into the run's range.
        if (road.Closed && along < run.Start - 1f) along += road.Length;
        if (along < run.Start - 1f || along > run.End + 1f) return (float.MaxValue, along);
        return (hit.Distance, Math.Clamp(along, run.Start, run.End));
    }

    /// <summary>Points of a lane from <paramref name="from"/> to <paramref name="to"/> along the road (either way),
    /// <paramref name="offset"/> to the right of the road's own direction.</summary>
    static Vector3[] LanePoints(RoadPath road, float from, float to, float offset)
    {
        float length = MathF.Abs(to - from);
        int count = Math.Max(2, (int)MathF.Ceiling(length / LaneSpacing) + 1);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float s = from + (to - from) * i / (count - 1);
            var p = road.PointAt(s, out var t);
            points[i] = p + new Vector3(t.Z, 0f, -t.X) * offset;
        }
        return points;
    }

    static MovementLayout? Connector(int junction, int inIndex, int outIndex, LaneLayout inLane, LaneLayout outLane)
    {
        var p0 = inLane.Points[^1];
        var p3 = outLane.Points[0];
        var d0 = Vector3.Normalize(Flat3(inLane.Points[^1] - inLane.Points[^2]));
        var d1 = Vector3.Normalize(Flat3(outLane.Points[1] - outLane.Points[0]));
        float cross = d0.Z * d1.X - d0.X * d1.Z;     // + when turning right
        float theta = MathF.Atan2(cross, Vector3.Dot(d0, d1));
        if (MathF.Abs(theta) > 150f * MathF.PI / 180f) return null;
        float chord = Vector2.Distance(Flat(p0), Flat(p3));
        if (chord < 1f) return null;
        var turn = MathF.Abs(theta) < 35f * MathF.PI / 180f ? TurnKind.Straight : theta > 0f ? TurnKind.Right : TurnKind.Left;

        // A cubic Bézier with handles along the lanes, of the length that makes it a circular arc when the ends allow one.
        float a = MathF.Abs(theta);
        float handle = a > 1e-3f ? 4f / 3f * MathF.Tan(a / 4f) * chord / (2f * MathF.Sin(a / 2f)) : chord / 3f;
        var p1 = p0 + d0 * handle;
        var p2 = p3 - d1 * handle;
        float length = chord * (a > 1e-3f ? a / (2f * MathF.Sin(a / 2f)) : 1f);
        int count = Math.Max(5, (int)MathF.Ceiling(length / ConnectorSpacing) + 1);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1), u = 1f - t;
            points[i] = u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }
        float speed;
        if (turn == TurnKind.Straight) speed = MathF.Min(inLane.SpeedLimit, outLane.SpeedLimit);
        else
        {
            float radius = chord / (2f * MathF.Sin(a / 2f));
            speed = Math.Clamp(MathF.Sqrt(TurnGrip * radius), 3.5f, MathF.Min(inLane.SpeedLimit, outLane.SpeedLimit));
        }
        return new MovementLayout(junction, inIndex, outIndex, points, speed, turn);
    }

    static Vector3 Flat3(Vector3 v) => new(v.X, 0f, v.Z);
}
