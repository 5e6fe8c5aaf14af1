using System.Globalization;
using System.Numerics;
using System.Text;
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// The sound mix of each vehicle, rendered offline with the real physics and mixer and heard from the chase
/// camera's place: idle, full throttle through the gears, lift-off, a hard stop, a hand-brake slide at
/// 70 km/h on the skid pad and a 50 km/h hit into the wall. Prints the programme loudness, the true peak, the
/// tyre voices cut without a fade and the share of time the limiter held the mix more than 1 dB down, and
/// beside them the loudness of each stretch and (re-rendering the same drive with one group alone) of each
/// mixer group. <c>--mix-wav DIR</c> keeps the renders, <c>--mix-trace DIR</c> writes a per-frame trace.
/// </summary>
public sealed class MixBench : IBenchmark
{
    public string Name => "mix";

    public static readonly string[] Vehicles = { VehicleTemplates.SedanName, VehicleTemplates.SportsCarName, VehicleTemplates.PickupName, BikeTemplates.SportBikeName };

    public IEnumerable<Figure> Run(bool quick)
    {
        var args = Environment.GetCommandLineArgs();
        string? wavDir = ArgValue(args, "--mix-wav"), traceDir = ArgValue(args, "--mix-trace");
        var only = ArgValue(args, "--mix-vehicle");
        foreach (var vehicle in Vehicles)
        {
            if (only != null && VehicleTemplates.Find(only)?.Name != VehicleTemplates.Find(vehicle)?.Name) continue;
            var r = MixDrive.Run(vehicle, null, traceDir);
            if (wavDir != null)
            {
                Directory.CreateDirectory(wavDir);
                WavFile.Write(Path.Combine(wavDir, $"mix-{vehicle.Replace(' ', '-').ToLowerInvariant()}.wav"), r.Mix, 2, r.Rate);
            }
            yield return new Figure($"{vehicle} integrated loudness", r.Lufs, "LUFS");
            yield return new Figure($"{vehicle} true peak", r.TruePeakDb, "dBTP");
            yield return new Figure($"{vehicle} tyre clip cuts", r.TyreCuts, "");
            yield return new Figure($"{vehicle} limiter time below -1 dB", r.LimitedShare * 100, "%");
            yield return new Figure($"{vehicle} voices cut, all groups", r.AllCuts, "");
            yield return new Figure($"{vehicle} tyre clip swaps", r.TyreClipSwaps, "");
            foreach (var (phase, lufs, max) in r.Phases)
            {
                yield return new Figure($"{vehicle} {phase} loudness", lufs, "LUFS");
                if (phase == MixDrive.Crash) yield return new Figure($"{vehicle} {phase} loudest 400 ms", max, "LUFS");
            }
            if (quick) continue;
            // The same drive again with one group alone: what each contributes where it matters.
            foreach (var bus in new[] { AudioBus.Engine, AudioBus.Tyres, AudioBus.Effects, AudioBus.Ambience })
            {
                var solo = MixDrive.Run(vehicle, bus, null);
                foreach (var (phase, lufs, max) in solo.Phases)
                {
                    if (double.IsNegativeInfinity(lufs)) continue;
                    yield return new Figure($"{vehicle} {bus} alone, {phase}", phase == MixDrive.Crash ? max : lufs, "LUFS");
                }
            }
        }
    }

