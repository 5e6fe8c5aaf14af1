namespace Korvaline;

// The car's own way in and out for the player (the on-foot character and scene scripts call these).
public partial class CarController
{
    /// <summary>Puts the player into this car: gets or creates the player controller and binds it here.</summary>
    public void EnterInCar()
    {
        var player = PlayerController.GetOrCreatePlayerController();
        player?.EnterInCar(this);
    }

    /// <summary>Takes the player out of the car they entered; nothing when there is no player controller.</summary>
    public void ExitFromCar()
    {
        PlayerController.Instance?.ExitFromCar();
    }
}
