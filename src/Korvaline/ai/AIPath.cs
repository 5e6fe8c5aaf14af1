using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One authored waypoint of an <see cref="AIPath"/>: its marker node, overtaking widths and speed limit.</summary>
[Serializable]
public struct WaypointData
{
    /// <summary>Marker node of the waypoint; an empty one counts as the world origin.</summary>
    public Transform? Point;
    /// <summary>Width (m) to the left of the route a driver may use.</summary>
    public float OvertakeZoneLeft;
    /// <summary>Width (m) to the right of the route a driver may use.</summary>
    public float OvertakeZoneRight;
    /// <summary>Speed limit in the AI settings' speed unit (m/s); limited at start to [0, MaxSpeedLimit].</summary>
    public float SpeedLimit;

    public WaypointData(Transform? point, float overtakeZoneLeft, float overtakeZoneRight, float speedLimit)
    {
        Point = point;
        OvertakeZoneLeft = overtakeZoneLeft;
        OvertakeZoneRight = overtakeZoneRight;
        SpeedLimit = speedLimit;
    }

    public readonly Vector3 position => Point != null ? Point.Position : Vector3.Zero;
    public readonly Vector3 localPosition => Point != null ? Point.LocalPosition : Vector3.Zero;
}

/// <summary>Result of a route query.</summary>
public struct RoutePoint
{
    public Vector3 Position;
    /// <summary>Unit direction of the route at <see cref="Position"/>; zero where undefined.</summary>
    public Vector3 Direction;
    public float OvertakeZoneLeft;
    public float OvertakeZoneRight;
    public float SpeedLimit;

    public RoutePoint(Vector3 position, Vector3 direction, float overtakeZoneLeft, float overtakeZoneRight, float speedLimit)
    {
        Position = position;
        Direction = direction;
        OvertakeZoneLeft = overtakeZoneLeft;
        OvertakeZoneRight = overtakeZoneRight;
        SpeedLimit = speedLimit;
    }
}

/// <summary>
/// An authored route for computer drivers: waypoints in driving order, open or looped. Measured once at creation;
/// queries give a Catmull-Rom position by distance with the waypoint values interpolated.
/// </summary>
public class AIPath : Component
{
    public bool LoopedPath = true;
    public float MaxSpeedLimit = 150f;
    /// <summary>Settings for drivers on this route that have none of their own.</summary>
    public BaseAIConfigAsset? AIConfigAsset;
    public List<WaypointData> Waypoints = new();

    /// <summary>The routes of one host, kept with it.</summary>
    sealed class Registry : IEngineSystem
    {
        // state the host keeps for others to read, with no work of its own in a frame
        public int Order => SystemOrder.Settings;
        public readonly List<AIPath> Paths = new();
        public AIPath? First;
    }

    static Registry? RegistryOf(GameHost? host) => host?.GetOrAddSystem(static () => new Registry());

    /// <summary>Every live route of the current host that registered itself.</summary>
    public static List<AIPath> AIPaths => RegistryOf(GameHost.Current)?.Paths ?? new List<AIPath>();

    /// <summary>The default route: the first one registered into an empty list.</summary>
    public static AIPath? FirstPath
    {
        get => RegistryOf(GameHost.Current)?.First;
        set { if (RegistryOf(GameHost.Current) is { } r) r.First = value; }
    }

    [field: NonSerialized] public int PointsCount { get; private set; }
    [field: NonSerialized] public List<Vector3> Points { get; private set; } = null!;
    [field: NonSerialized] public List<float> Distances { get; private set; } = null!;
    public float Length { get; set; }

    // Scratch of the last query.
    [field: NonSerialized] public int P0n { get; private set; }
    [field: NonSerialized] public int P1n { get; private set; }
    [field: NonSerialized] public int P2n { get; private set; }
    [field: NonSerialized] public int P3n { get; private set; }
    [field: NonSerialized] public float I { get; private set; }
    [field: NonSerialized] public Vector3 P0 { get; private set; }
    [field: NonSerialized] public Vector3 P1 { get; private set; }
    [field: NonSerialized] public Vector3 P2 { get; private set; }
    [field: NonSerialized] public Vector3 P3 { get; private set; }

