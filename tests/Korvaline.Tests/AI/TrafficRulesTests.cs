using System.Numerics;

namespace Korvaline.Tests.AI;

/// <summary>The junction rule, the gap keeping and the overtaking decision, as tables of cases.</summary>
public class TrafficRulesTests
{
    // ---- the junction rule ----

    // A four-way junction at the origin, right-hand traffic, lanes 2.5 m right of the centre lines, stop lines 9 m out.
    // In-lanes: 0 from the south, 1 from the north, 2 from the west, 3 from the east.
    // Out-lanes: 4 to the north, 5 to the south, 6 to the east, 7 to the west.
    const int SouthStraight = 0, SouthRight = 1, SouthLeft = 2, NorthStraight = 3, WestStraight = 4, EastStraight = 5, NorthLeft = 6;

    static MovementLayout Way(int inLane, int outLane, Vector3 from, Vector3 fromDir, Vector3 to, Vector3 toDir)
    {
        // The same kind of curve the town's connectors are: a cubic from lane end to lane start.
        float chord = Vector3.Distance(from, to);
        var p1 = from + fromDir * chord * 0.4f;
        var p2 = to - toDir * chord * 0.4f;
        var points = new Vector3[12];
        for (int i = 0; i < points.Length; i++)
        {
            float t = i / 11f, u = 1f - t;
            points[i] = u * u * u * from + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * to;
        }
        return new MovementLayout(0, inLane, outLane, points, 8f, TurnKind.Straight);
    }

    static readonly Vector3 N = Vector3.UnitZ, S = -Vector3.UnitZ, E = Vector3.UnitX, W = -Vector3.UnitX;

    static List<MovementLayout> FourWay() => new()
    {
        Way(0, 4, new(2.5f, 0, -9f), N, new(2.5f, 0, 9f), N),     // south, straight on
        Way(0, 6, new(2.5f, 0, -9f), N, new(9f, 0, -2.5f), E),    // south, right
        Way(0, 7, new(2.5f, 0, -9f), N, new(-9f, 0, 2.5f), W),    // south, left
        Way(1, 5, new(-2.5f, 0, 9f), S, new(-2.5f, 0, -9f), S),   // north, straight on
        Way(2, 6, new(-9f, 0, -2.5f), E, new(9f, 0, -2.5f), E),   // west, straight on
        Way(3, 7, new(9f, 0, 2.5f), W, new(-9f, 0, 2.5f), W),     // east, straight on
        Way(1, 6, new(-2.5f, 0, 9f), S, new(9f, 0, -2.5f), E),    // north, left
    };

    /// <summary>The junction with way 5 (from the east) off a main road: a head start for it.</summary>
    static TrafficJunction Junction()
    {
        var ways = FourWay();
        var headStart = new float[ways.Count];
        headStart[EastStraight] = TrafficJunction.MainRoadHeadStart;
        return new TrafficJunction(0, Vector3.Zero, 10f, ways.Count, TrafficJunction.ComputeConflicts(ways), headStart);
    }

    [Theory]
    [InlineData(SouthStraight, NorthStraight, false)]   // opposite ways straight on pass 5 m apart
    [InlineData(SouthStraight, WestStraight, true)]     // crossing
    [InlineData(SouthStraight, SouthRight, true)]       // one car at a time from a lane
    [InlineData(SouthRight, WestStraight, true)]        // merging into the east lane
    [InlineData(SouthRight, NorthLeft, true)]           // merging too
    [InlineData(SouthRight, NorthStraight, false)]      // a right turn stays clear of the far side
    [InlineData(SouthRight, EastStraight, false)]
    [InlineData(SouthLeft, NorthStraight, true)]        // a left turn crosses the oncoming way
    [InlineData(SouthLeft, EastStraight, true)]         // and merges with the way from the east
    public void Ways_that_cross_or_merge_conflict_and_others_do_not(int a, int b, bool conflict)
    {
        var j = Junction();
        Assert.Equal(conflict, j.Conflicts(a, b));
        Assert.Equal(conflict, j.Conflicts(b, a));
    }

