using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The recorder's and the player's hands in the scene: made before the scene's own objects, so that its
/// physics-step call runs first in every step (what the player's car is about to read is taken, or handed over,
/// before the car reads it).
/// </summary>
public sealed class ReplayProbe : Component
{
    /// <summary>What the probe calls: at the start of every physics step, after every frame's per-frame calls, and on
    /// the key that keeps the drive.</summary>
    public sealed record Hooks(Action Step, Action Frame, Action? KeepKey);

    /// <summary>Key that keeps the drive being recorded among the kept replays.</summary>
    public const Key KeepKey = Key.F5;

    [NonSerialized] Hooks? _hooks;

    public void Bind(Hooks hooks) => _hooks = hooks;

    protected override void OnPhysicsStep() => _hooks?.Step();

    protected override void OnUpdate()
    {
        if (_hooks?.KeepKey != null && Input.GetKeyDown(KeepKey)) _hooks.KeepKey();
    }

    protected override void OnLateUpdate() => _hooks?.Frame();
}
