using System.Numerics;
using Korvaline.Content.Levels.Town;

namespace Korvaline.Content;

/// <summary>The race track of the town: its loop road from the chequered line on, with gates across it.</summary>
public static class TownRaceTrack
{
    public const string Id = "town-loop";
    public const string Title = "Town Loop";
    /// <summary>Distance between gates, m: close enough that no side street skips one.</summary>
    public const float GateSpacing = 120f;
    /// <summary>Reach of a gate beyond the carriageway's edge, m (a car running wide still passes).</summary>
    public const float GateMargin = 9f;
    public const int Splits = 2;
    const float Sampling = 5f;

    static readonly Lazy<RaceTrack> Cached = new(() => Build(TownScene.Plan), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The town's track (made once).</summary>
    public static RaceTrack Track => Cached.Value;

    public static RaceTrack Build(TownPlan plan)
    {
        var loop = plan.Roads.Roads[plan.LoopRoad];
        int n = Math.Max(3, (int)(loop.Length / Sampling));
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = loop.PointAt(plan.StartLineDistance + loop.Length * i / n, out _);
        return RaceTrack.Create(Id, Title, points, GateSpacing, loop.HalfWidth + GateMargin, Splits);
    }
}
