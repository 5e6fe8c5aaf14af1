using System.Numerics;

namespace Korvaline.Engine;

/// <summary>The ground contact of a <see cref="WheelCollider"/> in the last physics step.</summary>
public struct WheelHit
{
    /// <summary>The collider under the tyre; null when the wheel is in the air.</summary>
    public Collider? Collider;
    /// <summary>World contact point.</summary>
    public Vector3 Point;
    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;
    /// <summary>Rolling direction of the tyre on the ground (steering applied).</summary>
    public Vector3 ForwardDir;
    /// <summary>The tyre's sideways direction on the ground (to the wheel's right).</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension force pushing the body up, N.</summary>
    public float Force;
    /// <summary>Forward slip ratio (see <see cref="WheelFrictionCurve"/>); positive when the wheel spins faster than the ground passes.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip angle, radians; positive when the contact slides to the wheel's right.</summary>
    public float SidewaysSlip;
}
