/*
 * Compares Jitter2's deterministic solve order with its regular one and measures what recording a
 * replay adds. Run calls the helpers one after another, and each builds its own host, so no world
 * carries over from one figure to the next. PhysicsStep steps a small hand-made world directly,
 * while TownFrame, HashTime and MinuteOfDriving load real scenes through Host. A host has to be
 * made current before scene objects are created, because Ground and Box name no host.
 */
using System.Numerics;
using Jitter2;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// What determinism and replays cost. The physics step of a world with contacts (piles of crates and cars on a
/// triangle-mesh ground) with Jitter2's deterministic solve order against its regular one, in the same run; the
/// frame of the Busy Town room (twenty computer drivers) the same way; the recorder's share of that frame; one state
/// hash of the whole town; and the size of a minute of recorded driving.
/// </summary>
public sealed class DeterminismBench : IBenchmark
{
    public string Name => "determinism";

    public IEnumerable<Figure> Run(bool quick)
    {
        int steps = quick ? 200 : 1000;
        double det = PhysicsStep(SolveMode.Deterministic, steps), reg = PhysicsStep(SolveMode.Regular, steps);
        yield return new Figure("physics step with contacts, deterministic solve", det * 1e6, "µs");
        yield return new Figure("physics step with contacts, regular solve", reg * 1e6, "µs");
        yield return new Figure("ratio deterministic / regular (physics step)", det / reg, "x");

        int frames = quick ? 200 : 900;
        // Three separate town runs: the first two give the ratio of the solve modes, the third
        // differs from the first only in the recorder, so its allocations can be set against
        // plainBytes.
        var (townDet, plainBytes) = TownFrame(SolveMode.Deterministic, frames, record: false);
        var (townReg, _) = TownFrame(SolveMode.Regular, frames, record: false);
        var (_, recordingBytes) = TownFrame(SolveMode.Deterministic, frames, record: true);
        yield return new Figure("busy town frame, deterministic solve", townDet * 1e3, "ms");
        yield return new Figure("busy town frame, regular solve", townReg * 1e3, "ms");
        yield return new Figure("ratio deterministic / regular (busy town frame)", townDet / townReg, "x");
        yield return new Figure("allocated per frame (busy town, not recording)", plainBytes, "bytes");
        yield return new Figure("allocated per frame (busy town, recording)", recordingBytes, "bytes");
        // The recorder's own work is far below the frame's noise: its big part, the hash it takes once a second, is timed alone.
        double hash = HashTime(quick ? 50 : 200);
        yield return new Figure("state hash of the busy town (once a second while recording)", hash * 1e6, "µs");
        // One hash over the time of 60 frames: a 0.5 ms hash with 5 ms frames gives 0.5 / 300,
        // about 0.0017.
        yield return new Figure("state hash share of a second of 60 frames", hash / (60 * townDet), "x");
        yield return new Figure("replay size per minute of driving", MinuteOfDriving(), "bytes");
    }

    /// <summary>
    /// Input and content are registered before the caller loads a scene. The caller owns the host
    /// and disposes it.
    /// </summary>
    static GameHost Host()
    {
        var host = new GameHost(new HostOptions { Scenes = SceneCatalog.Create(), InMemoryPreferences = true, QuietConsole = true });
        host.MakeCurrent();
        InputManager.Install(host);
        GameContent.Register(host);
        return host;
    }

    static double PhysicsStep(SolveMode mode, int steps)
    {
        using var host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true });
        host.MakeCurrent();
        var world = PhysicsWorld.For(host);
        world.J.SolveMode = mode;
        // Resting bodies would otherwise fall asleep and drop out of the solver's work, and the
        // two modes would be compared on a nearly idle world.
        world.J.AllowDeactivation = false;
        using (host.Batch())
        {
            // 48 crates of 40 kg in eight piles, plus 12 car-sized boxes of 1400 kg. Crates are 1
            // m high and 1.05 m apart, so they start without overlap and fall the last 5 cm.
            Ground(120f, 24);
            for (int pile = 0; pile < 8; pile++)
                for (int k = 0; k < 6; k++)
                    Box(new Vector3(-35f + pile * 10f, 0.6f + k * 1.05f, (k % 2) * 0.3f), new Vector3(1f, 1f, 1f), 40f);
            for (int i = 0; i < 12; i++) Box(new Vector3(-30f + i * 5f, 0.5f, 12f), new Vector3(1.8f, 0.9f, 4f), 1400f);
        }
        // Two simulated seconds, untimed, let the piles drop and build up their contacts first.
        for (int i = 0; i < 100; i++) world.FixedStep(0.02f);
        return Measure.PerIteration(50, steps, () => world.FixedStep(0.02f)).Seconds;
    }

    static (double Seconds, double Bytes) TownFrame(SolveMode mode, int frames, bool record)
    {
        using var host = Host();
        if (record) ReplaySetup.InstallRecorder(host, library: null);
        host.Scenes.LoadNow(host.Scenes.List.IndexOf(BusyTownScene.SceneName));
        PhysicsWorld.For(host).J.SolveMode = mode;
        return Measure.PerIteration(600, frames, () => host.RunFrame(1f / 60f));
    }

    static double HashTime(int hashes)
    {
        using var host = Host();
        host.Scenes.LoadNow(host.Scenes.List.IndexOf(BusyTownScene.SceneName));
        // Lets the town get going, so that the hash covers a world in motion. No frame runs
        // between the timed hashes, and one hasher serves them all.
        host.RunFrames(300);
        var h = new StateHasher();
        return Measure.PerIteration(10, hashes, () => GameState.Hash(host, h)).Seconds;
    }

    static double MinuteOfDriving()
    {
        using var host = Host();
        var recorder = ReplaySetup.InstallRecorder(host, library: null);
        host.Scenes.LoadNow(host.Scenes.List.IndexOf(SceneCatalog.GameScene));
        // The player's car must exist after these frames, since it is used below without a null
        // check.
        host.RunFrames(2);
        if (!DriverScript.TryParse("0:throttle=1;6:steer=0.5;7.5:steer=0;14:brake=1,throttle=0;17:brake=0,throttle=1;25:steer=-1;27:steer=0;38:brake=1,throttle=0;42:brake=0,throttle=0.6",
                out var script, out _)) return double.NaN;
        var car = PlayerController.Instance!.Car!;
        var driver = car.Object.AddComponent<ScriptedCarControl>();
        driver.Script = script;
        driver.Restart();
        car.CarControl = driver;
        host.RunFrames(3600);
        var drive = recorder.Finish();
        // Scaled by the recorded length, so the figure is per minute whatever that was: 30,000
        // bytes over 50 s give 36,000. NaN means nothing was recorded.
        return drive == null ? double.NaN : ReplayFile.Encode(drive).Length * 60.0 / drive.Seconds;
    }

    /// <summary>
    /// A gently waved square grid centred on the origin, at most 4 cm up or down. 24 cells a side
    /// need 25 vertices a side: 625 vertices and 1152 triangles.
    /// </summary>
    static void Ground(float size, int cells)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(-size / 2 + size * x / cells, 0.04f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.6f), -size / 2 + size * z / cells);
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The four corners of a cell, a and b on one row, c and d on the next. Both
                // triangles are wound so that their cross product points up; swapping two indices
                // would turn the face over.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        new SceneObject("Ground").AddComponent<MeshCollider>().SetMesh(v, tris);
    }

    static void Box(Vector3 position, Vector3 size, float mass)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<RigidBody>().Mass = mass;
    }
}
