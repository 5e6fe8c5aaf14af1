using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvaline.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Bench;

/// <summary>
/// One physics step with 20 four-wheel bodies driving circles on a static triangle-mesh ground, against the fair
/// baseline in the same run: a bare Jitter2 step of the same 20 bodies over the same ground, moving as the cars do
/// (held where the wheels hold them, so no contacts either), plus the 80 ray casts a ray-wheel vehicle needs. The two
/// are timed in alternating rounds so that a loaded machine slows both alike; the ratio is the median of the rounds'.
/// The same bodies resting on the mesh without wheels are timed as well, and the allocations of a step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    const int Cars = 20;
    static readonly Vector3[] WheelTops = { new(-0.8f, -0.2f, 1.3f), new(0.8f, -0.2f, 1.3f), new(-0.8f, -0.2f, -1.3f), new(0.8f, -0.2f, -1.3f) };
    const float Radius = 0.35f, Travel = 0.3f;
    /// <summary>How the driven cars move once settled: speed (m/s) and yaw rate (rad/s) of their circles.</summary>
    const float CircleSpeed = 6.3f, CircleYawRate = 0.65f;

    public IEnumerable<Figure> Run(bool quick)
    {
        int rounds = quick ? 5 : 21, steps = quick ? 40 : 100;
        using var wheeled = new Rig(Kind.Wheels);
        using var bare = new Rig(Kind.BareWithRays);
        var ratios = new List<double>();
        wheeled.World.ResetPhaseTicks();
        double wheelSum = 0, bareSum = 0, rawSum = 0, raySum = 0;
        for (int r = 0; r < rounds; r++)
        {
            double w = wheeled.Time(steps), b = bare.Time(steps);
            ratios.Add(w / b);
            wheelSum += w; bareSum += b; rawSum += wheeled.RawJitter * w; raySum += bare.RayShare;
        }
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        var (_, wheelBytes) = wheeled.Bytes(steps);
        yield return new Figure("step with 20 wheeled bodies", wheelSum / rounds * 1e6, "µs");
        yield return new Figure("bare Jitter2 step of the same 20 bodies on the same ground with 80 ray casts", bareSum / rounds * 1e6, "µs");
        yield return new Figure("of which the 80 ray casts", raySum / rounds * 1e6, "µs");
        yield return new Figure("20-car step ratio to bare Jitter2 with rays", median, "x");
        yield return new Figure("20-car step ratio to bare Jitter2 with rays, lowest round", ratios[0], "x");
        yield return new Figure("20-car step ratio to bare Jitter2 with rays, highest round", ratios[^1], "x");
        yield return new Figure("Jitter2 solver share of the wheeled step", rawSum / wheelSum, "x");
        yield return new Figure("tyre sub-steps per car per step", wheeled.MeanSubsteps(), "");
        yield return new Figure("mean speed of the wheeled bodies", wheeled.MeanSpeed() * 3.6, "km/h");
        yield return new Figure("allocated per step (wheels)", wheelBytes, "bytes");
        // where the wheeled step's time goes, over every step of the run (rounds and allocation count alike)
        var ticks = wheeled.World.PhaseTicks.ToArray();
        long all = 0;
        foreach (long t in ticks) all += t;
        for (int p = 0; p < ticks.Length; p++)
            yield return new Figure("phase " + (PhysicsPhase)p, all > 0 ? 100.0 * ticks[p] / all : 0, "%");
        wheeled.Dispose();
        bare.Dispose();

        using var plain = new Rig(Kind.Resting);
        var (plainSeconds, plainBytes) = plain.Bytes(steps);
        yield return new Figure("step with the same bodies resting on the mesh, no wheels", plainSeconds * 1e6, "µs");
        yield return new Figure("allocated per step (no wheels)", plainBytes, "bytes");
    }

    enum Kind { Wheels, BareWithRays, Resting }

    sealed class Rig : IDisposable
    {
        readonly GameHost _host;
        readonly PhysicsWorld _world;
        readonly Kind _kind;
        readonly List<RigidBody> _bodies = new();
        readonly DynamicTree.RayCastFilterPre _pre;
        JBody? _self;
        /// <summary>Share of the last timed round the bare Jitter2 step took (wheeled rig), seconds of ray casts per step (bare rig).</summary>
        public double RawJitter, RayShare;

        public PhysicsWorld World => _world;

        public Rig(Kind kind)
        {
            _kind = kind;
            _host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true });
            _host.MakeCurrent();
            _world = PhysicsWorld.For(_host);
            _world.J.AllowDeactivation = false;
            _pre = proxy => proxy is not RigidBodyShape s || s.RigidBody != _self;
            using (_host.Batch())
            {
                Ground(160f, 32);
                for (int i = 0; i < Cars; i++)
                {
                    var pos = new Vector3(-50f + (i % 5) * 25f, 0.9f, -40f + (i / 5) * 25f);
                    _bodies.Add(Car(pos, kind));
                }
            }
            // shapes in place before the first bare step (our own step does this itself)
            _world.SyncTransforms();
            // settle (and for the driven cars, get rolling)
            for (int i = 0; i < 150; i++) Step();
        }

        void Step()
        {
            if (_kind != Kind.BareWithRays) { _world.FixedStep(0.02f); return; }
            // moving as the driven cars do, so the broad phase has the same work
            for (int i = 0; i < _bodies.Count; i++)
            {
                var jb = _bodies[i].JBody!;
                jb.Velocity = (Vector3.Transform(Vector3.UnitZ, jb.Orientation.ToQ()) * CircleSpeed).ToJ();
                jb.AngularVelocity = new JVector(0f, CircleYawRate, 0f);
            }
            Rays();
            _world.J.Step(0.02f, false);
        }

        /// <summary>What a ray-wheel vehicle casts: one ray down from each wheel's suspension top, skipping its own body.</summary>
        void Rays()
        {
            var tree = _world.J.DynamicTree;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var jb = _bodies[i].JBody!;
                _self = jb;
                var q = jb.Orientation.ToQ();
                var p = jb.Position.ToV();
                var down = Vector3.Transform(-Vector3.UnitY, q).ToJ();
                for (int k = 0; k < WheelTops.Length; k++)
                {
                    var origin = (p + Vector3.Transform(WheelTops[k], q)).ToJ();
                    tree.RayCast(origin, down, Travel + Radius + 0.3f, _pre, null, out _, out _, out _);
                }
            }
            _self = null;
        }

        public double Time(int steps)
        {
            _host.MakeCurrent();
            for (int i = 0; i < 10; i++) Step();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) Step();
            sw.Stop();
            double per = sw.Elapsed.TotalSeconds / steps;
            if (_kind == Kind.Wheels)
            {
                var raw = Stopwatch.StartNew();
                for (int i = 0; i < steps / 2; i++) _world.J.Step(0.02f, false);
                raw.Stop();
                RawJitter = raw.Elapsed.TotalSeconds / (steps / 2) / per;
            }
            else if (_kind == Kind.BareWithRays)
            {
                var rays = Stopwatch.StartNew();
                for (int i = 0; i < steps; i++) Rays();
                rays.Stop();
                RayShare = rays.Elapsed.TotalSeconds / steps;
            }
            return per;
        }

        public (double Seconds, double Bytes) Bytes(int steps)
        {
            _host.MakeCurrent();
            return Measure.PerIteration(20, steps, Step);
        }

        public double MeanSpeed()
        {
            double sum = 0;
            foreach (var b in _bodies) sum += b.Velocity.Length();
            return sum / _bodies.Count;
        }

        public double MeanSubsteps()
        {
            double sum = 0;
            foreach (var b in _bodies) sum += b.State.TyreSubsteps;
            return sum / _bodies.Count;
        }

        public void Dispose() => _host.Dispose();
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

    static RigidBody Car(Vector3 position, Kind kind)
    {
        var root = new SceneObject("Car");
        root.Transform.Position = kind == Kind.Resting ? position - new Vector3(0, 0.4f, 0) : position;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1500f;
        // held where the wheels carry the cars: the same bodies over the same ground, no contacts
        if (kind == Kind.BareWithRays) rb.UseGravity = false;
        if (kind != Kind.Wheels) return rb;
        int k = 0;
        foreach (var top in WheelTops)
        {
            var o = new SceneObject("Wheel", root.Transform);
            o.Transform.LocalPosition = top;
            var w = o.AddComponent<WheelCollider>();
            w.Radius = Radius; w.Mass = 20f; w.SuspensionDistance = Travel;
            w.ConfigureVehicleSubsteps(40f, 100, 20);
            if (k < 2) w.SteerAngle = 15f; else w.MotorTorque = 250f;
            k++;
        }
        return rb;
    }
}
