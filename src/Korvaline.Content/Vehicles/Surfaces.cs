using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The ground surfaces of the game: a surface-manager template with a config for every ground kind (tyre
/// stiffness and the dust and skid particle effects) for levels and the settings record to use.
/// </summary>
public static class Surfaces
{
    public const string TemplateName = "GroundDetection";

    [ThreadStatic] static SceneObject? _template;

    /// <summary>Tyre stiffness per ground kind: grip relative to dry asphalt.</summary>
    public static float StiffnessOf(GroundType type) => type switch
    {
        GroundType.Asphalt => 1f,
        GroundType.Default => 1f,
        GroundType.Ground => 0.8f,
        GroundType.Dirt => 0.7f,
        GroundType.Gravel => 0.62f,
        GroundType.Desert => 0.5f,
        GroundType.Sand => 0.42f,
        _ => 1f,
    };

    /// <summary>The surface-manager template (asphalt by default).</summary>
    public static SceneObject GroundDetectionTemplate()
    {
        if (_template != null && _template.IsAlive) return _template;
        var root = SceneObject.CreateTemplate(TemplateName);
        var manager = root.AddComponent<GroundDetection>();
        manager.DefaultGroundType = GroundType.Asphalt;
        foreach (GroundType type in Enum.GetValues<GroundType>())
        {
            var (dust, dustSize) = Look(type);
            var config = new GroundConfig
            {
                Caption = type.ToString(),
                GroundType = type,
                WheelStiffness = StiffnessOf(type),
                TemperatureDependent = type is GroundType.Asphalt or GroundType.Default,
                SpeedDependent = type is not (GroundType.Asphalt or GroundType.Default),
            };
            bool loose = type is not (GroundType.Asphalt or GroundType.Default);
            // Loose ground throws dust under every rolling wheel; asphalt only smokes when a tyre slides.
            if (loose) config.IdleParticles = Particles(root, type + " Idle", dust, dustSize, 1.2f, 0.6f);
            config.SlipParticles = Particles(root, type + " Slip", loose ? dust : new Color(0.85f, 0.85f, 0.85f, 0.5f), dustSize * 1.6f, 2.2f, 1.2f);
            manager.Configs.Add(config);
        }
        Effects.SurfaceEffects.Apply(manager);
        return _template = root;
    }

    static (Color Dust, float Size) Look(GroundType type) => type switch
    {
        GroundType.Sand => (new Color(0.86f, 0.76f, 0.55f, 0.55f), 0.7f),
        GroundType.Desert => (new Color(0.9f, 0.72f, 0.5f, 0.55f), 0.8f),
        GroundType.Gravel => (new Color(0.62f, 0.6f, 0.56f, 0.5f), 0.5f),
        GroundType.Dirt => (new Color(0.45f, 0.34f, 0.22f, 0.55f), 0.6f),
        GroundType.Ground => (new Color(0.42f, 0.38f, 0.28f, 0.45f), 0.5f),
        _ => (new Color(0.8f, 0.8f, 0.8f, 0.45f), 0.6f),
    };

    /// <summary>An emitter the wheel effects fire explicitly (nothing plays on its own).</summary>
    static ParticleSystem Particles(SceneObject root, string name, Color color, float size, float lifetime, float speed)
    {
        var o = SceneObject.CreateTemplate(name, root.Transform);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.RateOverTime = 0f;
        p.StartColor = color;
        p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        p.StartSize = size;
        p.SizeOverLifetimeEnd = 2.5f;
        p.StartLifetime = lifetime;
        p.StartSpeed = speed;
        p.GravityModifier = -0.02f;
        p.Drag = 1.5f;
        p.MaxParticles = 400;
        p.Randomness = 0.4f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        return p;
    }
}
