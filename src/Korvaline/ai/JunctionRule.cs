namespace Korvaline;

/// <summary>What a car at a junction's stop line is told.</summary>
public enum JunctionDecision
{
    /// <summary>Drive in.</summary>
    Go,
    /// <summary>A car inside is on a crossing or merging way.</summary>
    YieldToCarInside,
    /// <summary>A car waiting for a crossing way came first (or at the same time from the right).</summary>
    YieldToEarlier,
    /// <summary>A car that is not in the traffic (the player, a racer) is in the junction or about to be.</summary>
    YieldToCrossTraffic,
    /// <summary>The lane beyond has no room for the car; it would stop in the junction.</summary>
    NoRoomBeyond,
}

/// <summary>
/// A car's claim on a way through a junction: who, which way, and when it came to the junction. A claim marked
/// <paramref name="NoRoom"/> waits for room on the lane beyond and does not hold back the cars behind it in priority.
/// </summary>
public readonly record struct JunctionClaim(int Driver, int Movement, float Arrival, bool NoRoom = false);

/// <summary>
/// The junction rule: a car may drive in when no car inside is on a way that crosses or merges with its own, no
/// outside car is in or about to enter the junction, no car waiting for a crossing way has priority over it, and
/// the lane beyond has room. A waiting car with no room beyond does not hold the others up. Priority goes to the earlier arrival, with a head start for the ways off a main road
/// (<see cref="TrafficJunction.HeadStart"/>); equal keys go by driver number. Each claim has one key, so priority
/// is a strict order: the first car in it is never kept waiting by another waiting car, and the junction cannot
/// lock up the way a give-way-to-the-right rule can with a car on every arm.
/// </summary>
public static class JunctionRule
{
    public static JunctionDecision Decide(TrafficJunction junction, in JunctionClaim me, bool crossTraffic, bool roomBeyond)
    {
        var inside = junction.Inside;
        for (int i = 0; i < inside.Count; i++)
            if (inside[i].Driver != me.Driver && junction.Conflicts(me.Movement, inside[i].Movement)) return JunctionDecision.YieldToCarInside;
        if (crossTraffic) return JunctionDecision.YieldToCrossTraffic;
        var waiting = junction.Waiting;
        for (int i = 0; i < waiting.Count; i++)
        {
            var other = waiting[i];
            if (other.Driver == me.Driver || other.NoRoom || !junction.Conflicts(me.Movement, other.Movement)) continue;
            if (HasPriority(junction, other, me)) return JunctionDecision.YieldToEarlier;
        }
        return roomBeyond ? JunctionDecision.Go : JunctionDecision.NoRoomBeyond;
    }

    /// <summary>True when <paramref name="a"/> goes before <paramref name="b"/>.</summary>
    public static bool HasPriority(TrafficJunction junction, in JunctionClaim a, in JunctionClaim b)
    {
        float ka = a.Arrival - junction.HeadStart(a.Movement);
        float kb = b.Arrival - junction.HeadStart(b.Movement);
        if (ka != kb) return ka < kb;
        return a.Driver < b.Driver;
    }
}
