/*
 * Checks the generated town as pure data, with no scene loaded: roads, ground heights and paint,
 * buildings, trees, start points, parking bays, props and the race route. One TownPlan is
 * generated by the fixture and read by the tests, which measure it through the plan's own queries
 * such as SampleHeight, Nearest and NearestOn. Roads are named by their index in the road list,
 * and that index is what ties the loop, the junctions and the nearest-road queries together. Tests
 * must leave the plan unchanged, because the others read the same object.
 */
using System.Numerics;
using Korvaline.Content.Levels.Town;

namespace Korvaline.Tests.World;

/// <summary>One generated town shared by the tests (generation is deterministic, so sharing hides nothing).</summary>
public sealed class TownFixture
{
    /// <summary>
    /// xUnit builds the fixture once for the test class, so the default town is generated a single
    /// time here however many tests read it.
    /// </summary>
    public readonly TownPlan Plan = TownGenerator.Generate();
}

public class TownPlanTests : IClassFixture<TownFixture>
{
    /// <summary>
    /// xUnit creates a new test class instance for each test, but this reference leads to the same
    /// shared plan in all of them.
    /// </summary>
    readonly TownPlan _plan;
    /// <summary>
    /// LoopRoad is an index into the road list, not a road, and is also what NearestOn expects
    /// beside the road itself.
    /// </summary>
    RoadPath Loop => _plan.Roads.Roads[_plan.LoopRoad];

    public TownPlanTests(TownFixture f) { _plan = f.Plan; }

    /// <summary>
    /// Folds the plan into one number, so two towns can be compared without walking them side by
    /// side. HashCode is seeded anew in each process, so a digest may only be compared within one
    /// run and never stored as an expected value. The hashed items must hash by value, or equal
    /// towns would give different digests.
    /// </summary>
    static long Digest(TownPlan p)
    {
        var h = new HashCode();
        foreach (var v in p.Ground.Heights) h.Add(v);
        // Only every 97th weight is hashed to save time. As 97 is prime, the samples move on
        // through the layers instead of landing on the same one each time.
        for (int i = 0; i < p.Ground.Weights.Length; i += 97) h.Add(p.Ground.Weights[i]);
        foreach (var b in p.Buildings) h.Add(b);
        foreach (var t in p.Trees) h.Add(t);
        foreach (var l in p.Lamps) h.Add(l);
        foreach (var r in p.Roads.Roads) foreach (var q in r.Points) h.Add(q);
        return h.ToHashCode();
    }

    [Fact]
    public void The_same_seed_gives_the_same_town_and_another_seed_another()
    {
        Assert.Equal(Digest(_plan), Digest(TownGenerator.Generate()));
        // Any seed other than the default would do. The loop lengths are compared below rounded to
        // whole metres.
        var other = TownGenerator.Generate(7);
        Assert.NotEqual(Digest(_plan), Digest(other));
        // The road layout is authored, so a different seed changes the scenery but keeps the race distance.
        Assert.Equal(Loop.Length, other.Roads.Roads[other.LoopRoad].Length, 0);
    }

    [Fact]
    public void The_loop_is_a_closed_race_track_of_a_few_km_with_junctions_and_a_long_straight()
    {
        Assert.True(Loop.Closed);
        Assert.InRange(Loop.Length, 3000f, 5000f);
        // Closing segment as short as the others: no jump at the seam.
        Assert.True(Vector3.Distance(Loop.Points[^1], Loop.Points[0]) < 4f);
        // A junction stores its two roads in either order, so the loop has to be looked for on
        // both sides.
        Assert.True(_plan.Junctions.Count(j => j.RoadA == _plan.LoopRoad || j.RoadB == _plan.LoopRoad) >= 4);
        Assert.True(_plan.Junctions.Count >= 10);

        // Longest run with a nearly constant heading.
        float best = 0, run = 0;
        // Going round twice counts a straight that crosses the seam in full. If it covers the last
        // 50 and the first 100 points, the first lap sees two pieces, while the run carried into
        // the second lap reaches 150.
        for (int i = 0; i < Loop.Count * 2; i++)
        {
            int k = i % Loop.Count;
            // A bend with a radius over 2000 m still counts as straight, and anything tighter
            // resets the run. Each point adds the mean spacing, so a 4000 m loop of 1000 points
            // adds 4 m at a time and needs 150 points in a row.
            run = MathF.Abs(Loop.Curvature(k)) < 1f / 2000f ? run + Loop.Length / Loop.Count : 0;
            best = MathF.Max(best, run);
        }
        Assert.True(best >= 600f, $"longest straight {best:0} m");
    }

