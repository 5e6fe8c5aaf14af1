using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// "AI Race Test": an asphalt oval on open grass where six racers of the three car templates and three driving
/// styles race five laps on a looped route, slowest on the grid first, with a boost zone on the back straight, a
/// camera that follows the leader or, with N and P, any car, and the standings on screen.
/// </summary>
public static class AiTestScene
{
    public const string SceneName = "AI Race Test";

    /// <summary>Half the distance between the straights' centre lines, and the bends' radius, m.</summary>
    public const float Radius = 42f;
    /// <summary>Length of each straight, m.</summary>
    public const float StraightLength = 170f;
    public const float TrackWidth = 14f;
    public const float StraightSpeedLimit = 45f;
    /// <summary>Distance of the start line from the start of the first straight, m.</summary>
    public const float StartLineDistance = 55f;
    public const int RaceLaps = 5;

    /// <summary>What the scene holds, for tests.</summary>
    public sealed class Race
    {
        public AIPath Route = null!;
        public readonly List<RaceAIControl> Drivers = new();
        public AIRaceSpectator Spectator = null!;
        public AIRaceStandings Standings = null!;
        public RaceStandingsUI StandingsUI = null!;
    }

    /// <summary>The race most recently built on the current host.</summary>
    public static Race? LastBuilt => LastBuilt<Race>.Of(GameHost.Current);

    [Scene(SceneName)]
    static void Build(GameHost host) { BuildInto(host); WidgetLayouts.AddEscapeMenu(); }

