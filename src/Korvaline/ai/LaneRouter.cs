using System.Numerics;

namespace Korvaline;

/// <summary>
/// Shortest ways over a traffic network's lanes (street lanes joined by their connectors), and the nearest lane
/// to a point. The arrays are made once; a query allocates nothing.
/// </summary>
public sealed class LaneRouter
{
    readonly TrafficNetwork _net;
    readonly float[] _dist;
    readonly int[] _prev;
    readonly bool[] _done;

    public LaneRouter(TrafficNetwork network)
    {
        _net = network;
        int n = network.Lanes.Count;
        _dist = new float[n];
        _prev = new int[n];
        _done = new bool[n];
    }

    /// <summary>
    /// The street lane point nearest to <paramref name="p"/>; with <paramref name="heading"/> not zero, only lanes
    /// running within 90 degrees of it count (a car on a street takes the lane of its own direction).
    /// </summary>
    public bool Nearest(Vector3 p, Vector3 heading, out TrafficLane? lane, out float along)
    {
        lane = null;
        along = 0f;
        float best = float.MaxValue;
        var streets = _net.Streets;
        for (int l = 0; l < streets.Count; l++)
        {
            var path = streets[l].Path;
            var pts = path.Points;
            if (pts == null || pts.Count < 2) continue;
            if (heading != Vector3.Zero)
            {
                var dir = pts[pts.Count - 1] - pts[0];
                if (dir.X * heading.X + dir.Z * heading.Z < 0f) continue;
            }
            for (int i = 0; i < pts.Count; i++)
            {
                float dx = pts[i].X - p.X, dz = pts[i].Z - p.Z;
                float sq = dx * dx + dz * dz;
                if (sq < best) { best = sq; lane = streets[l]; along = path.Distances[i]; }
            }
        }
        return lane != null;
    }

    /// <summary>
    /// The lanes from <paramref name="from"/> to <paramref name="to"/> (both included) by the shortest way, into
    /// <paramref name="plan"/>; returns how many (0 when there is no way; the first part only when the plan is short).
    /// </summary>
    public int Route(TrafficLane from, TrafficLane to, TrafficLane[] plan)
    {
        var lanes = _net.Lanes;
        int n = lanes.Count;
        for (int i = 0; i < n; i++) { _dist[i] = float.MaxValue; _prev[i] = -1; _done[i] = false; }
        _dist[from.Index] = 0f;
        while (true)
        {
            int u = -1;
            float best = float.MaxValue;
            for (int i = 0; i < n; i++) if (!_done[i] && _dist[i] < best) { best = _dist[i]; u = i; }
            if (u < 0) return 0;
            if (u == to.Index) break;
            _done[u] = true;
            var lane = lanes[u];
            if (lane.IsConnector) Relax(u, lane.OutLane);
            else for (int e = 0; e < lane.Exits.Count; e++) Relax(u, lane.Exits[e]);
        }
        int count = 0;
        for (int k = to.Index; k >= 0; k = _prev[k]) count++;
        int skip = Math.Max(count - plan.Length, 0);
        int w = count - skip;
        int j = count - 1;
        for (int k = to.Index; k >= 0; k = _prev[k], j--)
            if (j < w) plan[j] = lanes[k];
        return w;
    }

    void Relax(int u, TrafficLane? next)
    {
        if (next == null) return;
        float d = _dist[u] + _net.Lanes[u].Length;
        if (d < _dist[next.Index]) { _dist[next.Index] = d; _prev[next.Index] = u; }
    }
}
