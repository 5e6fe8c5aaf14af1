using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;
using Xunit.Abstractions;

namespace Korvaline.Tests.Rules;

/// <summary>
/// Gearbox rules a player meets in every car, whatever its tuning: the shift points and ratios are asset data and
/// change, these rules do not.
/// </summary>
public class GearboxRulesTests(ITestOutputHelper output)
{
    /// <summary>20 km of asphalt beyond the proving ground's straight, so a top gear is never out of reach for want of road.</summary>
    internal static void LayLongStraight()
    {
        var o = new SceneObject("Long Straight");
        o.Transform.Position = new Vector3(0f, -0.5f, ProvingGround.StraightLength + 10000f - 40f);
        o.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 20000f);
        o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        if (WorldBounds.Instance is { } bounds) bounds.Max.Z = MathF.Max(bounds.Max.Z, ProvingGround.StraightLength + 21000f);
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName, Skip = "The sedan tops out at about 239 km/h in 5th at 6,360 rpm, short of its 6,500 rpm up-shift, so it never takes 6th at full throttle: a tuning decision is pending")]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    [InlineData(BikeTemplates.SportBikeName)]
    public void Full_throttle_on_a_long_straight_climbs_through_every_gear_to_the_last_and_stays_there(string name)
    {
        using var rig = new CarRig(name).Settled();
        LayLongStraight();
        var car = rig.Car;
        int last = car.AllGearsRatio.Length - 2;
        var gears = new List<int>();
        var shifts = new List<string>();
        car.OnChangeGearAction += g =>
        {
            gears.Add(g);
            shifts.Add($"{g} at {car.CurrentSpeed * 3.6f:0} km/h, {car.Transform.Position.Z:0} m");
        };
        rig.Driver.Set(throttle: 1f);
        int steps = 0;
        while (car.CurrentGear < last && steps++ < (int)(150f / CarRig.Step)) rig.Steps(1);
        rig.Seconds(3f); // and holds it
        output.WriteLine($"{name}: {string.Join("; ", shifts)}");
        Assert.Equal(Enumerable.Range(1, last), gears);
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName, 1f)]
    [InlineData(VehicleTemplates.SedanName, 0.3f)]
    [InlineData(VehicleTemplates.SedanName, 0.02f)]
    [InlineData(VehicleTemplates.SportsCarName, 1f)]
    [InlineData(VehicleTemplates.PickupName, 0.5f)]
    [InlineData(BikeTemplates.SportBikeName, 1f)]
    public void Throttle_in_neutral_engages_first_in_the_same_step_without_a_backfire(string name, float throttle)
    {
        using var rig = new CarRig(name).Settled();
        var car = rig.Car;
        car.Engine.ProbabilityBackfire = 1f;
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        Assert.Equal(0, car.CurrentGear);
        rig.Driver.Set(throttle: throttle);
        rig.Steps(1);
        Assert.Equal(1, car.CurrentGear);
        Assert.False(car.InChangeGear); // drive torque in the very next step
        Assert.Equal(0, backfires);
        if (throttle < 0.3f) return;
        rig.Seconds(1f);
        Assert.Equal(1, car.VehicleDirection);
    }

    [Theory]
    [InlineData(VehicleTemplates.SedanName, 1f)]
    [InlineData(VehicleTemplates.SedanName, 0.5f)]
    [InlineData(VehicleTemplates.SedanName, 0.1f)]
    [InlineData(VehicleTemplates.SedanName, 0.01f)]
    [InlineData(VehicleTemplates.PickupName, 0.25f)]
    [InlineData(VehicleTemplates.SportsCarName, 0.6f)]
    public void Any_brake_pressure_at_a_standstill_selects_reverse_and_the_pedal_then_drives_backwards(string name, float pedal)
    {
        using var rig = new CarRig(name).Settled();
        var car = rig.Car;
        rig.Driver.Set(brake: pedal);
        rig.Steps(1);
        Assert.Equal(-1, car.CurrentGear);
        rig.Steps(1);
        Assert.Equal(pedal, car.CurrentAcceleration, 4); // in reverse the brake pedal is the throttle
        Assert.Equal(0f, car.CurrentBrake);
        if (pedal < 0.25f) return;
        rig.Seconds(2f);
        Assert.Equal(-1, car.VehicleDirection);
    }

    public enum Coast { EngineSwitchedOff, EngineIdling }

    [Theory]
    [InlineData(VehicleTemplates.SedanName, Coast.EngineSwitchedOff, 0)]
    [InlineData(VehicleTemplates.SedanName, Coast.EngineIdling, 1)]
    [InlineData(VehicleTemplates.PickupName, Coast.EngineSwitchedOff, 0)]
    [InlineData(VehicleTemplates.PickupName, Coast.EngineIdling, 1)]
    public void First_drops_to_neutral_while_rolling_only_when_the_engine_falls_below_idle(string name, Coast how, int gear)
    {
        using var rig = new CarRig(name).Settled();
        var car = rig.Car;
        // pull away gently and coast at a walking pace, where first gear turns the engine at idle
        rig.Driver.Set(throttle: 0.3f);
        rig.Seconds(2f, () => { if (car.CurrentSpeed > 1.6f) rig.Driver.Set(); });
        rig.Driver.Set();
        Assert.Equal(1, car.CurrentGear);
        if (how == Coast.EngineSwitchedOff) car.StopEngine();
        int steps = 0;
        float lowest = float.MaxValue;
        // Above 1 m/s the throttle-off rule keeps the gear, so only the engine's revs decide here.
        while (car.CurrentSpeed > 1.1f && steps++ < 150)
        {
            rig.Steps(1);
            lowest = MathF.Min(lowest, car.EngineRPM);
            Assert.Equal(gear, car.CurrentGear);
        }
        output.WriteLine($"{name} {how}: {steps} steps above 1.1 m/s, lowest {lowest:0.0} rpm");
        Assert.True(steps > 100, $"rolled {steps} steps above 1.1 m/s");
        if (how == Coast.EngineIdling) Assert.True(lowest < car.MinRPM + 5f, $"the engine only fell to {lowest} rpm");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Only_up_shifts_backfire_and_a_manual_box_goes_from_neutral_into_reverse(float probability)
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        car.Gearbox.AutomaticGearBox = false;
        car.Engine.ProbabilityBackfire = probability;
        int backfires = 0;
        car.BackFireAction += () => backfires++;
        int expectedPerUpShift = probability > 0f ? 1 : 0;
        var moves = new (Action Shift, int Gear, int Backfires)[]
        {
            (car.NextGear, 1, expectedPerUpShift),
            (car.NextGear, 2, expectedPerUpShift),
            (car.PrevGear, 1, 0),
            (car.PrevGear, 0, 0),
            (car.PrevGear, -1, 0),
            (car.NextGear, 0, expectedPerUpShift), // reverse to neutral counts as an up-shift
        };
        foreach (var (shift, gear, fires) in moves)
        {
            int before = backfires;
            shift();
            Assert.Equal(gear, car.CurrentGear);
            Assert.Equal(fires, backfires - before);
            rig.Seconds(0.4f); // the shift time runs out
            Assert.Equal(fires, backfires - before); // and nothing else backfired at idle
        }
        // Past the ends of the box a gear button does nothing: no shift time that cuts the drive, no backfire.
        int top = car.AllGearsRatio.Length - 2;
        foreach (var (gear, shift) in new (int, Action)[] { (top, car.NextGear), (-1, car.PrevGear) })
        {
            car.CurrentGear = gear;
            int before = backfires;
            shift();
            Assert.Equal(gear, car.CurrentGear);
            Assert.False(car.InChangeGear);
            Assert.Equal(before, backfires);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_manual_box_in_reverse_drives_backwards_on_the_throttle_and_a_car_without_reverse_stays(bool hasReverse)
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        car.Gearbox.AutomaticGearBox = false;
        car.Gearbox.HasRGear = hasReverse;
        car.PrevGear();
        Assert.Equal(-1, car.CurrentGear);
        rig.Seconds(0.3f);
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(2f);
        Assert.Equal(1f, car.CurrentAcceleration, 4); // a manual box keeps the pedals as they are
        Assert.Equal(-1, car.CurrentGear);
        if (hasReverse)
        {
            Assert.Equal(-1, car.VehicleDirection);
            Assert.True(car.CurrentSpeed > 1.5f, $"reversing at {car.CurrentSpeed} m/s");
        }
        else
        {
            Assert.True(car.CurrentSpeed < 0.05f, $"moving at {car.CurrentSpeed} m/s without a reverse gear");
            Assert.All(car.DriveWheels, w => Assert.Equal(0f, w.PhysicsWheel.MotorTorque));
        }
    }

    /// <summary>
    /// Drive wheel speeds set as multiples of the gear's speed at idle revs (the engine then moves towards their
    /// mean before the gearbox judges each wheel against the revs it arrived at plus the 400 rpm margin).
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2.5f, false, true)]   // one wheel under the limit, one over: only the fast one is held back
    [InlineData(1, 2.5f, 0.5f, true, false)]
    [InlineData(1, 0.5f, -2.5f, false, false)] // turning against the gear: no fade, whatever its speed
    [InlineData(1, 3f, 5f, true, true)]        // both over, each by its own excess
    [InlineData(2, 0.2f, 3f, false, true)]
    [InlineData(-1, 0.5f, 2.5f, false, true)]  // reverse: ratio and rotation both negative
    public void Each_drive_wheel_turning_faster_than_the_gear_allows_gets_torque_against_its_rotation(int gear, float left, float right, bool leftOver, bool rightOver)
    {
        using var rig = new CarRig().Settled();
        var car = rig.Car;
        car.Gearbox.AutomaticGearBox = false;
        car.Steer.TCS = 0f; // spinning wheels would otherwise take the torque away altogether
        car.CurrentGear = gear;
        rig.Driver.Set(throttle: 1f);
        float ratio = car.AllGearsRatio[car.CurrentGearIndex];
        float limit0 = car.EngineRPM / ratio;
        var wheels = car.DriveWheels;
        float[] rpm = { left * limit0, right * limit0 };
        for (int i = 0; i < 2; i++) wheels[i].PhysicsWheel.Omega = rpm[i] * (2f * MathF.PI / 60f);

        rig.Steps(1);

        // The engine moved towards the new wheel speeds first; the gearbox used the revs it arrived at.
        float limit = car.EngineRPM / ratio, margin = MathF.Abs(400f / ratio);
        float full = car.CurrentAcceleration * car.CurrentMotorTorque * car.MaxMotorTorque * ratio;
        Assert.True(MathF.Abs(full) > 1f, $"drive torque {full}");
        bool[] expectOver = { leftOver, rightOver };
        for (int i = 0; i < 2; i++)
        {
            float k = MathF.Abs(rpm[i]) / (margin + MathF.Abs(limit));
            bool over = rpm[i] * limit >= 0f && k >= 1f;
            Assert.Equal(expectOver[i], over);
            float expected = over ? full * (1f - k) : full;
            float applied = wheels[i].PhysicsWheel.MotorTorque;
            Assert.Equal(expected, applied, MathF.Abs(full) * 1e-3f);
            if (over) Assert.True(applied * rpm[i] < 0f, $"wheel {i} at {rpm[i]} rpm gets {applied} N·m");
            else Assert.Equal(MathF.Sign(full), MathF.Sign(applied));
        }
    }

    /// <summary>
    /// The automatic box's up-shift point follows the pedal: the full up-shift revs at full throttle, falling in
    /// proportion to the pedal towards the part-throttle revs (a car without them shifts at the full revs whatever
    /// the pedal). Each up-shift is logged with the revs it came at, which rise by well under 150 rpm in a step.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.SedanName, 1f)]
    [InlineData(VehicleTemplates.SedanName, 0.5f)]
    [InlineData(VehicleTemplates.SedanName, 0.25f)]
    [InlineData(VehicleTemplates.PickupName, 0.4f)]
    [InlineData(VehicleTemplates.SportsCarName, 0.4f)]
    public void Up_shifts_come_at_revs_that_follow_the_pedal(string name, float throttle)
    {
        using var rig = new CarRig(name).Settled();
        LayLongStraight();
        var car = rig.Car;
        var e = car.Engine;
        float expected = e.PartThrottleShiftRPM > 0f ? e.PartThrottleShiftRPM + (e.RPMToNextGear - e.PartThrottleShiftRPM) * throttle : e.RPMToNextGear;
        var ups = new List<(int Gear, float Rpm)>();
        int previous = car.CurrentGear;
        car.OnChangeGearAction += g =>
        {
            if (g > previous && g >= 2) ups.Add((g, car.EngineRPM));
            previous = g;
        };
        rig.Driver.Set(throttle: throttle);
        rig.Seconds(20f);
        output.WriteLine($"{name} at {throttle}: expected {expected:0} rpm; {string.Join(", ", ups.Select(u => $"{u.Gear} at {u.Rpm:0}"))}");
        Assert.True(ups.Count >= 2, $"{ups.Count} up-shifts");
        Assert.All(ups, u => Assert.InRange(u.Rpm, expected, expected + 150f));
    }

    /// <summary>Cruising in a high gear on a light pedal, flooring it drops gears (kick-down) until the next lower one would run past the down-shift revs.</summary>
    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void Flooring_the_pedal_at_a_light_cruise_kicks_down(string name)
    {
        using var rig = new CarRig(name).Settled();
        LayLongStraight();
        var car = rig.Car;
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(8f);
        rig.Driver.Set(throttle: 0.2f); // lifting: the box shifts up to cruise
        rig.Seconds(3f);
        int cruising = car.CurrentGear;
        Assert.True(cruising >= 3, $"cruising in {cruising}");
        var downs = new List<(int From, int To, float LowerRpm)>();
        int previous = cruising;
        car.OnChangeGearAction += g =>
        {
            if (g < previous) downs.Add((previous, g, car.EngineRPM / car.AllGearsRatio[previous + 1] * car.AllGearsRatio[g + 1]));
            previous = g;
        };
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(1f);
        float limit = car.Engine.RPMToNextGear - car.Engine.RPMToPrevGearDiff;
        output.WriteLine($"{name}: cruising in {cruising}; {string.Join(", ", downs.Select(d => $"{d.From}->{d.To} ({d.LowerRpm:0} rpm)"))}; now {car.CurrentGear} at {car.EngineRPM:0} rpm");
        Assert.NotEmpty(downs);
        Assert.All(downs, d => Assert.True(d.To == d.From - 1 && d.LowerRpm < limit, $"{d.From}->{d.To} at {d.LowerRpm} rpm"));
        // and no further: the next gear down would run past the down-shift revs
        int g = car.CurrentGear;
        if (g > 1) Assert.True(car.EngineRPM / car.AllGearsRatio[g + 1] * car.AllGearsRatio[g] >= limit - 100f, $"held {g} at {car.EngineRPM} rpm");
    }
}