    public static TheoryData<string, JunctionClaim, JunctionClaim[], JunctionClaim[], bool, bool, JunctionDecision> RuleCases => new()
    {
        { "empty junction", new(1, SouthStraight, 10f), [], [], false, true, JunctionDecision.Go },
        { "crossing car inside", new(1, SouthStraight, 10f), [new(2, WestStraight, 5f)], [], false, true, JunctionDecision.YieldToCarInside },
        { "oncoming car inside goes straight on", new(1, SouthStraight, 10f), [new(2, NorthStraight, 5f)], [], false, true, JunctionDecision.Go },
        { "the car before it from its lane is still inside", new(1, SouthRight, 10f), [new(2, SouthStraight, 9f)], [], false, true, JunctionDecision.YieldToCarInside },
        { "its own claim inside does not count", new(1, SouthStraight, 10f), [new(1, SouthStraight, 10f)], [], false, true, JunctionDecision.Go },
        { "crossing car waiting came first", new(1, SouthStraight, 10f), [], [new(2, WestStraight, 9f)], false, true, JunctionDecision.YieldToEarlier },
        { "crossing car waiting came later", new(1, SouthStraight, 10f), [], [new(2, WestStraight, 11f)], false, true, JunctionDecision.Go },
        { "same arrival: the lower number goes first", new(3, SouthStraight, 10f), [], [new(2, WestStraight, 10f)], false, true, JunctionDecision.YieldToEarlier },
        { "same arrival, higher number waits", new(1, SouthStraight, 10f), [], [new(2, WestStraight, 10f)], false, true, JunctionDecision.Go },
        { "main road head start beats an earlier side-road car", new(1, SouthLeft, 10f), [], [new(2, EastStraight, 11f)], false, true, JunctionDecision.YieldToEarlier },
        { "head start is not without limit", new(1, SouthLeft, 10f), [], [new(2, EastStraight, 12f)], false, true, JunctionDecision.Go },
        { "earlier car waiting for room does not hold it up", new(1, SouthStraight, 10f), [], [new(2, WestStraight, 9f, NoRoom: true)], false, true, JunctionDecision.Go },
        { "a waiting car on a way that does not cross", new(1, SouthStraight, 10f), [], [new(2, NorthStraight, 1f)], false, true, JunctionDecision.Go },
        { "an outside car in the junction", new(1, SouthStraight, 10f), [], [], true, true, JunctionDecision.YieldToCrossTraffic },
        { "the lane beyond is full", new(1, SouthStraight, 10f), [], [], false, false, JunctionDecision.NoRoomBeyond },
        { "cars inside first, then the others", new(1, SouthStraight, 10f), [new(2, WestStraight, 5f)], [], true, false, JunctionDecision.YieldToCarInside },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void The_junction_rule(string name, JunctionClaim me, JunctionClaim[] inside, JunctionClaim[] waiting, bool crossTraffic, bool room, JunctionDecision expected)
    {
        var j = Junction();
        foreach (var c in inside) j.Enter(c);
        foreach (var c in waiting) j.Wait(c);
        j.Wait(me);
        Assert.True(expected == JunctionRule.Decide(j, me, crossTraffic, room), name);
    }

    [Fact]
    public void Four_cars_arriving_together_on_ways_that_all_cross_go_one_at_a_time_in_priority_order()
    {
        // The case that locks a give-way-to-the-right junction: everyone waits for someone.
        var j = Junction();
        var cars = new[] { new JunctionClaim(4, SouthStraight, 3f), new JunctionClaim(3, WestStraight, 3f), new JunctionClaim(2, NorthLeft, 3f), new JunctionClaim(1, SouthRight, 3f) };
        foreach (var a in cars) foreach (var b in cars) Assert.True(j.Conflicts(a.Movement, b.Movement));
        foreach (var c in cars) j.Wait(c);
        var order = new List<int>();
        for (int round = 0; round < cars.Length; round++)
        {
            var go = cars.Where(c => j.IsWaiting(c.Driver) && JunctionRule.Decide(j, c, false, true) == JunctionDecision.Go).ToList();
            Assert.Single(go);
            j.Enter(go[0]);
            // Nobody else may follow it in while it is inside.
            Assert.DoesNotContain(cars, c => j.IsWaiting(c.Driver) && JunctionRule.Decide(j, c, false, true) == JunctionDecision.Go);
            order.Add(go[0].Driver);
            j.Leave(go[0].Driver);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, order);
    }

    // ---- gap keeping ----

    [Theory]
    // gap (m), leader speed (m/s), expected speed (m/s) for the town driver: 2.5 m standing, 1.2 s, 3.5 m/s²
    [InlineData(float.PositiveInfinity, 0f, float.MaxValue)]   // nothing ahead
    [InlineData(2.5f, 10f, 0f)]                              // at the standing gap: stop, whatever the leader does
    [InlineData(1f, 0f, 0f)]
    [InlineData(10f, 0f, 6.25f)]                             // standing car 10 m ahead: the time gap holds it to 7.5 / 1.2
    [InlineData(50f, 0f, 18.23f)]                            // far off: stopping distance is what limits, √(2·3.5·47.5)
    [InlineData(20f, 10f, 14.58f)]                           // a slower car: close in to the time gap
    [InlineData(14.5f, 10f, 10f)]                            // at 2.5 m + 1.2 s · 10 m/s: its speed exactly
    [InlineData(12f, 10f, 7.92f)]                            // too close: drop back
    [InlineData(40f, -10f, 8.14f)]                           // coming the other way: stand still before meeting, a tenth in hand
    public void Gap_keeping(float gap, float leaderSpeed, float expected)
    {
        float v = GapKeeping.SafeSpeed(gap, leaderSpeed, GapSettings.Town);
        if (expected == float.MaxValue) Assert.Equal(GapKeeping.Unlimited, v);
        else Assert.Equal(expected, v, 2);
    }

    [Fact]
    public void Closer_means_slower_and_a_faster_leader_means_faster()
    {
        var s = GapSettings.Town;
        float prev = 0f;
        for (float gap = 3f; gap < 80f; gap += 1f)
        {
            float v = GapKeeping.SafeSpeed(gap, 5f, s);
            Assert.True(v >= prev, $"{v} at {gap} m after {prev}");
            Assert.True(GapKeeping.SafeSpeed(gap, 8f, s) >= v);
            Assert.True(GapKeeping.SafeSpeed(gap, -5f, s) <= GapKeeping.SafeSpeed(gap, 0f, s));
            prev = v;
        }
    }

    // ---- the overtaking decision ----

    static RacecraftSituation Me(float lateral = 0f, RacecraftState state = RacecraftState.Free, float target = 0f, float turn = 0f, float zone = 4.5f) => new()
    {
        Speed = 20f, WantedSpeed = 25f, Lateral = lateral, HalfLength = 2.3f, HalfWidth = 0.9f,
        ZoneLeft = zone, ZoneRight = zone, TurnAhead = turn, PassMargin = 0.6f, State = state, Target = target,
    };

    static Rival Car(float along, float lateral, float speed) => new(along, lateral, speed, 2.3f, 0.9f);

    public static TheoryData<string, RacecraftSituation, Rival[], RacecraftState, float> PassCases => new()
    {
        // name, the racer, the cars around, expected state, expected offset (NaN: any)
        { "alone: the racing line", Me(), [], RacecraftState.Free, 0f },
        { "slower car ahead, both sides free: the left, sides equal", Me(), [Car(15f, 0f, 15f)], RacecraftState.Overtake, -2.4f },
        { "slower car ahead a little left: pass right, less to move", Me(), [Car(15f, -0.8f, 15f)], RacecraftState.Overtake, 1.6f },
        { "left blocked by a car alongside: pass right", Me(), [Car(15f, 0f, 15f), Car(0f, -2.6f, 20f)], RacecraftState.Overtake, 2.4f },
        { "left blocked by a car ahead on the pass line: right", Me(), [Car(15f, 0f, 15f), Car(24f, -2.4f, 16f)], RacecraftState.Overtake, 2.4f },
        { "both sides blocked: follow", Me(), [Car(15f, 0f, 15f), Car(1f, -2.6f, 20f), Car(1f, 2.6f, 20f)], RacecraftState.Follow, float.NaN },
        { "braking point, bend to the right: the inside, though left is nearer", Me(turn: 1f), [Car(15f, 0.8f, 15f)], RacecraftState.Overtake, 3.2f },
        { "braking point, bend to the left", Me(turn: -1f), [Car(15f, -0.8f, 15f)], RacecraftState.Overtake, -3.2f },
        { "faster car ahead: nothing to pass", Me(), [Car(15f, 0f, 30f)], RacecraftState.Follow, float.NaN },
        { "slower car far ahead: not yet", Me(), [Car(45f, 0f, 15f)], RacecraftState.Follow, float.NaN },
        { "no room in the zones: follow", Me(zone: 1f), [Car(15f, 0f, 15f)], RacecraftState.Follow, float.NaN },
        { "car coming the other way on the left: pass right", Me(), [Car(15f, 0f, 15f), Car(70f, -2.4f, -12f)], RacecraftState.Overtake, 2.4f },
        { "passing, the car passed beside: hold the pass", Me(-2.4f, RacecraftState.Overtake, -2.4f), [Car(0.5f, 0f, 15f)], RacecraftState.Overtake, -2.4f },
        { "passing, the car passed 8 m behind: back to the line", Me(-2.4f, RacecraftState.Overtake, -2.4f), [Car(-12.6f, 0f, 15f)], RacecraftState.Return, 0f },
        { "passing, a car comes the other way: give up", Me(-2.4f, RacecraftState.Overtake, -2.4f), [Car(6f, 0f, 15f), Car(40f, -2.4f, -12f)], RacecraftState.Return, float.NaN },
        { "returning, a car alongside on the line side: hold the offset", Me(-2.4f, RacecraftState.Return), [Car(-1f, 0f, 20f)], RacecraftState.Return, -2.4f },
        { "back on the line", Me(0.2f, RacecraftState.Return), [], RacecraftState.Free, 0f },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void The_overtaking_decision(string name, RacecraftSituation me, Rival[] rivals, RacecraftState state, float offset)
    {
        var d = Racecraft.Decide(me, rivals, new GapSettings(1.5f, 0.45f, 6.5f));
        Assert.True(state == d.State, $"{name}: {d.State}");
        if (!float.IsNaN(offset)) Assert.True(MathF.Abs(offset - d.Target) < 0.01f, $"{name}: offset {d.Target}");
    }

    [Theory]
    // along (m), rival speed, expected: the cap holds the racer below its 20 m/s
    [InlineData(8f, 10f, true)]     // a slower car close ahead on its line, both sides blocked: brake
    [InlineData(40f, 19f, false)]   // far enough: no cap below its speed
    public void Following_never_closes_faster_than_it_can_brake(float along, float speed, bool capped)
    {
        var rivals = new[] { Car(along, 0f, speed), Car(0f, -2.6f, 20f), Car(0f, 2.6f, 20f) };
        var d = Racecraft.Decide(Me(), rivals, new GapSettings(1.5f, 0.45f, 6.5f));
        Assert.Equal(capped, d.SpeedCap < 20f);
        float gap = along - 4.6f;
        Assert.True(d.SpeedCap <= GapKeeping.SafeSpeed(gap, speed, new GapSettings(1.5f, 0.45f, 6.5f)) + 1e-3f);
    }
}
