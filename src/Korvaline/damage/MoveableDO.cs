using System.Numerics;

namespace Korvaline;

/// <summary>A damageable object that hits push out of place and restoration puts back.</summary>
public class MoveableDO : DamageableObject
{
    /// <summary>Local position (relative to the parent) at creation.</summary>
    public Vector3 InitialPos;

    protected override void OnCreate()
    {
        base.OnCreate();
        InitialPos = Transform.LocalPosition;
    }

    /// <summary>Shifts the object by <paramref name="damageVelocity"/> in its parent's local coordinates.</summary>
    public virtual void MoveObject(Vector3 damageVelocity)
    {
        Transform.LocalPosition += damageVelocity;
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        Transform.LocalPosition = InitialPos;
    }
}
