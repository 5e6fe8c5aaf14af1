using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// "Bike Ride": the proving ground with the player on the sport bike at the start of the straight, chase
/// camera and dashboard bound to it (the paddock's cars stay parked).
/// </summary>
public static class BikeRideScene
{
    public const string SceneName = "Bike Ride";

    [Scene(SceneName, Player = true, Order = 2)]
    static void Build(GameHost host)
    {
        ProvingGround.BuildInto(host);
        using var _ = host.Batch();
        var start = SceneObject.Find(ProvingGround.StartStraight)?.Transform;
        var position = (start?.Position ?? System.Numerics.Vector3.Zero) + System.Numerics.Vector3.UnitY * 0.05f;
        var bike = BikeTemplates.Park(position, start?.Rotation ?? System.Numerics.Quaternion.Identity);
        // The proving ground's fixed camera gives way to the player's chase camera.
        SceneObject.Find("Proving Ground Camera")?.SetActive(false);
        var gc = DrivingSceneSetup.Add();
        // first in the list, so the player starts on the bike rather than in a paddock car
        if (bike.GetComponent<CarController>() is { } controller) gc.AllCars.Add(controller);
    }
}
