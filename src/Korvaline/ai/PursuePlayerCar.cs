using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Keeps a pursuit driver's target on the first player's current car, also after the player changes cars. When
/// the player sits in the pursuer's own car there is nothing to chase and the pursuer waits.
/// </summary>
public class PursuePlayerCar : Component
{
    public PursuitAIControl? Pursuer;

    protected override void OnCreate() => Pursuer ??= GetComponent<PursuitAIControl>();

    protected override void OnStart() => Retarget();

    protected override void OnUpdate() => Retarget();

    void Retarget()
    {
        var pursuer = Pursuer;
        if (pursuer == null || !pursuer.IsAlive) return;
        var car = GameController.Instance?.PlayerCar1;
        RigidBody? target = car != null && car.IsAlive && car.Object != Object ? car.GetComponent<RigidBody>() : null;
        if (pursuer.TargetRB != target) pursuer.TargetRB = target;
    }
}