    static string? ArgValue(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>The scripted drive of the mix benchmark, frame by frame through the host with the mixer recording.</summary>
public static class MixDrive
{
    public const string Idle = "idle", Throttle = "full throttle", LiftOff = "lift-off", Braking = "hard brake", Slide = "hand-brake slide", Crash = "wall hit";
    const float Dt = 1f / 60f;

    public sealed record Result(float[] Mix, int Rate, double Lufs, double TruePeakDb, long TyreCuts, long AllCuts, long TyreClipSwaps, double LimitedShare,
        List<(string Phase, double Lufs, double MaxMomentary)> Phases);

    sealed class Driver : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch { get; set; }
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    /// <summary>
    /// Ears where the near chase camera sits: behind and above the vehicle, turned with its heading. The scene's
    /// camera goes there too, so the vehicle is in view as in play (a crash out of view makes no sound).
    /// </summary>
    sealed class ChaseEars : Component
    {
        public Transform? Target;
        public Transform? Camera;
        protected override void OnLateUpdate() => Place();
        public void Place()
        {
            if (Target == null) return;
            var f = Target.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
            f = Vector3.Normalize(f);
            var yaw = Mathx.LookRotation(f, Vector3.UnitY);
            Transform.Position = Target.Position + Vector3.Transform(new Vector3(0f, 1.6f, -5.8f), yaw);
            Transform.Rotation = yaw;
            if (Camera != null)
            {
                Camera.Position = Transform.Position;
                Camera.LookAt(Target.Position + Vector3.UnitY * 0.6f);
            }
        }
    }

    /// <summary>One stretch of the drive in a host of its own, recorded into the shared result.</summary>
    sealed class Segment : IDisposable
    {
        public readonly DriveSession Session;
        public readonly CarController Car;
        public readonly Driver Driver = new();
        readonly AudioMixer _mixer;
        readonly ChaseEars _ears;
        readonly Recording _into;
        AudioRender.Recorder? _rec;
        string _phase = Idle;
        int _phaseStart;

        public Segment(string vehicle, Vector3 position, float yawDeg, AudioBus? solo, Recording into)
        {
            _into = into;
            Session = DriveSession.Create(vehicle, out var error, start: ProvingGround.StartStraight) ?? throw new InvalidOperationException(error);
            Car = Session.Car;
            _mixer = AudioMixer.For(Session.Host);
            if (solo is { } only)
                foreach (AudioBus b in Enum.GetValues<AudioBus>()) _mixer.SetBusGain(b, b == only ? 1f : 0f);
            Session.UseDriver(Driver);
            Car.IsPlayerVehicle = true;
            // Before the first step, so the wheels and panels start their history there.
            var q = Mathx.AngleAxis(yawDeg, Vector3.UnitY);
            var turn = q * Quaternion.Inverse(Car.RB.Rotation);
            var from = Car.RB.Position;
            foreach (var body in Car.Object.GetComponentsInChildren<RigidBody>(true))
            {
                var offset = body.Position - from;
                body.Rotation = turn * body.Rotation;
                body.Position = position + Vector3.Transform(offset, turn);
            }
            Car.Transform.SetPositionAndRotation(position, q);
            // The scene's camera has no listener of its own: the chase ears hear.
            _ears = new SceneObject("Chase ears").AddComponent<ChaseEars>();
            _ears.Target = Car.Transform;
            _ears.Camera = SceneObject.FindWithTag(Korvaline.Engine.Camera.MainCameraTag)?.Transform;
            _ears.Place();
            _ears.Object.AddComponent<AudioListener>();
        }

        /// <summary>From here on the sound is recorded (before, voices run on unheard).</summary>
        public void Record() => _rec ??= new AudioRender.Recorder(Session.Host, 40f);

        public void Frame()
        {
            Session.Host.RunFrame(Dt);
            _rec?.AfterFrame(Dt);
            _into.Trace(Car, _phase);
        }

        public void For(float seconds, Func<bool>? until = null)
        {
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                Frame();
                if (until != null && until()) return;
            }
        }

        public void Begin(string name)
        {
            int at = _rec?.Frames ?? 0;
            if (at > _phaseStart) _into.Phases.Add((_phase, _into.Offset + _phaseStart, _into.Offset + at));
            _phase = name;
            _phaseStart = at;
        }

        public void Dispose()
        {
            Begin("end");
            if (_rec != null)
            {
                _into.Append(_rec.ToArray(), _rec.SampleRate);
                _rec.Dispose();
            }
            _into.TyreCuts += _mixer.CutCount(AudioBus.Tyres);
            _into.AllCuts += _mixer.CutCountAll;
            _into.Swaps += _mixer.ClipSwaps(AudioBus.Tyres);
            _into.Limited += _mixer.LimitedFrames;
            _into.Mixed += _mixer.FramesMixed;
            Session.Dispose();
        }
    }

    sealed class Recording
    {
        public readonly List<float> Mix = new();
        public int Rate = 48000;
        public int Offset => Mix.Count / 2;
        public readonly List<(string Name, int From, int To)> Phases = new();
        public long TyreCuts, AllCuts, Swaps, Limited, Mixed;
        public StringBuilder? TraceText;
        float _t;

        public void Append(float[] stereo, int rate) { Mix.AddRange(stereo); Rate = rate; }

        public void Trace(CarController car, string phase)
        {
            _t += Dt;
            if (TraceText == null) return;
            var p = car.Transform.Position;
            TraceText.Append(string.Create(CultureInfo.InvariantCulture, $"{_t:0.000},{phase},{car.CurrentSpeed * 3.6f:0.0},{car.EngineRPM:0},{car.CurrentGear},{car.EngineLoad:0.00},{car.CurrentAcceleration:0.00}"));
            for (int i = 0; i < 4; i++) TraceText.Append(string.Create(CultureInfo.InvariantCulture, $",{(i < car.Wheels.Length ? car.Wheels[i].SlipNormalized : 0f):0.00}"));
            TraceText.Append(string.Create(CultureInfo.InvariantCulture, $",{car.CurrentTurbo:0.00},{p.X:0.00},{p.Y:0.00},{p.Z:0.00}\n"));
        }
    }

    /// <param name="solo">Render with only this group's gain up (the player's volumes of the others at 0).</param>
    public static Result Run(string vehicle, AudioBus? solo, string? traceDir)
    {
        var all = new Recording();
        if (traceDir != null) all.TraceText = new StringBuilder("t,phase,kmh,rpm,gear,load,accel,slip0,slip1,slip2,slip3,turbo,x,y,z\n");

        // On the straight: start, idle, full throttle through the gears, lift-off, a hard stop.
        using (var s = new Segment(vehicle, new Vector3(0f, 0.05f, 0f), 0f, solo, all))
        {
            s.Record();
            s.For(0.5f);
            s.Car.StartEngine();
            s.For(3.5f);
            s.Begin(Throttle);
            s.Driver.Acceleration = 1f;
            // Until the fourth gear has pulled for two seconds (24 s at most).
            float inFourth = 0f;
            s.For(24f, () => (inFourth = s.Car.CurrentGear >= 4 ? inFourth + Dt : 0f) >= 2f);
            s.Begin(LiftOff);
            s.Driver.Acceleration = 0f;
            s.For(3f);
            s.Begin(Braking);
            s.Driver.BrakeReverse = 1f;
            s.For(8f, () => s.Car.CurrentSpeed < 1.5f || s.Car.CurrentGear < 0);
            s.Driver.BrakeReverse = 0f;
            s.For(1f);
        }

        // On the skid pad: up to 70 km/h, then the hand brake with a steer (the bike keeps straight).
        using (var s = new Segment(vehicle, ProvingGround.SkidPadCentre + new Vector3(-40f, 0.05f, -80f), 0f, solo, all))
        {
            s.For(0.5f);
            s.Car.StartEngine();
            s.For(2f);
            s.Record();
            s.Begin(Throttle);
            s.Driver.Acceleration = 1f;
            s.For(12f, () => s.Car.CurrentSpeed * 3.6f >= 70f);
            s.Begin(Slide);
            s.Driver.Acceleration = 0f;
            s.Driver.HandBrake = true;
            s.Driver.Horizontal = s.Car is BikeController ? 0f : 0.6f;
            s.For(3f);
            s.Driver.HandBrake = false;
            s.Driver.Horizontal = 0f;
            s.Begin(Braking);
            s.Driver.BrakeReverse = 1f;
            s.For(3f, () => s.Car.CurrentSpeed < 1.5f || s.Car.CurrentGear < 0);
            s.Driver.BrakeReverse = 0f;
            s.Begin(Idle);
            s.For(1f);
        }

        // Towards the wall from 80 m: up to 50 km/h, then coasting into it.
        using (var s = new Segment(vehicle, CrashTestScene.WallFace + new Vector3(0f, 0.05f, -80f), 0f, solo, all))
        {
            s.For(0.5f);
            s.Car.StartEngine();
            s.For(2f);
            s.Record();
            s.Begin(Throttle);
            s.Driver.Acceleration = 1f;
            s.For(10f, () => s.Car.CurrentSpeed * 3.6f >= 50f);
            s.Driver.Acceleration = 0f;
            s.Begin(Crash);
            s.For(10f, () => s.Car.Transform.Position.Z > CrashTestScene.WallFace.Z - 8f);
            s.For(3f);
        }

        var mix = all.Mix.ToArray();
        int rate = all.Rate;
        var phaseFigures = new List<(string, double, double)>();
        foreach (var name in new[] { Idle, Throttle, LiftOff, Braking, Slide, Crash })
        {
            // Every stretch of the phase, joined.
            var parts = new List<float>();
            foreach (var p in all.Phases)
                if (p.Name == name) parts.AddRange(mix.AsSpan(p.From * 2, (p.To - p.From) * 2).ToArray());
            var a = parts.ToArray();
            phaseFigures.Add((name, Loudness.Integrated(a, rate), Loudness.MaxMomentary(a, rate)));
        }
        if (all.TraceText != null)
        {
            Directory.CreateDirectory(traceDir!);
            File.WriteAllText(Path.Combine(traceDir!, $"mix-{vehicle.Replace(' ', '-').ToLowerInvariant()}{(solo != null ? "-" + solo : "")}.csv"), all.TraceText.ToString());
        }
        return new Result(mix, rate, Loudness.Integrated(mix, rate), Loudness.TruePeakDb(mix), all.TyreCuts, all.AllCuts, all.Swaps,
            all.Mixed > 0 ? all.Limited / (double)all.Mixed : 0, phaseFigures);
    }
}
