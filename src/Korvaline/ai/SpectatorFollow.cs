using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>How the spectator cameras trail a car: behind it along its level heading and above it.</summary>
public static class SpectatorFollow
{
    /// <summary>
    /// Moves <paramref name="camera"/> towards the place <paramref name="distance"/> behind and
    /// <paramref name="height"/> above <paramref name="car"/>, closing by <paramref name="followRate"/> per second;
    /// the first call (<paramref name="placed"/> false) puts it there at once.
    /// </summary>
    public static void Trail(Transform camera, Transform car, float distance, float height, float followRate, ref bool placed)
    {
        var flatForward = car.Forward;
        flatForward.Y = 0f;
        flatForward = Mathx.NormalizedOrZero(flatForward);
        if (flatForward == Vector3.Zero) flatForward = Vector3.UnitZ;
        var wanted = car.Position - flatForward * distance + Vector3.UnitY * height;
        float t = placed ? Mathx.Clamp01(followRate * Time.DeltaTime) : 1f;
        placed = true;
        camera.Position = Vector3.Lerp(camera.Position, wanted, t);
    }
}
