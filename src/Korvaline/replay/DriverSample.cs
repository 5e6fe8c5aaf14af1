namespace Korvaline;

/// <summary>
/// What the player's car read from its driver in one physics step: the six driving values, and whether the player
/// drove it then (a step driven by a computer driver, or by nobody, is replayed by the simulation itself).
/// </summary>
public struct DriverSample : IEquatable<DriverSample>
{
    public float Acceleration, BrakeReverse, Horizontal, Pitch;
    public bool HandBrake, Boost;
    public bool PlayerDriven;

    public static DriverSample From(ICarControl c, bool playerDriven) => new()
    {
        Acceleration = c.Acceleration,
        BrakeReverse = c.BrakeReverse,
        Horizontal = c.Horizontal,
        Pitch = c.Pitch,
        HandBrake = c.HandBrake,
        Boost = c.Boost,
        PlayerDriven = playerDriven,
    };

    // Bit-exact: a replay must hand the car the very floats it was given.
    public readonly bool Equals(DriverSample o) =>
        BitConverter.SingleToUInt32Bits(Acceleration) == BitConverter.SingleToUInt32Bits(o.Acceleration)
        && BitConverter.SingleToUInt32Bits(BrakeReverse) == BitConverter.SingleToUInt32Bits(o.BrakeReverse)
        && BitConverter.SingleToUInt32Bits(Horizontal) == BitConverter.SingleToUInt32Bits(o.Horizontal)
        && BitConverter.SingleToUInt32Bits(Pitch) == BitConverter.SingleToUInt32Bits(o.Pitch)
        && HandBrake == o.HandBrake && Boost == o.Boost && PlayerDriven == o.PlayerDriven;

    public override readonly bool Equals(object? obj) => obj is DriverSample o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Acceleration, BrakeReverse, Horizontal, Pitch, HandBrake, Boost, PlayerDriven);
}
