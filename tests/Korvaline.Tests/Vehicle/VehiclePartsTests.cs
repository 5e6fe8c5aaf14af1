using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

/// <summary>A car is wired from the parts recorded while it is built, never from its children's names.</summary>
public class VehiclePartsTests
{
    public static IEnumerable<object[]> Specs => new[]
    {
        new object[] { VehicleTemplates.SedanName },
        new object[] { VehicleTemplates.SportsCarName },
        new object[] { VehicleTemplates.PickupName },
    };

    static CarSpec SpecOf(string name) => name switch
    {
        VehicleTemplates.SedanName => VehicleTemplates.SedanSpec(),
        VehicleTemplates.SportsCarName => VehicleTemplates.SportsSpec(),
        _ => VehicleTemplates.PickupSpec(),
    };

    /// <summary>Builds the car, gives every child below the root a meaningless name, then wires it.</summary>
    static VehicleParts BuildRenamed(string name)
    {
        var parts = VehicleTemplates.Assemble(SpecOf(name));
        int n = 0;
        void Rename(Transform t)
        {
            foreach (var c in t.Children) { c.Object.Name = "Part" + n++; Rename(c); }
        }
        Rename(parts.Root.Transform);
        return VehicleTemplates.Wire(parts);
    }

    [Theory]
    [MemberData(nameof(Specs))]
    public void Every_lamp_pane_and_panel_is_wired_whatever_the_children_are_called(string name)
    {
        var parts = BuildRenamed(name);
        var root = parts.Root;

        // two of each lamp, one a side; indicators by side, the rest by kind
        Assert.Equal(10, parts.Lamps.Count);
        foreach (var kind in Enum.GetValues<LampKind>())
            Assert.Equal(new[] { PartSide.Left, PartSide.Right }, parts.Lamps.Where(l => l.Kind == kind).Select(l => l.Side).OrderBy(s => s));
        foreach (var lamp in parts.Lamps)
        {
            var light = lamp.Object.GetComponent<LightObject>();
            Assert.NotNull(light);
            Assert.Equal(lamp.LightType, light!.CarLightType);
            Assert.NotNull(light.OnLightMaterial);
            Assert.NotNull(light.ShardsParticles);
        }
        Assert.Equal(4, parts.Glass.Count);
        Assert.All(parts.Glass, g => Assert.NotNull(g.Object.GetComponent<GlassDO>()?.ShardsParticles));
        Assert.Equal(new[] { "Bumper_Front", "Bumper_Rear", "Door_Left", "Door_Right", "Hood", "Trunk" }, parts.Panels.Select(p => p.Object.Name).Order());
        Assert.Equal(2, parts.Body!.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
        var damage = root.GetComponent<VehicleDamageController>()!;
        Assert.Equal(parts.Wheels.Select(w => w.Transform), damage.IgnoreFindInChildsMeshesAndColliders);
        Assert.Single(damage.IgnoreDeformMeshes, parts.SteeringWheel!.GetComponent<MeshFilter>());
        var fx = root.GetComponentInChildren<CarVFX>(true)!;
        Assert.Equal(parts.EngineBlock!.Transform.LocalPosition + new Vector3(0f, 0.42f, 0f), fx.EngineHealth75Particles!.Transform.Parent!.LocalPosition);

        // on the road: each switch of the board holds its lamps, the indicators on their own side of the car
        using var t = new TestHost();
        var car = SceneObject.Instantiate(root, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        t.Frame(0.02f);
        var board = car.GetComponent<CarLighting>()!;
        Assert.Equal(2, board.MainLights.Count);
        Assert.Equal(2, board.BrakeLights.Count);
        Assert.Equal(2, board.ReverseLights.Count);
        Assert.Equal(2, board.LeftTurnLights.Count);
        Assert.Equal(2, board.RightTurnLights.Count);
        Assert.All(board.LeftTurnLights, l => Assert.True(l.Transform.LocalPosition.X < 0f));
        Assert.All(board.RightTurnLights, l => Assert.True(l.Transform.LocalPosition.X > 0f));
        Assert.All(board.MainLights, l => Assert.True(l.Transform.LocalPosition.Z > 0f));
        Assert.All(board.BrakeLights, l => Assert.True(l.Transform.LocalPosition.Z < 0f));

        // every panel is one of the damage controller's parts, and every pane breaks when hit hard enough
        var liveDamage = car.GetComponent<VehicleDamageController>()!;
        Assert.Equal(6, liveDamage.DetachableObjects.Length);
        var panes = car.GetComponentsInChildren<GlassDO>().Where(g => g is not LightObject).ToArray();
        Assert.Equal(4, panes.Length);
        foreach (var pane in panes)
        {
            pane.SetDamage(1000f);
            Assert.True(pane.IsDead);
            var renderer = pane.Object.GetComponent<MeshRenderer>()!;
            // laminated screens craze in place, side windows drop out
            Assert.True(!renderer.Enabled || renderer.Materials[0] == pane.BrokenGlassMaterial);
            Assert.True(pane.ShardsParticles!.Object.ActiveSelf);
        }
    }
}
