using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Effects;

/// <summary>
/// The particle and trail effects of the car templates: skid marks, collision sparks and scuffs, exhaust haze,
/// boost flames, backfire flashes and engine smoke, wired into a <see cref="CarVFX"/> on an "Effects" child.
/// Everything is emitted explicitly by the effect component or switched on by it; nothing plays by itself.
/// </summary>
public static class VehicleEffects
{
    public const string ObjectName = "Effects";

    /// <summary>Seconds a skid mark stays on the road (it fades over that time).</summary>
    public const float SkidMarkTime = 12f;

    /// <summary>Adds the effects to a vehicle template (once; a second call does nothing); the engine smoke rises
    /// over <paramref name="engineBlock"/> when there is one.</summary>
    public static void Attach(SceneObject root, SceneObject? engineBlock)
    {
        if (root.GetComponentInChildren<VehicleVFX>(true) != null) return;
        var car = root.GetComponent<CarController>();
        var fx = SceneObject.CreateTemplate(ObjectName, root.Transform);
        VehicleVFX vfx = car != null ? fx.AddComponent<CarVFX>() : fx.AddComponent<VehicleVFX>();

        var (width, length, bottom, centre) = BodyBox(root);
        vfx.TrailRef = SkidTrail(fx, TyreWidth(root));

        // collisions: sparks by default, a dusty scuff for light knocks, a shower with debris for hard crashes
        vfx.DefaultCollisionParticles = Sparks(fx, "Collision Sparks", 18, 6f, 0.35f);
        vfx.CollisionParticlesList.Add(new CollissionParticles
        {
            Particles = Scuff(fx, "Collision Scuff"), CollisionLayer = ~0, MinMagnitudeCollision = 0f, MaxMagnitudeCollision = 3f,
        });
        var heavy = Sparks(fx, "Collision Sparks Heavy", 45, 9f, 0.55f);
        Debris(heavy.Object, "Collision Debris");
        vfx.CollisionParticlesList.Add(new CollissionParticles
        {
            Particles = heavy, CollisionLayer = ~0, MinMagnitudeCollision = 12f, MaxMagnitudeCollision = float.PositiveInfinity,
        });

        if (vfx is not CarVFX carFx || car == null) return;

        // exhaust pipes under the rear bumper, two on a car with boost
        float rearZ = centre.Z - length * 0.5f - 0.05f, pipeY = bottom + 0.12f;
        bool twin = car.Engine.EnableBoost;
        var pipes = twin ? new[] { -width * 0.3f, width * 0.3f } : new[] { -width * 0.3f };
        for (int i = 0; i < pipes.Length; i++)
        {
            var pipe = SceneObject.CreateTemplate("Exhaust " + i, fx.Transform);
            pipe.Transform.LocalPosition = new Vector3(pipes[i], pipeY, rearZ);
            pipe.Transform.LocalRotation = Mathx.AngleAxis(180f, Vector3.UnitY);   // emit backwards
            carFx.ExhaustParticles.Add(Exhaust(pipe));
            carFx.BackFireParticles.Add(BackfireFlash(pipe));
            carFx.BackFireParticles.Add(BackfireSparks(pipe));
            if (car.Engine.EnableBoost)
            {
                carFx.BoostParticles.Add(BoostCore(pipe));
                carFx.BoostParticles.Add(BoostFlame(pipe));
            }
        }

        // engine smoke rises from the bonnet over the engine block
        Vector3 smokeAt = new(0f, bottom + 0.9f, centre.Z + length * 0.32f);
        if (engineBlock != null) smokeAt = engineBlock.Transform.LocalPosition + new Vector3(0f, 0.42f, 0f);
        var smoke = SceneObject.CreateTemplate("Engine Smoke", fx.Transform);
        smoke.Transform.LocalPosition = smokeAt;
        smoke.Transform.LocalRotation = Mathx.AngleAxis(-90f, Vector3.UnitX);   // forward = up
        carFx.EngineHealth75Particles = EngineSmoke(smoke, "Light", new Color(0.85f, 0.85f, 0.85f, 0.09f), 8f, 0.3f, 2f);
        carFx.EngineHealth50Particles = EngineSmoke(smoke, "Medium", new Color(0.45f, 0.45f, 0.46f, 0.14f), 12f, 0.4f, 2.6f);
        carFx.EngineHealth25Particles = EngineSmoke(smoke, "Heavy", new Color(0.08f, 0.08f, 0.08f, 0.2f), 14f, 0.5f, 3.2f);
    }

