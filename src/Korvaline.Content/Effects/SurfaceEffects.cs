using Korvaline.Engine;

namespace Korvaline.Content.Effects;

/// <summary>
/// The look of the tyre particles of each ground kind: dust of the surface's colour on loose ground (a thin haze
/// under rolling wheels, a thick cloud under sliding ones) and white smoke from sliding tyres on asphalt. The wheel
/// effects emit one particle per wheel and frame with life and size scaled by speed or tyre heat, so the values
/// here are the upper ends of those scales.
/// </summary>
public static class SurfaceEffects
{
    /// <summary>Gives every config of the manager its tyre particles, making the systems that are missing.</summary>
    public static void Apply(GroundDetection manager)
    {
        foreach (var config in manager.Configs)
        {
            if (config == null) continue;
            bool loose = config.GroundType is not (GroundType.Asphalt or GroundType.Default);
            var dust = DustColour(config.GroundType);
            if (loose)
            {
                config.IdleParticles ??= Make(manager, config.GroundType + " Idle");
                Dust(config.IdleParticles, dust with { A = dust.A * 0.75f }, size: 1.8f, lifetime: 4.5f, maxParticles: 900);
                config.SlipParticles ??= Make(manager, config.GroundType + " Slip");
                Dust(config.SlipParticles, dust with { A = dust.A * 1.2f }, size: 2.2f, lifetime: 5f, maxParticles: 1200);
            }
            else
            {
                config.SlipParticles ??= Make(manager, config.GroundType + " Slip");
                TyreSmoke(config.SlipParticles);
            }
        }
    }

    /// <summary>Dust colour of a ground kind (a little lighter than the ground, as dust in the air looks).</summary>
    public static Color DustColour(GroundType type) => type switch
    {
        GroundType.Sand => new Color(0.88f, 0.79f, 0.6f, 0.5f),
        GroundType.Desert => new Color(0.9f, 0.74f, 0.52f, 0.5f),
        GroundType.Gravel => new Color(0.66f, 0.64f, 0.6f, 0.42f),
        GroundType.Dirt => new Color(0.68f, 0.56f, 0.42f, 0.55f),
        GroundType.Ground => new Color(0.6f, 0.54f, 0.42f, 0.45f),
        _ => new Color(0.85f, 0.85f, 0.85f, 0.4f),
    };

    static ParticleSystem Make(GroundDetection manager, string name)
    {
        var o = manager.Object.IsTemplate ? SceneObject.CreateTemplate(name, manager.Transform) : new SceneObject(name, manager.Transform);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.RateOverTime = 0f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        return p;
    }

    static void Dust(ParticleSystem p, Color colour, float size, float lifetime, int maxParticles)
    {
        p.StartColor = colour;
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.StartSize = size;
        p.SizeOverLifetimeEnd = 3.2f;
        p.StartLifetime = lifetime;
        p.StartSpeed = 0.8f;
        // born on the ground: rise a little and fade only close to surfaces, or the soft edge eats the puff
        p.GravityModifier = -0.06f;
        // they start at the body's speed; strong drag lets them fall behind within a couple of metres
        p.Drag = 6f;
        p.Randomness = 0.3f;
        p.SoftRange = 0.3f;
        p.MaxParticles = maxParticles;
    }

    static void TyreSmoke(ParticleSystem p)
    {
        p.StartColor = new Color(0.9f, 0.9f, 0.92f, 0.13f);
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.StartSize = 1.8f;
        p.SizeOverLifetimeEnd = 3.5f;
        // tyres heat up slowly and the life scales with the heat: long at the top so a burnout builds a cloud
        p.StartLifetime = 5f;
        p.StartSpeed = 0.6f;
        p.GravityModifier = -0.05f;
        p.Drag = 5f;
        p.Randomness = 0.3f;
        p.SoftRange = 0.3f;
        p.MaxParticles = 1500;
    }
}
