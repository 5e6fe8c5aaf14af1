namespace Korvaline;

/// <summary>Brings a car to a halt in a straight line and holds it there (a bike after the finish).</summary>
public sealed class BrakeToStopControl : ICarControl
{
    readonly VehicleController _vehicle;

    public BrakeToStopControl(VehicleController vehicle) { _vehicle = vehicle; }

    bool Rolling => _vehicle.IsAlive && _vehicle.CurrentSpeed > 1.5f;

    public float Acceleration => 0f;
    // firm but not locking; once slow the hand brake holds (the brake pedal would select reverse at a standstill)
    public float BrakeReverse => Rolling ? 0.55f : 0f;
    public float Horizontal => 0f;
    public float Pitch => 0f;
    public bool HandBrake => !Rolling;
    public bool Boost => false;
}