    [Fact]
    public void The_ground_under_every_road_is_flat_and_just_below_the_surface()
    {
        var g = _plan.Ground;
        foreach (var road in _plan.Roads.Roads)
        {
            // Needed for skipRoad below. Without it the nearest road would be the one being
            // tested, and the points would all be skipped as overlapped.
            int index = _plan.Roads.Roads.IndexOf(road);
            for (int i = 0; i < road.Count; i++)
            {
                var p = road.Points[i];
                var right = road.Right(i);
                // Samples across the road from edge to edge: with a half width of 5 m the offsets
                // are -5, -2.5, 0, 2.5 and 5 m.
                foreach (float f in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
                {
                    var q = p + right * (road.HalfWidth * f);
                    float ground = g.SampleHeight(q.X, q.Z);
                    // Where this road runs onto another one's carriageway, that road's surface covers the ground.
                    var other = _plan.Roads.Nearest(q.X, q.Z, 20f, skipRoad: index);
                    if (other.Found && other.EdgeDistance < 0.5f) continue;
                    Assert.True(ground <= p.Y + 0.02f, $"{road.Name}[{i}] ground {ground:0.00} above road {p.Y:0.00} at offset {f}");
                    // With the check above, this keeps the ground between 0.35 m below and 0.02 m
                    // above the road point, so it neither pokes through the surface nor leaves a
                    // deep gap under it.
                    Assert.True(ground >= p.Y - 0.35f, $"{road.Name}[{i}] ground {ground:0.00} far below road {p.Y:0.00} at offset {f}");
                }
                int j = road.Next(i);
                // At the end of an open road there is no following point, so there is no slope to
                // measure.
                if (j == i) continue;
                float run = Vector2.Distance(new(p.X, p.Z), new(road.Points[j].X, road.Points[j].Z));
                // Allows a grade of 8 % plus 1 cm of slack. Over a run of 4 m the height may
                // change by 0.33 m.
                Assert.True(MathF.Abs(road.Points[j].Y - p.Y) <= 0.08f * run + 0.01f, $"{road.Name}[{i}] grade too steep");
            }
        }
    }

    [Fact]
    public void Roads_cross_no_building_and_trees_and_lamps_stand_off_the_carriageway()
    {
        foreach (var b in _plan.Buildings)
        {
            // The building must stay more than half the road's width plus 0.5 m away from the
            // centre-line points, which is 4.5 m for a half width of 4 m.
            var f = b.Footprint;
            foreach (var road in _plan.Roads.Roads)
                foreach (var p in road.Points)
                    Assert.True(f.DistanceTo(new Vector2(p.X, p.Z)) > road.HalfWidth + 0.5f, $"{road.Name} runs into a building at {b.Base}");
        }
        // Starting k at i + 1 tests each pair once and never a building against itself.
        for (int i = 0; i < _plan.Buildings.Count; i++)
            for (int k = i + 1; k < _plan.Buildings.Count; k++)
                Assert.False(_plan.Buildings[i].Footprint.Overlaps(_plan.Buildings[k].Footprint), $"buildings {i} and {k} overlap");

        foreach (var t in _plan.Trees)
        {
            var hit = _plan.Roads.Nearest(t.Base.X, t.Base.Z, 30f);
            // A tree with no road within the 30 m search passes. A lamp, further down, must have
            // one in reach.
            Assert.True(!hit.Found || hit.EdgeDistance > 2f, $"tree on the road at {t.Base}");
            Assert.Equal(_plan.Ground.SampleHeight(t.Base.X, t.Base.Z), t.Base.Y, 2);
        }
        foreach (var l in _plan.Lamps)
        {
            var hit = _plan.Roads.Nearest(l.Base.X, l.Base.Z, 30f);
            Assert.True(hit.Found && hit.EdgeDistance is > 0.4f and < 6f, $"lamp {l.Base} is {hit.EdgeDistance:0.0} m off the road edge");
            // The arm reaches over the road.
            var toRoad = Vector3.Normalize(hit.Closest - l.Base with { Y = hit.Closest.Y });
            // For unit vectors, a dot product above 0.7 means the arm points within about 45
            // degrees of the nearest road point. Both ends of toRoad share one height, so only the
            // compass direction counts.
            Assert.True(Vector3.Dot(l.ArmDirection, toRoad) > 0.7f);
        }
        // The loops above would pass on empty lists with nothing checked, so the counts are
        // required as well.
        Assert.True(_plan.Trees.Count > 500 && _plan.Lamps.Count > 80 && _plan.Buildings.Count > 60);
    }

    [Fact]
    public void Start_points_lie_upright_on_the_straight_facing_the_race_direction_and_apart()
    {
        Assert.True(_plan.StartPoints.Count >= 6);
        foreach (var s in _plan.StartPoints)
        {
            var hit = RoadNetwork.NearestOn(Loop, _plan.LoopRoad, s.Position.X, s.Position.Z);
            // Keeps the start point at least 1.5 m inside the edge, leaving room for the car's
            // width.
            Assert.True(hit.Distance < Loop.HalfWidth - 1.5f, "start point near the road edge");
            Assert.InRange(s.Position.Y - hit.Height, 0.05f, 0.6f);
            Loop.PointAt(hit.Along, out var tangent);
            // A dot product above 0.99 allows about 8 degrees between the car's heading and the
            // road's direction. A car facing backwards would give about -1.
            Assert.True(Vector3.Dot(s.Forward, tangent) > 0.99f);
            var up = Vector3.Transform(Vector3.UnitY, s.Rotation);
            Assert.True(up.Y > 0.9999f);
            Assert.True(_plan.Ground.SampleHeight(s.Position.X, s.Position.Z) < s.Position.Y);
        }
        for (int i = 0; i < _plan.StartPoints.Count; i++)
            for (int k = i + 1; k < _plan.StartPoints.Count; k++)
                Assert.True(Vector3.Distance(_plan.StartPoints[i].Position, _plan.StartPoints[k].Position) > 5f);
    }

    [Fact]
    public void Parking_bays_are_inside_the_lot_clear_of_each_other_and_of_props()
    {
        var lot = TownGenerator.ParkingLot;
        Assert.True(_plan.ParkingBays.Count >= 6);
        foreach (var b in _plan.ParkingBays)
        {
            var p = new Vector2(b.Position.X, b.Position.Z);
            // The negative margin shrinks the lot, so a bay's centre must lie at least 3 m inside
            // its border. The positive margin used for the props below widens the car's outline
            // instead.
            Assert.True(lot.Contains(p, -3f));
            var car = new Footprint(p, new Vector2(1.2f, 2.6f), b.Yaw);
            foreach (var o in _plan.ParkingBays)
                if (o != b) Assert.False(car.Overlaps(new Footprint(new Vector2(o.Position.X, o.Position.Z), new Vector2(1.2f, 2.6f), o.Yaw)));
            foreach (var prop in _plan.Props)
                Assert.False(car.Contains(new Vector2(prop.Position.X, prop.Position.Z), 1f));
            Assert.Equal(TownGenerator.BaseHeight, b.Position.Y, 2);
        }
    }

    [Theory]
    [InlineData(-450f, 0f, TownLayers.Asphalt)]     // the long straight
    [InlineData(-300f, -250f, TownLayers.Sand)]     // the dunes
    [InlineData(-60f, 70f, TownLayers.Asphalt)]     // the parking lot
    [InlineData(450f, -330f, TownLayers.Dirt)]      // the gravel yard
    public void Ground_layers_match_what_lies_there(float x, float z, int layer)
    {
        Assert.Equal(layer, _plan.Ground.DominantLayer(x, z));
    }

    [Fact]
    public void Every_road_is_painted_with_its_surface_and_weights_sum_to_one()
    {
        foreach (var road in _plan.Roads.Roads)
        {
            // Any surface other than asphalt is expected to be painted with the dirt layer.
            int want = road.Surface == SurfaceKind.Asphalt ? TownLayers.Asphalt : TownLayers.Dirt;
            int index = _plan.Roads.Roads.IndexOf(road);
            for (int i = 0; i < road.Count; i += 5)
            {
                var p = road.Points[i];
                // Where it runs onto another road's carriageway, that road's paint wins.
                var other = _plan.Roads.Nearest(p.X, p.Z, 20f, skipRoad: index);
                if (other.Found && other.EdgeDistance < 1f) continue;
                Assert.Equal(want, _plan.Ground.DominantLayer(p.X, p.Z));
            }
        }
        var w = _plan.Ground.Weights;
        // The weights lie in one flat array, with a full set of layers for one cell after another,
        // so c must stay a multiple of the layer count. The step visits every 31st cell; with 4
        // layers that is c = 0, 124, 248 and so on.
        for (int c = 0; c < w.Length; c += TownLayers.Count * 31)
        {
            float sum = 0;
            for (int l = 0; l < TownLayers.Count; l++) { sum += w[c + l]; Assert.True(w[c + l] >= 0); }
            Assert.Equal(1f, sum, 3);
        }
    }

    [Fact]
    public void The_race_route_follows_the_loop_from_the_start_line_in_order()
    {
        var route = _plan.Route;
        Assert.True(route.Count > 60);
        var first = RoadNetwork.NearestOn(Loop, _plan.LoopRoad, route[0].Position.X, route[0].Position.Z);
        Assert.True(MathF.Abs(first.Along - _plan.StartLineDistance) < 5f);
        float travelled = 0;
        for (int i = 0; i < route.Count; i++)
        {
            // The modulo joins the last route point to the first, so the closing gap is held to
            // the same limits as the others.
            var a = route[i]; var b = route[(i + 1) % route.Count];
            float gap = Vector3.Distance(a.Position, b.Position);
            Assert.InRange(gap, 5f, 40f);
            travelled += gap;
            Assert.InRange(a.SpeedLimit, 8f, 60f);
            Assert.True(a.OvertakeLeft > 2f && a.OvertakeRight > 2f);
        }
        // Straight lines between points cut the bends, so the sum may fall a little short of the
        // loop. For 4000 m it must lie between 3880 and 4040 m, which a route that doubled back or
        // skipped a stretch would miss.
        Assert.InRange(travelled, Loop.Length * 0.97f, Loop.Length * 1.01f);
        // Corners are slower than the long straight.
        Assert.True(route.Min(r => r.SpeedLimit) < 25f && route.Max(r => r.SpeedLimit) >= 50f);
    }

    [Fact]
    public void Props_rest_on_the_ground_and_ramps_and_walls_stand_on_it()
    {
        foreach (var p in _plan.Props)
        {
            float ground = _plan.Ground.SampleHeight(p.Position.X, p.Position.Z);
            // A prop's position is its centre, so half its height is taken off: a centre at 1.5 m
            // with a height of 1 m puts the bottom at 1 m.
            float bottom = p.Position.Y - p.Size.Y * 0.5f;
            Assert.True(bottom >= ground - 0.05f && bottom < ground + 4f, $"{p.Kind} at {p.Position} floats or sinks (ground {ground:0.00})");
            Assert.True(p.Mass > 0);
        }
        foreach (var r in _plan.Ramps) Assert.InRange(r.Start.Y - _plan.Ground.SampleHeight(r.Start.X, r.Start.Z), -0.02f, 0.15f);
        // A wall's Center height is itself held to the ground, unlike a prop's, so no half height
        // is taken off here.
        foreach (var w in _plan.Walls) Assert.InRange(w.Center.Y - _plan.Ground.SampleHeight(w.Center.X, w.Center.Z), -0.5f, 0.15f);
    }
}
