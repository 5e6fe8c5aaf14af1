using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Computer drivers for the town: the race route round the loop and a field of racers on its grid.</summary>
public static class TownTraffic
{
    public const string RouteName = "AI Race Route";
    public const int DefaultRacers = 3;

    /// <summary>What <see cref="Add"/> put into the scene.</summary>
    public sealed class Traffic
    {
        public AIPath? Route;
        public readonly List<RaceAIControl> Drivers = new();
    }

    /// <summary>
    /// Drives the town's own race-loop route when the town was built in this host (otherwise builds one from the
    /// town plan's race route) and puts <paramref name="racers"/> AI cars on the start grid. The grid's first
    /// place stays free: a player's car created by the game controller is put there. Call it after the town's
    /// own cars are in the scene, so the game controller picks one of those for the player.
    /// </summary>
    public static Traffic Add(GameHost host, int racers = DefaultRacers)
    {
        var traffic = new Traffic();
        var plan = TownScene.Plan;
        if (plan.Route.Count < 2)
        {
            Log.Error("Oyun Sahnesi: the town plan has no race route; no AI traffic");
            return traffic;
        }

        var town = TownScene.LastBuilt;
        bool townHere = town != null && town.Root.Alive() && town.Root.OwnerHost == host;
        // While the town is still being built its route has not read its waypoints yet (count 0).
        if (townHere && town!.Route.Alive() && (town.Route.PointsCount == plan.Route.Count || town.Route.PointsCount == 0))
        {
            // The town built its race loop as a route already: drive that one.
            traffic.Route = town.Route;
        }
        else
        {
            IReadOnlyList<SceneObject>? markers = townHere && town!.Waypoints.Count == plan.Route.Count ? town.Waypoints : null;
            traffic.Route = AIRoutes.Build(RouteName, plan.Route, looped: true, AIAssets.RaceNormal(), markers);
        }

        var templates = new[] { VehicleTemplates.SportsCar(), VehicleTemplates.Sedan(), VehicleTemplates.Pickup() };
        var presets = new[] { AIAssets.RaceAggressive(), AIAssets.RaceNormal(), AIAssets.RaceCareful() };
        int count = Math.Min(racers, Math.Max(plan.StartPoints.Count - 1, 0));
        if (count < racers) Log.Warning($"Oyun Sahnesi: room on the start grid for {count} of {racers} AI cars");
        for (int i = 0; i < count; i++)
        {
            var spot = plan.StartPoints[i + 1];
            var template = templates[i % templates.Length];
            var driver = AIRoutes.SpawnRacer(template, spot.Position + new Vector3(0f, 0.15f, 0f), spot.Rotation, traffic.Route,
                presets[i % presets.Length], $"AI {template.Name} {i + 1}");
            traffic.Drivers.Add(driver);
        }
        return traffic;
    }
}
