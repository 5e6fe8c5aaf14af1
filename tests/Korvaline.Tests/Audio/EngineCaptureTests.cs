/*
 * Runs a car session offline at a fixed 0.02 s step and checks what it sounds like. The first test
 * drives a sedan under constant full throttle, records the mix beside per-frame revolutions and
 * gears, then hands all three to EngineTrack for pitch and to ClickScan for discontinuities. The
 * second sends a car into a wall and polls the mixer for hit clips. In both, the session must
 * advance before sound or mixer state is read, because the frames produce what is measured.
 */
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;
using Xunit.Abstractions;
using static Korvaline.Tests.Audio.AudioAnalysis;

namespace Korvaline.Tests.Audio;

/// <summary>
/// The sedan accelerating through the gears on the proving ground with full throttle: physics, engine,
/// gearbox and the car's sounds together, rendered offline. The heard fundamental must follow the firing
/// frequency of the revolutions and drop at every up-shift, with no click anywhere.
/// </summary>
public class EngineCaptureTests(ITestOutputHelper output)
{
    /// <summary>
    /// Feeds the car a constant input: throttle starts at 1 and the rest stay at 0 or false, so
    /// gear changes come from the car itself.
    /// </summary>
    sealed class FullThrottle : ICarControl
    {
        public float Acceleration { get; set; } = 1f;
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch { get; set; }
        public bool HandBrake { get; set; }
        public bool Boost { get; set; }
    }

    [Fact]
    public void Sedan_through_the_gears_offline()
    {
        using var t = new TestHost(SceneCatalog.Create(), rethrow: false);
        var session = DriveSession.Create(VehicleTemplates.SedanName, out var error, start: ProvingGround.StartStraight, host: t.Host)
            ?? throw new InvalidOperationException(error);
        // Declared after the host, so it is disposed before it; the session runs on that host.
        using var _ = session;
        var car = session.Car;
        var sfx = car.Object.GetComponentInChildren<CarSFX>();
        Assert.NotNull(sfx);
        car.IsPlayerVehicle = true;
        const float Dt = 0.02f;
        for (int i = 0; i < 40; i++) session.Frame(Dt); // settle on the springs
        car.StartEngine();
        // One second of frames for the starter, since the next assertion needs the engine running
        // before the throttle opens.
        for (int i = 0; i < 50; i++) session.Frame(Dt);
        Assert.True(car.EngineIsOn);
        sfx!.AddStudioListiner();
        session.UseDriver(new FullThrottle());

        var rpms = new List<float>();
        var gears = new List<int>();
        using var rec = new AudioRender.Recorder(t.Host, 14f);
        for (int i = 0; i < 14 / Dt; i++)
        {
            session.Frame(Dt);
            // The recorder follows the frame it belongs to, and revolutions and gear are logged in
            // the same pass, so entry i describes the sound of frame i.
            rec.AfterFrame(Dt);
            rpms.Add(car.EngineRPM);
            gears.Add(car.CurrentGear);
        }
        var mix = rec.ToArray();
        float limiter = AudioMixer.For(t.Host).ReadAndResetLimiter();
        string dir = Path.Combine(Path.GetTempPath(), "korvaline-audio");
        Directory.CreateDirectory(dir);
        WavFile.Write(Path.Combine(dir, "sedan-through-the-gears.wav"), mix, 2, rec.SampleRate);

        var mono = Channel(mix, -1);
        // Four cylinders fire twice per revolution, so 3000 rpm calls for 100 Hz. The one-frame
        // latency compares a window centred at 1.01 s with the revolutions of 0.99 s, frame 49.
        var track = EngineTrack.Analyse(mono, rpms, gears, Dt, cylinders: 4, latencySeconds: Dt);
        output.WriteLine(track.Table(every: 25));
        var (worst, at, outlier) = ClickScan.Scan(mono);
        // Windows with no clear pitch count as misses in both shares.
        double share = track.ShareTracking(), steady = track.ShareTrackingSteady();
        output.WriteLine($"sedan: top gear {gears.Max()}, top speed {car.CurrentSpeed * 3.6f:0} km/h; {share:P0} of windows within 6 % of the firing frequency ({steady:P0} of the {track.SteadyWindows} with steady revolutions); " +
                         $"largest prediction error {worst:0.0} sigma at {at:0.000} s ({outlier:0.00}x the 99th percentile); peak {Peak(mono):0.00}, RMS {Rms(mono):0.000}, smallest limiter gain {limiter:0.00}");
        Assert.True(gears.Max() >= 3, "the sedan should reach third gear in 14 s");
        Assert.True(share > 0.75, $"tracking {share:P0}");
        // The stricter limit applies where revolutions vary by less than 3 % around the window, so
        // a single pitch is expected there.
        Assert.True(steady > 0.9, $"tracking {steady:P0} while the revolutions hold steady");
        Assert.True(track.Shifts.Count >= 2);
        // Heard pitch must fall by more than 8 %, for example from 150 Hz to below 138 Hz.
        foreach (var s in track.Shifts)
            Assert.True(s.After < s.Before * 0.92, $"shift {s.From}->{s.To}: {s.Before:0.0} -> {s.After:0.0} Hz");
        Assert.True(outlier < 2, $"an error of {worst:0.0} sigma at {at:0.000} s stands out {outlier:0.00}x");
    }

    [Fact]
    public void A_crash_into_the_wall_is_heard_through_the_physics_contacts()
    {
        using var t = new TestHost(SceneCatalog.Create(), rethrow: false);
        var session = DriveSession.Create(VehicleTemplates.SedanName, out var error, start: ProvingGround.StartStraight, host: t.Host)
            ?? throw new InvalidOperationException(error);
        using var _ = session;
        var car = CrashTestScene.SpawnFacingWall(VehicleTemplates.Sedan(), 6f, 12f);
        var camera = SceneObject.FindWithTag(Korvaline.Engine.Camera.MainCameraTag)!;
        camera.Transform.Position = CrashTestScene.WallFace + new System.Numerics.Vector3(5.5f, 2.1f, -6.5f);
        camera.Transform.LookAt(CrashTestScene.WallFace + new System.Numerics.Vector3(0f, 0.5f, -2.2f));
        var sfx = car.Object.GetComponentInChildren<CarSFX>()!;
        var mixer = AudioMixer.For(t.Host);
        int hits = 0;
        float loudest = 0f;
        for (int i = 0; i < 100; i++)
        {
            session.Frame(0.02f);
            // Polled after every frame for two seconds, because a one-shot may be over before the
            // run ends.
            foreach (var clip in Korvaline.Content.Sounds.SoundBank.Hits)
            {
                // A negative volume is taken to mean that this clip is not sounding on the source.
                float v = mixer.OneShotVolume(sfx.OtherEffectsSource!, clip);
                // Keeps the largest number sounding at once, not a total of all impacts.
                if (v >= 0f) { hits = Math.Max(hits, mixer.OneShotCount(sfx.OtherEffectsSource!)); loudest = Math.Max(loudest, v); }
            }
        }
        output.WriteLine($"crash at 12 m/s: {hits} one-shot(s) at once on the effects source, loudest volume {loudest:0.00}");
        Assert.True(hits >= 1, "the impact made no sound");
        Assert.True(loudest > 0.3f, $"a 12 m/s crash played at only {loudest:0.00}");
    }
}
