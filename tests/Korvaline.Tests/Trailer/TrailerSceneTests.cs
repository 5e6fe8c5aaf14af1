/*
 * Loads each playable scene that has a parked trailer and hitches it to the car standing in reach.
 * The scene settles first, the car is found through its NearestTrailer, and after the hitch call
 * the test checks that the couplings meet without the trailer being dragged away or tipped.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.Trailer;

public class TrailerSceneTests
{
    [Theory]
    [InlineData(ProvingGround.SceneName)]
    [InlineData(TownScene.SceneName)]
    public void The_parked_trailer_waits_in_reach_of_the_pickup_and_hitches(string scene)
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(scene));
        // 50 steps of 0.02 s give one second for bodies to settle and for the hitch zone to be
        // noticed.
        t.Frames(50, 0.02f);
        var trailers = SceneObject.FindObjectsOfType<TrailerController>();
        Assert.Single(trailers);
        var trailer = trailers[0];
        CarController? pickup = null;
        foreach (var car in SceneObject.FindObjectsOfType<CarController>())
            if (car.NearestTrailer == trailer) pickup = car;
        Assert.NotNull(pickup);
        Assert.Equal(VehicleTemplates.Pickup().GetComponent<CarController>()!.VehicleName, pickup!.VehicleName);
        var start = trailer.Transform.Position;

        pickup.TryConnectDisconnectTrailer();
        t.Frames(150, 0.02f);
        Assert.Same(trailer, pickup.ConnectedTrailer);
        // Cleared once the joint has finished pulling in, which the three seconds above allow for.
        Assert.False(trailer.AfterJointCreate);
        Assert.True(Vector3.Distance(trailer.TrailerConnectorPosition!.Position, pickup.TrailerConnectorPosition!.Position) < 0.1f);
        Assert.True(Vector3.Distance(start, trailer.Transform.Position) < 1f, "the trailer stays put while hitching");
        // An up axis above 0.98 means a tilt under about 11.5°.
        Assert.True(trailer.Transform.Up.Y > 0.98f);
    }
}
