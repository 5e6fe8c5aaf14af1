namespace Korvaline.Engine;

/// <summary>Suspension spring of a <see cref="WheelCollider"/>.</summary>
[Serializable]
public struct SuspensionSpring
{
    /// <summary>Spring rate, N/m: force per metre of compression away from the target position.</summary>
    public float Spring;
    /// <summary>Damper rate, N·s/m: force per m/s of compression speed.</summary>
    public float Damper;
    /// <summary>Rest point along the travel, 0 = fully extended … 1 = fully compressed; the spring is preloaded so the static load rests here.</summary>
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}
