using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The "Proving Ground": a 2 km asphalt straight, a skid pad, lanes of sand, gravel and dirt, a painted
/// terrain area, 10° and 20° slopes, a ramp and a wall. Start points are tagged "Respawn" and named
/// "Start …" (see <see cref="Starts"/>).
/// </summary>
public static class ProvingGround
{
    public const string SceneName = "Proving Ground";

    public const string StartStraight = "Start Straight";
    public const string StartSand = "Start Sand";
    public const string StartGravel = "Start Gravel";
    public const string StartDirt = "Start Dirt";
    public const string StartSkidPad = "Start Skid Pad";
    public const string StartSlope10 = "Start Slope 10";
    public const string StartSlope20 = "Start Slope 20";
    public const string StartRamp = "Start Ramp";
    public const string StartTerrain = "Start Terrain";

    public static readonly string[] Starts = { StartStraight, StartSand, StartGravel, StartDirt, StartSkidPad, StartSlope10, StartSlope20, StartRamp, StartTerrain };

    /// <summary>Straight: x −6..6, z −20..1980.</summary>
    public const float StraightLength = 2000f;
    public static readonly Vector3 SkidPadCentre = new(130f, 0f, 120f);
    public const float SkidPadSize = 180f;
    public const float LaneLength = 800f;

    /// <summary>The player's proving ground: the level with a car to drive and the driving figures on screen.</summary>
    public const string DriveSceneName = "Proving Ground Drive";

    /// <summary>The bare level (telemetry runs and tests bring their own car).</summary>
    [Scene(SceneName)]
    static void Build(GameHost host) { BuildInto(host); WidgetLayouts.AddEscapeMenu(); }

    [Scene(DriveSceneName, Player = true, Title = "Proving Ground", Order = 4)]
    static void BuildDrive(GameHost host)
    {
        BuildInto(host);
        using var _ = host.Batch();
        // the player's sedan at the start of the straight, chase camera and dashboard on it, the figures above
        var start = SceneObject.Find(StartStraight)?.Transform;
        var car = SceneObject.Instantiate(VehicleTemplates.Sedan(), (start?.Position ?? Vector3.Zero) + Vector3.UnitY * 0.05f, start?.Rotation ?? Quaternion.Identity);
        SceneObject.Find("Proving Ground Camera")?.SetActive(false);
        var gc = DrivingSceneSetup.Add();
        // first in the list, so the player starts in it rather than in a paddock car
        if (car.GetComponent<CarController>() is { } controller) gc.AllCars.Add(controller);
        WidgetLayouts.DrivingFigures();
    }

    /// <summary>Builds the level into the running scene (tests call this directly).</summary>
    public static void BuildInto(GameHost host)
    {
        using var _ = host.Batch();
        var rs = RenderWorld.For(host).Settings;
        rs.FogDensity = 0.0012f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.97f, 0.9f);

        SceneObject.Instantiate(Surfaces.GroundDetectionTemplate());

        var asphalt = new Material("Asphalt", new Color(0.23f, 0.23f, 0.24f)) { Smoothness = 0.15f };
        var paint = new Material("Road Paint", new Color(0.92f, 0.92f, 0.9f)) { Smoothness = 0.2f };
        var grass = new Material("Grass", new Color(0.3f, 0.45f, 0.22f)) { Smoothness = 0.05f };
        var concrete = new Material("Concrete", new Color(0.62f, 0.61f, 0.58f)) { Smoothness = 0.1f };

        // Everything stands on a wide field of ordinary ground, 2 cm below the test surfaces.
        Slab("Field", new Vector3(0f, -0.02f, 900f), new Vector3(1400f, 1f, 2600f), GroundType.Ground, grass);

        Slab("Straight", new Vector3(0f, 0f, StraightLength * 0.5f - 20f), new Vector3(12f, 1f, StraightLength), GroundType.Asphalt, asphalt);
        for (float z = 0f; z < StraightLength - 30f; z += 12f)
            Marking("Centre Line", new Vector3(0f, 0.005f, z), new Vector3(0.15f, 0.01f, 6f), paint);
        for (float z = 0f; z <= 1500f; z += 100f)
            Marking("Distance " + (int)z, new Vector3(0f, 0.006f, z), new Vector3(11f, 0.01f, 0.3f), paint);

        Lane("Sand", -34f, GroundType.Sand, new Material("Sand", new Color(0.84f, 0.75f, 0.55f)) { Smoothness = 0.05f });
        Lane("Gravel", -54f, GroundType.Gravel, new Material("Gravel", new Color(0.55f, 0.53f, 0.5f)) { Smoothness = 0.05f });
        Lane("Dirt", -74f, GroundType.Dirt, new Material("Dirt", new Color(0.42f, 0.31f, 0.2f)) { Smoothness = 0.05f });

