using System.Numerics;

namespace Korvaline.Tests.Race;

/// <summary>Gates, laps, splits, race distance and the order of the field, on the square test track.</summary>
public class RaceRulesTests
{
    static readonly RaceTrack T = SquareTrack.Create();

    [Fact]
    public void The_square_has_four_gates_mid_side_with_the_split_half_way()
    {
        Assert.Equal(400f, T.Length, 3);
        Assert.Equal(4, T.Gates.Length);
        Assert.Equal(new[] { 0f, 100f, 200f, 300f }, T.Gates.Select(g => MathF.Round(g.Distance, 2)));
        Assert.Equal(new[] { -1, -1, 0, -1 }, T.Gates.Select(g => g.SplitIndex));
        Assert.Equal(1, T.SplitCount);
        AssertNear(new Vector3(0, 0, 50), T.Gates[0].Position);
        AssertNear(Vector3.UnitZ, T.Gates[0].Direction);
        AssertNear(new Vector3(100, 0, 50), T.Gates[2].Position);
        AssertNear(-Vector3.UnitZ, T.Gates[2].Direction);
    }

    // The line at (0, 50) heading north, 10 m either side.
    [Theory]
    [InlineData(0f, 45f, 0f, 55f, true, 0.5f)]     // straight over it
    [InlineData(3f, 49f, 3f, 50f, true, 1f)]       // ends on it: counts
    [InlineData(3f, 50f, 3f, 52f, false, 0f)]      // starts on it: already counted
    [InlineData(0f, 55f, 0f, 45f, false, 0f)]      // backwards
    [InlineData(12f, 45f, 12f, 55f, false, 0f)]    // beside the gate
    [InlineData(-9.5f, 48f, -9.5f, 52f, true, 0.5f)] // just inside its reach
    [InlineData(20f, 40f, -5f, 60f, true, 0.5f)]   // slanting in across the line
    [InlineData(0f, 40f, 0f, 49f, false, 0f)]      // short of it
    public void A_gate_counts_a_forward_crossing_within_its_reach(float x0, float z0, float x1, float z1, bool crosses, float fraction)
    {
        bool got = RaceRules.Crosses(T.Gates[0], new Vector3(x0, 0.3f, z0), new Vector3(x1, 1f, z1), out float f);
        Assert.Equal(crosses, got);
        if (crosses) Assert.Equal(fraction, f, 3);
    }

    [Theory]
    [InlineData(390f, 0, 0)]   // on a grid 10 m behind the line
    [InlineData(250f, 0, 3)]   // far back: behind the line too, gate 3 first
    [InlineData(10f, 1, 1)]    // just past the line
    [InlineData(150f, 1, 2)]
    [InlineData(-10f, 0, 0)]   // wraps
    [InlineData(410f, 1, 1)]
    public void A_racer_starts_on_the_lap_and_before_the_gate_where_it_stands(float along, int lap, int nextGate)
    {
        var p = RaceRules.StartAt(T, along);
        Assert.Equal(lap, p.Lap);
        Assert.Equal(nextGate, p.NextGate);
        Assert.Equal(0, p.LapsCompleted);
        Assert.False(p.HasBestLap);
    }

