using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// One physics step with 20 four-wheel bodies driving circles on a static triangle-mesh ground, against the same
/// Jitter2 world with the same bodies and no wheels (boxes resting on the mesh, kept awake). The ratio is the cost
/// the wheel step adds; the allocation figure should be 0.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public IEnumerable<Figure> Run(bool quick)
    {
        int steps = quick ? 200 : 1000;
        var (withWheels, bytesWheels, rawWheels) = Measure(true, steps);
        var (withoutWheels, bytesPlain, rawPlain) = Measure(false, steps);
        yield return new Figure("step with 20 wheeled bodies", withWheels * 1e6, "µs");
        yield return new Figure("step with the same bodies, no wheels", withoutWheels * 1e6, "µs");
        yield return new Figure("ratio wheels / no wheels", withWheels / withoutWheels, "x");
        yield return new Figure("Jitter2 solver share of the wheeled step", rawWheels / withWheels, "x");
        yield return new Figure("bare Jitter2 step, no wheels", rawPlain * 1e6, "µs");
        yield return new Figure("allocated per step (wheels)", bytesWheels, "bytes");
        yield return new Figure("allocated per step (no wheels)", bytesPlain, "bytes");
    }

    static (double Seconds, double Bytes, double RawJitter) Measure(bool wheels, int steps)
    {
        using var host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true });
        host.MakeCurrent();
        var world = PhysicsWorld.For(host);
        world.J.AllowDeactivation = false;
        using (host.Batch())
        {
            Ground(160f, 32);
            for (int i = 0; i < 20; i++)
            {
                var pos = new Vector3(-50f + (i % 5) * 25f, 0.9f, -40f + (i / 5) * 25f);
                Car(pos, wheels);
            }
        }
        // Settle, then time the step itself.
        for (int i = 0; i < 100; i++) world.FixedStep(0.02f);
        var (s, bytes) = Korvaline.Bench.Measure.PerIteration(100, steps, () => world.FixedStep(0.02f));
        var (raw, _) = Korvaline.Bench.Measure.PerIteration(20, steps / 2, () => world.J.Step(0.02f, false));
        return (s, bytes, raw);
    }

    static void Ground(float size, int cells)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(-size / 2 + size * x / cells, 0.05f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), -size / 2 + size * z / cells);
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var o = new SceneObject("Ground");
        o.AddComponent<MeshCollider>().SetMesh(v, tris);
    }

    static void Car(Vector3 position, bool wheels)
    {
        var root = new SceneObject("Car");
        root.Transform.Position = wheels ? position : position - new Vector3(0, 0.4f, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1500f;
        if (!wheels) return;
        int k = 0;
        foreach (var z in new[] { 1.3f, -1.3f })
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var o = new SceneObject("Wheel", root.Transform);
                o.Transform.LocalPosition = new Vector3(x, -0.2f, z);
                var w = o.AddComponent<WheelCollider>();
                w.Radius = 0.35f; w.Mass = 20f; w.SuspensionDistance = 0.3f;
                w.ConfigureVehicleSubsteps(40f, 100, 20);
                if (k < 2) w.SteerAngle = 15f; else w.MotorTorque = 250f;
                k++;
            }
    }
}