        Slab("Skid Pad", SkidPadCentre, new Vector3(SkidPadSize, 1f, SkidPadSize), GroundType.Asphalt, asphalt);
        for (int i = 0; i < 72; i++)
        {
            float a = i * 5f;
            var q = Mathx.AngleAxis(a, Vector3.UnitY);
            Marking("Pad Circle", SkidPadCentre + Vector3.Transform(new Vector3(0f, 0.005f, 25f), q), new Vector3(1.9f, 0.01f, 0.2f), paint, q);
        }

        Slope("Slope 10", new Vector3(-130f, 0f, 100f), 10f, concrete);
        Slope("Slope 20", new Vector3(-160f, 0f, 100f), 20f, concrete);
        Ramp(new Vector3(-110f, 0f, 300f), concrete);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(-110f, 1.5f, 520f);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Size = new Vector3(24f, 3f, 1f);
        wall.AddMeshRenderer(Primitives.Box(new Vector3(24f, 3f, 1f)), concrete);

        BuildTerrain(host);
        // the field's edges and 30 m below it: a car beyond them goes back to the nearest start point
        var bounds = new SceneObject("World Bounds").AddComponent<WorldBounds>();
        bounds.Min = new Vector3(-700f, -30f, -400f);
        bounds.Max = new Vector3(700f, 500f, 2200f);

        Start(StartStraight, new Vector3(0f, 0f, 0f), 0f, 0f);
        Start(StartSand, new Vector3(-34f, 0f, 0f), 0f, 0f);
        Start(StartGravel, new Vector3(-54f, 0f, 0f), 0f, 0f);
        Start(StartDirt, new Vector3(-74f, 0f, 0f), 0f, 0f);
        Start(StartSkidPad, SkidPadCentre + new Vector3(-60f, 0f, -80f), 0f, 0f);
        Start(StartSlope10, SlopePoint(new Vector3(-130f, 0f, 100f), 10f, 0.5f), 0f, 10f);
        Start(StartSlope20, SlopePoint(new Vector3(-160f, 0f, 100f), 20f, 0.5f), 0f, 20f);
        Start(StartRamp, new Vector3(-110f, 0f, 200f), 0f, 0f);
        Start(StartTerrain, new Vector3(350f, 0f, 15f), 0f, 0f);

        // The paddock beside the start: one of each car, parked, for a look at them and for a player to take.
        var paddock = new[] { VehicleTemplates.Sedan(), VehicleTemplates.SportsCar(), VehicleTemplates.Pickup() };
        for (int i = 0; i < paddock.Length; i++)
        {
            var parked = SceneObject.Instantiate(paddock[i], PaddockSpot(i), Mathx.AngleAxis(-140f, Vector3.UnitY));
            // the pickup has its trailer waiting behind it, coupler just short of the hitch ball
            if (paddock[i] == VehicleTemplates.Pickup()) TrailerTemplates.PlaceBehind(parked);
        }
        BikeTemplates.Park(PaddockSpot(paddock.Length), Mathx.AngleAxis(-140f, Vector3.UnitY));

