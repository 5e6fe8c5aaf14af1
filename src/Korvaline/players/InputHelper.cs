using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The few platform input queries other components need.</summary>
public static class InputHelper
{
    /// <summary>Scratch copy of a touch record.</summary>
    public static Touch Touch;

    public static bool InputSupportSplitScreen => false;

    public static bool EscapeWasPresed => Input.GetKeyDown(Key.Escape);

    public static int GetGamepadNames(out string[] names)
    {
        names = Array.Empty<string>();
        return 0;
    }

    public static void EnableAccelerometer() { }
    public static void DisableAccelerometer() { }

    /// <summary>The device's acceleration in g; zero on a device without an accelerometer.</summary>
    public static Vector3 GetAccelerometerData() => App.IsMobile ? Input.Acceleration : Vector3.Zero;

    /// <summary>On a phone the touch nearest to <paramref name="pos"/> (first of equals), or zero without touches;
    /// elsewhere the mouse position.</summary>
    public static Vector2 GetNearestTouchPosition(Vector2 pos)
    {
        if (!GameSettings.IsMobilePlatform) return Input.MousePosition;
        int n = Input.TouchCount;
        if (n == 0) return Vector2.Zero;
        Vector2 best = Vector2.Zero;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            Touch = Input.GetTouch(i);
            float d = Vector2.DistanceSquared(Touch.Position, pos);
            if (d < bestDist) { bestDist = d; best = Touch.Position; }
        }
        return best;
    }
}
