using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Computer drivers for the town: the race route round the loop and a field of racers on its grid, and
/// the traffic on the street grid.</summary>
public static class TownTraffic
{
    /// <summary>Traffic car bodies, by weight: mostly sedans, some pickups, now and then a sports car.</summary>
    static readonly (Func<SceneObject> Template, int Weight)[] TrafficCars =
    {
        (VehicleTemplates.Sedan, 6), (VehicleTemplates.Pickup, 3), (VehicleTemplates.SportsCar, 1),
    };

    /// <summary>Paints of the traffic cars.</summary>
    static readonly Color[] TrafficPaints =
    {
        new(0.75f, 0.75f, 0.74f), new(0.08f, 0.08f, 0.09f), new(0.55f, 0.06f, 0.05f), new(0.12f, 0.22f, 0.45f),
        new(0.86f, 0.86f, 0.84f), new(0.32f, 0.34f, 0.36f), new(0.16f, 0.32f, 0.2f), new(0.62f, 0.5f, 0.3f),
        new(0.42f, 0.1f, 0.16f), new(0.2f, 0.45f, 0.62f),
    };

    /// <summary>
    /// The life of the streets: lanes made from the town's road network, a traffic system that keeps the cars of
    /// the density setting around the player, and the police chase of free ride. Add it after the game
    /// controller, so the game controller does not count the traffic cars among the player's cars.
    /// </summary>
    public static TrafficSystem? AddStreets(TownWorld world)
    {
        var spec = TownLanes.Build(world.Plan);
        if (spec.Lanes.Count == 0)
        {
            Log.Error("Oyun Sahnesi: the town has no street lanes; no traffic");
            TownChase.Add(world, null);
            return null;
        }
        var asset = AIAssets.Traffic();
        var network = TrafficNetwork.Build(spec, asset, world.Root.Transform);
        var paints = new Dictionary<(Material, int), Material>();
        int totalWeight = 0;
        foreach (var (_, w) in TrafficCars) totalWeight += w;
        SceneObject Make(int n)
        {
            int pick = Rng.Range(0, totalWeight), k = 0;
            while (pick >= TrafficCars[k].Weight) { pick -= TrafficCars[k].Weight; k++; }
            var template = TrafficCars[k].Template();
            var car = SceneObject.Instantiate(template, new Vector3(0f, -500f, 0f), Quaternion.Identity);
            car.Name = $"Traffic {template.Name} {n + 1}";
            Repaint(car, Rng.Range(0, TrafficPaints.Length), paints);
            WarmSkidTrails(car);
            car.AddComponent(new TrafficAIControl { AIConfigAsset = asset });
            return car;
        }
        var traffic = TrafficSystem.Create(network, asset, Make, world.Root.Transform);
        TownChase.Add(world, network);
        return traffic;
    }

    /// <summary>
    /// Gives the car's skid-mark pool a trail per wheel now, while the traffic is being made: a car pulling away
    /// lays a short mark, and the pool would otherwise grow the first time each car does so, with the player about.
    /// </summary>
    static void WarmSkidTrails(SceneObject car)
    {
        var vfx = car.GetComponentInChildren<VehicleVFX>();
        var vehicle = car.GetComponent<VehicleController>();
        if (vfx == null || vehicle == null) return;
        // all taken first, then put back: a trail put back at once would be the one handed out next
        int n = vehicle.Wheels.Length;
        var made = new TrailRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var trail = vfx.GetTrail(car.Transform.Position);
            if (trail == null) { n = i; break; }
            made[i] = trail;
        }
        for (int i = 0; i < n; i++)
        {
            made[i].Object.SetActive(false);
            vfx.FreeTrails.Enqueue(made[i]);
        }
    }

    static void Repaint(SceneObject car, int paint, Dictionary<(Material, int), Material> cache)
    {
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // A copy: the array may be shared with the template.
            var mats = (Material[])r.Materials.Clone();
            bool changed = false;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null || !m.Name.StartsWith("Paint ", StringComparison.Ordinal)) continue;
                if (!cache.TryGetValue((m, paint), out var tinted))
                    cache[(m, paint)] = tinted = new Material(m) { Name = m.Name + " traffic " + paint, Color = TrafficPaints[paint] };
                mats[i] = tinted;
                changed = true;
            }
            if (changed) r.Materials = mats;
        }
    }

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

        var town = LastBuilt<TownWorld>.Of(host);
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
