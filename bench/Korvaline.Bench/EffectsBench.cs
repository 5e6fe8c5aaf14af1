using System.Numerics;
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// Three sports cars sliding in circles on the skid pad in view of a camera (tyre smoke, skid marks, exhaust):
/// frame cost and allocation with the car effects on and with them switched off.
/// </summary>
public sealed class EffectsBench : IBenchmark
{
    public string Name => "effects";

    static int CountTrails(List<CarController> cars)
    {
        int n = 0;
        foreach (var car in cars)
        {
            var fx = car.Object.GetComponentInChildren<VehicleVFX>();
            if (fx?.ParentForEffects != null) n += fx.ParentForEffects.ChildCount;
        }
        return n;
    }

    public IEnumerable<Figure> Run(bool quick)
    {
        var session = DriveSession.Create(VehicleTemplates.SportsCarName, out var error, start: ProvingGround.StartSkidPad) ?? throw new InvalidOperationException(error);
        using var owned = session;
        var host = session.Host;
        var template = VehicleTemplates.SportsCar();
        var cars = new List<CarController> { session.Car };
        using (host.Batch())
        {
            for (int i = 1; i < 3; i++)
                cars.Add(SceneObject.Instantiate(template, session.Car.Transform.Position + new Vector3(25f * i, 0f, 0f), Quaternion.Identity).GetComponent<CarController>()!);
        }
        // full throttle and lock: the rear tyres spin and the cars circle in their own smoke
        var script = DriverScript.TryParse("0:throttle=1;2:steer=1,throttle=1", out var s, out _) ? s : DriverScript.Idle;
        foreach (var car in cars)
        {
            var d = car.Object.AddComponent<ScriptedCarControl>();
            d.Script = script;
            car.CarControl = d;
            car.StartEngine();
        }
        var camera = SceneObject.FindWithTag(Camera.MainCameraTag)!;
        var centre = session.Car.Transform.Position + new Vector3(25f, 0f, 0f);
        camera.Transform.Position = centre + new Vector3(0f, 60f, -40f);
        camera.Transform.LookAt(centre);

        const float dt = 1f / 60f;
        // into the slide, past the time a skid mark lies: smoke, marks and the trail pool at their working size
        for (int i = 0; i < 1500; i++) host.RunFrame(dt);
        int frames = quick ? 120 : 600;
        int trailsBefore = CountTrails(cars);
        var (seconds, bytes) = Measure.PerIteration(60, frames, () => host.RunFrame(dt));
        int trailsMade = CountTrails(cars) - trailsBefore;
        // one-off growth (a buffer reaching a new peak) or a steady per-frame cost?
        int allocatingFrames = 0;
        long largest = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(dt);
            long got = GC.GetAllocatedBytesForCurrentThread() - before;
            if (got > 0) { allocatingFrames++; largest = Math.Max(largest, got); }
        }

        int particles = 0, trails = 0;
        var world = RenderWorld.For(host);
        foreach (var ps in world.ParticleSystems) particles += ps.ParticleCount;
        foreach (var t in world.Trails) if (t.PositionCount > 1) trails++;
        bool seen = true;
        foreach (var car in cars) seen &= car.VehicleIsVisible;

        var effects = new List<Component>();
        foreach (var car in cars) effects.AddRange(car.Object.GetComponentsInChildren<VehicleVFX>());
        foreach (var c in effects) c.Enabled = false;
        // the effects' particles and marks go too, so the second run has nothing of theirs left to advance
        foreach (var ps in world.ParticleSystems) ps.Clear();
        foreach (var t in world.Trails) t.Clear();
        var (offSeconds, offBytes) = Measure.PerIteration(60, frames, () => host.RunFrame(dt));

        yield return new Figure("frame, 3 sliding cars, effects on" + (seen ? "" : " (cars NOT in view)"), seconds * 1e3, "ms");
        yield return new Figure("frame, effects off", offSeconds * 1e3, "ms");
        yield return new Figure("effects cost per car per frame", (seconds - offSeconds) * 1e6 / cars.Count, "µs");
        yield return new Figure("allocated per frame, effects on", bytes, "bytes");
        yield return new Figure("allocated per frame, effects off", offBytes, "bytes");
        yield return new Figure("live particles", particles, "");
        yield return new Figure("trails drawn", trails, "");
        yield return new Figure("trails added to the pools while measuring", trailsMade, "");
        yield return new Figure($"frames that allocated, of {frames} (largest {largest} bytes)", allocatingFrames, "");
    }
}
