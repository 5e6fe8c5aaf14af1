using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The tuning presets of the computer drivers.</summary>
public static class AIAssets
{
    [ThreadStatic] static RaceAIConfigAsset? _normal, _aggressive, _careful;
    [ThreadStatic] static TrafficAIConfigAsset? _traffic;

    /// <summary>A town driver: 50 km/h at most, looks a few metres ahead, steers gently.</summary>
    public static TrafficAIConfigAsset Traffic() => _traffic ??= new TrafficAIConfigAsset
    {
        Name = "Traffic AI",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 16f,
            MinSpeed = 0f,
            SetSteerAngleMultiplayer = 1.5f,
            OffsetToTargetPoint = 3.5f,
            SpeedFactorToTargetPoint = 0.35f,
            ReverseTime = 1.5f,
        },
        TrafficAIConfig = new TrafficAIConfig(),
    };

    /// <summary>A steady racer: brakes in good time, takes the bends at the route's speeds, passes with room to spare.</summary>
    public static RaceAIConfigAsset RaceNormal() => _normal ??= new RaceAIConfigAsset
    {
        Name = "Race AI Normal",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 60f,
            MinSpeed = 8f,
            SetSteerAngleMultiplayer = 1.6f,
            OffsetToTargetPoint = 6f,
            SpeedFactorToTargetPoint = 0.45f,
            OffsetTurnPrediction = 12f,
            SpeedFactorToTurnPrediction = 1.1f,
            LookAngleSppedFactor = 45f,
        },
        RaceAIConfig = new RaceAIConfig
        {
            Aggressiveness = 0.5f, ChangeHorizontalOffsetSpeed = 5f, OffsetForAdditionalHitPoints = 1.6f,
            CornerSpeedFactor = 1f, FollowTimeGap = 0.45f, PassMargin = 1f,
        },
    };

    /// <summary>Late on the brakes, a little faster through the bends, close behind other cars and tight when passing.</summary>
    public static RaceAIConfigAsset RaceAggressive() => _aggressive ??= new RaceAIConfigAsset
    {
        Name = "Race AI Aggressive",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 70f,
            MinSpeed = 9f,
            SetSteerAngleMultiplayer = 1.8f,
            OffsetToTargetPoint = 6f,
            SpeedFactorToTargetPoint = 0.45f,
            OffsetTurnPrediction = 11f,
            SpeedFactorToTurnPrediction = 1.0f,
            LookAngleSppedFactor = 50f,
        },
        RaceAIConfig = new RaceAIConfig
        {
            Aggressiveness = 0.8f, ChangeHorizontalOffsetSpeed = 6f, OffsetForAdditionalHitPoints = 1.6f,
            CornerSpeedFactor = 1.06f, FollowTimeGap = 0.3f, FollowDeceleration = 7.5f, PassMargin = 0.8f,
        },
    };

    /// <summary>Early on the brakes, slower through the bends, keeps its distance and passes wide.</summary>
    public static RaceAIConfigAsset RaceCareful() => _careful ??= new RaceAIConfigAsset
    {
        Name = "Race AI Careful",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 50f,
            MinSpeed = 7f,
            SetSteerAngleMultiplayer = 1.5f,
            OffsetToTargetPoint = 6f,
            SpeedFactorToTargetPoint = 0.5f,
            OffsetTurnPrediction = 13f,
            SpeedFactorToTurnPrediction = 1.2f,
            LookAngleSppedFactor = 40f,
        },
        RaceAIConfig = new RaceAIConfig
        {
            Aggressiveness = 0.2f, ObstacleHitDistance = 18f, ChangeHorizontalOffsetSpeed = 4f, OffsetForAdditionalHitPoints = 1.6f,
            CornerSpeedFactor = 0.92f, FollowTimeGap = 0.7f, FollowDeceleration = 5.5f, PassMargin = 1.3f,
        },
    };

    /// <summary>The three presets in a fixed order, for handing out to a field of cars.</summary>
    public static RaceAIConfigAsset[] RacePresets() => new[] { RaceNormal(), RaceAggressive(), RaceCareful() };
}

