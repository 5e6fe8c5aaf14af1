using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.Telemetry;

/// <summary>
/// The standard driving tests on the proving ground, each a short headless run with a driver that reacts to the
/// car's state (brake at 100 km/h, hand brake at 50 km/h, ...). They produce the figures the tuning aims at.
/// </summary>
public static class ProvingRuns
{
    public readonly record struct Acceleration(float ZeroTo100, float TopSpeedKmh, int GearChanges, int DownShifts, int HighestGear);
    public readonly record struct Braking(float FromKmh, float Distance, float SideDrift, float HeadingChange, bool AbsSeen);
    public readonly record struct Turn(float Rotation, float EntryKmh);
    public readonly record struct Hold(float Creep);
    public readonly record struct Circle(float MaxRoll, float MinYawRate, float MaxYawRate, float SpeedKmh, float Radius, bool Spun);

    sealed class Driver : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch => 0f;
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    static (DriveSession Session, Driver Driver) Open(string car, string start, GameHost? host)
    {
        var s = DriveSession.Create(car, out var error, start: start, host: host) ?? throw new ArgumentException(error);
        var d = new Driver();
        s.UseDriver(d);
        s.Car.StartEngine();
        s.Run(1.5f); // started and settled on the springs
        return (s, d);
    }

    /// <summary>Full throttle from rest: time to 100 km/h, and the gear changes on the way (down-shifts are hunting).</summary>
    public static Acceleration ZeroTo100(string car, bool boost = false, GameHost? host = null, float seconds = 20f)
    {
        var (s, d) = Open(car, ProvingGround.StartStraight, host);
        using var _ = s;
        d.Acceleration = 1f;
        d.Boost = boost;
        float t0 = s.Host.TimeState.GameTime is var g ? (float)g : 0f;
        float z100 = float.NaN, top = 0f;
        int changes = 0, downs = 0, highest = 0, gear = s.Car.CurrentGear;
        s.Run(seconds, x =>
        {
            if (x.Gear != gear) { changes++; if (x.Gear < gear && x.Gear > 0) downs++; gear = x.Gear; }
            highest = Math.Max(highest, x.Gear);
            top = MathF.Max(top, x.SpeedKmh);
            if (float.IsNaN(z100) && x.SpeedKmh >= 100f) z100 = (float)s.Host.TimeState.GameTime - t0;
            return false;
        });
        return new Acceleration(z100, top, changes, downs, highest);
    }

    /// <summary>Full throttle from 100 to 160 km/h, with the boost button held from 100 km/h on when asked; seconds taken.</summary>
    public static float HundredTo160(string car, bool boost, GameHost? host = null)
    {
        var (s, d) = Open(car, ProvingGround.StartStraight, host);
        using var _ = s;
        d.Acceleration = 1f;
        s.Run(30f, x => x.SpeedKmh >= 100f);
        double t0 = s.Host.TimeState.GameTime;
        d.Boost = boost;
        s.Run(30f, x => x.SpeedKmh >= 160f);
        return s.Last.SpeedKmh >= 160f ? (float)(s.Host.TimeState.GameTime - t0) : float.NaN;
    }

    /// <summary>Accelerate past 100 km/h, then full brake: distance from 100 km/h to rest, sideways drift, heading change.</summary>
    public static Braking BrakeFrom100(string car, string start = ProvingGround.StartStraight, GameHost? host = null)
    {
        var (s, d) = Open(car, start, host);
        using var _ = s;
        d.Acceleration = 1f;
        s.Run(40f, x => x.SpeedKmh >= 101f);
        d.Acceleration = 0f;
        d.BrakeReverse = 1f;
        // the brake goes on as the car passes 100 km/h
        s.Run(1f, x => x.SpeedKmh <= 100f);
        var from = s.Last;
        bool abs = false;
        s.Run(20f, x => { abs |= x.Abs; return x.SpeedKmh < 0.5f; });
        var end = s.Last;
        var forward = Vector3.Normalize(new Vector3(MathF.Sin(from.YawDeg * Mathx.Deg2Rad), 0f, MathF.Cos(from.YawDeg * Mathx.Deg2Rad)));
        var travel = end.Position - from.Position;
        travel.Y = 0f;
        float along = Vector3.Dot(travel, forward);
        float side = (travel - along * forward).Length();
        return new Braking(from.SpeedKmh, along, side, MathF.Abs(Mathx.DeltaAngle(from.YawDeg, end.YawDeg)), abs);
    }

