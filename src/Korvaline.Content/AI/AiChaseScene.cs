using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// "AI Chase Test": the race oval with its racers, a drift car sliding round the same route, and a pursuit car
/// that waits off the track behind the grid until it notices the last car and then hunts it down; the camera
/// trails the pursuer and keeps its quarry in view, N and P switch to the other cars, and the standings show.
/// </summary>
public static class AiChaseScene
{
    public const string SceneName = "AI Chase Test";
    /// <summary>Speed limit all round the drifter's route, m/s.</summary>
    public const float DriftSpeedLimit = 38f;

    /// <summary>What the scene holds, for tests.</summary>
    public sealed class Chase
    {
        public AiTestScene.Race Race = null!;
        public AIPath DriftRoute = null!;
        public DriftAIControl Drifter = null!;
        public PursuitAIControl Pursuer = null!;
        public AIChaseSpectator Spectator = null!;
    }

    /// <summary>The chase most recently built on the current host.</summary>
    public static Chase? LastBuilt => LastBuilt<Chase>.Of(GameHost.Current);

    [Scene(SceneName)]
    static void Build(GameHost host) { BuildInto(host); WidgetLayouts.AddEscapeMenu(); }

    public static Chase BuildInto(GameHost host)
    {
        using var _ = host.Batch();
        var race = AiTestScene.BuildInto(host);
        var chase = LastBuilt<Chase>.Keep(host, new Chase { Race = race });
        const float r = AiTestScene.Radius, half = AiTestScene.StraightLength * 0.5f;

        // The drifter has a route of its own along the same centre line, without the racers' corner speeds: it
        // comes into the bends faster than they do and slides through them.
        var line = AiTestScene.Waypoints();
        var points = new RouteWaypoint[line.Count];
        for (int i = 0; i < points.Length; i++) points[i] = new RouteWaypoint(line[i], DriftSpeedLimit, 0f, 0f);
        chase.DriftRoute = AIRoutes.Build("AI Drift Route", points, looped: true, AIAssetsDriftPursuit.Drift());

        // The drifter starts on the back straight, heading down it (−z) like the route.
        var drifterCar = SceneObject.Instantiate(VehicleTemplates.Pickup(), new Vector3(-r, 0.15f, 30f), Mathx.AngleAxis(180f, Vector3.UnitY));
        drifterCar.Name = "AI Drift Car";
        chase.Drifter = (DriftAIControl)drifterCar.AddComponent(new DriftAIControl { AIPath = chase.DriftRoute, AIConfigAsset = AIAssetsDriftPursuit.Drift() });

        // The pursuer waits in the infield beside the grid, facing the start straight, a little more than its
        // notice-anyway distance from the last car: it has to see the pickup, at its first look.
        var target = race.Drivers[^1].Object;
        var pursuerCar = SceneObject.Instantiate(VehicleTemplates.Sedan(), new Vector3(r - 36f, 0.15f, -half - 8f), Mathx.AngleAxis(80f, Vector3.UnitY));
        pursuerCar.Name = "AI Pursuit Car";
        chase.Pursuer = (PursuitAIControl)pursuerCar.AddComponent(new PursuitAIControl { TargetRB = target.GetComponent<RigidBody>(), AIConfigAsset = AIAssetsDriftPursuit.Pursuit() });

        // The race's camera watches the chase instead of the leader.
        var cameraObject = race.Spectator.Object;
        race.Spectator.Enabled = false;
        var spectator = cameraObject.AddComponent<AIChaseSpectator>();
        spectator.Watched = pursuerCar.Transform;
        spectator.Focus = target.Transform;
        spectator.Cars.Add(pursuerCar.Transform);
        spectator.Cars.Add(drifterCar.Transform);
        foreach (var d in race.Drivers) spectator.Cars.Add(d.Transform);
        chase.Spectator = spectator;
        var ui = race.StandingsUI;
        ui.RaceCamera = null;
        ui.ChaseCamera = spectator;
        ui.Pursuer = chase.Pursuer;
        return chase;
    }
}
