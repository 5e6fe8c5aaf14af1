/*
 * Runs the soft camera move on the car's trailer event and adds a live trailer's size to the
 * placement size.
 */
namespace Korvaline;

public partial class CameraController
{
    partial void SubscribeTrailer(CarController car) => car.OnConnectTrailer += SoftMoveCamera;

    /// <summary>
    /// Removing a handler that is not attached does nothing, so repeated calls change nothing.
    /// </summary>
    partial void UnsubscribeTrailer(CarController car) => car.OnConnectTrailer -= SoftMoveCamera;

    partial void AddTrailerSize(CarController car, ref float size)
    {
        var trailer = car.ConnectedTrailer;
        if (trailer != null && trailer.IsAlive) size += trailer.Size;
    }
}
