/*
 * Checks the ready-made content: the three car templates, the ground surface template and the
 * proving ground scene. The first tests inspect templates directly, without loading a scene, and
 * look at the wiring, part names and settings that a car needs. The surface test compares the
 * ground configs with the GroundType enum and with one another. The last test registers the
 * content with a host, loads the proving ground and then looks up its objects by name, tag and
 * type.
 */
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class VehicleTemplatesTests
{
    /// <summary>
    /// Columns: template name, number of driven wheels, whether traction control is on, and whether
    /// there is a trailer connector. A new car needs a row here to be covered by the theory below.
    /// </summary>
    public static IEnumerable<object[]> Cars => new[]
    {
        new object[] { VehicleTemplates.SedanName, 2, true, false },
        new object[] { VehicleTemplates.SportsCarName, 2, false, false },
        new object[] { VehicleTemplates.PickupName, 4, true, true },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_template_is_a_complete_car(string name, int driveWheels, bool tcs, bool hitch)
    {
        var root = VehicleTemplates.Find(name)!;
        Assert.True(root.IsTemplate);
        Assert.Equal("Car", root.Tag);
        var car = root.GetComponent<CarController>()!;
        Assert.NotNull(root.GetComponent<RigidBody>());
        Assert.Equal(4, car.Wheels.Length);
        // Only the number of driven wheels is checked, not which axle they are on, so a change
        // from front to rear drive would still pass.
        Assert.Equal(driveWheels, car.Wheels.Count(w => w.DriveWheel));
        Assert.Equal(2, car.Wheels.Count(w => w.IsSteeringWheel));
        Assert.Equal(2, car.Wheels.Count(w => w.HandBrakeWheel));
        Assert.Equal(tcs, car.Steer.TCS > 0f);
        Assert.Equal(hitch, car.TrailerConnectorPosition != null);
        Assert.NotNull(car.COM);
        Assert.NotNull(car.SteerWheel);
        Assert.NotNull(car.EngineDamageableObject);
        Assert.NotNull(car.FirstPersonCameraPos);
        Assert.NotNull(car.Engine.MotorTorqueFromRpmCurve);

        // parts later work finds by name, each its own renderer
        foreach (var part in new[] { "Body", "Cabin", "Glass_Windscreen", "Glass_Rear", "Glass_Left", "Glass_Right", "SteeringWheel",
                     "Lamp_HeadLeft", "Lamp_HeadRight", "Lamp_BrakeLeft", "Lamp_BrakeRight", "Lamp_ReverseLeft", "Lamp_ReverseRight",
                     "Lamp_TurnFrontLeft", "Lamp_TurnFrontRight", "Lamp_TurnRearLeft", "Lamp_TurnRearRight" })
            Assert.NotNull(root.Transform.Find(part)?.Object.GetComponent<MeshRenderer>());
        // The vertex floor catches a body that has fallen back to a simple shape, which the
        // renderer check above would accept.
        Assert.True(root.Transform.Find("Body")!.Object.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 3000);
        foreach (var w in car.Wheels)
        {
            Assert.NotNull(w.Object.GetComponent<WheelCollider>());
            Assert.NotNull(w.WheelHub?.Object.GetComponent<MeshRenderer>());
            Assert.Equal(2, w.WheelView!.ChildCount); // tyre and rim
            // The view must hang directly under its wheel, and its mesh collider must start
            // disabled; a wheel that breaks off gets that collider enabled.
            Assert.Same(w.Object.Transform, w.WheelView.Parent);
            Assert.False(w.WheelView.Object.GetComponent<MeshCollider>()!.Enabled);
        }
        Assert.True(root.Transform.Find("Glass_Windscreen")!.Object.GetComponent<MeshRenderer>()!.Material!.Transparent);
    }

    [Fact]
    public void All_lists_the_three_cars_sedan_first_and_names_resolve()
    {
        Assert.Equal(new[] { "Sedan", "Sports Car", "Pickup" }, VehicleTemplates.All.Select(t => t.Name));
        // Assert.Same demands one shared instance: SportsCar() and a lookup by the hyphenated name
        // must return the same object, not equal copies. An unknown name gives null instead of
        // throwing.
        Assert.Same(VehicleTemplates.SportsCar(), VehicleTemplates.Find("sports-car"));
        Assert.Null(VehicleTemplates.Find("bus"));
    }

    [Fact]
    public void The_surfaces_template_has_one_config_per_ground_kind_with_its_own_grip()
    {
        var manager = Surfaces.GroundDetectionTemplate().GetComponent<GroundDetection>()!;
        // The sequences are compared in order, so the configs must follow the enum's order with
        // none missing or repeated. A new GroundType value fails here until it has a config.
        Assert.Equal(Enum.GetValues<GroundType>(), manager.Configs.Select(c => c.GroundType));
        Assert.Equal(GroundType.Asphalt, manager.DefaultGroundType);
        var asphalt = manager.Configs.Single(c => c.GroundType == GroundType.Asphalt);
        var sand = manager.Configs.Single(c => c.GroundType == GroundType.Sand);
        Assert.True(sand.WheelStiffness < asphalt.WheelStiffness * 0.6f);
        // Two kinds sharing a stiffness lower the distinct count by one. That is allowed once, so
        // giving another surface an existing value fails.
        Assert.Equal(manager.Configs.Count - 1, manager.Configs.Select(c => c.WheelStiffness).Distinct().Count()); // only Default repeats asphalt
        Assert.All(manager.Configs, c => Assert.NotNull(c.SlipParticles));
        Assert.Null(asphalt.IdleParticles);
        Assert.NotNull(sand.IdleParticles);
    }

    [Fact]
    public void The_proving_ground_has_its_surfaces_slopes_ramp_wall_terrain_and_starts()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        // The scene is loaded by its index in the host's list, so the content has to be registered
        // before this line.
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(ProvingGround.SceneName));
        foreach (var name in new[] { "Straight", "Skid Pad", "Sand Lane", "Gravel Lane", "Dirt Lane", "Slope 10", "Slope 20", "Ramp", "Wall", "Terrain" })
            Assert.NotNull(SceneObject.Find(name));
        Assert.Equal(GroundType.Sand, SceneObject.Find("Sand Lane")!.GetComponent<ObjectGroundEntity>()!.GroundType);
        var straight = SceneObject.Find("Straight")!.GetComponent<BoxCollider>()!;
        Assert.True(straight.Size.Z >= 1500f);
        var terrain = SceneObject.Find("Terrain")!.GetComponent<TerrainGroundEntity>()!;
        // The terrain stores one dominant texture per alphamap cell, so a square map of side n
        // needs n * n entries.
        Assert.Equal(terrain.TerrainData!.AlphamapResolution * terrain.TerrainData.AlphamapResolution, terrain.DominateTextures.Length);
        Assert.Equal(ProvingGround.Starts.Length, SceneObject.FindObjectsWithTag("Respawn").Length);
        Assert.Equal(4, SceneObject.FindObjectsOfType<CarController>().Length); // the paddock: three cars and the bike
        Assert.NotNull(GroundDetection.Instance);
        // Comes last so that it covers exceptions the host counted during registration and loading
        // as well as the lookups above.
        Assert.Equal(0, t.Host.ExceptionCount);
    }
}
