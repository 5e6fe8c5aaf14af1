using System.Numerics;
using Korvaline.Engine;
using Korvaline.Tests.Audio;

namespace Korvaline.Tests.Effects;

/// <summary>
/// A car-shaped tree for the effect components: a <see cref="CarController"/> root on a kinematic body, four
/// wheels with views, and an "Effects" child with a <see cref="CarVFX"/> whose systems are plain test emitters.
/// The car and wheels hold still; each test sets the state they publish (slip, ground hit, engine load...).
/// </summary>
public sealed class VfxRig : IDisposable
{
    public readonly TestHost T = new(rethrow: false);
    public readonly CarController Car;
    public readonly Wheel[] Wheels;
    public readonly CarVFX Fx;
    public readonly DamageableObject Engine;
    public readonly ParticleSystem DefaultHit, RuleHit, Exhaust, Boost, BackFire, Smoke75, Smoke50, Smoke25;
    public readonly TrailRenderer TrailTemplate;

    public VfxRig(Action<CarVFX>? configure = null, bool withEngine = true)
    {
        T.Host.MakeCurrent();
        var root = new SceneObject("Test car");
        using (T.Host.Batch())
        {
            var body = root.AddComponent<RigidBody>();
            body.IsKinematic = true;
            root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4.4f);
            var com = new SceneObject("COM", root.Transform);
            Car = root.AddComponent<CarController>();
            Car.COM = com.Transform;
            new SceneObject("Body", root.Transform).AddMeshRenderer(Primitives.Box(new Vector3(1.8f, 1f, 4.4f)), new Material("Paint", Color.White));
            Wheels = new Wheel[4];
            for (int i = 0; i < 4; i++)
            {
                var wo = new SceneObject("Wheel " + i, root.Transform);
                wo.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.5f, i < 2 ? 1.4f : -1.4f);
                var wc = wo.AddComponent<WheelCollider>();
                wc.Radius = 0.3f;
                wc.SuspensionDistance = 0.2f;
                var view = new SceneObject("View " + i, wo.Transform);
                view.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
                Wheels[i] = wo.AddComponent<Wheel>();
                Wheels[i].WheelView = view.Transform;
                Wheels[i].Health = 100f;
            }
            Car.Wheels = Wheels;
            var engine = new SceneObject("Engine", root.Transform);
            Engine = engine.AddComponent<DamageableObject>();
            Engine.Health = 100f;
            if (withEngine) Car.EngineDamageableObject = Engine;

            var fxObject = new SceneObject("Effects", root.Transform);
            Fx = fxObject.AddComponent<CarVFX>();
            var trail = new SceneObject("Trail", fxObject.Transform);
            TrailTemplate = trail.AddComponent<TrailRenderer>();
            TrailTemplate.Time = 2f;
            Fx.TrailRef = TrailTemplate;
            DefaultHit = Burst(fxObject, "Default hit", 4);
            RuleHit = Burst(fxObject, "Rule hit", 3);
            Exhaust = System(fxObject, "Exhaust");
            Boost = System(fxObject, "Boost");
            BackFire = System(fxObject, "Backfire");
            Smoke75 = System(fxObject, "Smoke 75");
            Smoke50 = System(fxObject, "Smoke 50");
            Smoke25 = System(fxObject, "Smoke 25");
            Fx.DefaultCollisionParticles = DefaultHit;
            Fx.ExhaustParticles.Add(Exhaust);
            Fx.BoostParticles.Add(Boost);
            Fx.BackFireParticles.Add(BackFire);
            Fx.EngineHealth75Particles = Smoke75;
            Fx.EngineHealth50Particles = Smoke50;
            Fx.EngineHealth25Particles = Smoke25;
            configure?.Invoke(Fx);
        }
        Car.Enabled = false;
        // the tyres publish what each test sets, not what the physics would find
        foreach (var w in Wheels) { w.Enabled = false; w.PhysicsWheel.Enabled = false; }
        InView(true);
    }

    /// <summary>A system that fires only when told to.</summary>
    public static ParticleSystem System(SceneObject parent, string name, float size = 10f, float lifetime = 4f)
    {
        var p = new SceneObject(name, parent.Transform).AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.RateOverTime = 0f;
        p.StartSize = size;
        p.StartLifetime = lifetime;
        p.StartColor = new Color(0.5f, 0.4f, 0.3f, 0.6f);
        p.MaxParticles = 500;
        return p;
    }

    /// <summary>A system that throws <paramref name="count"/> particles when started.</summary>
    public static ParticleSystem Burst(SceneObject parent, string name, int count)
    {
        var p = System(parent, name);
        p.Bursts = new[] { new ParticleBurst(0f, count) };
        p.Duration = 0.5f;
        p.StartSpeed = 0f;
        return p;
    }

    /// <summary>Pins the vehicle's cached on-screen test to <paramref name="visible"/>.</summary>
    public void InView(bool visible)
    {
        SfxRig.Set(Car, "_VehicleIsVisible", visible);
        Car.LastCheckVisibleTime = float.MaxValue;
    }

    /// <summary>Puts a wheel on the ground (or in the air) with the given slip and contact.</summary>
    public void Touch(Wheel w, bool grounded, float forwardSlip = 0f, float sideSlip = 0f, float rpm = 0f, WheelHit? hit = null)
    {
        var wc = w.PhysicsWheel;
        wc.Grounded = grounded;
        // A slip given without a speed is a tyre spinning on the spot: its tread slides over the ground at 3 m/s.
        if (rpm == 0f && (forwardSlip > 0f || sideSlip > 0f) && w.Radius > 0f) rpm = 3f / w.Radius * (60f / (2f * MathF.PI));
        wc.Omega = rpm * (2f * MathF.PI / 60f);
        var h = hit ?? new WheelHit { Point = w.Transform.Position - new Vector3(0f, 0.5f, 0f), Normal = Vector3.UnitY, ForwardDir = Vector3.UnitZ, SidewaysDir = Vector3.UnitX };
        wc.Hit = h;
        SfxRig.Set(w, "Hit", h);
        SfxRig.Set(w, nameof(Wheel.CurrentForwardSlip), forwardSlip);
        SfxRig.Set(w, nameof(Wheel.CurrentSidewaysSlip), sideSlip);
    }

    /// <summary>A slip well past either friction curve's end.</summary>
    public const float Sliding = 5f;

    public void Frame(float dt = 1f / 60f) => T.Frame(dt);
    public void Frames(int n, float dt = 1f / 60f) => T.Frames(n, dt);

    /// <summary>A contact report with the given points against an object on <paramref name="layer"/>.</summary>
    public Contact Hit(Vector3 relativeVelocity, Vector3 normal, int layer = 0, RigidBody? otherBody = null, params Vector3[] points)
    {
        SceneObject o;
        if (otherBody != null) o = otherBody.Object;
        else
        {
            o = new SceneObject("Obstacle") { Layer = layer };
        }
        var collider = o.GetComponent<BoxCollider>() ?? o.AddComponent<BoxCollider>();
        var c = new Contact { ThisCollider = Car.GetComponent<BoxCollider>()!, OtherCollider = collider, RelativeVelocity = relativeVelocity };
        if (points.Length == 0) points = new[] { Car.Transform.Position };
        for (int i = 0; i < points.Length; i++) c.Points[i] = new ContactPoint { Point = points[i], Normal = normal };
        c.Count = points.Length;
        return c;
    }

    public void Dispose() => T.Dispose();
}
