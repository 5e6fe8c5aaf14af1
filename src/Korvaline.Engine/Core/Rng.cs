using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// The running host's simulation random source (seeded by the host options). Only what changes the simulation draws
/// from it; looks and sounds draw from <see cref="EffectsRng"/>, so a camera that sees more smoke does not change the race.
/// </summary>
public static class Rng
{
    static readonly RandomSource Fallback = new(12345);
    static RandomSource S => GameHost.Current?.Random ?? Fallback;

    public static void Seed(int seed) => S.Reseed(seed);
    public static float Value => S.Value;
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int maxExclusive) => S.Range(min, maxExclusive);
    public static Vector3 InsideUnitSphere => S.InsideUnitSphere;
    public static Vector3 OnUnitSphere => S.OnUnitSphere;
}