    /// <summary>Width, length, bottom and centre of the vehicle's first box collider (the lower body).</summary>
    static (float Width, float Length, float Bottom, Vector3 Centre) BodyBox(SceneObject root)
    {
        var box = root.GetComponent<BoxCollider>();
        if (box == null) return (1.8f, 4.5f, 0.25f, Vector3.Zero);
        var s = box.Size;
        return (s.X, s.Z, box.Center.Y - s.Y * 0.5f, box.Center);
    }

    static float TyreWidth(SceneObject root)
    {
        var car = root.GetComponent<VehicleController>();
        float w = 0.24f;
        if (car != null && car.Wheels.Length > 0 && car.Wheels[0]?.WheelView is { } view)
        {
            // the tyre model is the first renderer under the wheel view
            var r = view.Object.GetComponentInChildren<MeshRenderer>(true);
            if (r?.Object.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                var e = mesh.Bounds.Size;
                float side = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
                if (side > 0.1f && side < 0.6f) w = side;
            }
        }
        return w;
    }

    /// <summary>A dark rubber mark laid flat along the road.</summary>
    static TrailRenderer SkidTrail(SceneObject parent, float width)
    {
        var o = SceneObject.CreateTemplate("Skid Trail", parent.Transform);
        var t = o.AddComponent<TrailRenderer>();
        t.Alignment = TrailAlignment.Local;
        t.Time = SkidMarkTime;
        t.StartWidth = width * 0.92f;
        t.EndWidth = width * 0.92f;
        t.StartColor = new Color(0.05f, 0.047f, 0.045f, 0.7f);
        t.EndColor = new Color(0.06f, 0.056f, 0.052f, 0f);
        t.MinVertexDistance = 0.25f;
        t.MaxPoints = 400;
        o.SetActive(false);
        return t;
    }

    /// <summary>An emitter that only fires when the effect code tells it to.</summary>
    static ParticleSystem Emitter(SceneObject parent, string name)
    {
        var o = SceneObject.CreateTemplate(name, parent.Transform);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.RateOverTime = 0f;
        p.Duration = 1f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        return p;
    }

    /// <summary>Bright, short-lived sparks thrown up and out of the contact, falling under gravity.</summary>
    static ParticleSystem Sparks(SceneObject parent, string name, int count, float speed, float lifetime)
    {
        var p = Emitter(parent, name);
        p.Transform.LocalRotation = Mathx.AngleAxis(-90f, Vector3.UnitX);
        p.Bursts = new[] { new ParticleBurst(0f, count) };
        p.Duration = 0.2f;
        p.ShapeAngle = 75f;
        p.StartSpeed = speed;
        p.StartLifetime = lifetime;
        p.StartSize = 0.09f;
        p.SizeOverLifetimeEnd = 0.3f;
        p.StartColor = new Color(1f, 0.82f, 0.45f, 1f);
        p.ColorOverLifetimeEnd = new Color(1f, 0.45f, 0.12f, 0f);
        p.GravityModifier = 1.2f;
        p.Drag = 0.6f;
        p.Randomness = 0.5f;
        p.Additive = true;
        p.SoftRange = 0f;
        p.MaxParticles = 200;
        return p;
    }

    /// <summary>A puff of grey dust and flecks of paint for a light knock.</summary>
    static ParticleSystem Scuff(SceneObject parent, string name)
    {
        var p = Emitter(parent, name);
        p.Bursts = new[] { new ParticleBurst(0f, 5) };
        p.Duration = 0.2f;
        p.ShapeAngle = 180f;
        p.StartSpeed = 0.6f;
        p.StartLifetime = 0.9f;
        p.StartSize = 0.25f;
        p.SizeOverLifetimeEnd = 3f;
        p.StartColor = new Color(0.62f, 0.6f, 0.56f, 0.35f);
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.Drag = 2f;
        p.Randomness = 0.4f;
        p.MaxParticles = 60;
        return p;
    }

    /// <summary>A dark dust cloud and bits thrown off a hard crash; a child of the heavy sparks, started with them.</summary>
    static void Debris(SceneObject parent, string name)
    {
        var p = Emitter(parent, name);
        p.Bursts = new[] { new ParticleBurst(0f, 10) };
        p.Duration = 0.2f;
        p.ShapeAngle = 80f;
        p.StartSpeed = 2.5f;
        p.StartLifetime = 1.6f;
        p.StartSize = 0.5f;
        p.SizeOverLifetimeEnd = 3.5f;
        p.StartColor = new Color(0.35f, 0.33f, 0.31f, 0.45f);
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.Drag = 2.5f;
        p.GravityModifier = -0.03f;
        p.Randomness = 0.4f;
        p.MaxParticles = 80;
    }

