/*
 * Checks how a ground type and its wheel stiffness are found for an object or a point on a
 * terrain. GroundDetection holds the configs by type and is reached through static calls. An
 * ObjectGroundEntity gives its object one type, while a TerrainGroundEntity picks the type from
 * the strongest painted layer under a world position. Every test has its own TestHost, whose log
 * sink is read to see that problems were reported, and sets up its scene before the first lookup
 * because lookups can be cached or can create the manager.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class GroundDetectionTests
{
    /// <summary>
    /// Builds a manager with the given configs in the given order, which decides between
    /// duplicates. The batch stays open until the method returns, so the component has its configs
    /// by the time the batch closes.
    /// </summary>
    static GroundDetection Manager(TestHost t, params (GroundType Type, float Stiffness)[] configs)
    {
        using var _ = t.Host.Batch();
        var o = new SceneObject("GroundDetection");
        var m = o.AddComponent<GroundDetection>();
        foreach (var (type, stiffness) in configs) m.Configs.Add(new GroundConfig { GroundType = type, WheelStiffness = stiffness, Caption = type + " " + stiffness });
        return m;
    }

    [Fact]
    public void Configs_by_kind_first_duplicate_wins_and_unknown_kinds_get_the_default()
    {
        using var t = new TestHost();
        Manager(t, (GroundType.Asphalt, 1f), (GroundType.Sand, 0.4f), (GroundType.Sand, 0.9f));
        Assert.Equal(1, t.LogSink.Count("Has duplicate type configs"));
        Assert.Equal(0.4f, GroundDetection.GetGroundConfig(GroundType.Sand).WheelStiffness);
        // Gravel has no config here, so the answer is the Asphalt one and its type differs from
        // the type asked for.
        Assert.Equal(GroundType.Asphalt, GroundDetection.GetGroundConfig(GroundType.Gravel).GroundType);
        Assert.Same(GroundDetection.GetGroundConfig(GroundType.Asphalt), GroundDetection.GetDefaultGroundConfig);
    }

    [Fact]
    public void Marker_lookup_is_cached_per_object_and_only_looks_at_the_object_itself()
    {
        using var t = new TestHost();
        Manager(t, (GroundType.Asphalt, 1f), (GroundType.Dirt, 0.7f));
        SceneObject plain, parent, child;
        using (t.Host.Batch())
        {
            plain = new SceneObject("plain");
            parent = new SceneObject("parent");
            parent.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Dirt;
            child = new SceneObject("child", parent.Transform);
        }
        Assert.Null(GroundDetection.GetGroundEntity(plain));
        // The marker comes after the first lookup on purpose: the null found then is remembered,
        // so a marker has to be on its object before anything asks for that object's ground.
        plain.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Dirt;
        Assert.Null(GroundDetection.GetGroundEntity(plain)); // cached as markerless
        Assert.Null(GroundDetection.GetGroundEntity(child)); // a parent's marker does not apply
        var entity = GroundDetection.GetGroundEntity(parent);
        Assert.NotNull(entity);
        Assert.Equal(0.7f, entity!.GetGroundConfig(Vector3.Zero).WheelStiffness);
        // One entry each for plain, child and parent. Null results are stored as well, and the
        // repeated lookup of plain adds nothing.
        Assert.Equal(3, GroundDetection.Instance!.GroundsDictionary.Count);
    }

    [Fact]
    public void Without_a_manager_requests_are_reported_and_get_an_empty_config()
    {
        using var t = new TestHost();
        var config = GroundDetection.GetGroundConfig(GroundType.Sand);
        Assert.True(config.IsEmpty);
        Assert.Null(GroundDetection.GetGroundEntity(new SceneObject("x")));
        // One report comes from the config request and one from the entity request. Callers get an
        // empty config for the first but null for the second.
        Assert.Equal(2, t.LogSink.Count("Scene without GroundDetection"));
    }

    [Fact]
    public void Default_config_creates_the_manager_from_the_settings_template_once()
    {
        using var t = new TestHost();
        var template = SceneObject.CreateTemplate("Surfaces");
        var m = template.AddComponent<GroundDetection>();
        m.DefaultGroundType = GroundType.Gravel;
        m.Configs.Add(new GroundConfig { GroundType = GroundType.Gravel, WheelStiffness = 0.6f });
        var settings = new Settings();
        settings.ResourcesSettings.DefaultGroundDetection = template;
        // Must be registered before the first read below, since that read creates the manager from
        // these settings.
        t.Host.Resources.Register("Settings", () => settings);

        Assert.Equal(0.6f, GroundDetection.GetDefaultGroundConfig.WheelStiffness);
        Assert.Equal(0.6f, GroundDetection.GetDefaultGroundConfig.WheelStiffness);
        Assert.Equal(1, t.LogSink.Count("GroundDetection has been created"));
        // The template carries a GroundDetection too, but the search must return just the one
        // created from it.
        Assert.Single(SceneObject.FindObjectsOfType<GroundDetection>());
    }

    [Fact]
    public void Terrain_lookup_reads_the_baked_dominant_layer()
    {
        using var t = new TestHost();
        // Dirt needs a config of its own here. Without one, a lookup that ends at DefaultType
        // would come back as Asphalt, the manager's default.
        Manager(t, (GroundType.Asphalt, 1f), (GroundType.Ground, 0.8f), (GroundType.Sand, 0.4f), (GroundType.Dirt, 0.7f));
        var layers = new[] { new TerrainLayer(), new TerrainLayer(), new TerrainLayer(), new TerrainLayer() };
        var data = new TerrainData(9, 4, new Vector3(40f, 1f, 20f), layers);
        // cell (x, z): layer weights; (1,0) ties layers 1 and 2, (3,3) paints an unmapped layer
        data.SetWeights(0, 0, new[] { 1f, 0f, 0f, 0f });
        data.SetWeights(1, 0, new[] { 0f, 0.5f, 0.5f, 0f });
        data.SetWeights(2, 1, new[] { 0.1f, 0.2f, 0.7f, 0f });
        data.SetWeights(3, 3, new[] { 0f, 0f, 0f, 1f });
        TerrainGroundEntity entity;
        using (t.Host.Batch())
        {
            var o = new SceneObject("terrain");
            o.Transform.Position = new Vector3(100f, 0f, 50f);
            o.AddComponent<Terrain>().Data = data;
            entity = o.AddComponent<TerrainGroundEntity>();
            // None of the mapped layers uses Dirt, so a Dirt result shows that the fallback was
            // taken.
            entity.DefaultType = GroundType.Dirt;
            entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = 0, GroundType = GroundType.Ground });
            entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = 1, GroundType = GroundType.Asphalt });
            entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = 2, GroundType = GroundType.Sand });
            // A second mapping for layer 2, which must be reported and dropped: Sand stays.
            entity.GroundConfigs.Add(new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = 2, GroundType = GroundType.Ground });
            // Bakes the strongest layer of each cell, so the terrain data, its weights and the
            // mappings have to be complete by now.
            entity.CacheDominantTextures();
        }
        Assert.True(t.LogSink.Contains("[TerrainGroundDetection.GroundConfigs] The value [2] is already in the dictionary"));
        Assert.True(t.LogSink.Contains("Dominant textures cached"));
        // Four cells across 40 m by 20 m give steps of 10 m in x and 5 m in z.
        Assert.Equal((10f, 5f), (entity.StepX, entity.StepZ));

        // The cell is the offset from the terrain's position divided by the step, rounded down.
        // World (125, 57) is 25 m and 7 m from (100, 50), which gives cell (2, 1). World (500,
        // 500) would give (40, 90) and is held at (3, 3), the unmapped cell, hence Dirt.
        var cases = new (Vector3 World, GroundType Expected)[]
        {
            (new(101f, 0f, 51f), GroundType.Ground),   // cell (0,0)
            (new(115f, 0f, 52f), GroundType.Asphalt),  // cell (1,0): a tie goes to layer 1
            (new(125f, 0f, 57f), GroundType.Sand),     // cell (2,1): the first mapping of layer 2 stays
            (new(139f, 0f, 69f), GroundType.Dirt),     // cell (3,3): layer 3 is unmapped → DefaultType
            (new(500f, 0f, 500f), GroundType.Dirt),    // off the map: the nearest edge cell
        };
        foreach (var (world, expected) in cases)
            Assert.Equal(expected, entity.GetGroundConfig(world).GroundType);
    }
}
