using System.Numerics;

namespace Korvaline;

/// <summary>What a racer is doing about the cars around it.</summary>
public enum RacecraftState
{
    /// <summary>Nobody in the way: the racing line.</summary>
    Free,
    /// <summary>Behind a car it cannot pass yet: held at a safe gap.</summary>
    Follow,
    /// <summary>Passing: held at a sideways offset beside the car being passed.</summary>
    Overtake,
    /// <summary>Past it: back to the racing line as soon as that is clear.</summary>
    Return,
}

/// <summary>Another car as a racer sees it, in the route's frame: metres ahead (centre to centre, negative
/// behind), metres to the right of the route line, speed along the route.</summary>
public readonly record struct Rival(float Along, float Lateral, float Speed, float HalfLength, float HalfWidth);

/// <summary>The racer's own situation.</summary>
public struct RacecraftSituation
{
    public float Speed;
    /// <summary>The speed it would drive at with the road to itself.</summary>
    public float WantedSpeed;
    /// <summary>Where it is: metres to the right of the route line.</summary>
    public float Lateral;
    public float HalfLength, HalfWidth;
    /// <summary>How far it may leave the route line to the left and to the right, m.</summary>
    public float ZoneLeft, ZoneRight;
    /// <summary>A braking point ahead: + for a right-hand bend, − for a left-hand one, 0 for none.</summary>
    public float TurnAhead;
    /// <summary>Sideways room it leaves a car it passes, m.</summary>
    public float PassMargin;
    /// <summary>The last decision, so that a pass in progress is carried through.</summary>
    public RacecraftState State;
    public float Target;
}

/// <summary>What to do: the state, the sideways offset to hold, and the speed not to exceed.</summary>
public readonly record struct RacecraftDecision(RacecraftState State, float Target, float SpeedCap);

/// <summary>
/// The racer's overtaking decision. A slower car in its way is passed on a side where the overtaking zone has
/// room and no other car is alongside or just ahead (nor coming the other way within the distance a pass takes); at a braking point the inside of the bend comes first
/// (a later braker dives down the inside), elsewhere the side it needs to move least to. With no way past it
/// follows at a safe gap. A pass is held until the car passed is behind it, then it returns to the line when
/// nobody is beside it. It never steers into a car alongside, and never closes on the car ahead faster than
/// it can brake.
/// </summary>
public static class Racecraft
{
    /// <summary>How near (m, bumper to bumper) a slower car must be before a pass is started, at 0 m/s; grows with speed.</summary>
    public const float StartDistance = 12f;
    /// <summary>Seconds of own speed added to <see cref="StartDistance"/>.</summary>
    public const float StartTime = 1.3f;
    /// <summary>A car this much slower (m/s) is worth passing.</summary>
    public const float SpeedAdvantage = 0.5f;
    /// <summary>The passed car must be this far behind (m, bumper to bumper) before the racer turns back in.</summary>
    public const float ReturnClearance = 3f;

    public static RacecraftDecision Decide(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, in GapSettings gaps)
    {
        var d = Choose(me, rivals, gaps);
        // Whatever the plan, never move across onto a car alongside.
        if (Alongside(me, rivals, me.Lateral, d.Target)) d = d with { Target = me.Lateral };
        return d;
    }

    static RacecraftDecision Choose(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, in GapSettings gaps)
    {
        float look = MathF.Max(25f, me.Speed * 2.5f);
        int ahead = AheadIn(me, rivals, me.Lateral, me.Lateral, -1, look, out float aheadGap);
        float cap = ahead >= 0 ? GapKeeping.SafeSpeed(aheadGap, rivals[ahead].Speed, gaps) : GapKeeping.Unlimited;

        // A pass in progress: hold the offset while the car passed is still beside or not yet cleared; never
        // move across onto a car alongside.
        if (me.State == RacecraftState.Overtake)
        {
            // A car coming the other way on the pass line: give the pass up.
            if (Oncoming(me, rivals, me.Target)) return Return(me, rivals, cap, look, gaps);
            if (StillPassing(me, rivals))
                return new(RacecraftState.Overtake, me.Target, MathF.Min(cap, CapOnLine(me, rivals, me.Target, look, gaps)));
            return Return(me, rivals, cap, look, gaps);
        }

        if (ahead >= 0)
        {
            var r = rivals[ahead];
            bool faster = me.WantedSpeed > r.Speed + SpeedAdvantage;
            if (faster && aheadGap < StartDistance + StartTime * me.Speed)
            {
                float w = me.HalfWidth + r.HalfWidth + me.PassMargin;
                float left = r.Lateral - w, right = r.Lateral + w;
                bool leftOk = left >= -me.ZoneLeft - 0.05f && SideClear(me, rivals, ahead, left, aheadGap) && !Oncoming(me, rivals, left);
                bool rightOk = right <= me.ZoneRight + 0.05f && SideClear(me, rivals, ahead, right, aheadGap) && !Oncoming(me, rivals, right);
                bool preferRight;
                if (me.TurnAhead > 0f) preferRight = true;
                else if (me.TurnAhead < 0f) preferRight = false;
                else preferRight = MathF.Abs(right - me.Lateral) < MathF.Abs(left - me.Lateral);
                float? target = preferRight ? (rightOk ? right : leftOk ? left : null) : (leftOk ? left : rightOk ? right : null);
                if (target is float t)
                    return new(RacecraftState.Overtake, t, MathF.Min(cap, CapOnLine(me, rivals, t, look, gaps)));
            }
            // No way past (or not worth it): follow where it is.
            return new(RacecraftState.Follow, Toward(me.Lateral, r.Lateral), cap);
        }

        if (MathF.Abs(me.Lateral) > 0.3f || me.State == RacecraftState.Return)
            return Return(me, rivals, cap, look, gaps);
        return new(RacecraftState.Free, 0f, cap);
    }