    /// <summary>Marker node of the last waypoint.</summary>
    public Transform? GetLastPoint => Waypoints.Count > 0 ? Waypoints[^1].Point : null;

    protected override void OnCreate()
    {
        var registry = RegistryOf(Object.OwnerHost);
        if (registry != null)
        {
            var paths = registry.Paths;
            paths.RemoveAll(static p => p == null || !p.IsAlive);
            if (paths.Count == 0) registry.First = this;
            paths.Add(this);
        }
        if (Waypoints.Count > 1) CachePositionsAndDistances();
        PointsCount = Waypoints.Count;
        for (int k = 0; k < Waypoints.Count; k++)
        {
            var w = Waypoints[k];
            w.SpeedLimit = Math.Clamp(w.SpeedLimit, 0f, MathF.Max(MaxSpeedLimit, 0f));
            Waypoints[k] = w;
        }
    }

    /// <summary>Freezes the waypoint positions and their cumulative distances along the route.</summary>
    public void CachePositionsAndDistances()
    {
        int count = Waypoints.Count;
        Points = new List<Vector3>(count + 1);
        Distances = new List<float>(count + 1);
        float sum = 0f;
        for (int k = 0; k < count; k++)
        {
            var a = Waypoints[k].position;
            var b = Waypoints[(k + 1) % count].position;
            Points.Add(a);
            Distances.Add(sum);
            sum += Vector3.Distance(a, b);
        }
        if (LoopedPath)
        {
            Distances.Add(sum);
            Points.Add(Waypoints[0].position);
        }
        Length = Distances[^1];
    }

    /// <summary>Position at <paramref name="dist"/> metres from the first waypoint, with the interpolated waypoint values.</summary>
    public Vector3 GetRoutePosition(float dist, out float overtakeZoneLeft, out float overtakeZoneRight, out float speedLimit)
    {
        float length = Length;
        float d;
        if (LoopedPath)
        {
            d = length > 0f ? dist - length * MathF.Floor(dist / length) : 0f;
            d = Math.Clamp(d, 0f, MathF.Max(length, 0f));
        }
        else d = MathF.Min(dist, length);

        var distances = Distances;
        int entries = distances.Count;
        int index = entries;
        for (int k = 0; k < entries; k++)
        {
            if (distances[k] > d) { index = k; break; }
        }

        int count = PointsCount;
        P1n = (index + count - 1) % count;
        P2n = index % count;
        float a = distances[P1n], b = distances[index % entries];
        I = a == b ? 0f : Mathx.Clamp01((d - a) / (b - a));

        var w1 = Waypoints[P1n];
        var w2 = Waypoints[P2n];
        overtakeZoneLeft = w1.OvertakeZoneLeft + (w2.OvertakeZoneLeft - w1.OvertakeZoneLeft) * I;
        overtakeZoneRight = w1.OvertakeZoneRight + (w2.OvertakeZoneRight - w1.OvertakeZoneRight) * I;
        speedLimit = w1.SpeedLimit + (w2.SpeedLimit - w1.SpeedLimit) * I;

        if (LoopedPath)
        {
            P0n = (index + count - 2) % count;
            P3n = (index + 1) % count;
        }
        else
        {
            P0n = (Math.Max(index, 2) + count - 2) % count;
            P3n = Math.Min(index + 1, Points.Count - 1);
        }
        P0 = Points[P0n];
        P1 = Points[P1n];
        P2 = Points[P2n];
        P3 = Points[P3n];
        return CatmullRom(P0, P1, P2, P3, I);
    }

    /// <summary>Uniform Catmull-Rom spline: p1 at i = 0, p2 at i = 1.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i, i3 = i2 * i;
        return 0.5f * (2f * p1 + (p2 - p0) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2 + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }

    /// <summary>The route at <paramref name="dist"/> metres: position, direction and the waypoint values there.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var position = GetRoutePosition(dist, out float left, out float right, out float limit);
        var ahead = GetRoutePosition(dist + 0.1f, out _, out _, out _);
        var delta = ahead - position;
        float len = delta.Length();
        var direction = len > 1e-5f ? delta / len : Vector3.Zero;
        return new RoutePoint(position, direction, left, right, limit);
    }
}