    /// <summary>Thin warm haze out of the pipe; it stays behind in the air as the car drives off.</summary>
    static ParticleSystem Exhaust(SceneObject pipe)
    {
        var p = Emitter(pipe, "Exhaust Haze");
        p.ShapeAngle = 10f;
        p.StartSpeed = 2.2f;
        p.StartLifetime = 0.9f;
        p.StartSize = 0.14f;
        p.SizeOverLifetimeEnd = 6f;
        p.StartColor = new Color(0.72f, 0.72f, 0.74f, 0.16f);
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.Drag = 2.2f;
        p.GravityModifier = -0.04f;
        p.Randomness = 0.35f;
        p.SoftRange = 0.3f;
        p.MaxParticles = 120;
        return p;
    }

    /// <summary>A blue-white core at the pipe's mouth, riding with the car.</summary>
    static ParticleSystem BoostCore(SceneObject pipe)
    {
        var p = Emitter(pipe, "Boost Core");
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.ShapeAngle = 4f;
        p.StartSpeed = 3.5f;
        p.StartLifetime = 0.07f;
        p.StartSize = 0.24f;
        p.SizeOverLifetimeEnd = 0.7f;
        p.StartColor = new Color(0.35f, 0.55f, 1f, 1f);
        p.ColorOverLifetimeEnd = new Color(0.6f, 0.8f, 1f, 0.2f);
        p.Additive = true;
        p.SoftRange = 0f;
        p.Randomness = 0.3f;
        p.MaxParticles = 30;
        return p;
    }

    /// <summary>The orange flame licking out behind the blue core.</summary>
    static ParticleSystem BoostFlame(SceneObject pipe)
    {
        var p = Emitter(pipe, "Boost Flame");
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.ShapeAngle = 7f;
        p.StartSpeed = 7f;
        p.StartLifetime = 0.13f;
        p.StartSize = 0.26f;
        p.SizeOverLifetimeEnd = 1.6f;
        p.StartColor = new Color(1f, 0.78f, 0.5f, 0.85f);
        p.ColorOverLifetimeEnd = new Color(1f, 0.35f, 0.08f, 0f);
        p.Additive = true;
        p.SoftRange = 0f;
        p.Randomness = 0.35f;
        p.MaxParticles = 40;
        return p;
    }

    /// <summary>One big orange ball of flame that pops out of the pipe.</summary>
    static ParticleSystem BackfireFlash(SceneObject pipe)
    {
        var p = Emitter(pipe, "Backfire Flash");
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.ShapeAngle = 0f;
        p.StartSpeed = 2.5f;
        p.StartLifetime = 0.12f;
        p.StartSize = 0.55f;
        p.SizeOverLifetimeEnd = 1.5f;
        p.StartColor = new Color(1f, 0.72f, 0.32f, 1f);
        p.ColorOverLifetimeEnd = new Color(1f, 0.3f, 0.05f, 0f);
        p.Additive = true;
        p.SoftRange = 0f;
        p.MaxParticles = 8;
        return p;
    }

    /// <summary>A hot ember thrown out with the flash.</summary>
    static ParticleSystem BackfireSparks(SceneObject pipe)
    {
        var p = Emitter(pipe, "Backfire Ember");
        p.ShapeAngle = 20f;
        p.StartSpeed = 6f;
        p.StartLifetime = 0.3f;
        p.StartSize = 0.09f;
        p.SizeOverLifetimeEnd = 0.4f;
        p.StartColor = new Color(1f, 0.85f, 0.5f, 1f);
        p.ColorOverLifetimeEnd = new Color(1f, 0.4f, 0.1f, 0f);
        p.GravityModifier = 0.8f;
        p.Additive = true;
        p.SoftRange = 0f;
        p.MaxParticles = 16;
        return p;
    }

    /// <summary>Smoke that pours from the bonnet while its object is active.</summary>
    static ParticleSystem EngineSmoke(SceneObject parent, string stage, Color color, float rate, float size, float lifetime)
    {
        var o = SceneObject.CreateTemplate("Engine Smoke " + stage, parent.Transform);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.Duration = 5f;
        p.RateOverTime = rate;
        p.ShapeAngle = 28f;
        p.ShapeRadius = 0.3f;
        p.StartSpeed = 0.9f;
        p.StartLifetime = lifetime;
        p.StartSize = size;
        p.SizeOverLifetimeEnd = 5.5f;
        p.StartColor = color;
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.GravityModifier = -0.05f;
        p.Drag = 0.6f;
        p.Randomness = 0.35f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.MaxParticles = (int)(rate * lifetime * 2f) + 8;
        o.SetActive(false);
        return p;
    }
}
