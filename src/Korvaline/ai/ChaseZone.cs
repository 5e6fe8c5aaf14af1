using Korvaline.Engine;

namespace Korvaline;

/// <summary>A marked stretch of road: the player's car driving into its trigger volume starts a chase.</summary>
public class ChaseZone : Component
{
    public ChaseDirector? Director;

    protected override void OnTriggerEnter(Collider other)
    {
        var director = Director != null && Director.IsAlive ? Director : ChaseDirector.Instance;
        if (director == null || director.State != ChaseState.Idle) return;
        var car = other.GetComponentInParent<CarController>();
        var player = GameController.Instance?.PlayerCar1;
        if (car != null && car == player && car.CarControl is not BaseAIControl) director.StartChase();
    }
}
