using System.Numerics;
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Xunit.Abstractions;

namespace Korvaline.Tests.Vehicle;

/// <summary>
/// The headless driving figures of the templates on the proving ground, with generous bounds around the tuned
/// values (the measured figures are printed to the test output).
/// </summary>
public class DrivingFiguresTests(ITestOutputHelper output)
{
    [Fact]
    public void Sedan_reaches_100_in_7_to_12_seconds_without_gear_hunting_and_the_sports_car_is_faster()
    {
        var sedan = ProvingRuns.ZeroTo100(VehicleTemplates.SedanName);
        var sports = ProvingRuns.ZeroTo100(VehicleTemplates.SportsCarName);
        var pickup = ProvingRuns.ZeroTo100(VehicleTemplates.PickupName);
        output.WriteLine($"sedan {sedan}\nsports {sports}\npickup {pickup}");
        Assert.InRange(sedan.ZeroTo100, 7f, 12f);
        Assert.Equal(0, sedan.DownShifts);
        Assert.True(sedan.HighestGear >= 3, $"highest gear {sedan.HighestGear}");
        Assert.True(sports.ZeroTo100 < sedan.ZeroTo100 - 0.5f, $"sports {sports.ZeroTo100} s");
        Assert.Equal(0, sports.DownShifts);
        Assert.InRange(pickup.ZeroTo100, 7f, 20f);
    }

    [Fact]
    public void The_sports_cars_boost_shortens_100_to_160()
    {
        float plain = ProvingRuns.HundredTo160(VehicleTemplates.SportsCarName, boost: false);
        float boosted = ProvingRuns.HundredTo160(VehicleTemplates.SportsCarName, boost: true);
        output.WriteLine($"100-160: {plain} s, with boost {boosted} s");
        Assert.True(boosted < plain * 0.95f, $"{boosted} s with boost vs {plain} s");
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void Braking_from_100_on_asphalt_stops_within_35_to_50_m_and_straight(string car)
    {
        var b = ProvingRuns.BrakeFrom100(car);
        output.WriteLine($"{car}: {b}");
        Assert.InRange(b.Distance, 35f, 50f);
        Assert.True(b.SideDrift < 0.75f, $"drifted {b.SideDrift} m");
        Assert.True(b.HeadingChange < 3f, $"turned {b.HeadingChange}°");
    }

    [Fact]
    public void Braking_on_sand_takes_clearly_longer_than_on_asphalt()
    {
        var asphalt = ProvingRuns.BrakeFrom100(VehicleTemplates.SedanName);
        var sand = ProvingRuns.BrakeFrom100(VehicleTemplates.SedanName, ProvingGround.StartSand);
        output.WriteLine($"asphalt {asphalt}\nsand {sand}");
        Assert.True(sand.Distance > asphalt.Distance * 1.4f, $"sand {sand.Distance} m vs asphalt {asphalt.Distance} m");
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    public void A_hand_brake_turn_at_50_rotates_the_car_at_least_90_degrees(string car)
    {
        var t = ProvingRuns.HandBrakeTurn(car);
        output.WriteLine($"{car}: {t}");
        Assert.True(t.Rotation >= 90f, $"rotated {t.Rotation}°");
    }

    public enum Park { EngineOn, EngineOff, Neutral, HandBrake }

    // A parked car must not move at all once settled: a millimetre in a minute is a fault (cars used to creep about
    // 6 mm a minute on the flat and 15 cm a minute on the slope, bobbing 10 mm every couple of seconds).
    [Theory]
    [InlineData(VehicleTemplates.SedanName, ProvingGround.StartStraight, Park.EngineOn)]
    [InlineData(VehicleTemplates.SedanName, ProvingGround.StartStraight, Park.EngineOff)]
    [InlineData(VehicleTemplates.SedanName, ProvingGround.StartStraight, Park.Neutral)]
    [InlineData(VehicleTemplates.SportsCarName, ProvingGround.StartStraight, Park.EngineOn)]
    [InlineData(VehicleTemplates.SedanName, ProvingGround.StartSlope20, Park.HandBrake)]
    [InlineData(VehicleTemplates.PickupName, ProvingGround.StartSlope20, Park.HandBrake)]
    public void A_parked_car_stands_still_after_settling_without_creep_or_bob(string car, string start, Park how)
    {
        using var rig = new CarRig(car, start, withDriver: how != Park.EngineOff);
        if (how != Park.EngineOff) rig.Car.StartEngine();
        if (how == Park.Neutral) rig.Car.Gearbox.AutomaticGearBox = false;
        rig.Driver.HandBrake = how == Park.HandBrake;
        rig.Seconds(5f);
        var p0 = rig.Car.RB.Position;
        float far = 0f, lo = p0.Y, hi = p0.Y;
        rig.Seconds(60f, () =>
        {
            var p = rig.Car.RB.Position;
            far = MathF.Max(far, Vector3.Distance(p, p0));
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
        });
        output.WriteLine($"{car} {how} at {start}: moved {far * 1000f:0.###} mm, bobbed {(hi - lo) * 1000f:0.###} mm in 60 s");
        Assert.True(far < 1e-3f, $"moved {far * 1000f} mm");
        Assert.True(hi - lo < 5e-4f, $"bobbed {(hi - lo) * 1000f} mm");
    }

    [Fact]
    public void Anti_roll_bars_keep_the_body_flatter_in_the_circle()
    {
        var with = ProvingRuns.FullLockCircle(VehicleTemplates.SedanName);
        var template = VehicleTemplates.Sedan().GetComponent<CarController>()!;
        var bars = template.Wheels.Select(w => w.AntiRollBar).ToArray();
        try
        {
            foreach (var w in template.Wheels) w.AntiRollBar = 0f;
            var without = ProvingRuns.FullLockCircle(VehicleTemplates.SedanName);
            output.WriteLine($"roll with bars {with.MaxRoll}°, without {without.MaxRoll}°");
            Assert.True(without.MaxRoll > with.MaxRoll * 1.2f, $"with {with.MaxRoll}°, without {without.MaxRoll}°");
        }
        finally
        {
            for (int i = 0; i < bars.Length; i++) template.Wheels[i].AntiRollBar = bars[i];
        }
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void A_full_lock_circle_at_40_is_stable(string car)
    {
        var c = ProvingRuns.FullLockCircle(car);
        output.WriteLine($"{car}: {c}");
        Assert.False(c.Spun);
        Assert.True(c.MaxRoll < 12f, $"rolled {c.MaxRoll}°");
        Assert.True(c.MinYawRate > 0.2f, $"yaw rate fell to {c.MinYawRate}");
        Assert.True(c.MaxYawRate - c.MinYawRate < 0.6f, $"yaw rate {c.MinYawRate}..{c.MaxYawRate}");
        Assert.InRange(c.SpeedKmh, 30f, 46f);
    }
}
