using System.Numerics;

namespace Korvaline.Tests.Race;

public class RaceTrackTests
{
    static readonly RaceTrack T = SquareTrack.Create();

    [Theory]
    [InlineData(0f, 50f, 0f, 0f)]       // on the line
    [InlineData(3f, 80f, 30f, 3f)]      // beside the west side
    [InlineData(50f, 104f, 100f, 4f)]   // beside the north side
    [InlineData(95f, 10f, 240f, 5f)]
    [InlineData(30f, -6f, 320f, 6f)]    // south of the south side
    [InlineData(-2f, 30f, 380f, 2f)]
    public void A_point_projects_to_its_distance_along_the_lap(float x, float z, float along, float off)
    {
        int hint = -1;
        float got = T.Project(new Vector3(x, 5f, z), ref hint, out float offLine);
        Assert.Equal(along, got, 2);
        Assert.Equal(off, offLine, 2);
        Assert.InRange(hint, 0, T.Points.Length - 1);
    }

    [Fact]
    public void The_search_near_the_last_segment_finds_the_same_place_as_a_whole_search_and_recovers_from_a_jump()
    {
        int hint = -1;
        float d0 = T.Project(new Vector3(1f, 0f, 70f), ref hint, out _);
        int near = hint;
        // a step on: the local search
        float d1 = T.Project(new Vector3(1f, 0f, 73f), ref hint, out _);
        Assert.Equal(d0 + 3f, d1, 2);
        Assert.InRange(Math.Abs(hint - near), 0, 2);
        // a reset to the far side of the square: the local window finds nothing near and looks everywhere
        float d2 = T.Project(new Vector3(99f, 0f, 30f), ref hint, out float off);
        Assert.Equal(220f, d2, 2);
        Assert.Equal(1f, off, 2);
    }

    [Fact]
    public void The_key_names_the_route_and_changes_with_its_layout_only()
    {
        var same = SquareTrack.Create();
        var moved = SquareTrack.Create(shift: 0.5f);
        var wider = SquareTrack.Create(halfWidth: 14f);
        Assert.Equal(T.Key, same.Key);
        Assert.StartsWith("test-square@", T.Key);
        Assert.Equal(8, T.Signature.Length);
        Assert.NotEqual(T.Key, moved.Key);
        // the reach of a gate is not where it is: the same times still compare
        Assert.Equal(T.Key, wider.Key);
        Assert.NotEqual(T.Key, SquareTrack.Create(splits: 2).Key);
    }

    [Fact]
    public void The_town_track_starts_at_the_chequered_line_and_its_gates_lie_on_the_loop_in_driving_order()
    {
        var track = Korvaline.Content.TownRaceTrack.Track;
        var plan = Korvaline.Content.Levels.Town.TownScene.Plan;
        var loop = plan.Roads.Roads[plan.LoopRoad];
        var line = loop.PointAt(plan.StartLineDistance, out var dir);
        Assert.True(Vector3.Distance(line, track.Gates[0].Position) < 0.5f);
        Assert.True(Vector3.Dot(dir, track.Gates[0].Direction) > 0.99f);
        Assert.Equal(loop.Length, track.Length, loop.Length * 0.01f);
        Assert.Equal(2, track.SplitCount);
        Assert.InRange(track.Gates.Length, 20, 60);
        // the AI route runs the same way: its first waypoints lie just after the line
        var route = plan.Route;
        int hint = -1;
        float a = track.Project(route[1].Position, ref hint, out float off);
        Assert.InRange(a, 0f, 80f);
        Assert.True(off < 1f);
        // the grid is behind the line: every car starts on lap 0 with the line as its first gate
        foreach (var s in plan.StartPoints)
        {
            var p = RaceRules.StartAt(track, track.Project(s.Position, ref hint, out _));
            Assert.Equal(0, p.Lap);
            Assert.Equal(0, p.NextGate);
        }
    }
}