    public static IEnumerable<object[]> GateSequences()
    {
        // (times the next gate is passed at, laps of the race, what each pass meant, laps done, best, last, finish)
        yield return new object[]
        {
            new[] { 1f, 11f, 21f, 31f, 41f }, 2,
            new[] { GatePass.LapStarted, GatePass.Checkpoint, GatePass.Split, GatePass.Checkpoint, GatePass.LapCompleted },
            1, 41f, 41f, float.NaN,
        };
        yield return new object[]
        {
            // a two-lap race: lap 1 from the start (41 s), lap 2 from its line crossing (36 s)
            new[] { 1f, 11f, 21f, 31f, 41f, 50f, 60f, 70f, 77f }, 2,
            new[] { GatePass.LapStarted, GatePass.Checkpoint, GatePass.Split, GatePass.Checkpoint, GatePass.LapCompleted,
                    GatePass.Checkpoint, GatePass.Split, GatePass.Checkpoint, GatePass.Finished },
            2, 36f, 36f, 77f,
        };
        yield return new object[]
        {
            // a slower second lap keeps the first as the best
            new[] { 1f, 11f, 21f, 31f, 41f, 55f, 70f, 85f, 100f }, 3,
            new[] { GatePass.LapStarted, GatePass.Checkpoint, GatePass.Split, GatePass.Checkpoint, GatePass.LapCompleted,
                    GatePass.Checkpoint, GatePass.Split, GatePass.Checkpoint, GatePass.LapCompleted },
            2, 41f, 59f, float.NaN,
        };
        yield return new object[]
        {
            // one lap: the first completed lap is the finish; nothing counts after it
            new[] { 1f, 11f, 21f, 31f, 41f, 51f }, 1,
            new[] { GatePass.LapStarted, GatePass.Checkpoint, GatePass.Split, GatePass.Checkpoint, GatePass.Finished, GatePass.None },
            1, 41f, 41f, 41f,
        };
    }

    [Theory]
    [MemberData(nameof(GateSequences))]
    public void Passing_the_gates_in_order_starts_times_splits_and_ends_laps(float[] times, int laps, GatePass[] expected,
        int lapsDone, float best, float last, float finish)
    {
        var p = RaceRules.StartAt(T, 392f);
        var got = new List<GatePass>();
        var splits = new List<float>();
        foreach (var t in times)
        {
            var pass = RaceRules.PassGate(ref p, T, laps, t);
            got.Add(pass);
            if (pass == GatePass.Split) splits.Add(p.LastSplitTime);
        }
        Assert.Equal(expected, got);
        Assert.Equal(lapsDone, p.LapsCompleted);
        Assert.Equal(best, p.BestLapTime, 3);
        Assert.Equal(last, p.LastLapTime, 3);
        Assert.Equal(!float.IsNaN(finish), p.Finished);
        if (p.Finished) Assert.Equal(finish, p.FinishTime, 3);
        // the split is the lap time at the timing line: 21 s into lap 1, then measured from the line again
        Assert.Equal(21f, splits[0], 3);
        if (splits.Count > 1) Assert.Equal(times[6] - times[4], splits[1], 3);
    }

    /// <summary>Drives a path of points through the rules as the race manager does (one move per step).</summary>
    static RacerProgress Drive(IEnumerable<Vector3> path, int laps, out List<GatePass> passes)
    {
        var pts = path.ToList();
        int hint = -1;
        var p = RaceRules.StartAt(T, T.Project(pts[0], ref hint, out _));
        passes = new List<GatePass>();
        for (int i = 1; i < pts.Count; i++)
            while (!p.Finished && RaceRules.Crosses(T.Gates[p.NextGate], pts[i - 1], pts[i], out float f))
                passes.Add(RaceRules.PassGate(ref p, T, laps, i - 1 + f));
        return p;
    }

    static IEnumerable<Vector3> Along(float from, float to, float step = 2f)
    {
        for (float d = from; d <= to; d += step) yield return SquareTrack.At(T, d);
    }

    [Fact]
    public void A_short_cut_past_a_gate_leaves_the_lap_open_until_that_gate_is_driven()
    {
        // from the grid up the west side, then straight across the middle to the east side (gate 1 on the north side
        // is never crossed), down and round to the line
        var cut = Along(392f, 420f).Concat(new[] { new Vector3(20, 0, 60), new Vector3(50, 0, 60), new Vector3(80, 0, 60) })
            .Concat(Along(210f, 410f));
        var p = Drive(cut, 1, out var passes);
        Assert.Equal(new[] { GatePass.LapStarted }, passes);
        Assert.Equal(1, p.NextGate);
        Assert.Equal(0, p.LapsCompleted);
        // driving back to the north side's gate and on round the lap completes it
        var back = Along(90f, 404f).Prepend(new Vector3(0, 0, 60));
        var q = p;
        var pts = back.ToList();
        for (int i = 1; i < pts.Count; i++)
            while (!q.Finished && RaceRules.Crosses(T.Gates[q.NextGate], pts[i - 1], pts[i], out float f))
                RaceRules.PassGate(ref q, T, 1, 100f + i);
        Assert.True(q.Finished);
    }

