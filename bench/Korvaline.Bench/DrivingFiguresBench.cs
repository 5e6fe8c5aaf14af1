/*
 * Runs the vehicle templates through scripted manoeuvres in headless sessions and reports the
 * results as figures. The two benchmarks only choose cars, lengths and labels; the driving is done
 * by ProvingRuns and by the probes in DrivingProbes. A probe opens a session, gives the car a
 * Driver, changes that driver's inputs while the session runs, and samples the car in a callback
 * or after each frame. The callback's return value controls the run: true ends it early, false
 * lets it go on to its time limit. Sessions are disposed when their probe or block ends, so
 * results are copied out before that.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The driving figures of the templates on the proving ground, headless: acceleration, top speed, braking,
/// hand-brake turn, skid pad, reverse, shift points, the bike's lean, and how still a parked car stands over
/// ten minutes. Not a timing benchmark: it prints what the README's driving-figures table shows.
/// </summary>
public sealed class DrivingFiguresBench : IBenchmark
{
    public string Name => "driving";

    static readonly string[] Cars = { VehicleTemplates.SedanName, VehicleTemplates.SportsCarName, VehicleTemplates.PickupName };

    /// <summary>
    /// Being an iterator, it drives each run only when the caller asks for the next figure.
    /// </summary>
    public IEnumerable<Figure> Run(bool quick)
    {
        foreach (var car in Cars)
        {
            string c = Short(car);
            var a = ProvingRuns.ZeroTo100(car);
            yield return new Figure($"{c} 0-100", a.ZeroTo100, "s");
            yield return new Figure($"{c} 0-100 highest gear", a.HighestGear, "");
            yield return new Figure($"{c} 0-100 down-shifts", a.DownShifts, "");
            yield return new Figure($"{c} 100-160", ProvingRuns.HundredTo160(car, boost: false), "s");
            if (car == VehicleTemplates.SportsCarName) yield return new Figure($"{c} 100-160 with boost", ProvingRuns.HundredTo160(car, boost: true), "s");
            // The probe reports the highest speed seen, so the shorter quick run can print a lower
            // value for a car still gaining speed.
            yield return new Figure($"{c} top speed", DrivingProbes.TopSpeed(car, quick ? 60f : 120f), "km/h");
            var b = ProvingRuns.BrakeFrom100(car);
            yield return new Figure($"{c} braking 100-0 asphalt", b.Distance, "m");
            yield return new Figure($"{c} braking 100-0 asphalt side drift", b.SideDrift, "m");
            foreach (var (start, surface) in new[] { (ProvingGround.StartSand, "sand"), (ProvingGround.StartGravel, "gravel"), (ProvingGround.StartDirt, "dirt") })
                yield return new Figure($"{c} braking 100-0 {surface}", ProvingRuns.BrakeFrom100(car, start).Distance, "m");
            yield return new Figure($"{c} hand-brake turn from 50", ProvingRuns.HandBrakeTurn(car).Rotation, "deg");
            var circle = ProvingRuns.FullLockCircle(car);
            yield return new Figure($"{c} full lock at 40 radius", circle.Radius, "m");
            yield return new Figure($"{c} full lock at 40 roll", circle.MaxRoll, "deg");
            yield return new Figure($"{c} skid pad lateral g at 70 km/h full input", DrivingProbes.SkidPadG(car, 70f), "g");
            yield return new Figure($"{c} reverse top speed", DrivingProbes.ReverseTopSpeed(car), "km/h");
            var shift = DrivingProbes.FirstShift(car);
            yield return new Figure($"{c} 1-2 shift at full throttle", shift.Full, "km/h");
            yield return new Figure($"{c} 1-2 shift at 40 % throttle", shift.Part, "km/h");
            // Counted physics steps of 0.02 s each: 35 steps print as 0.7 s.
            yield return new Figure($"{c} TCS in a full-throttle 0-100 on dry asphalt", shift.TcsSteps * 0.02f, "s");
            yield return new Figure($"{c} TCS lamp flashes in that 0-100", shift.TcsFlashes, "");
            yield return new Figure($"{c} TCS last acting at", shift.TcsLastKmh, "km/h");
            yield return new Figure($"{c} steps on the limiter in that 0-100", shift.CutOffSteps, "");
        }

        var bike = DrivingProbes.Bike();
        yield return new Figure("bike 0-100", bike.ZeroTo100, "s");
        yield return new Figure("bike speed after 14 s", bike.After14, "km/h");
        yield return new Figure("bike braking 100-0", bike.Braking, "m");
        yield return new Figure("bike full lock at 100 km/h lean", bike.Lean, "deg");
        yield return new Figure("bike full lock at 100 km/h lateral g", bike.LateralG, "g");
    }

    static string Short(string car) => car switch
    {
        VehicleTemplates.SedanName => "sedan",
        VehicleTemplates.SportsCarName => "sports",
        VehicleTemplates.PickupName => "pickup",
        _ => car.ToLowerInvariant(),
    };
}

/// <summary>How still parked cars stand: ten minutes on the flat (engine on, engine off, neutral without input) and on the 20° slope with the hand brake.</summary>
public sealed class ParkedFiguresBench : IBenchmark
{
    public string Name => "parked";

    public IEnumerable<Figure> Run(bool quick)
    {
        // The length is also printed in the labels, so quick figures cannot be mistaken for the
        // ten-minute ones.
        float minutes = quick ? 2f : 10f;
        foreach (var (label, mode) in new[] { ("flat, engine on", ParkMode.EngineOn), ("flat, engine off", ParkMode.EngineOff), ("flat, neutral no input", ParkMode.Neutral), ("20 deg slope, hand brake", ParkMode.SlopeHandBrake) })
        {
            var p = DrivingProbes.Parked(VehicleTemplates.SedanName, mode, minutes * 60f);
            yield return new Figure($"sedan parked {minutes:0} min {label}: displacement after 5 s", p.Displacement * 1000f, "mm");
            yield return new Figure($"sedan parked {minutes:0} min {label}: vertical bob", p.Bob * 1000f, "mm");
        }
        // This run lasts 300 s in quick mode too, as its labels have the time written in.
        var lost = DrivingProbes.OffTheEdge(300f);
        yield return new Figure("sedan driven off the field's edge: times put back in 300 s", lost.Recovered, "");
        yield return new Figure("sedan driven off the field's edge: lowest height", lost.Lowest, "m");
        yield return new Figure("sedan driven off the field's edge: height after 300 s", lost.Height, "m");
        yield return new Figure("sedan driven off the field's edge: distance to the nearest start after 300 s", lost.FromStart, "m");
    }
}

/// <summary>
/// Parked turns these into a set-up: EngineOff has no driver and no engine start, the others have
/// both. Neutral also switches the automatic gearbox off, and SlopeHandBrake starts on the 20°
/// slope with the hand brake held.
/// </summary>
public enum ParkMode { EngineOn, EngineOff, Neutral, SlopeHandBrake }

/// <summary>Driving runs the proving runs of the desktop program do not have.</summary>
public static class DrivingProbes
{
    /// <summary>
    /// Inputs a probe can change at any moment, even inside the run's callback. All start at zero
    /// or false, which is a driver touching nothing.
    /// </summary>
    sealed class Driver : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch => 0f;
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    /// <summary>
    /// Opens a session with a Driver in the car. The settling time lets the car come to rest on its
    /// suspension before the probe gives any input. The caller must dispose the session; a car or
    /// start that cannot be opened throws with the session's error text.
    /// </summary>
    static (DriveSession, Driver) Open(string car, string start = ProvingGround.StartStraight, bool startEngine = true, bool settle = true)
    {
        var s = DriveSession.Create(car, out var error, start: start) ?? throw new ArgumentException(error);
        var d = new Driver();
        s.UseDriver(d);
        if (startEngine) s.Car.StartEngine();
        if (settle) s.Run(1.5f);
        return (s, d);
    }

    /// <summary>Full throttle on the straight, made 20 km longer for this run, for <paramref name="seconds"/>: the highest speed.</summary>
    public static float TopSpeed(string car, float seconds)
    {
        var (s, d) = Open(car);
        using var _ = s;
        using (s.Host.Batch())
        {
            var o = new SceneObject("Long Straight");
            // The strip is 20 km long and centred here, so it runs from 40 m before the end of the
            // straight to 19,960 m beyond it. Its top lies at height 0: centre at -0.5 plus half
            // of its 1 m thickness. At 300 km/h a car covers 10 km in 120 s, well within it.
            o.Transform.Position = new Vector3(0f, -0.5f, ProvingGround.StraightLength + 10000f - 40f);
            o.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 20000f);
            o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
            // The world's limit has to move too, to 1040 m past the end of the strip, so that the
            // car stays inside the bounds for the whole run.
            if (WorldBounds.Instance is { } bounds) bounds.Max.Z = ProvingGround.StraightLength + 21000f;
        }
        d.Acceleration = 1f;
        float top = 0f;
        s.Run(seconds, x => { top = MathF.Max(top, x.SpeedKmh); return false; });
        return top;
    }

    /// <summary>Mean lateral acceleration with full steering held at <paramref name="kmh"/> on the skid pad (a speed hold with an integral part, so the gear does not matter), in g.</summary>
    public static float SkidPadG(string car, float kmh)
    {
        var (s, d) = Open(car, ProvingGround.StartSkidPad);
        using var _ = s;
        d.Acceleration = 1f;
        // Gets up to speed in a straight line first. A car that cannot reach it goes on to the
        // turn after 20 s anyway.
        s.Run(20f, x => x.SpeedKmh >= kmh);
        d.Horizontal = 1f;
        float sum = 0f, held = 0f, integral = 0.3f;
        int n = 0;
        double t0 = s.Host.TimeState.GameTime;
        s.Run(12f, x =>
        {
            float err = kmh - x.SpeedKmh;
            // The integral learns the throttle that holds the speed: 0.02 is the step time, 0.1
            // the gain. The clamp keeps it from growing past full throttle while the car is too
            // slow.
            integral = Math.Clamp(integral + err * 0.02f * 0.1f, 0f, 1f);
            // 2 km/h too slow with the integral near 0.3 gives 0.3 + 0.3 = 0.6 throttle. 4 km/h
            // too fast gives zero throttle, and the next line adds a light brake.
            d.Acceleration = Mathx.Clamp01(0.15f * err + integral);
            d.BrakeReverse = err < -3f ? 0.2f : 0f;
            // The first 6 of the 12 s are left out, so that turning in does not enter the mean.
            if (s.Host.TimeState.GameTime - t0 < 6.0) return false;
            var v = s.Car.RB.Velocity;
            // Lateral acceleration as horizontal speed times yaw rate: 20 m/s at 0.4 rad/s is 8
            // m/s², or 0.82 g after the division below.
            sum += new Vector2(v.X, v.Z).Length() * MathF.Abs(s.Car.RB.AngularVelocity.Y);
            held += x.SpeedKmh;
            n++;
            return false;
        });
        return n > 0 ? sum / n / 9.81f : 0f;
    }

    /// <summary>From rest, brake pedal held (the automatic box takes reverse) for 15 s: the top reversing speed.</summary>
    public static float ReverseTopSpeed(string car)
    {
        var (s, d) = Open(car);
        using var _ = s;
        d.BrakeReverse = 1f;
        float top = 0f;
        s.Run(15f, x => { top = MathF.Max(top, x.SpeedKmh); return false; });
        return top;
    }

    /// <summary>
    /// Full and Part are NaN if the run ended before second gear. TcsLastKmh stays 0 if traction
    /// control did not act.
    /// </summary>
    public readonly record struct ShiftFigures(float Full, float Part, int TcsSteps, int TcsFlashes, float TcsLastKmh, int CutOffSteps);

    /// <summary>Speed at the first up-shift at full and at 40 % throttle, and how traction control and the limiter act in a full-throttle 0–100.</summary>
    public static ShiftFigures FirstShift(string car)
    {
        int tcsSteps = 0, flashes = 0, cut = 0;
        float last = 0f;
        // One run from rest at a fixed throttle, returning the speed at the first up-shift. The
        // counters outside are shared by both calls, so only the full-throttle call may count.
        float Shift(float throttle, bool count)
        {
            var (s, d) = Open(car);
            using var _ = s;
            d.Acceleration = throttle;
            float at = float.NaN;
            bool was = false;
            s.Run(30f, x =>
            {
                if (count && x.SpeedKmh < 100f)
                {
                    // A flash is a change from off to on: on, on, off, on makes three steps but
                    // two flashes.
                    if (x.Tcs) { tcsSteps++; last = x.SpeedKmh; if (!was) flashes++; }
                    if (s.Car.InCutOff) cut++;
                    was = x.Tcs;
                }
                // NaN stands for "not shifted yet", so later gear changes leave the first speed
                // alone.
                if (float.IsNaN(at) && x.Gear >= 2) at = x.SpeedKmh;
                // At full throttle the run goes on to 100 km/h after the shift, because the counts
                // cover the whole sprint. At part throttle the shift is all that is wanted.
                return x.SpeedKmh >= 100f || (!float.IsNaN(at) && throttle < 1f);
            });
            return at;
        }
        float full = Shift(1f, true);
        float part = Shift(0.4f, false);
        return new ShiftFigures(full, part, tcsSteps, flashes, last, cut);
    }

    public readonly record struct BikeFigures(float ZeroTo100, float After14, float Braking, float Lean, float LateralG);

    /// <summary>
    /// Collects the bike's figures from four separate sessions, two of them inside ProvingRuns. The
    /// bare blocks below end each session before the next begins.
    /// </summary>
    public static BikeFigures Bike()
    {
        var acc = ProvingRuns.ZeroTo100(BikeTemplates.SportBikeName, seconds: 14f);
        float after14;
        {
            var (s, d) = Open(BikeTemplates.SportBikeName);
            using var _ = s;
            d.Acceleration = 1f;
            s.Run(14f);
            after14 = s.Last.SpeedKmh;
        }
        float braking = ProvingRuns.BrakeFrom100(BikeTemplates.SportBikeName).Distance;
        float lean = 0f, g = 0f;
        {
            var (s, d) = Open(BikeTemplates.SportBikeName, ProvingGround.StartSkidPad);
            using var _ = s;
            var bike = (BikeController)s.Car;
            d.Acceleration = 1f;
            s.Run(20f, x => x.SpeedKmh >= 100f);
            d.Horizontal = 1f;
            float sumLean = 0f, sumG = 0f;
            int n = 0;
            double t0 = s.Host.TimeState.GameTime;
            s.Run(6f, x =>
            {
                // Proportional throttle only, without integral or brake: 98 km/h gives 0.6, and
                // anything from 100 up gives none. The speed therefore settles a little under 100.
                d.Acceleration = x.SpeedKmh < 100f ? Mathx.Clamp01((100f - x.SpeedKmh) * 0.3f) : 0f;
                // Only the last 3 of the 6 s count, after the bike has leaned in.
                if (s.Host.TimeState.GameTime - t0 < 3.0) return false;
                var v = s.Car.RB.Velocity;
                sumG += new Vector2(v.X, v.Z).Length() * MathF.Abs(s.Car.RB.AngularVelocity.Y) / 9.81f;
                // Taken without sign, so the mean does not depend on the side the bike leans to.
                sumLean += MathF.Abs(bike.CurrentLean);
                n++;
                return false;
            });
            if (n > 0) { lean = sumLean / n; g = sumG / n; }
        }
        return new BikeFigures(acc.ZeroTo100, after14, braking, lean, g);
    }

    public readonly record struct OffWorld(int Recovered, float Lowest, float Height, float FromStart);

    /// <summary>A sedan driven off the proving ground's east edge at 20 m/s, then left alone for <paramref name="seconds"/>.</summary>
    public static OffWorld OffTheEdge(float seconds)
    {
        var s = DriveSession.Create(VehicleTemplates.SedanName, out var error) ?? throw new ArgumentException(error);
        using var _ = s;
        s.UseDriver(null);
        s.Run(1f);
        // The quarter turn about Y points the car along +X, the direction of the velocity set
        // next, so it rolls off the edge instead of sliding sideways.
        s.Car.Transform.SetPositionAndRotation(new Vector3(690f, 0.1f, 300f), Mathx.AngleAxis(90f, Vector3.UnitY));
        s.Car.RB.Velocity = new Vector3(20f, 0f, 0f);
        float lowest = float.MaxValue;
        double end = s.Host.TimeState.GameTime + seconds;
        while (s.Host.TimeState.GameTime < end) { s.Frame(); lowest = MathF.Min(lowest, s.Car.RB.Position.Y); }
        var p = s.Car.RB.Position;
        // Distance to the closest object tagged as a start; it stays at float.MaxValue if the
        // scene has none.
        float near = float.MaxValue;
        foreach (var o in SceneObject.FindObjectsWithTag("Respawn")) near = MathF.Min(near, Vector3.Distance(o.Transform.Position, p));
        return new OffWorld(s.Car.RecoveredCount, lowest, p.Y, near);
    }

    public readonly record struct ParkFigures(float Displacement, float Bob);

    /// <summary>
    /// A car left standing for <paramref name="seconds"/>: the largest distance from where it stood 5 s after being
    /// placed, and the largest height change (peak to peak) after those 5 s.
    /// </summary>
    public static ParkFigures Parked(string car, ParkMode mode, float seconds)
    {
        string start = mode == ParkMode.SlopeHandBrake ? ProvingGround.StartSlope20 : ProvingGround.StartStraight;
        var s = DriveSession.Create(car, out var error, start: start) ?? throw new ArgumentException(error);
        using var _ = s;
        var d = new Driver { HandBrake = mode == ParkMode.SlopeHandBrake };
        if (mode != ParkMode.EngineOff) { s.UseDriver(d); s.Car.StartEngine(); }
        else s.UseDriver(null);
        if (mode == ParkMode.Neutral) s.Car.Gearbox.AutomaticGearBox = false;
        s.Run(5f);
        // The reference is taken after 5 s, so the car sinking onto its suspension does not count
        // as movement.
        var p0 = s.Car.RB.Position;
        float far = 0f, lo = p0.Y, hi = p0.Y;
        // Those 5 s are part of the requested time: 600 s leaves 595 s of watching.
        double end = s.Host.TimeState.GameTime + seconds - 5f;
        while (s.Host.TimeState.GameTime < end)
        {
            s.Frame();
            var p = s.Car.RB.Position;
            // The largest distance is kept, not the last, so a car that creeps away and returns
            // still shows it. Height is included in the distance.
            far = MathF.Max(far, Vector3.Distance(p, p0));
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
        }
        // Heights between 0.498 and 0.501 m give a bob of 0.003 m, printed as 3 mm.
        return new ParkFigures(far, hi - lo);
    }
}
