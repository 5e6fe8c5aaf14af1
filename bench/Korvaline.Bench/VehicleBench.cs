using System.Numerics;
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>20 sedans driving side by side on the proving ground: cost per car per physics step and allocations.</summary>
public sealed class VehicleBench : IBenchmark
{
    public string Name => "vehicles";

    public IEnumerable<Figure> Run(bool quick)
    {
        var session = DriveSession.Create(VehicleTemplates.SedanName, out var error) ?? throw new InvalidOperationException(error);
        using var owned = session;
        var host = session.Host;
        var template = VehicleTemplates.Sedan();
        // Straight down the strip through the gears: steady driving, no new surfaces or contacts on the way.
        var script = DriverScript.TryParse("0:throttle=1;12:throttle=0.8", out var s, out _) ? s : DriverScript.Idle;
        var cars = new List<CarController> { session.Car };
        using (host.Batch())
        {
            for (int i = 1; i < 20; i++)
            {
                // two rows on the straight, 4 m apart across and 12 m along
                var p = new Vector3(i % 2 == 0 ? -3f : 3f, 0.05f, 12f * (i / 2));
                cars.Add(SceneObject.Instantiate(template, p, Quaternion.Identity).GetComponent<CarController>()!);
            }
        }
        foreach (var car in cars)
        {
            var d = car.Object.AddComponent<ScriptedCarControl>();
            d.Script = script;
            car.CarControl = d;
            car.StartEngine();
        }
        // warm up: start, settle and get rolling through the gears
        for (int i = 0; i < 400; i++) host.RunFrame(0.02f);
        int steps = quick ? 150 : 600;
        var (seconds, bytes) = Measure.PerIteration(50, steps, () => host.RunFrame(0.02f));
        yield return new Figure("physics step, 20 sedans", seconds * 1e3, "ms");
        yield return new Figure("cost per car per physics step", seconds * 1e6 / cars.Count, "µs");
        yield return new Figure("allocated per physics step", bytes, "bytes");

        // The same cars with only the driving simulation running (sounds, lamps and the like switched off),
        // so the vehicle code's own figures stand apart from what the attached effects cost.
        var switchedOff = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var car in SceneObject.FindObjectsOfType<CarController>()) // the paddock's parked cars too
        {
            foreach (var c in car.Object.GetComponentsInChildren<Component>(true))
            {
                if (c is Transform or CarController or Wheel or WheelCollider or RigidBody or Collider or MeshFilter or MeshRenderer
                    or DamageableObject or ScriptedCarControl) continue;
                c.Enabled = false;
                switchedOff.Add(c.GetType().Name);
            }
        }
        var (simSeconds, simBytes) = Measure.PerIteration(50, steps, () => host.RunFrame(0.02f));
        yield return new Figure("cost per car per physics step, simulation only (off: " + string.Join(", ", switchedOff) + ")", simSeconds * 1e6 / cars.Count, "µs");
        yield return new Figure("allocated per physics step, simulation only", simBytes, "bytes");
        float speed = 0f;
        foreach (var c in cars) speed += c.CurrentSpeed * 3.6f;
        yield return new Figure("mean speed at the end", speed / cars.Count, "km/h");
    }
}
