using Korvaline.Content.Sounds;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>What a lamp is for; with its side this says which switch of the light board drives it.</summary>
public enum LampKind { Head, Brake, Reverse, FrontIndicator, RearIndicator }

public enum PartSide { Left, Centre, Right }

/// <summary>A window's kind: screens are laminated (they craze and stay), side windows and a bike's screen toughened.</summary>
public enum GlassKind { Windscreen, RearWindow, SideWindow, BikeScreen }

public sealed record LampPart(SceneObject Object, LampKind Kind, PartSide Side)
{
    /// <summary>The switch of the light board this lamp answers to.</summary>
    public CarLightType LightType => Kind switch
    {
        LampKind.Head => CarLightType.Main,
        LampKind.Brake => CarLightType.Brake,
        LampKind.Reverse => CarLightType.Reverse,
        _ when Side == PartSide.Left => CarLightType.TurnLeft,
        _ when Side == PartSide.Right => CarLightType.TurnRight,
        _ => throw new InvalidOperationException($"indicator {Object.Name} has no side"),
    };
}

public sealed record GlassPart(SceneObject Object, GlassKind Kind)
{
    public bool Laminated => Kind is GlassKind.Windscreen or GlassKind.RearWindow;
}

/// <summary>
/// The parts of a vehicle template, recorded as they are built and handed to every step that wires them
/// (lighting, damage, effects, sounds, towing), so that nothing has to find a part by its name.
/// </summary>
public sealed class VehicleParts
{
    public VehicleParts(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    /// <summary>The painted body panels are cut out of; null on a vehicle without one (the bike).</summary>
    public SceneObject? Body { get; set; }
    public SceneObject? Cabin { get; set; }
    public SceneObject? SteeringWheel { get; set; }
    public SceneObject? EngineBlock { get; set; }
    public SceneObject? Hitch { get; set; }
    public EngineCharacter Sound { get; set; } = EngineCharacter.Sedan;
    public List<LampPart> Lamps { get; } = new();
    public List<GlassPart> Glass { get; } = new();
    public List<Wheel> Wheels { get; } = new();
    /// <summary>The panels the damage step cut out of the body (filled by it).</summary>
    public List<DetachableObject> Panels { get; } = new();
}