    [Fact]
    public void Driving_backwards_over_the_line_and_forwards_again_counts_it_once()
    {
        var path = Along(392f, 410f).Concat(Along(392f, 410f).Reverse()).Concat(Along(392f, 420f));
        var p = Drive(path, 1, out var passes);
        Assert.Equal(new[] { GatePass.LapStarted }, passes);
        Assert.Equal(1, p.Lap);
        Assert.Equal(1, p.NextGate);
    }

    [Theory]
    // lap, next gate, where the racer is along the lap → race distance
    [InlineData(0, 0, 392f, -8f)]     // on the grid behind the line
    [InlineData(1, 1, 40f, 40f)]
    [InlineData(1, 1, 130f, 100f)]    // past the next gate it has not crossed: held at the gate
    [InlineData(1, 2, 60f, 100f)]     // behind the gate it has crossed: held there too
    [InlineData(1, 0, 380f, 380f)]    // heading for the line
    [InlineData(1, 0, 5f, 400f)]      // over the line a moment before the crossing counts
    [InlineData(2, 1, 20f, 420f)]
    [InlineData(3, 3, 350f, 1100f)]
    public void Race_distance_is_laps_plus_the_place_on_the_lap_held_between_the_gates(int lap, int next, float along, float expected)
    {
        var p = new RacerProgress { Lap = lap, NextGate = next, BestLapTime = float.PositiveInfinity, LastLapTime = float.PositiveInfinity };
        Assert.Equal(expected, RaceRules.RaceDistance(p, T, along, 3), 3);
    }

    [Fact]
    public void A_finished_racer_has_the_whole_race_behind_it()
    {
        var p = new RacerProgress { Lap = 3, NextGate = 1, LapsCompleted = 3, Finished = true };
        Assert.Equal(1200f, RaceRules.RaceDistance(p, T, 20f, 3), 3);
    }

    public static IEnumerable<object[]> Fields()
    {
        static Standing Run(float d, int grid) => new() { Distance = d, Grid = grid };
        static Standing Home(float t, int grid) => new() { Finished = true, FinishTime = t, Distance = 1200f, Grid = grid };
        // the field → entrant indices, leader first
        yield return new object[] { new[] { Run(10, 0), Run(30, 1), Run(20, 2) }, new[] { 1, 2, 0 } };
        yield return new object[] { new[] { Run(-8, 0), Run(-15, 1), Run(-22, 2) }, new[] { 0, 1, 2 } };   // the grid
        yield return new object[] { new[] { Run(50, 0), Run(50, 1), Run(50, 2) }, new[] { 0, 1, 2 } };     // ties by grid place
        yield return new object[] { new[] { Run(1190, 0), Home(300, 1), Home(290, 2) }, new[] { 2, 1, 0 } }; // home first, by time
        yield return new object[] { new[] { Home(310, 0), Run(1500, 1), Home(310, 2) }, new[] { 0, 2, 1 } };
        yield return new object[] { new[] { Run(400, 3), Run(800, 0), Home(500, 1), Run(400, 2) }, new[] { 2, 1, 3, 0 } };
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_field_is_ordered_finishers_by_time_then_by_distance_then_by_grid(Standing[] field, int[] expected)
    {
        var order = new int[field.Length];
        RaceRules.Rank(field, order);
        Assert.Equal(expected, order);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    [InlineData(-2, 1)]
    public void A_race_has_one_to_five_laps(int asked, int laps) => Assert.Equal(laps, RaceRules.ClampLaps(asked));

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
