using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Damage;

/// <summary>The car templates against the proving ground's wall.</summary>
public class CarCrashTests
{
    sealed class WallRig : IDisposable
    {
        public readonly TestHost T = new(SceneCatalog.Create());
        public readonly CarController Car;
        public readonly VehicleDamageController Damage;
        public readonly TestDriver Driver = new();

        public WallRig(float distance, float speed, string car = VehicleTemplates.SedanName)
        {
            T.Host.MakeCurrent();
            if (!T.Host.Resources.Contains("Settings")) GameContent.Register(T.Host);
            T.Host.Scenes.LoadNow(T.Host.Scenes.List.IndexOf(ProvingGround.SceneName));
            Car = CrashTestScene.SpawnFacingWall(VehicleTemplates.Find(car)!, distance, speed);
            Car.CarControl = Driver;
            Damage = Car.Object.GetComponent<VehicleDamageController>()!;
            T.Frame(0.02f);
        }

        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s / 0.02f); i++) T.Frame(0.02f); }

        /// <summary>Largest backward shift of any deformable vertex, metres.</summary>
        public float NoseDent()
        {
            float most = 0f;
            foreach (var e in Damage.DamageableMeshes)
                for (int i = 0; i < e.Verts.Length; i++) most = MathF.Max(most, e.InitialVerts[i].Z - e.Verts[i].Z);
            return most;
        }

        public void Dispose() => T.Dispose();
    }

    static DetachableObject Part(WallRig rig, string name) => rig.Damage.DetachableObjects.First(p => p.Object.Name == name);
    static DamageableObject Lamp(WallRig rig, string name) => rig.Damage.DamageableObjects.First(o => o.DamageableObject.Object.Name == name).DamageableObject;

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void Each_template_carries_the_damage_controller_and_its_panels(string car)
    {
        var root = VehicleTemplates.Find(car)!;
        Assert.NotNull(root.GetComponent<VehicleDamageController>());
        var names = root.GetComponentsInChildren<DetachableObject>().Select(p => p.Object.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Bumper_Front", "Bumper_Rear", "Door_Left", "Door_Right", "Hood", "Trunk" }, names);
        Assert.Equal(4, root.GetComponentsInChildren<GlassDO>().Count(g => g is not LightObject));
        // every panel is a real piece of the body, and the body keeps an inner shell where they were
        Assert.All(root.GetComponentsInChildren<DetachableObject>(), p => Assert.True(p.Object.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 20));
        Assert.Equal(2, root.Transform.Find("Body")!.Object.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void Wall_hit_dents_the_nose_and_repair_takes_it_out()
    {
        using var rig = new WallRig(1f, 15f);
        Assert.True(rig.Damage.IsSetUp);
        Assert.Equal(0f, rig.NoseDent());
        int hits = 0;
        rig.Damage.OnDamageAction += _ => hits++;
        rig.Seconds(1.5f);
        Assert.InRange(hits, 3, 60);
        // a hand's width at 54 km/h, the front bumper hanging and the headlamps broken
        Assert.InRange(rig.NoseDent(), 0.08f, 0.4f);
        Assert.True(Part(rig, "Bumper_Front").IsLoose);
        Assert.True(Lamp(rig, "Lamp_HeadLeft").IsDead && Lamp(rig, "Lamp_HeadRight").IsDead);
        Assert.False(Part(rig, "Trunk").IsLoose);
        Assert.True(rig.Car.RB.Mass < rig.Damage.InitialMass);
        rig.Car.RestoreVehicle();
        rig.Seconds(2f);
        Assert.Equal(0f, rig.NoseDent(), 4);
        Assert.All(rig.Damage.DetachableObjects, p => Assert.False(p.IsLoose));
        Assert.Same(rig.Car.Transform, Part(rig, "Bumper_Front").Transform.Parent);
        Assert.False(Lamp(rig, "Lamp_HeadLeft").IsDead);
        Assert.Equal(rig.Damage.InitialMass, rig.Car.RB.Mass);
        Assert.False(rig.Car.RB.IsKinematic);
    }

    [Fact]
    public void A_loose_hood_is_torn_off_by_the_wind_at_speed_while_the_fixed_panels_stay()
    {
        using var rig = new CarRig().Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        var hood = damage.DetachableObjects.First(p => p.Object.Name == "Hood");
        hood.SetAsLoose();
        Assert.True(hood.chosenJoint.UseDetachSpeed);
        rig.Driver.Set(throttle: 1f);
        float detachedAt = -1f, over = 0f;
        for (int i = 0; i < 900 && detachedAt < 0f; i++)
        {
            rig.Steps(1);
            if (rig.Car.CurrentSpeed > hood.chosenJoint.maxDetachSpeed) over += CarRig.Step;
            if (hood.IsDetached) detachedAt = over;
        }
        // it goes once the car has been above the tearing speed for the tear-off time
        Assert.InRange(detachedAt, hood.chosenJoint.DetachTime - 0.1f, hood.chosenJoint.DetachTime + 0.1f);
        Assert.Null(hood.Transform.Parent);
        Assert.All(damage.DetachableObjects.Where(p => p != hood), p => Assert.False(p.IsLoose));
    }

    [Fact]
    public void Loose_panels_hang_the_right_way_a_bumper_drops_its_free_end_and_doors_swing_out()
    {
        using var rig = new CarRig().Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        var bumper = damage.DetachableObjects.First(p => p.Object.Name == "Bumper_Rear");
        var left = damage.DetachableObjects.First(p => p.Object.Name == "Door_Left");
        var right = damage.DetachableObjects.First(p => p.Object.Name == "Door_Right");
        bumper.SetAsLoose();
        left.SetAsLoose();
        right.SetAsLoose();
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(1f);
        Assert.False(bumper.IsDetached);
        Assert.InRange(bumper.Hinge!.Angle, 10f, 52f);
        Vector3 Moved(DetachableObject p) => rig.Car.Transform.InverseTransformPoint(p.Transform.Position) - p.InitialPos;
        Assert.True(Moved(bumper).Y < -0.1f, "the free end hangs down");
        // pulling away, the doors' rear edges lag and open outwards
        Assert.True(left.Hinge!.Angle > 0.5f && right.Hinge!.Angle > 0.5f);
        Assert.True(Moved(left).X < 0f && Moved(right).X > 0f);
    }
}