    /// <summary>On the skid pad: reach 50 km/h, then hand brake with full steering; how far the car rotates.</summary>
    public static Turn HandBrakeTurn(string car, GameHost? host = null)
    {
        var (s, d) = Open(car, ProvingGround.StartSkidPad, host);
        using var _ = s;
        d.Acceleration = 1f;
        s.Run(20f, x => x.SpeedKmh >= 50f);
        float entry = s.Last.SpeedKmh;
        float yaw = s.Last.YawDeg, turned = 0f;
        d.Acceleration = 0f;
        d.HandBrake = true;
        d.Horizontal = 1f;
        s.Run(6f, x =>
        {
            turned += Mathx.DeltaAngle(yaw, x.YawDeg);
            yaw = x.YawDeg;
            return x.SpeedKmh < 1f;
        });
        return new Turn(MathF.Abs(turned), entry);
    }

    /// <summary>Parked facing up the slope with the hand brake held: how far the car creeps in 10 s.</summary>
    public static Hold ParkOnSlope(string car, string start = ProvingGround.StartSlope20, GameHost? host = null)
    {
        var s = DriveSession.Create(car, out var error, start: start, host: host) ?? throw new ArgumentException(error);
        using var _ = s;
        var d = new Driver { HandBrake = true };
        s.UseDriver(d);
        s.Run(2f); // settle onto the slope
        var p0 = s.Car.Transform.Position;
        s.Run(10f);
        return new Hold(Vector3.Distance(p0, s.Car.Transform.Position));
    }

    /// <summary>On the skid pad: full lock at a held 40 km/h for 15 s; roll, yaw rate and whether the car spun.</summary>
    public static Circle FullLockCircle(string car, float kmh = 40f, GameHost? host = null)
    {
        var (s, d) = Open(car, ProvingGround.StartSkidPad, host);
        using var _ = s;
        d.Acceleration = 1f;
        s.Run(20f, x => x.SpeedKmh >= kmh);
        d.Horizontal = 1f;
        double settleUntil = s.Host.TimeState.FixedTime + 4.0;
        float maxRoll = 0f, minYaw = float.MaxValue, maxYaw = float.MinValue, speedSum = 0f;
        int n = 0;
        bool spun = false;
        var centre = Vector3.Zero;
        var points = new List<Vector3>();
        s.Run(16f, x =>
        {
            // a simple speed hold on the throttle
            d.Acceleration = x.SpeedKmh < kmh ? Mathx.Clamp01((kmh - x.SpeedKmh) * 0.3f) : 0f;
            d.BrakeReverse = x.SpeedKmh > kmh + 5f ? 0.2f : 0f;
            if (s.Host.TimeState.FixedTime < settleUntil) return false; // let the circle settle first
            float yawRate = s.Car.RB.AngularVelocity.Y;
            maxRoll = MathF.Max(maxRoll, MathF.Abs(x.RollDeg));
            minYaw = MathF.Min(minYaw, yawRate);
            maxYaw = MathF.Max(maxYaw, yawRate);
            if (MathF.Abs(x.VelocityAngle) > 60f) spun = true;
            speedSum += x.SpeedKmh;
            points.Add(x.Position);
            n++;
            return false;
        });
        foreach (var p in points) centre += p;
        centre /= Math.Max(1, points.Count);
        float radius = 0f;
        foreach (var p in points) radius += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z));
        radius /= Math.Max(1, points.Count);
        return new Circle(maxRoll, minYaw, maxYaw, n > 0 ? speedSum / n : 0f, radius, spun);
    }
}
