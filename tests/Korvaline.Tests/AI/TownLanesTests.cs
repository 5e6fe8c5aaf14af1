using System.Numerics;
using Korvaline.Content.Levels.Town;

namespace Korvaline.Tests.AI;

/// <summary>The traffic lanes generated from the town's road network.</summary>
public class TownLanesTests
{
    static readonly TrafficNetworkLayout Layout = TownLanes.Build(TownScene.Plan);

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void The_street_grid_has_a_junction_at_every_crossing_and_two_lanes_on_every_stretch_between_them()
    {
        // Three streets north to south by five east to west (two streets, the main street, the avenue, the south street).
        Assert.Equal(15, Layout.Junctions.Count);
        foreach (float x in new[] { 0f, 130f, 260f })
            foreach (float z in new[] { -200f, -100f, 0f, 100f, 200f })
                Assert.Contains(Layout.Junctions, j => Flat(j.Position, new Vector3(x, 0, z)) < 2f);
        // 3 × 4 stretches north to south, 5 × 2 east to west, each a lane each way.
        Assert.Equal(2 * (12 + 10), Layout.Lanes.Count);
        Assert.All(Layout.Lanes, l => Assert.True(l.FromJunction >= 0 && l.ToJunction >= 0 && l.FromJunction != l.ToJunction, l.Name));
        // A corner lets a car round it, a T two ways, a crossing three: 4·2 + 8·6 + 3·12.
        Assert.Equal(92, Layout.Movements.Count);
    }

    [Fact]
    public void Lanes_run_on_the_right_and_stop_short_of_the_junctions()
    {
        var roads = TownScene.Plan.Roads;
        foreach (var lane in Layout.Lanes)
        {
            for (int i = 0; i + 1 < lane.Points.Length; i++)
            {
                var p = lane.Points[i];
                var dir = Vector3.Normalize(lane.Points[i + 1] - p);
                var hit = roads.Nearest(p.X, p.Z, 12f);
                Assert.True(hit.Found, lane.Name);
                // The road's centre line lies to the driver's left, a quarter of the road's width away.
                var toCentre = hit.Closest - p;
                float side = dir.Z * toCentre.X - dir.X * toCentre.Z;   // + when the centre is to the right
                Assert.True(side < 0f, $"{lane.Name} point {i}: centre line on the right");
                Assert.InRange(hit.Distance, 2f, 3.5f);
            }
            foreach (var (point, junction) in new[] { (lane.Points[0], lane.FromJunction), (lane.Points[^1], lane.ToJunction) })
                Assert.InRange(Flat(point, Layout.Junctions[junction].Position), Layout.Junctions[junction].Radius - 0.5f, Layout.Junctions[junction].Radius + 3.5f);
        }
    }

    [Fact]
    public void Connectors_join_the_end_of_a_lane_to_the_start_of_another_and_never_turn_back()
    {
        foreach (var m in Layout.Movements)
        {
            var a = Layout.Lanes[m.InLane];
            var b = Layout.Lanes[m.OutLane];
            Assert.Equal(m.Junction, a.ToJunction);
            Assert.Equal(m.Junction, b.FromJunction);
            Assert.True(Flat(m.Points[0], a.Points[^1]) < 0.01f && Flat(m.Points[^1], b.Points[0]) < 0.01f);
            Assert.False(a.FromJunction == b.ToJunction, $"{a.Name} > {b.Name} is a U-turn");
            float speed = m.SpeedLimit;
            Assert.InRange(speed, 3.5f, TownLanes.StreetSpeed);
            if (m.Turn != TurnKind.Straight) Assert.True(speed < 8f, $"{a.Name} > {b.Name} turns at {speed} m/s");
        }
    }

    [Fact]
    public void Every_lane_can_be_reached_from_every_other()
    {
        // Lanes as nodes, connectors as edges: one strongly connected whole, so no car is ever led into a dead end.
        int n = Layout.Lanes.Count;
        var next = new List<int>[n];
        var prev = new List<int>[n];
        for (int i = 0; i < n; i++) { next[i] = new(); prev[i] = new(); }
        foreach (var m in Layout.Movements) { next[m.InLane].Add(m.OutLane); prev[m.OutLane].Add(m.InLane); }
        static int Reach(List<int>[] edges, int from)
        {
            var seen = new HashSet<int> { from };
            var todo = new Stack<int>();
            todo.Push(from);
            while (todo.Count > 0) foreach (int k in edges[todo.Pop()]) if (seen.Add(k)) todo.Push(k);
            return seen.Count;
        }
        Assert.Equal(n, Reach(next, 0));
        Assert.Equal(n, Reach(prev, 0));
    }
}