    /// <summary>Back to the racing line when nothing is between; else hold where it is.</summary>
    static RacecraftDecision Return(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, float cap, float look, in GapSettings gaps)
    {
        float lineCap = CapOnLine(me, rivals, 0f, look, gaps);
        if (MathF.Abs(me.Lateral) <= 0.3f) return new(RacecraftState.Free, 0f, MathF.Min(cap, lineCap));
        return new(RacecraftState.Return, 0f, MathF.Min(cap, lineCap));
    }

    /// <summary>Follow on the car's own line, nudged a little towards the car ahead's: it keeps out of the way of cars passing.</summary>
    static float Toward(float mine, float theirs) => mine + Math.Clamp(theirs - mine, -0.5f, 0.5f);

    /// <summary>The nearest car ahead whose body overlaps the band between two offsets; its bumper gap.</summary>
    static int AheadIn(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, float from, float to, int skip, float look, out float gap)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        gap = float.MaxValue;
        int best = -1;
        for (int i = 0; i < rivals.Length; i++)
        {
            if (i == skip) continue;
            var r = rivals[i];
            float g = r.Along - me.HalfLength - r.HalfLength;
            if (r.Along <= 0f || g > look) continue;
            float w = me.HalfWidth + r.HalfWidth + 0.3f;
            if (r.Lateral < lo - w || r.Lateral > hi + w) continue;
            if (g < gap) { gap = g; best = i; }
        }
        if (best >= 0) gap = MathF.Max(gap, 0f);
        return best;
    }

    /// <summary>Speed limit from a car ahead on a given line.</summary>
    static float CapOnLine(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, float line, float look, in GapSettings gaps)
    {
        int i = AheadIn(me, rivals, line, line, -1, look, out float gap);
        return i >= 0 ? GapKeeping.SafeSpeed(gap, rivals[i].Speed, gaps) : GapKeeping.Unlimited;
    }

    /// <summary>True when a car beside the racer is in the band it would cross going from one offset to another.</summary>
    static bool Alongside(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, float from, float to)
    {
        if (MathF.Abs(to - from) < 0.05f) return false;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        for (int i = 0; i < rivals.Length; i++)
        {
            var r = rivals[i];
            if (MathF.Abs(r.Along) > me.HalfLength + r.HalfLength + 1f) continue;
            float w = me.HalfWidth + r.HalfWidth + 0.2f;
            // Beside it in the direction of the move, not the one it is moving away from.
            float side = r.Lateral - from;
            if (MathF.Sign(side) != MathF.Sign(to - from)) continue;
            if (r.Lateral > lo - w && r.Lateral < hi + w) return true;
        }
        return false;
    }

    /// <summary>Seconds a pass takes, for how far ahead a car coming the other way matters.</summary>
    public const float PassTime = 3f;

    /// <summary>True when a car coming the other way is on a line within the distance the two close in a pass.</summary>
    static bool Oncoming(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, float line)
    {
        for (int i = 0; i < rivals.Length; i++)
        {
            var r = rivals[i];
            if (r.Speed > -1f || r.Along <= 0f) continue;
            float reach = (me.Speed - r.Speed) * PassTime;
            if (r.Along - me.HalfLength - r.HalfLength > reach) continue;
            if (MathF.Abs(r.Lateral - line) < me.HalfWidth + r.HalfWidth + me.PassMargin) return true;
        }
        return false;
    }

    /// <summary>A pass line is clear when no car but the one passed is on it from just behind to just beyond the one passed.</summary>
    static bool SideClear(in RacecraftSituation me, ReadOnlySpan<Rival> rivals, int passed, float target, float gap)
    {
        float lo = MathF.Min(me.Lateral, target), hi = MathF.Max(me.Lateral, target);
        for (int i = 0; i < rivals.Length; i++)
        {
            if (i == passed) continue;
            var r = rivals[i];
            float reachBack = -(me.HalfLength + r.HalfLength + 2f);
            float reachAhead = gap + me.HalfLength + r.HalfLength + 2f * rivals[passed].HalfLength + 10f;
            if (r.Along < reachBack || r.Along > reachAhead) continue;
            float w = me.HalfWidth + r.HalfWidth + me.PassMargin;
            bool onTarget = MathF.Abs(r.Lateral - target) < w;
            bool inSweep = r.Lateral > lo - w + me.PassMargin && r.Lateral < hi + w - me.PassMargin;
            if (onTarget || (inSweep && MathF.Abs(r.Along) < me.HalfLength + r.HalfLength + 4f)) return false;
        }
        return true;
    }

    /// <summary>True while some car is beside the racer or ahead of it within reach of the racing line it would return to.</summary>
    static bool StillPassing(in RacecraftSituation me, ReadOnlySpan<Rival> rivals)
    {
        float lo = MathF.Min(me.Lateral, 0f), hi = MathF.Max(me.Lateral, 0f);
        for (int i = 0; i < rivals.Length; i++)
        {
            var r = rivals[i];
            float w = me.HalfWidth + r.HalfWidth + me.PassMargin;
            if (r.Lateral < lo - w || r.Lateral > hi + w) continue;
            // Beside, or not yet cleared by the return clearance, or just ahead and slower.
            float behindGap = -r.Along - me.HalfLength - r.HalfLength;
            if (behindGap < ReturnClearance && r.Along < me.HalfLength + r.HalfLength + 8f) return true;
        }
        return false;
    }
}
