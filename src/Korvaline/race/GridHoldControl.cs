namespace Korvaline;

/// <summary>The driver of a car waiting on the grid: hand brake on, nothing else.</summary>
public sealed class GridHoldControl : ICarControl
{
    public static readonly GridHoldControl Instance = new();

    GridHoldControl() { }

    public float Acceleration => 0f;
    public float BrakeReverse => 0f;
    public float Horizontal => 0f;
    public float Pitch => 0f;
    public bool HandBrake => true;
    public bool Boost => false;
}
