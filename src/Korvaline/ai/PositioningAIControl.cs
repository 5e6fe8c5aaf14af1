using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A computer driver that knows where along its <see cref="AIPath"/> the car is. On its own it only tracks the
/// progress and leaves every input at rest; the race and drift drivers steer from it.
/// </summary>
public class PositioningAIControl : BaseAIControl
{
    /// <summary>Spacing of the samples that find the starting progress, m.</summary>
    const float StartSampleStep = 0.5f;
    /// <summary>Least progress per step while the progress point is behind the car, m.</summary>
    const float MinProgressStep = 0.5f;

    public AIPath? AIPath;
    /// <summary>Speed limit at the progress point, m/s.</summary>
    [field: NonSerialized] public float SpeedLimit { get; private set; }

    public float ProgressDistance { get; set; }
    public RoutePoint ProgressPoint { get; set; }

    /// <summary>True on an open route once the progress has reached its end.</summary>
    public bool Finished => AIPath != null && !AIPath.LoopedPath && ProgressDistance >= AIPath.Length;

    /// <summary>True after a successful start (route, settings and car found).</summary>
    protected bool IsPositioned { get; private set; }

    protected override void OnStart() => PositioningStart();

    protected bool PositioningStart()
    {
        AIPath ??= AIPath.FirstPath;
        if (AIPath != null && (!AIPath.IsAlive || AIPath.Object.OwnerHost != Object.OwnerHost)) AIPath = null;
        if (AIPath == null)
        {
            Log.Error("AIPath not found");
            Enabled = false;
            return false;
        }
        if (AIPath.Distances == null)
        {
            // Fewer than two waypoints: the route was never measured and cannot be driven.
            Log.Error($"[{AIPath.Name}] AIPath with fewer than two waypoints");
            Enabled = false;
            return false;
        }
        if (AIConfigAsset == null)
        {
            if (AIPath.AIConfigAsset == null)
            {
                Log.Error("AIConfig not found");
                Enabled = false;
                return false;
            }
            AIConfigAsset = AIPath.AIConfigAsset;
        }
        if (!BaseStart()) return false;
        BaseAIConfig = AIConfigAsset.AIConfig;

        var path = AIPath;
        ProgressPoint = path.GetRoutePoint(0f);
        var carPosition = Transform.Position;
        float best = 0f, bestSq = Vector3.DistanceSquared(ProgressPoint.Position, carPosition);
        for (float d = 0f; d < path.Length; )
        {
            d += StartSampleStep;
            float sq = Vector3.DistanceSquared(path.GetRoutePoint(d).Position, carPosition);
            if (sq < bestSq) { bestSq = sq; best = d; }
        }
        ProgressDistance = best;
        ProgressPoint = path.GetRoutePoint(best);
        SpeedLimit = ProgressPoint.SpeedLimit;
        IsPositioned = true;
        return true;
    }

    /// <summary>Puts the driver at <paramref name="distance"/> along <paramref name="path"/> (drivers that change routes as they go).</summary>
    protected void SetProgress(AIPath path, float distance)
    {
        AIPath = path;
        ProgressDistance = distance;
        ProgressPoint = path.GetRoutePoint(distance);
        SpeedLimit = ProgressPoint.SpeedLimit;
        IsPositioned = true;
    }

    protected override void OnPhysicsStep() => UpdateProgress();

    /// <summary>Moves the progress point on until it is no longer behind the car.</summary>
    protected void UpdateProgress()
    {
        var path = AIPath;
        if (!IsPositioned || path == null) return;
        var carPosition = Transform.Position;
        float step = MathF.Max(Car.CurrentSpeed * Time.DeltaTime, MinProgressStep);
        // A car far off its route (thrown or moved away) must not stall the step: at most one route length per step.
        int guard = (int)(path.Length / step) + 2;
        var point = ProgressPoint;
        float distance = ProgressDistance;
        while (Vector3.Dot(point.Direction, point.Position - carPosition) < 0f && guard-- > 0)
        {
            distance += step;
            point = path.GetRoutePoint(distance);
        }
        ProgressDistance = distance;
        ProgressPoint = point;
        SpeedLimit = point.SpeedLimit;
    }
}
