/*
 * Compares the summed ground force on the sports car's tyres at rest and at 150 km/h with the
 * force its wing should add at that speed. The test drives one session through settling, a rest
 * measurement, full throttle and a second measurement. MeanLoad advances the session itself, so
 * the car keeps moving under the current throttle while it is being measured.
 */
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.Vehicle;

/// <summary>The sports car's rear wing presses it onto the road in proportion to its speed.</summary>
public class DownforceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only the throttle can be set; the fixed zero steering and released brakes keep the run
    /// straight.
    /// </summary>
    sealed class Driver : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse => 0f;
        public float Horizontal => 0f;
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;
    }

    static float TyreLoad(CarController car)
    {
        float sum = 0f;
        foreach (var w in car.Wheels)
            if (w.PhysicsWheel.GetGroundHit(out var hit)) sum += hit.Force;
        return sum;
    }

    /// <summary>Mean total tyre load over half a second, sampled every step.</summary>
    static float MeanLoad(DriveSession s)
    {
        float sum = 0f; int n = 0;
        // Returning false keeps the run going for the whole half second; the speed run below uses
        // the same callback to stop early.
        s.Run(0.5f, _ => { sum += TyreLoad(s.Car); n++; return false; });
        return sum / Math.Max(1, n);
    }

    [Fact]
    public void At_150_kmh_the_sports_cars_tyres_carry_its_weight_plus_the_wing_and_the_sedan_has_no_wing()
    {
        Assert.Null(VehicleTemplates.Sedan().GetComponentInChildren<AerodynamicForce>());
        var wing = VehicleTemplates.SportsCar().GetComponentInChildren<AerodynamicForce>()!;

        using var s = DriveSession.Create(VehicleTemplates.SportsCarName, out var error, start: ProvingGround.StartStraight) ?? throw new ArgumentException(error);
        var d = new Driver();
        s.UseDriver(d);
        s.Car.StartEngine();
        // Lets the car settle on its springs first, so the rest load is not taken during a bounce.
        s.Run(1.5f);
        float still = MeanLoad(s);
        d.Acceleration = 1f;
        // The 30 s is a time limit; the assertion after it tells a car that was too slow from one
        // that reached the speed.
        s.Run(30f, x => x.SpeedKmh >= 150f);
        Assert.True(s.Last.SpeedKmh >= 150f, $"only {s.Last.SpeedKmh} km/h");
        float fast = MeanLoad(s);
        // MaxUpForce has to be negative for a wing that presses down, so the minus sign gives a
        // positive extra load. It grows linearly: at half of MaxSpeed, half the force is expected.
        float expected = -wing.MaxUpForce * (s.Car.CurrentSpeed / wing.MaxSpeed);
        output.WriteLine($"tyre load at rest {still:F0} N, at {s.Last.SpeedKmh:F0} km/h {fast:F0} N, wing {expected:F0} N");
        Assert.InRange(fast - still, expected * 0.6f, expected * 1.4f);
    }
}
