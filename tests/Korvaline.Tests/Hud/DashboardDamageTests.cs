using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Hud;

/// <summary>A crash must show on the dashboard: the schematic's sides take the colour of their dents.</summary>
public class DashboardDamageTests
{
    static (DashboardOnCar D, CarController Car) CrashIntoTheWall(float kmh, float distance = 1f)
    {
        var d = new DashboardOnCar();
        var car = CrashTestScene.SpawnFacingWall(VehicleTemplates.Sedan(), distance, kmh / 3.6f);
        car.CarControl = new Vehicle.TestDriver();
        d.Frames(1);
        Assert.True(d.Ui.Initialize(car));
        d.Frames(120);
        return (d, car);
    }

    public static TheoryData<string, float, float, float> FrontalCases => new()
    {
        // name, speed km/h, least and most severity of the front; the rear and the sides stay intact
        { "40 km/h into a wall: the front turns from green to yellow-orange", 40f, 0.2f, 0.6f },
        { "90 km/h into a wall: the front is crushed (red)", 90f, 0.85f, 1f },
    };

    [Theory]
    [MemberData(nameof(FrontalCases))]
    public void A_frontal_hit_colours_the_front_of_the_schematic_by_its_dent(string name, float kmh, float least, float most)
    {
        var (d, car) = CrashIntoTheWall(kmh);
        using var _ = d;
        var ui = d.Ui;
        var body = ui.BodyDamage;
        Assert.InRange(body[BodyDamageZones.Front], least, most);
        Assert.True(body[BodyDamageZones.Rear] < 0.1f, $"{name}: rear {body[BodyDamageZones.Rear]}");
        var front = ui.BodyZoneImages[BodyDamageZones.Front].Color;
        var expected = DashboardMath.PartColor(MathF.Max(1f - body[BodyDamageZones.Front], 0.001f), ui.FullHPPartColor, ui.HightHPPartColor, ui.LowHPPartColor, ui.DeadPartColor);
        Assert.Equal(expected, front);
        Assert.NotEqual(ui.FullHPPartColor, front);
        // Red rises and green falls with the dent: a crushed front is far redder than a dented one.
        Assert.True(front.R > 0.9f, $"{name}: front colour {front}");
        if (kmh >= 90f) Assert.True(front.G < 0.45f, $"{name}: front colour {front}");
        else Assert.True(front.G > 0.5f, $"{name}: front colour {front}");
        Assert.Equal(ui.FullHPPartColor, ui.BodyZoneImages[BodyDamageZones.Rear].Color);

        // A repair shows on the schematic too.
        car.RestoreVehicle();
        d.Frames(240);
        Assert.Equal(0f, body[BodyDamageZones.Front], 3);
        Assert.Equal(ui.FullHPPartColor, ui.BodyZoneImages[BodyDamageZones.Front].Color);
    }

    [Fact]
    public void Two_hits_at_40_show_more_than_one()
    {
        var (d, car) = CrashIntoTheWall(40f);
        using var _ = d;
        float once = d.Ui.BodyDamage[BodyDamageZones.Front];
        // Back off and hit the wall again.
        car.Transform.Position -= car.Transform.Forward * 3f;
        car.RB.Velocity = car.Transform.Forward * (40f / 3.6f);
        d.Frames(120);
        Assert.True(d.Ui.BodyDamage[BodyDamageZones.Front] > once + 0.03f, $"once {once}, twice {d.Ui.BodyDamage[BodyDamageZones.Front]}");
    }

    public static TheoryData<string, float, float, int> ZoneCases => new()
    {
        // name, x, z (car axes, from the body's centre, half size 1 x 2), zone
        { "nose", 0f, 1.9f, BodyDamageZones.Front },
        { "front corner leans front", 0.9f, 1.95f, BodyDamageZones.Front },
        { "tail", 0.2f, -1.8f, BodyDamageZones.Rear },
        { "left door", -0.95f, 0.3f, BodyDamageZones.Left },
        { "right door", 0.95f, -0.3f, BodyDamageZones.Right },
    };

    [Theory]
    [MemberData(nameof(ZoneCases))]
    public void Each_point_of_the_body_belongs_to_one_side(string name, float x, float z, int zone)
    {
        var centre = new System.Numerics.Vector3(0f, 0.5f, 0f);
        Assert.True(zone == BodyDamageZones.ZoneOf(new System.Numerics.Vector3(x, 0.5f, z), centre, new System.Numerics.Vector3(1f, 0.5f, 2f)), name);
    }
}
