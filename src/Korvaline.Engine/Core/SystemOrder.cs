namespace Korvaline.Engine;

/// <summary>
/// The order in which the host calls its engine systems (<see cref="IEngineSystem.Order"/>), lowest first, in every
/// hook: fixed step, before and after the physics steps, before rendering, scene unload and shutdown.
/// </summary>
public static class SystemOrder
{
    /// <summary>Control bindings: the player's key and pad table.</summary>
    public const int Input = 100;
    /// <summary>Screen settings and platform services: state that others read.</summary>
    public const int Settings = 200;
    /// <summary>The game's own systems (options, replay recording, ghosts, the replay viewer) and any system that
    /// declares no order: before the physics world, so a recorder notes a frame before its steps run.</summary>
    public const int Game = 300;
    /// <summary>The physics world: its steps, and the poses interpolated around them.</summary>
    public const int Physics = 400;
    /// <summary>The audio mixer: sources follow their objects as the frame left them.</summary>
    public const int Audio = 500;
    /// <summary>The render world: cameras, lights and renderers gathered for drawing.</summary>
    public const int Rendering = 600;
    /// <summary>The UI: layout and pointer events just before drawing.</summary>
    public const int Ui = 700;
    /// <summary>Web requests: finished ones report after everything else has prepared the frame.</summary>
    public const int Network = 800;
}
