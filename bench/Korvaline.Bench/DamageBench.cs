using System.Diagnostics;
using System.Numerics;
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>
/// One dent on the sedan: the damage controller's pass for a frontal hit (dents, damage to parts and panels, and
/// finishing: the changed meshes' vertices, normals and bounds, and their collision shapes) against a bare loop
/// over the same vertices that moves those within the dent's radius. Timed in alternating rounds; the ratio is the
/// median of the rounds'. Each timed dent meets an undamaged car (repaired in place between them, untimed).
/// </summary>
public sealed class DamageBench : IBenchmark
{
    public string Name => "damage";

    public IEnumerable<Figure> Run(bool quick)
    {
        var session = DriveSession.Create(VehicleTemplates.SedanName, out var error) ?? throw new InvalidOperationException(error);
        using var owned = session;
        session.Run(0.5f);
        var car = session.Car;
        var damage = car.Object.GetComponent<VehicleDamageController>()!;
        var meshes = damage.DamageableMeshes;
        int vertexCount = 0;
        foreach (var m in meshes) vertexCount += m.Verts.Length;

        // a 15 m/s frontal hit at the middle of the nose, as a wall gives it
        var nose = car.Transform.TransformPoint(new Vector3(0f, 0.55f, car.Bounds.Center.Z + car.Bounds.Extents.Z - 0.05f));
        var entry = new DamageData
        {
            DamagePoint = nose,
            DamageForce = car.Transform.TransformDirection(new Vector3(0f, 0f, -15f)),
            SurfaceNormal = car.Transform.TransformDirection(new Vector3(0f, 0f, -1f)),
            MassFactor = 1f,
            DamageMultiplier = 1f,
        };
        float radius = damage.MaxDeformRadiusInMaxMag * 15f * damage.DamageFactor / damage.MaxCollisionMagnitude;
        var push = car.Transform.TransformDirection(new Vector3(0f, 0f, -15f)) * 0.003f;

        // every timed dent meets an undamaged car: shape, normals, health and panels as they were
        damage.MoveCarWhileRestoring = false;
        void Restore() => damage.ForceRestoreCar();

        // The dent pass: the vertices moved and the meshes finished, with the panels held on. A panel coming loose
        // (its own body and hinge made) and the damage handed to lamps, glass and engine (breaking them, with their
        // effects) are the hit's consequences, not the dent's: they are timed apart.
        var parts = damage.DetachableObjects;
        void Dent()
        {
            damage.DetachableObjects = Array.Empty<DetachableObject>();
            damage.DoSetDamage(entry);
            damage.FinishMeshes();
            damage.DetachableObjects = parts;
        }

            void Whole()
        {
            damage.DoSetDamage(entry);
            damage.FinalizeDamage();
        }

        float r2 = radius * radius;
        void Bare()
        {
            for (int m = 0; m < meshes.Length; m++)
            {
                var t = meshes[m].MeshTransform;
                if (!t.Alive()) continue;
                var p = t.InverseTransformPoint(nose);
                var f = t.InverseTransformDirection(push);
                var verts = meshes[m].Verts;
                for (int i = 0; i < verts.Length; i++)
                {
                    float d2 = Vector3.DistanceSquared(verts[i], p);
                    if (d2 < r2) verts[i] += f * (1f - d2 / r2);
                }
            }
        }

        int rounds = quick ? 7 : 21, reps = quick ? 5 : 20;
        double Time(Action body)
        {
            var sw = new Stopwatch();
            for (int i = 0; i < reps; i++)
            {
                Restore();
                sw.Start();
                body();
                sw.Stop();
            }
            return sw.Elapsed.TotalSeconds / reps;
        }

        // warm up every path
        void DentOnlyHeld()
        {
            damage.DetachableObjects = Array.Empty<DetachableObject>();
            damage.DoSetDamage(entry);
            damage.DetachableObjects = parts;
        }

        for (int i = 0; i < 3; i++) { Time(Dent); Time(DentOnlyHeld); Time(Bare); Time(Whole); }
        var full = new List<double>();
        var dentOnly = new List<double>();
        double bareSum = 0, dentSum = 0, finishSum = 0, wholeSum = 0;
        for (int r = 0; r < rounds; r++)
        {
            double d = Time(Dent), o = Time(DentOnlyHeld), b = Time(Bare), w = Time(Whole);
            full.Add(d / b);
            dentOnly.Add(o / b);
            bareSum += b; dentSum += d; finishSum += d - o; wholeSum += w;
        }
        full.Sort();
        dentOnly.Sort();
        Restore();
        double Bytes(Action body)
        {
            long total = 0;
            for (int i = 0; i < 25; i++)
            {
                Restore();
                long before = GC.GetAllocatedBytesForCurrentThread();
                body();
                if (i >= 5) total += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return total / 20.0;
        }
        double meshBytes = Bytes(Dent), bytes = Bytes(() => { damage.DoSetDamage(entry); damage.FinishMeshes(); }), wholeBytes = Bytes(Whole);
        Restore();

        Restore();
        Dent();
        int moved = 0;
        foreach (var m in meshes) for (int i = 0; i < m.Verts.Length; i++) if (m.Verts[i] != m.InitialVerts[i]) moved++;
        Restore();
        yield return new Figure("deformable meshes of the sedan", meshes.Length, "");
        yield return new Figure("vertices one dent moves", moved, "");
        yield return new Figure("their vertices", vertexCount, "");
        yield return new Figure("bare loop over the vertices", bareSum / rounds * 1e6, "µs");
        yield return new Figure("dent pass (vertices moved, meshes finished)", dentSum / rounds * 1e6, "µs");
        yield return new Figure("of which finishing the meshes (upload, normals, bounds, collision shapes)", finishSum / rounds * 1e6, "µs");
        yield return new Figure("whole first hit: the dent, the front bumper coming loose, the damage handed to lamps, glass and engine", wholeSum / rounds * 1e6, "µs");
        yield return new Figure("dent only ratio to bare vertex loop", dentOnly[dentOnly.Count / 2], "x");
        yield return new Figure("dent pass ratio to bare vertex loop", full[full.Count / 2], "x");
        yield return new Figure("allocated per dent pass, the front bumper coming loose", bytes, "bytes");
        yield return new Figure("allocated per dent pass, panels held", meshBytes, "bytes");
        yield return new Figure("allocated per whole first hit (glass and lamps breaking)", wholeBytes, "bytes");
    }
}
