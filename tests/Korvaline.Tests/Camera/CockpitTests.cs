using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

/// <summary>The cockpit view: an interior that stays inside the body, the driver's eye inside it, and working dials.</summary>
public class CockpitTests
{
    public static TheoryData<string> Cars => new() { VehicleTemplates.SedanName, VehicleTemplates.SportsCarName, VehicleTemplates.PickupName };

    static BodyShape ShapeOf(string car) => car switch
    {
        VehicleTemplates.SportsCarName => VehicleTemplates.SportsSpec().Shape,
        VehicleTemplates.PickupName => VehicleTemplates.PickupSpec().Shape,
        _ => VehicleTemplates.SedanSpec().Shape,
    };

    // How far a point lies outside the painted shell, the union of the lower body and the cabin: 0 inside. Both are
    // the superellipse sections the meshes are lofted from (exponent 5 for the body, 6 for the cabin).
    static float OutsideBy(BodyShape s, Vector3 p)
    {
        float bodyHalf = CarMeshes.BodyHalfWidth(s, p.Z, p.Y);
        float body = bodyHalf > 0f ? MathF.Max(0f, MathF.Abs(p.X) - bodyHalf) : float.MaxValue;
        float cabin = float.MaxValue;
        if (p.Z >= s.CabinRearZ && p.Z <= s.CabinFrontZ)
        {
            float half = CarMeshes.ShellHalfWidth(s, p.Z, p.Y);
            if (half > 0f) cabin = MathF.Max(0f, MathF.Abs(p.X) - half);
            else if (p.Y >= s.CabinTopAt(p.Z)) cabin = p.Y - s.CabinTopAt(p.Z) + 0.001f;
        }
        float d = MathF.Min(body, cabin);
        return d == float.MaxValue ? 1f : d;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_interior_stays_inside_the_body_and_is_not_dented(string car)
    {
        using var t = new TestHost();
        var s = ShapeOf(car);
        var interior = CarMeshes.Interior(s);
        Assert.False(interior.IsReadable);
        float worst = 0f;
        Vector3 worstAt = default;
        foreach (var v in interior.Vertices)
        {
            float d = OutsideBy(s, v);
            if (d > worst) { worst = d; worstAt = v; }
        }
        // A centimetre of slack: the lining's own curve is sampled more coarsely than the shell's.
        Assert.True(worst < 0.012f, $"{car}: a vertex {worst * 100f:0.0} cm outside the body at {worstAt}");

        var root = VehicleTemplates.Find(car)!;
        var copy = SceneObject.Instantiate(root, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        t.Frames(2);
        var damage = copy.GetComponent<VehicleDamageController>()!;
        Assert.DoesNotContain(damage.DamageableMeshes, m => m.MeshTransform.Object.Name is "Interior" or "RevNeedle" or "SpeedNeedle" or "SteeringColumn");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_drivers_eye_sits_in_the_cabin_behind_the_wheel_with_the_dials_in_view(string car)
    {
        var s = ShapeOf(car);
        var c = CarMeshes.Layout(s);
        // Under the roof lining with room for a head, above the dashboard, inside the cabin.
        Assert.InRange(c.Eye.Y, c.Belt + 0.15f, s.RoofHeight - 0.12f);
        Assert.Equal(0f, OutsideBy(s, c.Eye));
        Assert.True(c.DashTop < c.Eye.Y - 0.1f);
        // The wheel in front of the eye, a little below it, and the dials beyond the wheel, below the eye line.
        Assert.InRange(c.SteeringWheel.Z - c.Eye.Z, 0.35f, 0.7f);
        Assert.True(c.SteeringWheel.Y < c.Eye.Y);
        var toDials = c.Gauges - c.Eye;
        float down = MathF.Atan2(-toDials.Y, toDials.Z) * Mathx.Rad2Deg;
        Assert.InRange(down, 5f, 25f);   // in the lower part of a 66-degree view looking ahead
        Assert.True(MathF.Abs(toDials.X) < 0.05f);
    }

    [Fact]
    public void The_dials_follow_the_revs_and_the_speed_of_the_players_car()
    {
        using var r = new ChaseCameraOnCar();
        var gauges = r.Car.GetComponentInChildren<CockpitGauges>()!;
        r.Car.IsPlayerVehicle = true;
        r.Car.StartEngine();
        r.Driver.Set(throttle: 1f);
        r.Seconds(4f);
        float Angle(Transform needle)
        {
            // The needle's up axis, as the driver sees it: clockwise from straight up.
            var up = Vector3.Transform(Vector3.UnitY, needle.LocalRotation);
            return MathF.Atan2(up.X, up.Y) * Mathx.Rad2Deg;
        }
        float revs = DashboardMath.RevAngle(r.Car.EngineRPM, r.Car.MaxRPM, -135f, 135f);
        Assert.InRange(Angle(gauges.RevNeedle!), revs - 12f, revs + 12f);
        float speed = -135f + 270f * (r.Car.SpeedInHour / gauges.MaxSpeedKmh);
        Assert.InRange(Angle(gauges.SpeedNeedle!), speed - 2f, speed + 2f);
        Assert.True(speed > -100f, "the car moves");
    }
}
