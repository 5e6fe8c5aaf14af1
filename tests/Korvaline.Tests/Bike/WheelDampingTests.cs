using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Bike;

public class WheelDampingTests
{
    /// <summary>Height of the body above its resting height after coasting at <paramref name="speed"/> for a second.</summary>
    static float RideHeightChange(float speed)
    {
        using var rig = new CarRig(VehicleTemplates.SedanName, withDriver: false);
        var car = rig.Car;
        // the front springs sit 8 cm lower: the body rests nose-down on level ground, as under braking
        foreach (var w in car.Wheels)
            if (w.Transform.LocalPosition.Z > 0f) w.PhysicsWheel.Center += new Vector3(0f, 0.08f, 0f);
        rig.Seconds(2f);
        float rest = car.RB.WorldCenterOfMass.Y;
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitY) < -0.02f, "nose down");
        car.RB.Velocity = car.Transform.Forward * speed;
        rig.Steps(25);
        return car.RB.WorldCenterOfMass.Y - rest;
    }

    [Fact]
    public void A_body_pitched_on_its_springs_keeps_its_ride_height_at_speed()
    {
        // The damper works on how fast the road comes closer; rolling along a level road at 40 m/s it does not.
        float change = RideHeightChange(40f);
        Assert.True(MathF.Abs(change) < 0.01f, $"ride height changed by {change:0.000} m at 40 m/s");
    }
}
