/*
 * Turns the generated town plan into a live scene: ground, merged static chunks, colliders, lamps,
 * loose props, start points, race route and parked cars. The plan and its merged geometry sit
 * behind two lazies, so PrepareInBackground can fill them early on another thread and Create later
 * picks up the same values. Create runs the build steps in a fixed order; each hangs its objects
 * under the Town root and records in a TownWorld what later steps, tests or benchmarks look up.
 * Cars must be parked before the signs are added, because the welcome sign is placed from the
 * first parked car. Meshes are shared between loads through a locked cache, while materials are
 * kept per thread.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Levels.Town;

/// <summary>What a built town scene holds, for the code and tests that look into it.</summary>
public sealed class TownWorld
{
    /// <summary>
    /// Comes from the shared lazy plan, so worlds built later read the same data; treat it as
    /// read-only.
    /// </summary>
    public required TownPlan Plan;
    /// <summary>
    /// Null until Create reaches the step that fills it, despite the non-null type; the same goes
    /// for TerrainObject and Route.
    /// </summary>
    public SceneObject Root = null!;
    public SceneObject TerrainObject = null!;
    public readonly List<SceneObject> StartPoints = new();
    /// <summary>
    /// In parking order. Index 0 is the player's car, and TownSigns reads that entry to place the
    /// welcome sign.
    /// </summary>
    public readonly List<SceneObject> ParkedCars = new();
    public readonly List<SceneObject> Props = new();
    public readonly List<SceneObject> Waypoints = new();
    /// <summary>The race loop as a computer drivers' route.</summary>
    public AIPath Route = null!;
    public readonly List<MeshRenderer> StaticRenderers = new();
    /// <summary>
    /// Counts the near meshes of the static chunks; their far versions and the collision meshes are
    /// left out.
    /// </summary>
    public int StaticTriangles;
    public int LampLights;
}

/// <summary>Builds the main driving scene, the town of <see cref="TownGenerator"/>, as scene objects.</summary>
public static class TownScene
{
    public const string SceneName = SceneCatalog.GameScene;

    [Scene(SceneCatalog.GameScene, BuildIndex = 2, Player = true, Title = "Free Ride", Order = 0)]
    static void Build(GameHost host) => Create(host);

    // The plan and its merged meshes are the same every time: made once, shared by every load of the scene.
    static readonly Lazy<TownPlan> PlanData = new(() => TownGenerator.Generate(), LazyThreadSafetyMode.ExecutionAndPublication);

    static readonly Lazy<(TownPlan Plan, TownGeometry Geometry)> Data = new(() =>
    {
        // Takes the shared plan instead of generating another, so the meshes and the Plan property
        // describe the same town, and a caller that needs just the plan does not pay for meshes.
        var plan = PlanData.Value;
        return (plan, TownMeshes.Build(plan));
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static TownPlan Plan => PlanData.Value;

    /// <summary>
    /// Makes the plan, then its meshes and the free ride's two map pictures side by side, on threads of their own
    /// (the same data as on first use) while a window opens. A failure there shows where it always did: when the
    /// scene is built.
    /// </summary>
    public static void PrepareInBackground() => Background("Town content", static () =>
    {
        // Finished before the maps thread starts, so Data below finds the plan ready and has just
        // the meshes left to build.
        _ = PlanData.Value;
        Background("Town maps", static () => { _ = TownMapArt.Detail(false); _ = TownMapArt.Overview(false); });
        _ = Data.Value;
    });

    /// <summary>
    /// An exception that escaped a thread would end the process, so it is swallowed here. It is not
    /// lost for the lazies: in this mode they store the exception of their factory and throw it
    /// again on the next read of Value, which happens in Create. A background thread does not keep
    /// the program alive on exit.
    /// </summary>
    static void Background(string name, ThreadStart work) =>
        new Thread(() => { try { work(); } catch (Exception) { } }) { IsBackground = true, Name = name }.Start();


    /// <summary>The town most recently built on the current host (benchmarks and tests look into it).</summary>
    public static TownWorld? LastBuilt => LastBuilt<TownWorld>.Of(GameHost.Current);

    /// <param name="withMaps">Adds the minimap and the full map (a race adds its own).</param>
    public static TownWorld Create(GameHost host, bool withMaps = true)
    {
        // If the background thread is still building, this waits for its result instead of
        // starting the work a second time.
        var (plan, geometry) = Data.Value;
        var world = LastBuilt<TownWorld>.Keep(host, new TownWorld { Plan = plan });
        var root = world.Root = new SceneObject("Town");
        var mats = Materials.Get();

        SetLook(root);
        BuildTerrain(world, root, mats);
        BuildStatic(world, root, geometry, mats);
        BuildColliders(world, root, plan);
        BuildLamps(world, root, plan);
        BuildProps(world, root, plan, mats);
        BuildStartPoints(world, root, plan);
        BuildRoute(world, root, plan);
        RoadLocator.AddBounds(plan);
        PlaceSurfaceManager();
        // Has to come before TownSigns.Add: with an empty ParkedCars list the welcome sign would
        // go to the first start point instead of the player's car.
        ParkCars(world, plan);
        BikeTemplates.ParkInTown(world, plan);
        TownTraffic.Add(host);
        TownSigns.Add(world, root.Transform);
        // The game controller finds the parked cars and the start points on its first frame.
        var gc = DrivingSceneSetup.Add();
        TownTraffic.AddStreets(world);
        // Needs a plan with at least one start point, since the player on foot is placed at the
        // first.
        DrivingSceneSetup.AddOnFootPlayer(gc, plan.StartPoints[0].Position, plan.StartPoints[0].Rotation);
        if (withMaps) MapLayout.Add(race: false);
        return world;
    }

    // ---- look ----

    static void SetLook(SceneObject root)
    {
        // The sun is an object under the town root, but the RenderSettings values below are global
        // and do not belong to that root.
        var sunObj = new SceneObject("Sun", root.Transform);
        sunObj.Transform.Rotation = Mathx.Euler(38f, -35f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1.0f, 0.93f, 0.82f);
        sun.Intensity = 1.15f;
        // The sun is the shadow caster of this scene; the street lamps turn their shadows off.
        sun.Shadows = true;
        RenderSettings.Sun = sun;
        RenderSettings.SkyTopColor = new Color(0.24f, 0.44f, 0.78f);
        RenderSettings.SkyHorizonColor = new Color(0.80f, 0.84f, 0.88f);
        RenderSettings.GroundColor = new Color(0.34f, 0.36f, 0.28f);
        RenderSettings.AmbientSkyColor = new Color(0.44f, 0.50f, 0.60f);
        RenderSettings.AmbientGroundColor = new Color(0.26f, 0.24f, 0.20f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.76f, 0.81f, 0.87f);
        RenderSettings.FogDensity = 0.0011f;
        RenderSettings.ShadowDistance = 45f;
    }

    sealed class Materials
    {
        public Material Lit = null!, Glass = null!, Glow = null!, Road = null!;
        public Material Crate = null!, Pole = null!, Barrel = null!, Cone = null!;
        public TerrainLayer[] Layers = null!;
        public Mesh CrateMesh = null!, PoleMesh = null!, BarrelMesh = null!, ConeMesh = null!;

        /// <summary>
        /// Each thread has its own copy of this field, starting at null, so no lock is needed and a
        /// later build on the same thread reuses the set. An initialiser here would run for one
        /// thread only, which is why Get fills it on demand.
        /// </summary>
        [ThreadStatic] static Materials? _cached;

        public static Materials Get() => _cached ??= Create();

        static Materials Create()
        {
            // Pole and cone stay white because their textures already hold the colours, while the
            // crate's planks are grey and take their brown from the material.
            var m = new Materials
            {
                Lit = new Material("Town Lit", Color.White) { Smoothness = 0.12f },
                Glass = new Material("Town Glass", Color.White) { Smoothness = 0.9f, Metallic = 0.4f },
                Glow = new Material("Town Glow", Color.White) { EmissionColor = new Color(0.55f, 0.45f, 0.28f), Smoothness = 0.5f },
                Road = new Material("Town Road", Color.White) { Texture = NoiseTexture("Asphalt grain", 128, 11, 0.78f, 1f, 2), Smoothness = 0.18f },
                Crate = new Material("Crate", new Color(0.62f, 0.44f, 0.24f)) { Texture = PlankTexture(), Smoothness = 0.1f },
                Pole = new Material("Pole", Color.White) { Texture = StripeTexture(), Smoothness = 0.4f },
                Barrel = new Material("Barrel", new Color(0.16f, 0.34f, 0.66f)) { Smoothness = 0.45f, Metallic = 0.3f },
                Cone = new Material("Cone", Color.White) { Texture = ConeTexture(), Smoothness = 0.3f },
            };
            // The position in this array is the layer number: BuildTerrain pairs entry l with
            // TownLayers.Surfaces[l] and with texture index l. Reordering it alone would put the
            // wrong picture and caption on a surface.
            m.Layers = new[]
            {
                new TerrainLayer { Name = "Grass", Color = new Color(0.36f, 0.52f, 0.22f), Texture = NoiseTexture("Grass", 128, 21, 0.72f, 1f, 3), TileSize = 9f },
                new TerrainLayer { Name = "Asphalt", Color = new Color(0.31f, 0.31f, 0.32f), Texture = NoiseTexture("Asphalt", 128, 22, 0.8f, 1f, 2), TileSize = 6f },
                new TerrainLayer { Name = "Dirt", Color = new Color(0.50f, 0.40f, 0.28f), Texture = NoiseTexture("Dirt", 128, 23, 0.7f, 1f, 3), TileSize = 7f },
                new TerrainLayer { Name = "Sand", Color = new Color(0.86f, 0.77f, 0.56f), Texture = NoiseTexture("Sand", 128, 24, 0.85f, 1f, 2), TileSize = 8f },
            };
            // These meshes are one unit in size, so a prop's size can be used directly as its
            // scale: a barrel of size (0.6, 0.9, 0.6) comes out 0.6 wide and 0.9 tall.
            m.CrateMesh = Primitives.Box(Vector3.One, "Crate");
            m.PoleMesh = Primitives.Cylinder(0.5f, 1f, 10, "Pole");
            m.BarrelMesh = Primitives.Cylinder(0.5f, 1f, 14, "Barrel");
            m.ConeMesh = Primitives.Cone(0.5f, 1f, 12, "Cone");
            return m;
        }
    }

    /// <summary>Greyscale value noise (smoothed random cells), for grain on roads and ground.</summary>
    static Texture2D NoiseTexture(string name, int size, int seed, float lo, float hi, int blur)
    {
        // A fixed seed gives the same picture on each run. The speckle further down draws from the
        // same generator, so changing the number of draws here changes the speckle too.
        var rng = new RandomSource(seed);
        var v = new float[size * size];
        for (int i = 0; i < v.Length; i++) v[i] = rng.Value;
        for (int pass = 0; pass < blur; pass++)
        {
            // Each pass writes to a new array, so a cell is averaged from the previous pass alone
            // and not from neighbours already smoothed in this one.
            var s = new float[v.Length];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float sum = 0;
                    // Averages the 3 by 3 block around the cell, wrapping at the borders so the
                    // texture tiles without a seam: with size 128, the left neighbour of x = 0 is
                    // (0 - 1 + 128) % 128 = 127.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            sum += v[((y + dy + size) % size) * size + (x + dx + size) % size];
                    s[y * size + x] = sum / 9f;
                }
            v = s;
        }
        // Averaging pulls the values towards the middle, so the range that is left is measured
        // here and stretched back to 0..1 below.
        float min = v.Min(), max = v.Max();
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Equal values would mean dividing by zero, so they become 0.5. The result is then
                // mixed with speckle and mapped to lo..hi: n = 0.5 with a draw of 1 gives 0.575,
                // which between 0.72 and 1 is a grey of 0.881.
                float n = max > min ? (v[y * size + x] - min) / (max - min) : 0.5f;
                // A little fine speckle on top of the blotches.
                float g = lo + (hi - lo) * Math.Clamp(n * 0.85f + rng.Value * 0.15f, 0, 1);
                t.SetPixel(x, y, new Color(g, g, g));
            }
        t.Apply();
        return t;
    }

    static Texture2D PlankTexture()
    {
        var t = new Texture2D(32, 32, "Crate planks");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Dark texels form a frame two wide and a gap line on each eighth row: rows 8, 16
                // and 24 inside the frame split the face into four planks.
                bool edge = x < 2 || x > 29 || y < 2 || y > 29 || (y % 8) == 0;
                // The sine keeps the wood between 0.8 and 1.0, so the grain stays clearly lighter
                // than the 0.55 of the gaps.
                float g = edge ? 0.55f : 0.9f + 0.1f * MathF.Sin(x * 0.9f + y * 0.15f);
                t.SetPixel(x, y, new Color(g, g, g));
            }
        t.Apply();
        return t;
    }

    static Texture2D StripeTexture()
    {
        var t = new Texture2D(4, 32, "Pole stripes");
        // Bands are eight rows high: 0 to 7 red, 8 to 15 white, 16 to 23 red, 24 to 31 white.
        // Nothing varies along x, so four columns are enough.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, (y / 8) % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
        // Point filtering keeps the band edges sharp instead of blending red into white.
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    static Texture2D ConeTexture()
    {
        var t = new Texture2D(4, 32, "Cone stripes");
        // Rows 11 to 17 form one white band, seven rows high; the rest is orange.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, y > 10 && y < 18 ? new Color(0.96f, 0.96f, 0.96f) : new Color(1f, 0.42f, 0.05f));
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    // ---- ground and static geometry ----

    static void BuildTerrain(TownWorld world, SceneObject root, Materials mats)
    {
        var plan = world.Plan;
        var field = plan.Ground;
        // Terrain heights are stored as fractions of this value. With a highest point of 23.4 it
        // is Ceiling(33.4) = 34, so a height of 17 is stored as 0.5. The same value must go into
        // the size vector, or the ground would be stretched away from the objects placed on it.
        float top = MathF.Ceiling(field.MaxHeight() + 10f);
        var data = new TerrainData(field.Resolution, field.AlphaResolution, new Vector3(field.Size, top, field.Size), mats.Layers);
        // Heights below zero are clamped to 0, so the plan's ground has to stay at or above its
        // origin level to keep its shape.
        for (int i = 0; i < field.Heights.Length; i++) data.Heights[i] = Math.Clamp(field.Heights[i] / top, 0f, 1f);
        // Copies just the shared length, so arrays of different size do not throw.
        Array.Copy(field.Weights, data.Alphamaps, Math.Min(field.Weights.Length, data.Alphamaps.Length));
        data.MarkDirty();

        var obj = world.TerrainObject = new SceneObject("Terrain", root.Transform);
        obj.Transform.Position = field.Origin;
        var terrain = obj.AddComponent<Terrain>();
        terrain.Data = data;
        var collider = obj.AddComponent<TerrainCollider>();
        collider.Data = data;
        var marker = obj.AddComponent<TerrainGroundEntity>();
        marker.DefaultType = GroundType.Ground;
        // The loop number serves as material layer, texture index and index into Surfaces, so
        // mats.Layers needs at least TownLayers.Count entries.
        for (int l = 0; l < TownLayers.Count; l++)
            marker.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig
            {
                Caption = mats.Layers[l].Name,
                TextureIndex = (byte)l,
                GroundType = GroundTypeOf(TownLayers.Surfaces[l]),
            });
        marker.CacheDominantTextures();
    }

    /// <summary>
    /// Maps the plan's surfaces to the types the wheels drive on, for terrain layers and collision
    /// meshes alike. A kind without a case here counts as plain Ground.
    /// </summary>
    public static GroundType GroundTypeOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Asphalt => GroundType.Asphalt,
        SurfaceKind.Dirt => GroundType.Dirt,
        SurfaceKind.Sand => GroundType.Sand,
        SurfaceKind.Gravel => GroundType.Gravel,
        _ => GroundType.Ground,
    };

    static void BuildStatic(TownWorld world, SceneObject root, TownGeometry geometry, Materials mats)
    {
        var group = new SceneObject("Static Geometry", root.Transform);
        // The index is the slot number used inside the geometry buffers: 0 lit, 1 glass, 2 glow, 3
        // road. The order must match the slots the buffers were filled with.
        var slotMats = new[] { mats.Lit, mats.Glass, mats.Glow, mats.Road };
        int k = 0;
        foreach (var (chunk, buffer, far) in geometry.Cells)
        {
            // Slots are gathered over the near and far buffers together, since both levels share
            // one material list. With used = [0, 3] the renderer gets Lit and Road, in that order.
            var used = GeometryBuffer.UsedSlots(buffer, far);
            var mesh = CachedMesh(buffer, $"Town {chunk.X},{chunk.Z} #{k}", used);
            // The counter goes up here, after the mesh name has used it, so mesh and object carry
            // the same number, and names stay distinct when cells share a chunk.
            var obj = new SceneObject($"Chunk {chunk.X},{chunk.Z} #{k++}", group.Transform);
            var materials = new Material[used.Length];
            for (int i = 0; i < used.Length; i++) materials[i] = slotMats[used[i]];
            var r = obj.AddMeshRenderer(mesh, materials);
            // From FarDistance on the simpler mesh takes over; a cell without a far buffer passes
            // null for that level.
            r.Lods = new[] { new MeshLod(far != null ? CachedMesh(far, mesh.Name + " far", used) : null, TownMeshes.FarDistance) };
            world.StaticRenderers.Add(r);
            world.StaticTriangles += mesh.Triangles.Length / 3;
        }
        // One collision mesh (and one surface marker) per kind of ground the roads, pavements and patches are made of.
        foreach (var (kind, buffer) in geometry.Collision)
        {
            var obj = new SceneObject($"Ground {kind}", group.Transform);
            var mc = obj.AddComponent<MeshCollider>();
            mc.SetMesh(buffer.Positions.ToArray(), buffer.AllTriangles());
            mc.Friction = 1f;
            obj.AddComponent<ObjectGroundEntity>().GroundType = GroundTypeOf(kind);
        }
    }

    /// <summary>
    /// Keyed by the buffers in the shared Data, so a second load of the town finds its meshes here.
    /// A mesh may thus be in use by several scenes, and changing it for one changes it for the
    /// others.
    /// </summary>
    static readonly Dictionary<GeometryBuffer, Mesh> MeshCache = new();

    static Mesh CachedMesh(GeometryBuffer buffer, string name, int[] slots)
    {
        // The dictionary does not allow concurrent use, and the lock also covers ToMesh, so two
        // threads asking for one buffer get one mesh. Name and slots count just on the first
        // request.
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(buffer, out var m)) MeshCache[buffer] = m = buffer.ToMesh(name, slots);
            return m;
        }
    }

    static void BuildColliders(TownWorld world, SceneObject root, TownPlan plan)
    {
        var buildings = new SceneObject("Building Colliders", root.Transform);
        foreach (var b in plan.Buildings)
        {
            var o = new SceneObject(b.Style.ToString(), buildings.Transform);
            // The box reaches 0.6 below the base so no gap opens on sloping ground, while its top
            // stays at the roof: for a height of 10 the centre is at 4.7 and the box is 10.6 tall,
            // from -0.6 to 10.
            o.Transform.SetPositionAndRotation(b.Base + new Vector3(0, (b.Size.Y - 0.6f) * 0.5f, 0), b.Rotation);
            o.AddComponent<BoxCollider>().Size = b.Size + new Vector3(0, 0.6f, 0);
        }
        // Trunks and walls need no object of their own: boxes on one holder, placed by their centres.
        var trunks = new SceneObject("Tree Trunks", root.Transform);
        foreach (var t in plan.Trees)
        {
            // Bushes get no collider, so cars drive through them.
            if (t.Kind == TreeKind.Bush) continue;
            var c = trunks.AddComponent<BoxCollider>();
            c.Center = t.Base + new Vector3(0, 1.5f, 0);
            c.Size = new Vector3(0.45f, 3f, 0.45f);
        }
        var walls = new SceneObject("Walls", root.Transform);
        foreach (var w in plan.Walls)
        {
            var o = new SceneObject(w.Concrete ? "Barrier" : "Wall", walls.Transform);
            // Sunk 0.3 into the ground in the same way: a wall 1.2 high has its centre at 0.45 and
            // a box 1.5 tall, from -0.3 to 1.2. Length runs along the local Z axis.
            o.Transform.SetPositionAndRotation(w.Center + new Vector3(0, w.Height * 0.5f - 0.15f, 0), w.Rotation);
            o.AddComponent<BoxCollider>().Size = new Vector3(w.Thickness, w.Height + 0.3f, w.Length);
        }
        var ramps = new SceneObject("Ramps", root.Transform);
        foreach (var r in plan.Ramps)
        {
            var o = new SceneObject("Ramp", ramps.Transform);
            o.Transform.SetPositionAndRotation(r.Start, r.Rotation);
            var mc = o.AddComponent<MeshCollider>();
            mc.Convex = true;
            // A closed wedge of six corners: the triangles 0, 2, 4 and 1, 3, 5 are its sides, and
            // three quads of two triangles each join them. The numbers rely on the corner order of
            // RampCorners, so change both together.
            mc.SetMesh(TownMeshes.RampCorners(r), new[] { 0, 4, 1, 1, 4, 5, 2, 3, 4, 3, 5, 4, 0, 2, 4, 1, 5, 3, 0, 1, 2, 1, 3, 2 });
            o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        }
    }

    static void BuildLamps(TownWorld world, SceneObject root, TownPlan plan)
    {
        var lamps = new SceneObject("Street Lamps", root.Transform);
        foreach (var l in plan.Lamps)
        {
            var c = lamps.AddComponent<BoxCollider>();
            c.Center = l.Base + new Vector3(0, l.Height * 0.5f, 0);
            c.Size = new Vector3(0.25f, l.Height, 0.25f);
            var lightObj = new SceneObject("Lamp Light", lamps.Transform);
            // The light looks straight down, so the usual up vector would be parallel to it and
            // leave the turn undefined; the arm's direction is used instead.
            lightObj.Transform.SetPositionAndRotation(TownMeshes.LampHead(l) - Vector3.UnitY * 0.1f, Mathx.LookRotation(-Vector3.UnitY, l.ArmDirection));
            var light = lightObj.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.82f, 0.55f);
            light.Intensity = 1.6f;
            light.Range = 16f;
            light.SpotAngle = 115f;
            light.Shadows = false;
            world.LampLights++;
        }
    }

    static void BuildProps(TownWorld world, SceneObject root, TownPlan plan, Materials mats)
    {
        var holder = new SceneObject("Props", root.Transform);
        int n = 0;
        foreach (var p in plan.Props)
        {
            var o = new SceneObject($"{p.Kind} {n++}", holder.Transform);
            // The cone mesh stands on its base; the others are centred.
            var at = p.Kind == PropKind.Cone ? p.Position - new Vector3(0, p.Size.Y * 0.5f, 0) : p.Position;
            o.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f));
            // The meshes are unit sized, so the scale is the prop's real size; it scales the
            // collider below as well.
            o.Transform.LocalScale = p.Size;
            var (mesh, mat) = p.Kind switch
            {
                PropKind.Pole => (mats.PoleMesh, mats.Pole),
                PropKind.Barrel => (mats.BarrelMesh, mats.Barrel),
                PropKind.Cone => (mats.ConeMesh, mats.Cone),
                _ => (mats.CrateMesh, mats.Crate),
            };
            o.AddMeshRenderer(mesh, mat);
            var box = o.AddComponent<BoxCollider>();
            // Unit meshes scaled by the object: the collider is the unit box too (a cone's box is narrower).
            box.Size = p.Kind == PropKind.Cone ? new Vector3(0.7f, 1f, 0.7f) : Vector3.One;
            // The cone's origin is at its foot, so its box is raised by half a unit to span 0 to 1
            // before scaling.
            if (p.Kind == PropKind.Cone) box.Center = new Vector3(0, 0.5f, 0);
            box.Friction = 0.7f;
            var body = o.AddComponent<RigidBody>();
            body.Mass = p.Mass;
            body.Drag = 0.05f;
            body.AngularDrag = 0.2f;
            // Starts at rest, so props stay where the plan put them until something disturbs them.
            body.Sleep();
            world.Props.Add(o);
        }
    }

    static void BuildStartPoints(TownWorld world, SceneObject root, TownPlan plan)
    {
        var holder = new SceneObject("Start Points", root.Transform);
        for (int i = 0; i < plan.StartPoints.Count; i++)
        {
            var s = plan.StartPoints[i];
            // Names count from 1, while the list keeps the plan's order from 0: "Start 1" is
            // StartPoints[0].
            var o = new SceneObject($"Start {i + 1}", holder.Transform) { Tag = "Respawn" };
            o.Transform.SetPositionAndRotation(s.Position, s.Rotation);
            world.StartPoints.Add(o);
        }
    }

    static void BuildRoute(TownWorld world, SceneObject root, TownPlan plan)
    {
        // The race loop as a computer drivers' route, one marker node per waypoint in driving order.
        world.Route = AIRoutes.Build("Race Route", plan.Route, looped: true, AIAssets.RaceNormal(), parent: root.Transform);
        // Read from the built route rather than from the plan, so the list holds the very nodes
        // the route uses.
        foreach (var t in world.Route.Transform.Children) world.Waypoints.Add(t.Object);
    }

    static void PlaceSurfaceManager()
    {
        // A manager that already exists is kept, so building again does not add a second one.
        if (GroundDetection.Instance != null) return;
        var template = B.ResourcesSettings.DefaultGroundDetection;
        if (template != null) SceneObject.Instantiate(template).Name = "GroundDetection";
        else Log.Warning("Oyun Sahnesi: no surface manager template in the settings; the first wheel creates one");
    }

    /// <summary>
    /// Where the player's car waits: out of its bay, in the right-hand lane of the street beside the car park, facing
    /// north up 160 m of open street (the bays face a building across the road).
    /// </summary>
    public static SpawnPoint PlayerStart(TownPlan plan)
    {
        int index = plan.Roads.Roads.FindIndex(r => r.Name == PlayerStartStreet);
        // Without the named street the car falls back to the first bay, or to the origin with
        // heading 0 when there are no bays.
        if (index < 0) return plan.ParkingBays.Count > 0 ? plan.ParkingBays[0] : new SpawnPoint(Vector3.Zero, 0f);
        var road = plan.Roads.Roads[index];
        var hit = RoadNetwork.NearestOn(road, index, 0f, PlayerStartZ);
        var p = road.PointAt(hit.Along, out var t);
        // A road may be laid out in either direction; flipping the tangent makes the car face +Z
        // whichever way it runs.
        if (t.Z < 0f) t = -t;
        // The tangent turned a quarter to the right on the ground plane: heading (0, 0, 1) gives
        // right (1, 0, 0).
        var right = new Vector3(t.Z, 0f, -t.X);
        // Half of the half width is the middle of the right lane: 2 m from the centre line when
        // HalfWidth is 4. The yaw is in degrees, 0 for +Z and 90 for +X.
        return new SpawnPoint(p + right * (road.HalfWidth * 0.5f), MathF.Atan2(t.X, t.Z) * 180f / MathF.PI);
    }

    /// <summary>
    /// Must equal the road's name in the plan exactly, or PlayerStart takes its fallback.
    /// </summary>
    public const string PlayerStartStreet = "Street N0";
    const float PlayerStartZ = 36f;

    static void ParkCars(TownWorld world, TownPlan plan)
    {
        var templates = B.GameSettings.AvailableVehicles;
        int bay = 0;
        foreach (var t in templates)
        {
            // An empty template slot uses up no bay, and once the bays run out the remaining cars
            // are left out.
            if (t == null || bay >= plan.ParkingBays.Count) continue;
            // The first car takes a bay number too, though it is moved to the street: bay 0 stays
            // empty and the second car stands in bay 1.
            var b = plan.ParkingBays[bay++];
            // The first car is the player's (the game controller takes the scene's first car): it waits on the street.
            if (world.ParkedCars.Count == 0) b = PlayerStart(plan);
            // Set down from 0.15 above the ground, so the wheels do not start inside it.
            var car = SceneObject.Instantiate(t, b.Position + new Vector3(0, 0.15f, 0), b.Rotation);
            car.Name = t.Name;
            world.ParkedCars.Add(car);
            // a box trailer waits behind the pickup in its bay
            if (t.Name == VehicleTemplates.PickupName) TrailerTemplates.PlaceBehind(car);
        }
    }
}
