namespace Korvaline;

/// <summary>
/// What a car reads from its driver. Values are levels, not events: a source reports its current state
/// every time it is asked. Both pedals are non-negative; nothing in the car smooths them.
/// </summary>
public interface ICarControl
{
    /// <summary>Throttle 0..1; with an automatic box in reverse it is the brake pedal.</summary>
    float Acceleration { get; }

    /// <summary>Brake 0..1; with an automatic box in reverse it is the throttle; at a standstill in neutral it selects reverse.</summary>
    float BrakeReverse { get; }

    /// <summary>Steering −1 (full left) .. +1 (full right).</summary>
    float Horizontal { get; }

    /// <summary>Rider lean for two-wheelers, −1 (back) .. +1 (forward); cars ignore it.</summary>
    float Pitch { get; }

    bool HandBrake { get; }

    bool Boost { get; }
}
