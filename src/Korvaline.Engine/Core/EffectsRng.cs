using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// The running host's random source for looks and sounds (particles, shakes, clip choices): what the camera happens
/// to see draws from here and leaves the simulation's numbers alone.
/// </summary>
public static class EffectsRng
{
    static readonly RandomSource Fallback = new(54321);
    static RandomSource S => GameHost.Current?.EffectsRandom ?? Fallback;

    public static float Value => S.Value;
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static Vector3 InsideUnitSphere => S.InsideUnitSphere;
    public static Vector3 OnUnitSphere => S.OnUnitSphere;
}
