/*
 * Runs the car templates through acceleration, braking, turning, parking and top speed tests and
 * checks the figures against ranges. Standard manoeuvres come from ProvingRuns, which returns
 * finished figures; the other tests step a CarRig and gather extremes in a callback after each
 * 0.02 s frame. Most results are printed before they are checked, so the figures are there when a
 * bound fails. Templates are shared between runs, so a test that changes one has to put it back.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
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
        // A downshift while accelerating to 100 would mean the automatic is hunting between gears.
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
        // Boost has to save more than 5 percent: a plain time of 10 s needs a boosted one under
        // 9.5 s.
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
        // With 40 m on asphalt, sand would have to take more than 56 m.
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
        // With the engine off no driver is attached at all, so no input can start it.
        using var rig = new CarRig(car, start, withDriver: how != Park.EngineOff);
        if (how != Park.EngineOff) rig.Car.StartEngine();
        // With the automatic off the gearbox stays in neutral instead of taking first gear.
        if (how == Park.Neutral) rig.Car.Gearbox.AutomaticGearBox = false;
        rig.Driver.HandBrake = how == Park.HandBrake;
        rig.Seconds(5f);
        // The reference is taken only after five seconds of settling, so the springs coming to
        // rest do not count as creep.
        var p0 = rig.Car.RB.Position;
        float far = 0f, lo = p0.Y, hi = p0.Y;
        rig.Seconds(60f, () =>
        {
            var p = rig.Car.RB.Position;
            // Keeps the largest distance over about 3000 steps rather than the final one, so a car
            // that wanders off and comes back is still caught.
            far = MathF.Max(far, Vector3.Distance(p, p0));
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
        });
        output.WriteLine($"{car} {how} at {start}: moved {far * 1000f:0.###} mm, bobbed {(hi - lo) * 1000f:0.###} mm in 60 s");
        Assert.True(far < 1e-3f, $"moved {far * 1000f} mm");
        // Bobbing is the full span between lowest and highest point and may be at most half a
        // millimetre, tighter than the limit on total movement.
        Assert.True(hi - lo < 5e-4f, $"bobbed {(hi - lo) * 1000f} mm");
    }

    [Fact]
    public void Anti_roll_bars_keep_the_body_flatter_in_the_circle()
    {
        // The run with bars has to come first, because the template is changed below and later
        // cars are built from it.
        var with = ProvingRuns.FullLockCircle(VehicleTemplates.SedanName);
        var template = VehicleTemplates.Sedan().GetComponent<CarController>()!;
        var bars = template.Wheels.Select(w => w.AntiRollBar).ToArray();
        try
        {
            // Changes the template itself, since FullLockCircle takes only a name and creates its
            // own car from it.
            foreach (var w in template.Wheels) w.AntiRollBar = 0f;
            var without = ProvingRuns.FullLockCircle(VehicleTemplates.SedanName);
            output.WriteLine($"roll with bars {with.MaxRoll}°, without {without.MaxRoll}°");
            Assert.True(without.MaxRoll > with.MaxRoll * 1.2f, $"with {with.MaxRoll}°, without {without.MaxRoll}°");
        }
        finally
        {
            // Restores the bars even when the run or the assertion throws; otherwise later tests
            // would drive sedans without them.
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
        // The lower bound catches a car that stops turning and runs wide; the limit on the spread
        // below catches one that swings between gripping and sliding.
        Assert.True(c.MinYawRate > 0.2f, $"yaw rate fell to {c.MinYawRate}");
        Assert.True(c.MaxYawRate - c.MinYawRate < 0.6f, $"yaw rate {c.MinYawRate}..{c.MaxYawRate}");
        Assert.InRange(c.SpeedKmh, 30f, 46f);
    }

    // Reverse used to reach 60–90 km/h at the limiter; a real car backs up at walking pace and tops out near 35–40 km/h.
    [Theory]
    [InlineData(VehicleTemplates.SedanName, 38f)]
    [InlineData(VehicleTemplates.SportsCarName, 40f)]
    [InlineData(VehicleTemplates.PickupName, 35f)]
    public void Reverse_tops_out_at_a_realistic_speed(string car, float limitKmh)
    {
        using var rig = new CarRig(car).Settled();
        rig.Driver.Set(brake: 1f);   // at rest the brake pedal takes reverse and drives it
        float top = 0f;
        // CurrentSpeed is in metres per second and stays positive in reverse, so the maximum works
        // without a sign change.
        rig.Seconds(15f, () => top = MathF.Max(top, rig.Car.CurrentSpeed * 3.6f));
        output.WriteLine($"{car}: {top:0.0} km/h in reverse");
        Assert.Equal(-1, rig.Car.CurrentGear);
        // The car has to come within 4 km/h of its limit without passing it: 34 to 38 for the
        // sedan.
        Assert.InRange(top, limitKmh - 4f, limitKmh);
    }

    [Fact]
    public void The_sports_car_tops_out_short_of_290_in_top_gear_below_the_limiter()
    {
        using var rig = new CarRig(VehicleTemplates.SportsCarName).Settled();
        // the straight made 20 km longer for this run
        var o = new SceneObject("Long Straight");
        // The box is 1 m high and centred at -0.5, so its top lies at height 0. Its length of
        // 20000 around this centre makes it start 40 m before StraightLength and end 19960 m after
        // it.
        o.Transform.Position = new Vector3(0f, -0.5f, ProvingGround.StraightLength + 10000f - 40f);
        o.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 20000f);
        o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        // Moves the edge of the world past the end of the added road, 21000 against 19960 beyond
        // the straight.
        WorldBounds.Instance!.Max.Z = ProvingGround.StraightLength + 21000f;
        rig.Driver.Set(throttle: 1f);
        float top = 0f, rpmAtTop = 0f;
        int gearAtTop = 0;
        rig.Seconds(110f, () =>
        {
            float v = rig.Car.CurrentSpeed * 3.6f;
            // Engine speed and gear are stored together with each new maximum, so they belong to
            // the moment of top speed and not to the end of the run.
            if (v > top) { top = v; rpmAtTop = rig.Car.EngineRPM; gearAtTop = rig.Car.CurrentGear; }
        });
        output.WriteLine($"top {top:0.0} km/h in gear {gearAtTop} at {rpmAtTop:0} rpm");
        Assert.InRange(top, 270f, 290f);
        Assert.Equal(6, gearAtTop);
        // Staying 200 rpm under the cut-off shows that the speed is not set by the limiter.
        Assert.True(rpmAtTop < rig.Car.Engine.CutOffRPM - 200f, $"on the limiter at {rpmAtTop} rpm");
    }

    // The sedan used to sit on the limiter in first with the TCS lamp flickering tens of times; it now shifts before
    // the limiter at full throttle, much earlier at part throttle, and traction control works in one smooth stretch.
    [Fact]
    public void The_sedans_automatic_shifts_before_the_limiter_earlier_at_part_throttle_and_its_traction_control_does_not_flicker()
    {
        (float ShiftKmh, int CutOffs, int TcsEpisodes, int Downs) Launch(float throttle)
        {
            using var rig = new CarRig().Settled();
            rig.Driver.Set(throttle: throttle);
            // NaN means that no shift was seen. It fails the range check and the comparison below,
            // so a car stuck in first cannot pass.
            float shift = float.NaN;
            int cut = 0, episodes = 0, downs = 0, gear = 0;
            bool was = false;
            rig.Seconds(14f, () =>
            {
                var car = rig.Car;
                // Only the part of the launch up to 100 km/h is judged; later frames leave every
                // counter alone.
                if (car.CurrentSpeed * 3.6f > 100f) return;
                if (car.CurrentGear >= 2 && float.IsNaN(shift)) shift = car.CurrentSpeed * 3.6f;
                // Compares with the gear of the previous frame; the check for a gear above 0
                // leaves out a change to neutral or reverse.
                if (car.CurrentGear < gear && car.CurrentGear > 0) downs++;
                gear = car.CurrentGear;
                if (car.InCutOff) cut++;
                bool tcs = car.TCSMultiplayer < 1f;
                // Counts only the start of each intervention: 50 frames in a row are one episode,
                // while flickering on and off adds one every time.
                if (tcs && !was) episodes++;
                was = tcs;
            });
            return (shift, cut, episodes, downs);
        }
        var full = Launch(1f);
        var part = Launch(0.4f);
        output.WriteLine($"full throttle {full}\n40 % throttle {part}");
        Assert.InRange(full.ShiftKmh, 45f, 60f);
        Assert.Equal(0, full.CutOffs);
        Assert.InRange(full.TcsEpisodes, 0, 2);
        Assert.Equal(0, full.Downs);
        // If full throttle shifts at 52 km/h, part throttle has to shift below 39.
        Assert.True(part.ShiftKmh < full.ShiftKmh * 0.75f, $"part throttle shifts at {part.ShiftKmh} km/h");
        Assert.Equal(0, part.TcsEpisodes);
        Assert.Equal(0, part.Downs);
    }

    // The tyre model picks its sub-steps from the tyres' stiffness and solves the spin exactly; a 3 kg wheel, six
    // times lighter than the sedan's, must launch, brake and corner without chatter and stop about where the heavy one does.
    [Fact]
    public void The_sedan_on_3_kg_wheels_drives_brakes_and_corners_without_chatter()
    {
        (float Braking, int Reversals, float MaxSlip) Run(float wheelMass)
        {
            using var rig = new CarRig().Settled();
            // Set on the wheels of this rig's car, after it has settled on its normal ones.
            foreach (var w in rig.Car.Wheels) w.PhysicsWheel.Mass = wheelMass;
            var front = rig.Car.Wheels[0];
            int reversals = 0;
            float prev = 0f, prevDelta = 0f, maxSlip = 0f;
            // Shared by all three phases, so the previous speed and the reversal count carry over
            // from launch to braking to cornering.
            void Watch()
            {
                float rpm = front.RPM, delta = rpm - prev;
                // Both changes must exceed 20 rpm per step: +30 followed by -25 counts as a
                // reversal, +30 followed by -5 does not. This keeps small ripples out of the
                // count.
                if (MathF.Sign(delta) != MathF.Sign(prevDelta) && MathF.Abs(delta) > 20f && MathF.Abs(prevDelta) > 20f) reversals++;
                prevDelta = delta; prev = rpm;
                Assert.True(float.IsFinite(rpm) && float.IsFinite(rig.Car.CurrentSpeed));
            }
            rig.Driver.Set(throttle: 1f);
            rig.Seconds(9f, Watch);
            var from = rig.Car.RB.Position;
            rig.Driver.Set(brake: 1f);
            // The pedal is released just before standstill, because a brake held at rest selects
            // reverse and would drive the car back, spoiling the distance.
            rig.Seconds(6f, () => { Watch(); if (rig.Car.CurrentSpeed < 0.3f) rig.Driver.Set(); });
            float braking = Vector3.Distance(from, rig.Car.RB.Position);
            rig.Driver.Set(throttle: 0.4f, steer: 1f);
            rig.Seconds(6f, () => { Watch(); maxSlip = MathF.Max(maxSlip, front.SidewaysSlipNormalized); });
            return (braking, reversals, maxSlip);
        }
        var light = Run(3f);
        var heavy = Run(20f);
        output.WriteLine($"3 kg: {light}\n20 kg: {heavy}");
        // ABS works the wheels in both; a tyre solve that chatters would reverse a light wheel's speed every step
        Assert.True(light.Reversals <= 2 * heavy.Reversals + 5, $"the light wheel's speed reversed {light.Reversals} times, the heavy one's {heavy.Reversals}");
        // The third argument is a tolerance of 8 percent: for 50 m the light wheels may differ by
        // 4 m either way.
        Assert.Equal(heavy.Braking, light.Braking, heavy.Braking * 0.08f);
        Assert.True(light.MaxSlip < 3f, $"side slip {light.MaxSlip}");
    }
}
