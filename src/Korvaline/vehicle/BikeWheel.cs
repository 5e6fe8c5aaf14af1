using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The wheel of a two-wheeler. Its model only spins: the bike places the wheel as it leans and shows steering
/// and suspension through the handlebar, fork and swing-arm the model hangs under.
/// </summary>
public class BikeWheel : Wheel
{
    [NonSerialized] Vector3 _viewLocalPositionAtCreation;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (WheelView != null) _viewLocalPositionAtCreation = WheelView.LocalPosition;
    }

    protected override void OnLateUpdate()
    {
        var wc = PhysicsWheel;
        if (Vehicle == null || wc == null || WheelView == null || !Vehicle.VehicleIsVisible) return;
        wc.GetWorldPose(out var position, out var rotation);
        Position = position;
        Rotation = rotation;
        CurrentRotateAngle += RPM * Time.DeltaTime * 6.28f;
        CurrentRotateAngle %= 360f;
        WheelView.LocalRotation = Mathx.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
    }

    /// <summary>The wheel is pushed out of place, and its model with it.</summary>
    public override void MoveObject(Vector3 damageVelocity)
    {
        base.MoveObject(damageVelocity);
        if (WheelView != null) WheelView.LocalPosition += damageVelocity;
    }

    /// <summary>
    /// The car wheel's restore puts the model at the wheel's own origin; a bike wheel's model hangs under a fork
    /// or swing-arm, so it goes back where it was built instead.
    /// </summary>
    public override void RestoreObject()
    {
        base.RestoreObject();
        if (WheelView != null && InitialParent != null && WheelView.Parent == InitialParent)
            WheelView.SetLocalPositionAndRotation(_viewLocalPositionAtCreation, Quaternion.Identity);
    }
}
