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
        if (b.State.InterpValid) { b.State.InterpPrevPosition = b.State.InterpPosition; b.State.InterpPrevRotation = b.State.InterpRotation; }
        else { b.State.InterpPrevPosition = p; b.State.InterpPrevRotation = q; b.State.InterpValid = true; }
        b.State.InterpPosition = p; b.State.InterpRotation = q;
    }

    /// <inheritdoc />
    public void BeforePhysicsSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.State.InterpShown) continue;
            b.State.InterpShown = false;
            var t = b.Transform;
            // Moved by game code since we blended it: that placement wins and the step takes it as a jump.
            if (t.Version != b.State.WrittenVersion) { b.State.InterpValid = false; continue; }
            t.SetPositionAndRotation(b.State.InterpPosition, b.State.InterpRotation);
            b.State.WrittenVersion = t.Version; b.State.WrittenPosition = b.State.InterpPosition; b.State.WrittenRotation = b.State.InterpRotation;
        }
    }

    /// <inheritdoc />
    public void AfterPhysicsSteps(float alpha)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || !b.State.InterpValid || b.IsKinematic || !b.IsAlive || !b.Transform.Object.ActiveInHierarchy) continue;
            var t = b.Transform;
            if (t.Version != b.State.WrittenVersion) { b.State.InterpValid = false; continue; }
            if (b.State.InterpPrevPosition == b.State.InterpPosition && b.State.InterpPrevRotation == b.State.InterpRotation) continue;
            var p = Vector3.Lerp(b.State.InterpPrevPosition, b.State.InterpPosition, alpha);
            var q = Quaternion.Slerp(b.State.InterpPrevRotation, b.State.InterpRotation, alpha);
            t.SetPositionAndRotation(p, q);
            b.State.WrittenVersion = t.Version; b.State.WrittenPosition = p; b.State.WrittenRotation = q;
            b.State.InterpShown = true;
        }
    }
}
