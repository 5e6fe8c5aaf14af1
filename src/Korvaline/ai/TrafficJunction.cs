using System.Numerics;

namespace Korvaline;

/// <summary>
/// A junction of the traffic network: the ways through it, which of them cross or merge, the cars inside it and
/// the cars waiting at its stop lines. The junction rule (<see cref="JunctionRule"/>) decides from this state.
/// </summary>
public sealed class TrafficJunction
{
    /// <summary>Ways closer than this (m) at any point cross: two cars on them could touch.</summary>
    public const float CrossingClearance = 2.7f;
    /// <summary>Head start (s) of a way coming off a main road.</summary>
    public const float MainRoadHeadStart = 1.5f;
    const int Capacity = 24;

    public readonly int Index;
    public readonly Vector3 Position;
    public readonly float Radius;
    /// <summary>Number of ways through the junction.</summary>
    public readonly int MovementCount;
    readonly bool[] _conflicts;
    readonly float[] _headStart;

    /// <summary>Cars that were let in and have not left yet.</summary>
    public readonly List<JunctionClaim> Inside = new(Capacity);
    /// <summary>Cars at a stop line (or about to be) that have not been let in.</summary>
    public readonly List<JunctionClaim> Waiting = new(Capacity);

    /// <summary>Game time until which an outside car counts as in the junction, and the step that last checked.</summary>
    internal float CrossTrafficUntil = float.MinValue;
    internal int CrossTrafficCheckedStep = -1;

    /// <param name="conflicts">Row-major, <paramref name="movementCount"/> squared: true where two ways cross or merge.</param>
    public TrafficJunction(int index, Vector3 position, float radius, int movementCount, bool[] conflicts, float[] headStart)
    {
        if (conflicts.Length != movementCount * movementCount) throw new ArgumentException("conflict table size", nameof(conflicts));
        if (headStart.Length != movementCount) throw new ArgumentException("head start table size", nameof(headStart));
        Index = index;
        Position = position;
        Radius = radius;
        MovementCount = movementCount;
        _conflicts = conflicts;
        _headStart = headStart;
    }

    public bool Conflicts(int a, int b) => _conflicts[a * MovementCount + b];

    public float HeadStart(int movement) => _headStart[movement];

    public bool IsInside(int driver) => IndexOf(Inside, driver) >= 0;

    public bool IsWaiting(int driver) => IndexOf(Waiting, driver) >= 0;

    /// <summary>Queues a claim at the stop line; a car already waiting keeps its arrival time. Returns the claim as kept.</summary>
    public JunctionClaim Wait(in JunctionClaim claim)
    {
        int i = IndexOf(Waiting, claim.Driver);
        if (i < 0)
        {
            Waiting.Add(claim);
            return claim;
        }
        var kept = Waiting[i] with { Movement = claim.Movement };
        Waiting[i] = kept;
        return kept;
    }

    /// <summary>Marks a waiting car as held by a full lane beyond (or not).</summary>
    public void SetNoRoom(int driver, bool noRoom)
    {
        int i = IndexOf(Waiting, driver);
        if (i >= 0 && Waiting[i].NoRoom != noRoom) Waiting[i] = Waiting[i] with { NoRoom = noRoom };
    }

    /// <summary>Lets a car in: it stops waiting and counts as inside until <see cref="Leave"/>.</summary>
    public void Enter(in JunctionClaim claim)
    {
        Remove(Waiting, claim.Driver);
        if (IndexOf(Inside, claim.Driver) < 0) Inside.Add(claim);
    }

    /// <summary>Forgets a car (left the junction, removed from the town, or planned another way).</summary>
    public void Leave(int driver)
    {
        Remove(Inside, driver);
        Remove(Waiting, driver);
    }

    public void Clear()
    {
        Inside.Clear();
        Waiting.Clear();
        CrossTrafficUntil = float.MinValue;
        CrossTrafficCheckedStep = -1;
    }

    static int IndexOf(List<JunctionClaim> list, int driver)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Driver == driver) return i;
        return -1;
    }

    static void Remove(List<JunctionClaim> list, int driver)
    {
        int i = IndexOf(list, driver);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>
    /// Which ways conflict: those from the same lane (one car at a time from a lane, so a car turning off is not
    /// run into from behind), those into the same lane (merging), and those that come closer than
    /// <see cref="CrossingClearance"/> anywhere (crossing).
    /// </summary>
    public static bool[] ComputeConflicts(IReadOnlyList<MovementLayout> movements)
    {
        int n = movements.Count;
        var table = new bool[n * n];
        for (int a = 0; a < n; a++)
            for (int b = a; b < n; b++)
            {
                bool c = a == b || movements[a].InLane == movements[b].InLane || movements[a].OutLane == movements[b].OutLane
                    || Closest(movements[a].Points, movements[b].Points) < CrossingClearance;
                table[a * n + b] = table[b * n + a] = c;
            }
        return table;
    }

    /// <summary>Least horizontal distance between two polylines.</summary>
    public static float Closest(Vector3[] a, Vector3[] b)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < a.Length; i++)
            for (int j = 0; j + 1 < b.Length; j++)
                best = MathF.Min(best, SegmentDistance(Flat(a[i]), Flat(a[i + 1]), Flat(b[j]), Flat(b[j + 1])));
        return best;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static float SegmentDistance(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (SegmentsCross(p1, p2, q1, q2)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(p1, q1, q2), PointSegment(p2, q1, q2)), MathF.Min(PointSegment(q1, p1, p2), PointSegment(q2, p1, p2)));
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var r = p2 - p1; var s = q2 - q1;
        float d = Cross(r, s);
        if (MathF.Abs(d) < 1e-9f) return false;
        float t = Cross(q1 - p1, s) / d, u = Cross(q1 - p1, r) / d;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
