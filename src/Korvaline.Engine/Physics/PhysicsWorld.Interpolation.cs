using System.Numerics;

namespace Korvaline.Engine;

// Pose interpolation: between two physics steps the transform of an interpolated body shows the body blended
// between its last two step poses (one step behind, as usual), and before the next step it gets the true pose back.
public sealed partial class PhysicsWorld
{
    void RecordInterpolationPose(RigidBody b)
    {
        var t = b.Transform;
        var p = t.Position; var q = t.Rotation;
        if (b.InterpValid) { b.InterpPrevPosition = b.InterpPosition; b.InterpPrevRotation = b.InterpRotation; }
        else { b.InterpPrevPosition = p; b.InterpPrevRotation = q; b.InterpValid = true; }
        b.InterpPosition = p; b.InterpRotation = q;
    }

    /// <inheritdoc />
    public void BeforePhysicsSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.InterpShown) continue;
            b.InterpShown = false;
            var t = b.Transform;
            // Moved by game code since we blended it: that placement wins and the step takes it as a jump.
            if (t.Version != b.WrittenVersion) { b.InterpValid = false; continue; }
            t.SetPositionAndRotation(b.InterpPosition, b.InterpRotation);
            b.WrittenVersion = t.Version; b.WrittenPosition = b.InterpPosition; b.WrittenRotation = b.InterpRotation;
        }
    }

    /// <inheritdoc />
    public void AfterPhysicsSteps(float alpha)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || !b.InterpValid || b.IsKinematic || !b.IsAlive || !b.Transform.Object.ActiveInHierarchy) continue;
            var t = b.Transform;
            if (t.Version != b.WrittenVersion) { b.InterpValid = false; continue; }
            if (b.InterpPrevPosition == b.InterpPosition && b.InterpPrevRotation == b.InterpRotation) continue;
            var p = Vector3.Lerp(b.InterpPrevPosition, b.InterpPosition, alpha);
            var q = Quaternion.Slerp(b.InterpPrevRotation, b.InterpRotation, alpha);
            t.SetPositionAndRotation(p, q);
            b.WrittenVersion = t.Version; b.WrittenPosition = p; b.WrittenRotation = q;
            b.InterpShown = true;
        }
    }
}