/// <summary>One route waypoint as plain data, before it becomes a marker node of a route: position on the centre
/// line, speed limit (m/s), overtaking widths (m).</summary>
public readonly record struct RouteWaypoint(Vector3 Position, float SpeedLimit, float OvertakeLeft, float OvertakeRight);

/// <summary>Builds routes and AI cars into the running scene.</summary>
public static class AIRoutes
{
    /// <summary>
    /// A route object with one marker child per waypoint (or the given existing markers, in order) and the
    /// waypoint values; its route measures itself when the component is added.
    /// </summary>
    public static AIPath Build(string name, IReadOnlyList<RouteWaypoint> points, bool looped, BaseAIConfigAsset? asset,
        IReadOnlyList<SceneObject>? markers = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var path = new AIPath { LoopedPath = looped, AIConfigAsset = asset };
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            Transform marker;
            if (markers != null && i < markers.Count && markers[i] != null) marker = markers[i].Transform;
            else
            {
                var m = new SceneObject($"Waypoint {i:000}", o.Transform);
                m.Transform.Position = p.Position;
                marker = m.Transform;
            }
            path.Waypoints.Add(new WaypointData(marker, p.OvertakeLeft, p.OvertakeRight, p.SpeedLimit));
        }
        o.AddComponent(path);
        return path;
    }

    /// <summary>A copy of a car template at a place, driven by a race driver on the given route.</summary>
    public static RaceAIControl SpawnRacer(SceneObject template, Vector3 position, Quaternion rotation, AIPath path, RaceAIConfigAsset asset, string name)
    {
        var car = SceneObject.Instantiate(template, position, rotation);
        car.Name = name;
        var driver = new RaceAIControl { AIPath = path, AIConfigAsset = asset };
        car.AddComponent(driver);
        return driver;
    }

    /// <summary>Speed limits from the bend ahead: the tightest curvature within <paramref name="ahead"/> m ahead
    /// and <paramref name="behind"/> m behind each point, for lateral grip <paramref name="grip"/> g.</summary>
    public static float[] CornerSpeeds(IReadOnlyList<Vector3> points, bool looped, float limit, float grip = 0.85f, float ahead = 50f, float behind = 15f)
    {
        int n = points.Count;
        var curvature = new float[n];
        var cumulative = new float[n];
        for (int i = 1; i < n; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        for (int i = 0; i < n; i++)
        {
            int prev = looped ? (i - 1 + n) % n : Math.Max(i - 1, 0);
            int next = looped ? (i + 1) % n : Math.Min(i + 1, n - 1);
            var a = points[prev]; var b = points[i]; var c = points[next];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z); var bc = new Vector2(c.X - b.X, c.Z - b.Z);
            float la = ab.Length(), lb = bc.Length();
            if (la < 1e-3f || lb < 1e-3f) { curvature[i] = 0f; continue; }
            float turn = MathF.Abs(MathF.Atan2(ab.X * bc.Y - ab.Y * bc.X, Vector2.Dot(ab, bc)));
            curvature[i] = turn / (0.5f * (la + lb));
        }
        var speeds = new float[n];
        float spacing = n > 1 ? MathF.Max(cumulative[n - 1] / (n - 1), 0.1f) : 1f;
        int aheadN = (int)MathF.Ceiling(ahead / spacing), behindN = (int)MathF.Ceiling(behind / spacing);
        for (int i = 0; i < n; i++)
        {
            float v = limit;
            for (int j = -behindN; j <= aheadN; j++)
            {
                int k = i + j;
                if (looped) k = ((k % n) + n) % n;
                else if (k < 0 || k >= n) continue;
                float kc = curvature[k];
                if (kc > 1e-4f) v = MathF.Min(v, MathF.Sqrt(grip * 9.81f / kc));
            }
            speeds[i] = v;
        }
        return speeds;
    }
}
