using System.Collections;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

// Repair: back to the factory state, at once or as a short animation (lift, panels, dents blending out).
public partial class VehicleDamageController
{
    /// <summary>Pause before each detached panel pops back during a smooth repair, seconds.</summary>
    public const float DetachedPartRestorePause = 0.1f;

    /// <summary>Repairs the vehicle; a repair already running is abandoned where it stands.</summary>
    public void RestoreCar()
    {
        if (!_setUp) SetUp();
        StopAllSequences();
        // A switched-off controller cannot run a timed sequence; it still repairs, only at once.
        if (SmoothMeshRestore && IsActiveAndEnabled) StartSequence(SmoothRestoreCar());
        else ForceRestoreCar();
    }

    /// <summary>Instant repair.</summary>
    public void ForceRestoreCar()
    {
        if (!_setUp) SetUp();
        if (MoveCarWhileRestoring && RB != null)
        {
            var heading = HeadingRotation(RB.Rotation);
            RB.MovePosition(RB.Position + Vector3.UnitY);
            RB.MoveRotation(heading);
        }
        var meshes = DamageableMeshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            if (e.WorkMesh != null)
            {
                Array.Copy(e.InitialVerts, e.Verts, Math.Min(e.InitialVerts.Length, e.Verts.Length));
                Upload(e, CalculateNormals, undamaged: true);
            }
            if (e.CollisionMesh.Alive())
            {
                e.CollisionMesh!.Mesh = null;
                e.CollisionMesh.Mesh = e.WorkMesh;
            }
            e.Damaged = false;
            e.ColliderDirty = false;
            EndPass(e);
        }
        foreach (var part in DetachableObjects) if (part.Alive()) part.RestoreObject();
        foreach (var o in DamageableObjects) if (o.DamageableObject.Alive()) o.DamageableObject.RestoreObject();
        foreach (var o in MoveObjects) if (o.Alive()) o.RestoreObject();
        if (RB != null && InitialMass > 0f) RB.Mass = InitialMass;
    }

    /// <summary>Smooth repair: lift, panels back one after another, dents blend out, health last.</summary>
    public IEnumerator SmoothRestoreCar()
    {
        var rb = RB;
        if (rb != null)
        {
            if (InitialMass > 0f) rb.Mass = InitialMass;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (MoveCarWhileRestoring && rb != null)
        {
            rb.IsKinematic = true;
            yield return LiftCar();
        }

        var parts = DetachableObjects;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (!part.Alive()) continue;
            if (part.IsDetached) yield return Wait.Seconds(DetachedPartRestorePause);
            if (part.Alive()) part.RestoreObject();
        }
        foreach (var o in MoveObjects) if (o.Alive()) o.RestoreObject();

        var meshes = DamageableMeshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            if (e.WorkMesh == null) continue;
            var current = e.WorkMesh.Vertices;
            if (e.RestoreStart == null || e.RestoreStart.Length != current.Length) e.RestoreStart = new Vector3[current.Length];
            Array.Copy(current, e.RestoreStart, current.Length);
        }

        float t = 0f;
        do
        {
            t += Time.DeltaTime * SmoothRestoreSpeed;
            float b = SmoothRestoreCurve.Evaluate(t);
            for (int m = 0; m < meshes.Length; m++)
            {
                var e = meshes[m];
                if (e.WorkMesh == null || e.RestoreStart == null) continue;
                var start = e.RestoreStart;
                var init = e.InitialVerts;
                var verts = e.Verts;
                int n = Math.Min(init.Length, Math.Min(start.Length, verts.Length));
                for (int i = 0; i < n; i++) verts[i] = start[i] + (init[i] - start[i]) * b;
                e.WorkMesh.Vertices = verts;
                if (e.CollisionMesh.Alive()) e.CollisionMesh!.Mesh = e.WorkMesh;
            }
            yield return null;
        } while (t < 1f);

        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            if (e.WorkMesh == null) continue;
            Array.Copy(e.InitialVerts, e.Verts, Math.Min(e.InitialVerts.Length, e.Verts.Length));
            Upload(e, CalculateNormals, undamaged: true);
            if (e.CollisionMesh.Alive()) { e.CollisionMesh!.Mesh = null; e.CollisionMesh.Mesh = e.WorkMesh; }
            e.Damaged = false;
            e.ColliderDirty = false;
            EndPass(e);
        }
        foreach (var o in DamageableObjects) if (o.DamageableObject.Alive()) o.DamageableObject.RestoreObject();
        if (rb != null) rb.IsKinematic = false;
    }

    /// <summary>Raises the body one unit and turns it upright (same heading), one move per physics step.</summary>
    public IEnumerator LiftCar()
    {
        var rb = RB;
        if (rb == null) yield break;
        var startPos = rb.Position;
        var targetPos = startPos + Vector3.UnitY;
        var startRot = rb.Rotation;
        var targetRot = HeadingRotation(startRot);
        float t = 0f;
        while (true)
        {
            t += Time.FixedDeltaTime * SmoothRestoreSpeed * 2f;
            float c = Mathx.Clamp01(t);
            rb.MovePosition(startPos + (targetPos - startPos) * c);
            rb.MoveRotation(Quaternion.Lerp(startRot, targetRot, c));
            yield return Wait.PhysicsStep;
            if (t >= 1f) yield break;
        }
    }

    /// <summary>The rotation about the world vertical axis that keeps only the heading of <paramref name="rotation"/>.</summary>
    public static Quaternion HeadingRotation(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // A car standing on its nose or tail has no forward heading; its roof (or floor) still points along it.
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-4f)
        {
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            forward = forward.Y > 0f ? -up : up;
        }
        float yaw = MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
        return Mathx.AngleAxis(yaw, Vector3.UnitY);
    }
}
