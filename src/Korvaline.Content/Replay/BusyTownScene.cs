using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// A developer room: the town with a full field of computer drivers on its race loop and no street traffic, twenty
/// cars in all — a crowd of racers that runs the same from the same seed in every process, and differently from another.
/// Which car and which driver stand in each place, and how far apart, comes from the seed.
/// </summary>
public static class BusyTownScene
{
    public const string SceneName = "Busy Town";
    public const int Cars = 20;

    [Scene(SceneName)]
    static void Build(GameHost host)
    {
        var world = TownScene.Create(host);
        // the room's twenty are racers on the loop: no street traffic beside them
        foreach (var traffic in SceneObject.FindObjectsOfType<TrafficSystem>(includeInactive: true))
        {
            traffic.UseTargetOverride = true;
            traffic.TargetOverride = 0;
        }
        var route = world.Route;
        var line = world.Plan.Route;
        if (route == null || line.Count < 2)
        {
            Log.Error($"{SceneName}: the town has no race route; no extra cars");
            return;
        }
        int have = SceneObject.FindObjectsOfType<CarController>(includeInactive: true).Length;
        var templates = new[] { VehicleTemplates.SportsCar(), VehicleTemplates.Sedan(), VehicleTemplates.Pickup() };
        var presets = AIAssets.RacePresets();
        // Along the loop from a little past the start line, alternately left and right of its middle (the route
        // measures itself only once the scene is built, so the plan's waypoints are walked here).
        float along = 80f;
        for (int i = 0; have < Cars; i++, have++)
        {
            along += Rng.Range(26f, 40f);
            var (position, dir) = PointAlong(line, along);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var spot = position + right * ((i & 1) == 0 ? 1.8f : -1.8f) + new Vector3(0f, 0.4f, 0f);
            var template = templates[Rng.Range(0, templates.Length)];
            AIRoutes.SpawnRacer(template, spot, Mathx.LookRotation(dir, Vector3.UnitY), route, presets[Rng.Range(0, presets.Length)], $"AI {template.Name} {i + 1}");
        }
    }

    /// <summary>The point <paramref name="distance"/> m along the looped waypoint line, and the flat direction there.</summary>
    static (Vector3 Position, Vector3 Direction) PointAlong(IReadOnlyList<RouteWaypoint> line, float distance)
    {
        float total = 0f;
        for (int i = 0; i < line.Count; i++) total += Vector3.Distance(line[i].Position, line[(i + 1) % line.Count].Position);
        distance = total > 0f ? distance % total : 0f;
        for (int i = 0; i < line.Count; i++)
        {
            var a = line[i].Position; var b = line[(i + 1) % line.Count].Position;
            float len = Vector3.Distance(a, b);
            if (distance <= len && len > 1e-3f)
            {
                var d = b - a;
                d.Y = 0f;
                return (Vector3.Lerp(a, b, distance / len), d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ);
            }
            distance -= len;
        }
        return (line[0].Position, Vector3.UnitZ);
    }
}
