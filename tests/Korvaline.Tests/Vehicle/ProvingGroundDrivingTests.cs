/*
 * Drives a car over the proving ground's painted hills and into its wall, to check that wheels
 * take their ground from the terrain and that collisions reach the car's events. Both tests
 * collect what they see during the run and judge it afterwards.
 */
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class ProvingGroundDrivingTests
{
    [Fact]
    public void Painted_terrain_layers_set_the_wheels_ground()
    {
        using var rig = new CarRig(start: ProvingGround.StartTerrain).Settled();
        var car = rig.Car;
        Assert.All(car.Wheels, w => Assert.Equal(GroundType.Dirt, w.CurrentGroundConfig!.GroundType));
        Assert.All(car.Wheels, w => Assert.Equal(Surfaces.StiffnessOf(GroundType.Dirt), w.GroundStiffness));
        // Collected along the way, as the car may have left the gravel by the end of the run.
        var seen = new HashSet<GroundType>();
        rig.Driver.Set(throttle: 0.6f);
        // up the dirt quarter into the gravel quarter beyond the terrain's middle
        rig.Seconds(25f, () =>
        {
            seen.Add(car.Wheels[0].CurrentGroundConfig!.GroundType);
            if (car.Transform.Position.Z > 150f) rig.Driver.Set(brake: 1f);
        });
        Assert.Contains(GroundType.Gravel, seen);
        Assert.True(car.VehicleIsGrounded);
        Assert.True(Vector3Dot(car.Transform.Up) > 0.8f, "still on its wheels after the hills");
    }

    /// <summary>
    /// Gives the cosine of the car's tilt: 1 is upright, and the limit of 0.8 allows about 37
    /// degrees.
    /// </summary>
    static float Vector3Dot(System.Numerics.Vector3 up) => System.Numerics.Vector3.Dot(up, System.Numerics.Vector3.UnitY);

    [Fact]
    public void Driving_into_the_wall_raises_the_collision_events_with_the_contact()
    {
        using var rig = new CarRig(start: ProvingGround.StartRamp).Settled();
        var car = rig.Car;
        var hits = new List<string>();
        int stays = 0;
        car.CollisionAction += (vehicle, contact) =>
        {
            Assert.Same(car, vehicle);
            hits.Add(contact.OtherCollider.Object.Name);
        };
        car.CollisionStayAction += (_, _) => stays++;
        rig.Driver.Set(throttle: 0.7f);
        // Other objects may be hit first, so the throttle stays on until the wall itself is in the
        // list.
        rig.Seconds(40f, () => { if (hits.Contains("Wall")) rig.Driver.Set(brake: 1f); });
        Assert.Contains("Wall", hits);
        Assert.True(stays > 0);
    }
}
