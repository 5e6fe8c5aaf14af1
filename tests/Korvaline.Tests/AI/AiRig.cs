using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.AI;

/// <summary>A flat asphalt field in a test host, with routes and car templates driven by AI drivers.</summary>
public sealed class AiRig : IDisposable
{
    public const float Step = 0.02f;
    public readonly TestHost T = new();

    public AiRig()
    {
        GameContent.Register(T.Host);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        SceneObject.Instantiate(Surfaces.GroundDetectionTemplate());
    }

    public MemoryLogSink Log => T.LogSink;

    /// <summary>A route through <paramref name="points"/> with one speed limit and zone width for all.</summary>
    public AIPath Route(bool looped, float speedLimit, float zone, params Vector3[] points)
    {
        var waypoints = points.Select(p => new RouteWaypoint(p, speedLimit, zone, zone)).ToArray();
        return AIRoutes.Build("Route", waypoints, looped, new RaceAIConfigAsset());
    }

    /// <summary>A straight route from <paramref name="from"/> heading <paramref name="yaw"/> degrees (0 = +z).</summary>
    public AIPath Straight(Vector3 from, float yaw, float length = 300f, float speedLimit = 30f, float zone = 4f, bool looped = false)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(yaw, Vector3.UnitY));
        var pts = new Vector3[(int)(length / 10f) + 1];
        for (int i = 0; i < pts.Length; i++) pts[i] = from + dir * (10f * i);
        return Route(looped, speedLimit, zone, pts);
    }

    /// <summary>A car template copy at <paramref name="position"/> facing <paramref name="yaw"/>.</summary>
    public CarController Car(Vector3 position, float yaw = 0f, string template = VehicleTemplates.SedanName)
    {
        var o = SceneObject.Instantiate(VehicleTemplates.Find(template)!, position + new Vector3(0f, 0.1f, 0f), Mathx.AngleAxis(yaw, Vector3.UnitY));
        return o.GetComponent<CarController>()!;
    }

    /// <summary>A driver of type <typeparamref name="TDriver"/> on the car; left disabled (not started) when <paramref name="start"/> is false.</summary>
    public TDriver Driver<TDriver>(CarController car, AIPath? route, BaseAIConfigAsset? asset, bool start = true) where TDriver : BaseAIControl, new()
    {
        var d = new TDriver { AIConfigAsset = asset };
        if (d is PositioningAIControl p) p.AIPath = route;
        d.Enabled = start;
        car.Object.AddComponent(d);
        return d;
    }

    /// <summary>Frames of exactly one physics step each; <paramref name="before"/> runs before every frame.</summary>
    public void Steps(int n, Action? before = null)
    {
        for (int i = 0; i < n; i++) { before?.Invoke(); T.Frame(Step); }
    }

    public void Seconds(float s, Action? before = null) => Steps((int)MathF.Round(s / Step), before);

    public void Dispose() => T.Dispose();
}
