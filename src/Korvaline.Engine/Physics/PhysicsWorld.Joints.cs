/*
 * Takes registered joints through a physics step: BuildJoints makes the constraints, JointsPreStep
 * drives them, and CheckJoints reads their impulses after the solve. A joint stays listed while
 * unbuilt, so DestroyJoint alone is enough to have BuildJoints make it again later, unless it is
 * marked Broken. BuiltBody and BuiltConnected hold the bodies the present constraint was made for,
 * which teardown and the step use in place of Body and ConnectedBody.
 */
using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

// Joints: built from Jitter constraints once both bodies are in the world, driven before the solver (springs,
// bounces), and checked for breaking after it.
public sealed partial class PhysicsWorld
{
    readonly List<Joint> _joints = new();

    internal void AddJoint(Joint j)
    {
        if (j.Registered) return;
        j.World = this;
        j.Registered = true;
        j.Broken = false;
        _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Registered) return;
        DestroyJoint(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    internal void RequestJointRebuild(Joint j)
    {
        // Tears down only; the next BuildJoints pass finds Built false and makes the constraint
        // anew.
        if (j.Registered && j.Built) DestroyJoint(j);
    }

    void DestroyJoint(Joint j)
    {
        if (j.Built) j.Destroy(this);
        j.Built = false;
        // Lifts the collision ignore from the pair it was set on, so this must run before the
        // built bodies are cleared.
        if (j.IgnoringPair && j.BuiltBody != null && j.BuiltConnected != null) IgnoreBodies(j.BuiltBody, j.BuiltConnected, false);
        j.IgnoringPair = false;
        j.BuiltBody = j.BuiltConnected = null;
    }

    void BuildJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built || j.Broken) continue;
            var rb = j.Body;
            // Not ready yet: the joint stays unbuilt and is tried again on the next pass.
            if (rb?.JBody == null || rb.World != this) continue;
            var other = j.ConnectedBody;
            JBody b2;
            if (other != null)
            {
                if (other.JBody == null || other.World != this || other == rb) continue;
                b2 = other.JBody;
            }
            else b2 = J.NullBody;
            var b1 = rb.JBody;
            // Rotations and axis are captured once per pair of bodies, so a rebuild after a body
            // has turned keeps the first reference; a change on either side takes a new one.
            if (!j.HasReference || j.RefBody != rb || j.RefConnected != other)
            {
                j.Rot1At = b1.Orientation.ToQ();
                j.Rot2At = b2.Orientation.ToQ();
                j.AxisAt = JitterMath.SafeNormalize(j.Transform.TransformDirection(j.Axis), Vector3.UnitX);
                j.HasReference = true; j.RefBody = rb; j.RefConnected = other;
            }
            j.Build(this, b1, b2);
            j.Built = true;
            j.BuiltBody = rb; j.BuiltConnected = other;
            if (other != null && !j.EnableCollision) { IgnoreBodies(rb, other, true); j.IgnoringPair = true; }
            Wake(b1);
            if (other != null && !other.IsKinematic) Wake(b2);
        }
    }

    void JointsPreStep(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built || j.BuiltBody?.JBody is not { } b1) continue;
            var b2 = j.BuiltConnected?.JBody ?? J.NullBody;
            // With both sides asleep there is nothing to drive.
            if (!b1.IsActive && !b2.IsActive) continue;
            j.PreStep(dt, b1, b2);
        }
    }

    partial void CheckJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built) continue;
            j.Impulses(out var lin, out var ang);
            // Impulse over step time gives the mean force: 5 N·s in 0.02 s is 250 N. A load
            // exactly at the limit holds.
            var force = lin / dt; var torque = ang / dt;
            j.SetReaction(force, torque);
            float f = force.Length(), t = torque.Length();
            if (f <= j.BreakForce && t <= j.BreakTorque) continue;
            // Torn down and marked Broken before the handlers run, so they see a released joint
            // and BuildJoints leaves it alone.
            DestroyJoint(j);
            j.Broken = true;
            BreakNotify(j.Object, f);
            SceneObject.Destroy(j);
        }
    }

    void BreakNotify(SceneObject o, float force)
    {
        if (o.Destroyed) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnabledState || c.Destroyed) continue;
            try { c.RunOnJointBreak(force); }
            catch (Exception e) when (!_host.Options.RethrowExceptions) { _host.ReportException(c, "OnJointBreak", e); }
        }
    }

    void JointsOnBodyRemoving(RigidBody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // The joint stays registered, so it is built again once its bodies are back.
            if (j.Built && (j.BuiltBody == rb || j.BuiltConnected == rb)) DestroyJoint(j);
        }
    }
}
