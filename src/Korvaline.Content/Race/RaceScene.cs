using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// "Race": the town with the player's car on pole of the start grid and computer racers behind it, a countdown to
/// GO, the chosen number of laps of the town loop, and the results at the end. The car and the laps are the ones
/// picked on the countdown screen (kept in the preferences).
/// </summary>
public static class RaceScene
{
    public const string SceneName = "Race";
    /// <summary>Cars on the grid, the player's included (when the grid has room).</summary>
    public const int FieldSize = 6;
    /// <summary>Cars a race can be run in, by the names their best laps are kept under.</summary>
    public static readonly string[] Cars = { VehicleTemplates.SedanName, VehicleTemplates.SportsCarName, VehicleTemplates.PickupName, BikeTemplates.SportBikeName };
    public static readonly string[] DriverNames = { "Aksel", "Bora", "Ceyda", "Deniz", "Elif", "Ferhat", "Gizem" };

    /// <summary>What <see cref="Create"/> made.</summary>
    public sealed class Race
    {
        public TownWorld World = null!;
        public RaceManager Manager = null!;
        public RaceHud Hud = null!;
        public RaceResults Results = null!;
        public MapLayout.Maps Maps = null!;
        public CarController PlayerCar = null!;
    }

    /// <summary>The race most recently built on the current host.</summary>
    public static Race? LastBuilt => LastBuilt<Race>.Of(GameHost.Current);

    [Scene(SceneName, Player = true, Title = "Race", Order = 1)]
    static void Build(GameHost host) => Create(host);

    /// <summary>Builds the race; without arguments the car and laps come from the preferences.</summary>
    public static Race Create(GameHost host, string? car = null, int? laps = null)
    {
        var world = TownScene.Create(host, withMaps: false);
        using var _ = host.Batch();
        var race = LastBuilt<Race>.Keep(host, new Race { World = world });
        var plan = world.Plan;
        var track = TownRaceTrack.Track;

        // A race has no walking about: the player stays at the wheel, and only their own car is theirs to drive.
        var gc = SceneObject.FindObjectOfType<GameController>()!;
        gc.PlayerCanLeaveCar = false;
        foreach (var walker in SceneObject.FindObjectsOfType<SimpleCharacterController>(includeInactive: true))
            SceneObject.DestroyImmediate(walker.Object);
        SceneObject.Find(TownSigns.WelcomeName)?.SetActive(false);

        string model = car ?? RaceSetup.Car(Cars);
        var template = VehicleTemplates.Find(model);
        if (template == null)
        {
            Log.Warning($"{SceneName}: no car \"{model}\"; racing the {VehicleTemplates.SedanName}");
            model = VehicleTemplates.SedanName;
            template = VehicleTemplates.Sedan();
        }
        var pole = plan.StartPoints[0];
        var playerObject = SceneObject.Instantiate(template, pole.Position + new Vector3(0f, 0.15f, 0f), pole.Rotation);
        playerObject.Name = model;
        var playerCar = playerObject.GetComponent<CarController>()!;
        gc.AllCars.Insert(0, playerCar);
        race.PlayerCar = playerCar;

        var manager = new SceneObject("Race Manager").AddComponent<RaceManager>();
        manager.Track = track;
        manager.Laps = RaceRules.ClampLaps(laps ?? RaceSetup.Laps);
        manager.CoolDownRoute = world.Route;
        manager.CoolDownConfig = AIAssets.RaceCareful();
        manager.AddEntrant(playerCar, "You", model, isPlayer: true);

        // The town's racers, and more on the free places of the grid up to a full field; all wait for GO.
        var drivers = new List<RaceAIControl>();
        foreach (var d in SceneObject.FindObjectsOfType<RaceAIControl>())
            if (d.AIPath == world.Route) drivers.Add(d);
        var templates = new[] { VehicleTemplates.SportsCar(), VehicleTemplates.Sedan(), VehicleTemplates.Pickup() };
        var presets = new[] { AIAssets.RaceAggressive(), AIAssets.RaceNormal(), AIAssets.RaceCareful() };
        for (int slot = 1; slot < plan.StartPoints.Count && drivers.Count < FieldSize - 1; slot++)
        {
            var spot = plan.StartPoints[slot];
            if (drivers.Exists(d => Vector3.Distance(d.Transform.Position, spot.Position) < 3f)) continue;
            int k = drivers.Count;
            var t = templates[k % templates.Length];
            drivers.Add(AIRoutes.SpawnRacer(t, spot.Position + new Vector3(0f, 0.15f, 0f), spot.Rotation, world.Route, presets[k % presets.Length], $"AI {t.Name} {k + 1}"));
        }
        // grid order: nearest the line first
        drivers.Sort((a, b) => Vector3.Distance(a.Transform.Position, pole.Position).CompareTo(Vector3.Distance(b.Transform.Position, pole.Position)));
        for (int i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            d.Enabled = false;
            var vehicle = d.GetComponent<CarController>()!;
            manager.AddEntrant(vehicle, DriverNames[i % DriverNames.Length], ModelOf(d.Object.Name), isPlayer: false, driver: d);
        }

        StartGantry(plan);
        (race.Hud, race.Results) = RaceHudLayout.Add(manager, ShellScenes.CountdownName, ShellScenes.StartName, manager.Entrants.Count);
        race.Manager = manager;
        race.Maps = MapLayout.Add(race: true);
        return race;
    }

    // The town names its racers "AI {model} {n}".
    static string ModelOf(string objectName)
    {
        foreach (var n in Cars)
            if (objectName.Contains(n, StringComparison.Ordinal)) return n;
        return objectName;
    }

    /// <summary>A banner over the start/finish line on two posts.</summary>
    static void StartGantry(TownPlan plan)
    {
        var loop = plan.Roads.Roads[plan.LoopRoad];
        var p = loop.PointAt(plan.StartLineDistance, out var t);
        var rot = Mathx.LookRotation(t);
        var o = new SceneObject("Start Gantry");
        o.Transform.SetPositionAndRotation(p, rot);
        float half = loop.HalfWidth + 1.2f;
        var post = new Material("Gantry Post", new Color(0.85f, 0.86f, 0.88f)) { Smoothness = 0.5f, Metallic = 0.5f };
        var banner = new Material("Gantry Banner", Color.White) { Texture = BannerTexture(), Smoothness = 0.2f };
        foreach (float side in new[] { -1f, 1f })
        {
            var leg = new SceneObject("Post", o.Transform);
            leg.Transform.LocalPosition = new Vector3(side * half, 3.1f, 0f);
            leg.AddMeshRenderer(Primitives.Box(new Vector3(0.35f, 6.2f, 0.35f), "Gantry Post"), post);
            leg.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 6.2f, 0.35f);
        }
        var top = new SceneObject("Banner", o.Transform);
        top.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
        top.AddMeshRenderer(Primitives.Box(new Vector3(half * 2f + 0.35f, 1.1f, 0.25f), "Gantry Banner"), banner);
    }

    static Texture2D BannerTexture()
    {
        // a chequered band: the box maps the texture on each face
        var tex = new Texture2D(64, 8, "Gantry Checker");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.08f, 0.1f));
        tex.FilterMode = FilterMode.Point;
        tex.Apply();
        return tex;
    }
}