    public static Race BuildInto(GameHost host)
    {
        using var _ = host.Batch();
        var race = LastBuilt<Race>.Keep(host, new Race());
        var rs = RenderWorld.For(host).Settings;
        rs.FogDensity = 0.002f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(48f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Shadows = true;

        SceneObject.Instantiate(Surfaces.GroundDetectionTemplate());

        var grass = new Material("Grass", new Color(0.3f, 0.46f, 0.22f)) { Smoothness = 0.05f };
        var asphalt = new Material("Asphalt", new Color(0.22f, 0.22f, 0.23f)) { Smoothness = 0.15f };
        var paint = new Material("Track Paint", new Color(0.93f, 0.93f, 0.9f)) { Smoothness = 0.2f };
        var kerbRed = new Material("Kerb Red", new Color(0.75f, 0.12f, 0.1f)) { Smoothness = 0.2f };

        Slab("Field", new Vector3(0f, -0.03f, 0f), new Vector3(600f, 1f, 700f), GroundType.Ground, grass, Quaternion.Identity);

        var centre = CentreLine(4f);
        var waypoints = Waypoints();
        var limits = AIRoutes.CornerSpeeds(waypoints, true, StraightSpeedLimit);

        // The track: one asphalt box per stretch of the centre line, a little longer than the stretch so they join.
        var track = new SceneObject("Track");
        for (int i = 0; i < centre.Count; i++)
        {
            var a = centre[i];
            var b = centre[(i + 1) % centre.Count];
            var dir = b - a;
            float len = dir.Length();
            var rot = Mathx.LookRotation(dir / len);
            var mid = (a + b) * 0.5f;
            var seg = Slab("Track " + i, mid, new Vector3(TrackWidth, 1f, len + 0.6f), GroundType.Asphalt, asphalt, rot, track.Transform);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // Edge lines, with red kerb blocks on the bends.
            bool bend = MathF.Abs(mid.Z) > StraightLength * 0.5f;
            for (int side = -1; side <= 1; side += 2)
            {
                var edge = new SceneObject("Edge", seg.Transform);
                edge.Transform.SetPositionAndRotation(mid + right * side * (TrackWidth * 0.5f - 0.4f) + Vector3.UnitY * 0.006f, rot);
                edge.AddMeshRenderer(Primitives.Plane(0.25f, len + 0.3f), bend && (i % 2 == 0) ? kerbRed : paint);
            }
        }

        // Start line across the first straight.
        var line = new SceneObject("Start Line");
        line.Transform.Position = new Vector3(Radius, 0.007f, -StraightLength * 0.5f + StartLineDistance);
        line.AddMeshRenderer(Primitives.Plane(TrackWidth - 1f, 0.8f), paint);

        var points = new RouteWaypoint[waypoints.Count];
        float zone = TrackWidth * 0.5f - 2f;
        for (int i = 0; i < points.Length; i++) points[i] = new RouteWaypoint(waypoints[i], MathF.Round(limits[i], 1), zone, zone);
        race.Route = AIRoutes.Build("AI Race Route", points, looped: true, AIAssets.RaceNormal());

        // A boost zone along the back straight: the sports car's nitrous gets used there now and then.
        var boost = new SceneObject("Boost Zone");
        boost.Transform.Position = new Vector3(-Radius, 1f, 0f);
        var zoneBox = boost.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector3(TrackWidth, 2f, 80f);
        boost.AddComponent<AITrigger>().BoostProbability = 0.6f;

        // The grid, slowest first: the faster cars have the field to get through.
        var grid = new (SceneObject Car, RaceAIConfigAsset Style, string Name)[]
        {
            (VehicleTemplates.Pickup(), AIAssets.RaceCareful(), "AI Pickup"),
            (VehicleTemplates.Sedan(), AIAssets.RaceCareful(), "AI Sedan"),
            (VehicleTemplates.Pickup(), AIAssets.RaceNormal(), "AI Pickup 2"),
            (VehicleTemplates.Sedan(), AIAssets.RaceNormal(), "AI Sedan 2"),
            (VehicleTemplates.SportsCar(), AIAssets.RaceNormal(), "AI Sports Car 2"),
            (VehicleTemplates.SportsCar(), AIAssets.RaceAggressive(), "AI Sports Car"),
        };
        for (int i = 0; i < grid.Length; i++)
        {
            var pos = new Vector3(Radius + (i % 2 == 0 ? -2.8f : 2.8f), 0.15f, -StraightLength * 0.5f + StartLineDistance - 6f - i * 7.5f);
            race.Drivers.Add(AIRoutes.SpawnRacer(grid[i].Car, pos, Quaternion.Identity, race.Route, grid[i].Style, grid[i].Name));
        }
        var standingsObject = new SceneObject("Race Standings");
        var standings = standingsObject.AddComponent<AIRaceStandings>();
        standings.Drivers.AddRange(race.Drivers);
        standings.StartDistance = StartLineDistance;
        standings.Laps = RaceLaps;
        race.Standings = standings;

        var cameraObject = new SceneObject("Race Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(Radius - 6f, 5f, -StraightLength * 0.5f - 25f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 1200f;
        camera.FieldOfView = 60f;
        var spectator = cameraObject.AddComponent<AIRaceSpectator>();
        spectator.Drivers.AddRange(race.Drivers);
        spectator.Standings = standings;
        race.Spectator = spectator;
        race.StandingsUI = StandingsPanel(standings);
        race.StandingsUI.RaceCamera = spectator;
        return race;
    }

    /// <summary>The standings on screen: a table at the top left and the view keys along the bottom.</summary>
    public static RaceStandingsUI StandingsPanel(AIRaceStandings standings)
    {
        var canvasObj = new SceneObject("Standings Canvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 2;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        var glass = new Color(0.03f, 0.04f, 0.06f, 0.6f);
        var panel = UiFactory.CreateImage("Standings", canvasObj.Transform, glass);
        panel.CornerRadius = 10f;
        panel.RaycastTarget = false;
        // The UI's y runs down the screen: anchor (0, 0) is the top left.
        panel.RectTransform.Place(new Vector2(0f, 0f), new Vector2(14f, 14f), new Vector2(400f, 66f + 24f * standings.Drivers.Count), new Vector2(0f, 0f));
        var title = UiFactory.CreateText("Title", panel.Transform, "", 18f, TextAnchor.MiddleLeft, new Color(0.96f, 0.55f, 0.12f), FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0f, 0f), new Vector2(14f, 8f), new Vector2(370f, 24f), new Vector2(0f, 0f));
        title.RaycastTarget = false;
        var rows = new Text[standings.Drivers.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = UiFactory.CreateText("Row " + (i + 1), panel.Transform, "", 17f, TextAnchor.MiddleLeft, new Color(0.93f, 0.94f, 0.96f));
            rows[i].RectTransform.Place(new Vector2(0f, 0f), new Vector2(14f, 34f + 24f * i), new Vector2(380f, 24f), new Vector2(0f, 0f));
            rows[i].RaycastTarget = false;
        }
        var pursuit = UiFactory.CreateText("Pursuit", panel.Transform, "", 16f, TextAnchor.MiddleLeft, new Color(1f, 0.5f, 0.45f));
        pursuit.RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -6f), new Vector2(380f, 22f), new Vector2(0f, 1f));
        pursuit.RaycastTarget = false;
        var bar = UiFactory.CreateImage("Keys", canvasObj.Transform, glass);
        bar.CornerRadius = 8f;
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(860f, 32f), new Vector2(0.5f, 1f));
        var footer = UiFactory.CreateText("Footer", bar.Transform, "", 16f, TextAnchor.MiddleCenter, new Color(0.85f, 0.88f, 0.92f));
        footer.RaycastTarget = false;
        var ui = canvasObj.AddComponent<RaceStandingsUI>();
        ui.Standings = standings;
        ui.Title = title;
        ui.Rows = rows;
        ui.PursuitLine = pursuit;
        ui.Footer = footer;
        return ui;
    }

    /// <summary>The oval's centre line, anticlockwise seen from above: up the +x straight, round the top bend to the
    /// −x straight, down it and round the bottom bend; points about <paramref name="spacing"/> m apart.</summary>
    public static List<Vector3> CentreLine(float spacing)
    {
        var pts = new List<Vector3>();
        float half = StraightLength * 0.5f;
        int straight = (int)MathF.Ceiling(StraightLength / spacing);
        int arc = (int)MathF.Ceiling(MathF.PI * Radius / spacing);
        for (int i = 0; i < straight; i++) pts.Add(new Vector3(Radius, 0f, -half + StraightLength * i / straight));
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            pts.Add(new Vector3(Radius * MathF.Cos(a), 0f, half + Radius * MathF.Sin(a)));
        }
        for (int i = 0; i < straight; i++) pts.Add(new Vector3(-Radius, 0f, half - StraightLength * i / straight));
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI + MathF.PI * i / arc;
            pts.Add(new Vector3(Radius * MathF.Cos(a), 0f, -half + Radius * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>Route waypoints: sparse on the straights, denser in the bends.</summary>
    public static List<Vector3> Waypoints()
    {
        var pts = new List<Vector3>();
        float half = StraightLength * 0.5f;
        const int straight = 10, arc = 12;
        for (int i = 0; i < straight; i++) pts.Add(new Vector3(Radius, 0f, -half + StraightLength * i / straight));
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            pts.Add(new Vector3(Radius * MathF.Cos(a), 0f, half + Radius * MathF.Sin(a)));
        }
        for (int i = 0; i < straight; i++) pts.Add(new Vector3(-Radius, 0f, half - StraightLength * i / straight));
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI + MathF.PI * i / arc;
            pts.Add(new Vector3(Radius * MathF.Cos(a), 0f, -half + Radius * MathF.Sin(a)));
        }
        return pts;
    }

    static SceneObject Slab(string name, Vector3 top, Vector3 size, GroundType type, Material material, Quaternion rotation, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(top - new Vector3(0f, size.Y * 0.5f, 0f), rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        o.AddComponent<ObjectGroundEntity>().GroundType = type;
        var visual = new SceneObject(name + " Surface", o.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        visual.AddMeshRenderer(Primitives.Plane(size.X, size.Z, 1, (int)Math.Clamp(size.Z / 40f, 1, 60)), material);
        return o;
    }
}
