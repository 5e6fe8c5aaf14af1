using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.Telemetry;

/// <summary>One physics step of a car as the telemetry run records it.</summary>
public struct TelemetrySample
{
    public float Time;
    public float SpeedKmh;
    public float Rpm;
    public int Gear;
    public float Throttle;
    public float Brake;
    public float SteerDeg;
    public Vector3 Position;
    public float YawDeg;
    public float VelocityAngle;
    public bool Grounded;
    public bool Abs;
    public bool Tcs;
    /// <summary>Roll and pitch of the body, degrees in −180..180.</summary>
    public float RollDeg;
    public float PitchDeg;
}

/// <summary>
/// A car on a scene, driven headless: loads the scene, puts the named car on a start point, binds a driver
/// and records every physics step. The telemetry run, the driving-figure tests and the benchmark use it.
/// </summary>
public sealed class DriveSession : IDisposable
{
    public readonly GameHost Host;
    public readonly CarController Car;
    readonly Probe _probe;

    /// <summary>The car's driver (empty until one is bound).</summary>
    public ICarControl? Driver => Car.CarControl;

    /// <summary>Called after every physics step with the sample of that step.</summary>
    public event Action<TelemetrySample>? Stepped;

    public TelemetrySample Last => _probe.Last;
    public int Steps => _probe.Steps;

    readonly bool _ownsHost;

    DriveSession(GameHost host, CarController car, Probe probe, bool ownsHost)
    {
        Host = host; Car = car; _probe = probe; probe.Session = this; _ownsHost = ownsHost;
    }

    /// <summary>Binds a driver that plays <paramref name="script"/> from now on.</summary>
    public ScriptedCarControl UseScript(DriverScript script)
    {
        var driver = Car.Object.GetComponent<ScriptedCarControl>() ?? Car.Object.AddComponent<ScriptedCarControl>();
        driver.Script = script;
        driver.Restart();
        Car.CarControl = driver;
        return driver;
    }

    public void UseDriver(ICarControl? driver) => Car.CarControl = driver;

    /// <summary>
    /// Opens <paramref name="scene"/> in a new headless host (or <paramref name="host"/>) and places the car.
    /// Returns null with <paramref name="error"/> when a name is unknown.
    /// </summary>
    public static DriveSession? Create(string carName, out string error,
        string scene = ProvingGround.SceneName, string? start = null, int seed = 1, GameHost? host = null)
    {
        error = "";
        var template = VehicleTemplates.Find(carName);
        if (template == null)
        {
            error = $"no car \"{carName}\"; cars: {string.Join(", ", VehicleTemplates.Names)}";
            return null;
        }
        bool ownHost = host == null;
        var scenes = host?.Scenes.List ?? SceneCatalog.Create();
        int index = scenes.IndexOf(scene);
        if (index < 0 && int.TryParse(scene, out int n) && n >= 0 && n < scenes.Count) index = n;
        if (index < 0)
        {
            error = $"no scene \"{scene}\"";
            return null;
        }
        host ??= new GameHost(new HostOptions { Scenes = scenes, Seed = seed, InMemoryPreferences = true, QuietConsole = true });
        host.MakeCurrent();
        if (!host.Resources.Contains("Settings")) GameContent.Register(host);
        host.Scenes.LoadNow(index);

        Transform? startPoint = null;
        if (start != null)
        {
            startPoint = SceneObject.Find(start)?.Transform;
            if (startPoint == null)
            {
                var names = new List<string>();
                foreach (var o in SceneObject.FindObjectsWithTag("Respawn")) names.Add(o.Name);
                error = $"no start point \"{start}\" in \"{host.Scenes.ActiveSceneName}\"; start points: {string.Join(", ", names)}";
                if (ownHost) host.Dispose();
                return null;
            }
        }
        else startPoint = SceneObject.Find(ProvingGround.StartStraight)?.Transform ?? SceneObject.FindWithTag("Respawn")?.Transform;

        var position = (startPoint?.Position ?? Vector3.Zero) + (startPoint?.Up ?? Vector3.UnitY) * 0.05f;
        var rotation = startPoint?.Rotation ?? Quaternion.Identity;
        CarController car;
        Probe probe;
        using (host.Batch())
        {
            var copy = SceneObject.Instantiate(template, position, rotation);
            car = copy.GetComponent<CarController>()!;
            var probeObject = new SceneObject("Telemetry Probe");
            probe = probeObject.AddComponent<Probe>();
        }
        probe.Car = car;
        return new DriveSession(host, car, probe, ownHost);
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (one physics step at the default 1/50 s).</summary>
    public void Frame(float frameSeconds = 0.02f) => Host.RunFrame(frameSeconds);

    /// <summary>Runs until <paramref name="seconds"/> of game time have passed or <paramref name="stop"/> says so.</summary>
    public void Run(float seconds, Func<TelemetrySample, bool>? stop = null, float frameSeconds = 0.02f)
    {
        double end = Host.TimeState.GameTime + seconds;
        while (Host.TimeState.GameTime < end - 1e-6 && !Host.QuitRequested)
        {
            Frame(frameSeconds);
            if (stop != null && _probe.Steps > 0 && stop(_probe.Last)) break;
        }
    }

    internal void Publish(in TelemetrySample s) => Stepped?.Invoke(s);

    public void Dispose() { if (_ownsHost) Host.Dispose(); }

    /// <summary>The car's telemetry at <paramref name="time"/> seconds into a run.</summary>
    public static TelemetrySample Sample(CarController car, float time)
    {
        var t = car.Transform;
        var e = Mathx.EulerAngles(t.Rotation);
        float steer = 0f;
        foreach (var w in car.Wheels)
        {
            if (w.IsSteeringWheel) { steer = w.PhysicsWheel.SteerAngle / w.SteerPercent; break; }
        }
        return new TelemetrySample
        {
            Time = time,
            SpeedKmh = car.CurrentSpeed * 3.6f,
            Rpm = car.EngineRPM,
            Gear = car.CurrentGear,
            Throttle = car.CurrentAcceleration,
            Brake = car.CurrentBrake,
            SteerDeg = steer,
            Position = t.Position,
            YawDeg = e.Y,
            VelocityAngle = car.VelocityAngle,
            Grounded = car.VehicleIsGrounded,
            Abs = car.ABSIsActive,
            Tcs = car.Steer.TCS > 0f && car.TCSMultiplayer < 1f,
            RollDeg = Mathx.Wrap180(e.Z),
            PitchDeg = Mathx.Wrap180(e.X),
        };
    }

    /// <summary>Samples the car at the end of each physics step's component work.</summary>
    sealed class Probe : Component
    {
        [NonSerialized] public CarController? Car;
        [NonSerialized] public DriveSession? Session;
        [NonSerialized] public TelemetrySample Last;
        [NonSerialized] public int Steps;
        [NonSerialized] float _time;

        protected override void OnPhysicsStep()
        {
            var car = Car;
            if (car == null || !car.IsAlive) return;
            _time += Time.DeltaTime;
            Last = Sample(car, _time);
            Steps++;
            Session?.Publish(Last);
        }
    }
}
