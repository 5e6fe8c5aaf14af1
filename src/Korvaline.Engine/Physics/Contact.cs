using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// A contact report delivered to <see cref="Component.OnContactBegin"/>, <see cref="Component.OnContactStay"/> and
/// <see cref="Component.OnContactEnd"/> on the receiving body's object (or a static collider's own object) after a
/// physics step. The record and its <see cref="Points"/> buffer are reused for the next report: read what you need
/// during the callback and copy it if you keep it.
/// </summary>
public sealed class Contact
{
    /// <summary>Most points kept per report.</summary>
    public const int MaxPoints = 16;

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other side's collider.</summary>
    public Collider OtherCollider { get; internal set; } = null!;
    /// <summary>The receiving side's rigid body, or null when it is static.</summary>
    public RigidBody? ThisBody => ThisCollider?.AttachedRigidbody;
    /// <summary>The other side's rigid body, or null for static geometry.</summary>
    public RigidBody? OtherBody => OtherCollider?.AttachedRigidbody;
    /// <summary>Transform of the other collider's object.</summary>
    public Transform? OtherTransform => OtherCollider?.Transform;
    /// <summary>
    /// Velocity of the other side relative to this side at the first contact point, taken before the step resolved
    /// the contact (the closing speed of an impact), m/s. A car driving into a wall sees it pointing backwards.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total normal impulse the other side applied to this side in the step, N·s (points into this side).</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>Number of valid entries in <see cref="Points"/> (0 for an end report).</summary>
    public int Count { get; internal set; }
    /// <summary>Point buffer; only the first <see cref="Count"/> entries are valid.</summary>
    public ContactPoint[] Points { get; } = new ContactPoint[MaxPoints];

    /// <summary>Point <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public ContactPoint GetContact(int index) => Points[index];

    /// <summary>Copies the first points into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(Count, buffer.Length);
        Array.Copy(Points, buffer, n);
        return n;
    }

    /// <summary>A detached copy of this report (allocates; for code that keeps reports past the callback).</summary>
    public Contact Clone()
    {
        var c = new Contact { ThisCollider = ThisCollider, OtherCollider = OtherCollider, RelativeVelocity = RelativeVelocity, Impulse = Impulse, Count = Count };
        Array.Copy(Points, c.Points, Count);
        return c;
    }
}
