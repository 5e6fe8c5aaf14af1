using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

/// <summary>A driver whose six values the test sets directly.</summary>
public sealed class TestDriver : ICarControl
{
    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }

    public TestDriver Set(float throttle = 0f, float brake = 0f, float steer = 0f, bool handBrake = false, bool boost = false)
    {
        Acceleration = throttle; BrakeReverse = brake; Horizontal = steer; HandBrake = handBrake; Boost = boost;
        return this;
    }
}

/// <summary>One car of the templates on the proving ground, in a test host, driven by a <see cref="TestDriver"/>.</summary>
public sealed class CarRig : IDisposable
{
    public readonly TestHost T;
    public readonly DriveSession Session;
    public readonly TestDriver Driver = new();
    public CarController Car => Session.Car;
    public MemoryLogSink Log => T.LogSink;

    public CarRig(string car = VehicleTemplates.SedanName, string start = ProvingGround.StartStraight, int seed = 1, bool withDriver = true)
    {
        T = new TestHost(SceneCatalog.Create(), seed);
        Session = DriveSession.Create(car, out var error, start: start, host: T.Host) ?? throw new InvalidOperationException(error);
        if (withDriver) Session.UseDriver(Driver);
    }

    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each.</summary>
    public void Steps(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { Session.Frame(Step); each?.Invoke(); }
    }

    public void Seconds(float s, Action? each = null) => Steps((int)MathF.Round(s / Step), each);

    /// <summary>Lets the car settle on its springs with the engine started.</summary>
    public CarRig Settled(bool startEngine = true)
    {
        if (startEngine) Car.StartEngine();
        Seconds(1.5f);
        return this;
    }

    public TelemetrySample Sample => Session.Last;

    public void Dispose() { Session.Dispose(); T.Dispose(); }
}
