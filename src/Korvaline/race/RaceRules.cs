using System.Numerics;

namespace Korvaline;

/// <summary>Where one racer is in the race, as the race rules keep it.</summary>
public struct RacerProgress
{
    /// <summary>The lap being driven, from 1; 0 on a grid behind the start/finish line.</summary>
    public int Lap;
    /// <summary>Index of the gate the racer must pass next (0 is the start/finish line).</summary>
    public int NextGate;
    public int LapsCompleted;
    /// <summary>Race time at which the current lap began (the start for the first lap).</summary>
    public float LapStartTime;
    /// <summary>Time of the last completed lap; +∞ before the first.</summary>
    public float LastLapTime;
    /// <summary>Fastest completed lap; +∞ before the first.</summary>
    public float BestLapTime;
    public bool Finished;
    public float FinishTime;
    /// <summary>The last timing line passed, and the lap time there.</summary>
    public int LastSplit;
    public float LastSplitTime;

    public readonly bool HasBestLap => BestLapTime < float.PositiveInfinity;
}

/// <summary>What passing a racer's next gate meant.</summary>
public enum GatePass { None, Checkpoint, Split, LapStarted, LapCompleted, Finished }

/// <summary>One racer's place in the order: finished racers by finish time, the others by how far they have come.</summary>
public struct Standing
{
    public bool Finished;
    public float FinishTime;
    /// <summary>Race distance (see <see cref="RaceRules.RaceDistance"/>).</summary>
    public float Distance;
    /// <summary>Place on the grid, which breaks ties.</summary>
    public int Grid;
}

/// <summary>
/// The rules of a race on a <see cref="RaceTrack"/>: where a racer starts, when a gate is passed, what passing it
/// means (checkpoint, split, lap, finish), how far a racer has come and the order of the field.
/// </summary>
public static class RaceRules
{
    public const int MinLaps = 1, MaxLaps = 5;

    /// <summary>
    /// Progress of a racer standing <paramref name="along"/> m from the line at the start. In the second half of the
    /// lap it is on a grid behind the line (lap 0: the first crossing begins lap 1); otherwise it has passed the line
    /// (lap 1). The next gate is the first one ahead.
    /// </summary>
    public static RacerProgress StartAt(RaceTrack track, float along)
    {
        float l = track.Length;
        along -= l * MathF.Floor(along / l);
        var p = new RacerProgress
        {
            Lap = along > l * 0.5f ? 0 : 1,
            NextGate = 0,
            LastLapTime = float.PositiveInfinity,
            BestLapTime = float.PositiveInfinity,
            LastSplit = -1,
        };
        var gates = track.Gates;
        for (int g = 1; g < gates.Length; g++)
            if (gates[g].Distance > along) { p.NextGate = g; break; }
        return p;
    }

    /// <summary>
    /// True when a move from <paramref name="from"/> to <paramref name="to"/> crosses the gate going forwards
    /// within its width; <paramref name="fraction"/> is where along the move (0..1). A move that starts on the line
    /// does not cross it again; one that ends on it does.
    /// </summary>
    public static bool Crosses(in RaceGate gate, Vector3 from, Vector3 to, out float fraction)
    {
        fraction = 0f;
        var n = gate.Direction;
        float a = (from.X - gate.Position.X) * n.X + (from.Z - gate.Position.Z) * n.Z;
        float b = (to.X - gate.Position.X) * n.X + (to.Z - gate.Position.Z) * n.Z;
        if (!(a < 0f && b >= 0f)) return false;
        fraction = a / (a - b);
        float x = from.X + (to.X - from.X) * fraction - gate.Position.X;
        float z = from.Z + (to.Z - from.Z) * fraction - gate.Position.Z;
        // sideways distance from the gate's middle, across the driving direction
        float side = MathF.Abs(x * n.Z - z * n.X);
        return side <= gate.HalfWidth;
    }

    /// <summary>
    /// The racer passed its next gate at race time <paramref name="time"/>: moves it on and says what that meant.
    /// Gates count only in order; a finished racer passes nothing more.
    /// </summary>
    public static GatePass PassGate(ref RacerProgress p, RaceTrack track, int laps, float time)
    {
        if (p.Finished) return GatePass.None;
        var gates = track.Gates;
        int g = p.NextGate;
        p.NextGate = (g + 1) % gates.Length;
        if (g != 0)
        {
            if (!gates[g].IsSplit || p.Lap == 0) return GatePass.Checkpoint;
            p.LastSplit = gates[g].SplitIndex;
            p.LastSplitTime = time - p.LapStartTime;
            return GatePass.Split;
        }
        p.LastSplit = -1;
        if (p.Lap == 0)
        {
            // Leaving the grid: the first lap is timed from the start, the run-up to the line included.
            p.Lap = 1;
            return GatePass.LapStarted;
        }
        float lap = time - p.LapStartTime;
        p.LastLapTime = lap;
        if (lap < p.BestLapTime) p.BestLapTime = lap;
        p.LapsCompleted++;
        p.LapStartTime = time;
        if (p.LapsCompleted >= laps)
        {
            p.Finished = true;
            p.FinishTime = time;
            return GatePass.Finished;
        }
        p.Lap++;
        return GatePass.LapCompleted;
    }

    /// <summary>
    /// How far the racer has come in the race, m: whole laps plus its place on the current one, held between the
    /// last gate passed and the next so that a car off the line (or driving a short cut) never counts as further on
    /// than its gates allow. Negative on a grid behind the line.
    /// </summary>
    public static float RaceDistance(in RacerProgress p, RaceTrack track, float along, int laps)
    {
        float l = track.Length;
        if (p.Finished) return laps * l;
        var gates = track.Gates;
        int next = p.NextGate;
        int last = (next - 1 + gates.Length) % gates.Length;
        float lo = gates[last].Distance;
        float hi = next == 0 ? l : gates[next].Distance;
        float a = along;
        if (a < lo - l * 0.5f) a += l;
        else if (a > hi + l * 0.5f) a -= l;
        a = Math.Clamp(a, lo, hi);
        return (p.Lap - 1) * l + a;
    }

    /// <summary>Orders two standings: negative when <paramref name="a"/> is ahead.</summary>
    public static int Compare(in Standing a, in Standing b)
    {
        if (a.Finished != b.Finished) return a.Finished ? -1 : 1;
        if (a.Finished)
        {
            int c = a.FinishTime.CompareTo(b.FinishTime);
            if (c != 0) return c;
        }
        else
        {
            int c = b.Distance.CompareTo(a.Distance);
            if (c != 0) return c;
        }
        return a.Grid.CompareTo(b.Grid);
    }

    /// <summary>Writes the indices of <paramref name="field"/> into <paramref name="order"/>, leader first.</summary>
    public static void Rank(ReadOnlySpan<Standing> field, Span<int> order)
    {
        int n = field.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        // insertion sort: a handful of racers, mostly in order already, no allocation
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            int j = i - 1;
            while (j >= 0 && Compare(field[order[j]], field[k]) > 0)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }
    }

    /// <summary>Laps wanted by a player, kept to what a race offers.</summary>
    public static int ClampLaps(int laps) => Math.Clamp(laps, MinLaps, MaxLaps);
}