        var cameraObject = new SceneObject("Proving Ground Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(11.5f, 1.6f, -3f);
        cameraObject.Transform.LookAt(PaddockSpot(1) + new Vector3(0f, 0.6f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 2500f;
        camera.FieldOfView = 55f;
    }

    /// <summary>Where the paddock car number <paramref name="index"/> stands.</summary>
    public static Vector3 PaddockSpot(int index) => new(15f + index * 5.5f, 0.05f, 4f + index * 1.5f);

    /// <summary>A static slab whose top face is at <paramref name="top"/>.y + 0 (the box hangs below it).</summary>
    static SceneObject Slab(string name, Vector3 top, Vector3 size, GroundType type, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = top - new Vector3(0f, size.Y * 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        o.AddComponent<ObjectGroundEntity>().GroundType = type;
        var cells = (int)Math.Clamp(size.Z / 40f, 1, 60);
        var plane = Primitives.Plane(size.X, size.Z, 1, cells);
        var visual = new SceneObject(name + " Surface", o.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        visual.AddMeshRenderer(plane, material);
        return o;
    }

    static void Marking(string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        o.AddMeshRenderer(Primitives.Plane(size.X, size.Z), material);
    }

    static void Lane(string name, float x, GroundType type, Material material)
    {
        Slab(name + " Lane", new Vector3(x, 0f, LaneLength * 0.5f - 20f), new Vector3(12f, 1f, LaneLength), type, material);
    }

    /// <summary>A world point on the centre line of a slope, <paramref name="fraction"/> of the way up.</summary>
    static Vector3 SlopePoint(Vector3 foot, float degrees, float fraction)
    {
        const float length = 40f;
        float along = length * fraction;
        float rad = degrees * Mathx.Deg2Rad;
        return foot + new Vector3(0f, MathF.Sin(rad) * along, MathF.Cos(rad) * along);
    }

    /// <summary>A 40 m slope rising along +z from <paramref name="foot"/>, with a level top.</summary>
    static void Slope(string name, Vector3 foot, float degrees, Material material)
    {
        const float length = 40f, width = 14f, thickness = 1f;
        var rotation = Mathx.AngleAxis(-degrees, Vector3.UnitX);
        var mid = SlopePoint(foot, degrees, 0.5f);
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(mid - Vector3.Transform(new Vector3(0f, thickness * 0.5f, 0f), rotation), rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, thickness, length);
        o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        o.AddMeshRenderer(Primitives.Box(new Vector3(width, thickness, length)), material);

        var top = SlopePoint(foot, degrees, 1f);
        var plateau = new SceneObject(name + " Top");
        plateau.Transform.Position = top + new Vector3(0f, -top.Y * 0.5f, 10f);
        var pb = plateau.AddComponent<BoxCollider>();
        pb.Size = new Vector3(width, top.Y, 20f);
        plateau.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        plateau.AddMeshRenderer(Primitives.Box(new Vector3(width, top.Y, 20f)), material);
    }

    static void Ramp(Vector3 foot, Material material)
    {
        const float length = 9f, width = 6f, degrees = 14f, thickness = 0.5f;
        var rotation = Mathx.AngleAxis(-degrees, Vector3.UnitX);
        float rad = degrees * Mathx.Deg2Rad;
        var mid = foot + new Vector3(0f, MathF.Sin(rad) * length * 0.5f, MathF.Cos(rad) * length * 0.5f);
        var o = new SceneObject("Ramp");
        o.Transform.SetPositionAndRotation(mid - Vector3.Transform(new Vector3(0f, thickness * 0.5f, 0f), rotation), rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, thickness, length);
        o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        o.AddMeshRenderer(Primitives.Box(new Vector3(width, thickness, length)), material);
    }

    /// <summary>A 200 m terrain with painted grass, dirt, sand and gravel layers, gently rolling.</summary>
    static void BuildTerrain(GameHost host)
    {
        var layers = new[]
        {
            new TerrainLayer { Name = "Grass", Color = new Color(0.32f, 0.48f, 0.22f) },
            new TerrainLayer { Name = "Dirt", Color = new Color(0.45f, 0.33f, 0.21f) },
            new TerrainLayer { Name = "Sand", Color = new Color(0.85f, 0.76f, 0.55f) },
            new TerrainLayer { Name = "Gravel", Color = new Color(0.56f, 0.55f, 0.52f) },
        };
        var data = new TerrainData(129, 64, new Vector3(200f, 6f, 200f), layers);
        int res = data.HeightmapResolution;
        for (int z = 0; z < res; z++)
        {
            for (int x = 0; x < res; x++)
            {
                float fx = x / (float)(res - 1), fz = z / (float)(res - 1);
                // flat near the start, rolling further in
                float rolling = 0.5f + 0.5f * MathF.Sin(fx * 9f) * MathF.Cos(fz * 7f);
                float fade = Mathx.Clamp01((fz - 0.15f) * 3f);
                data.SetHeight(x, z, 0.05f + 0.25f * rolling * fade);
            }
        }
        Span<float> w = stackalloc float[4];
        int ar = data.AlphamapResolution;
        for (int z = 0; z < ar; z++)
        {
            for (int x = 0; x < ar; x++)
            {
                w.Clear();
                // four painted quarters with soft borders: grass, dirt, sand, gravel
                float u = x / (float)ar, v = z / (float)ar;
                int layer = (u < 0.5f ? 0 : 1) + (v < 0.5f ? 0 : 2);
                w[layer] = 1f;
                w[(layer + 1) % 4] = 0.25f * MathF.Abs(MathF.Sin(u * 40f));
                data.SetWeights(x, z, w);
            }
        }
        data.MarkDirty();

        var o = new SceneObject("Terrain");
        float baseHeight = -0.05f * 6f; // the flat start area sits at ground level
        o.Transform.Position = new Vector3(200f, baseHeight - 0.001f, 0f);
        var terrain = o.AddComponent<Terrain>();
        terrain.Data = data;
        var collider = o.AddComponent<TerrainCollider>();
        collider.Data = data;
        var entity = o.AddComponent<TerrainGroundEntity>();
        entity.DefaultType = GroundType.Ground;
        entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { Caption = "Grass", TextureIndex = 0, GroundType = GroundType.Ground });
        entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { Caption = "Dirt", TextureIndex = 1, GroundType = GroundType.Dirt });
        entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { Caption = "Sand", TextureIndex = 2, GroundType = GroundType.Sand });
        entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { Caption = "Gravel", TextureIndex = 3, GroundType = GroundType.Gravel });
        // baked as an editor would before saving the level
        entity.CacheDominantTextures();
    }

    static void Start(string name, Vector3 position, float yaw, float pitchUp)
    {
        var o = new SceneObject(name) { Tag = "Respawn" };
        o.Transform.SetPositionAndRotation(position, Mathx.Euler(-pitchUp, yaw, 0f));
    }
}
