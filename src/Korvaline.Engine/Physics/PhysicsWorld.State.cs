/*
 * Feeds the physics state into a StateHasher as labelled values: the body count, then each body
 * with its wheels nested inside it, then three closing counts.
 */
namespace Korvaline.Engine;

// The physics world's part of the simulation's state hash.
public sealed partial class PhysicsWorld : IStateHashed
{
    /// <summary>Adds every body's pose, velocities and sleep state and every wheel's state, in the world's own order.</summary>
    public void HashState(StateHasher h)
    {
        h.Add("physics.bodies", _bodies.Count);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Each listed body must have its Jitter body by now; a null would throw on the next
            // read.
            var jb = b.JBody!;
            var tr = h.Trace;
            // Name and id go to the trace alone, not through Add.
            if (tr != null) tr.WriteLine($"body {i} {b.Object.Name} #{b.State.BodyId}");
            h.Add("active", jb.IsActive);
            h.Add("position", jb.Position.ToV());
            h.Add("orientation", jb.Orientation.ToQ());
            h.Add("velocity", jb.Velocity.ToV());
            h.Add("angular", jb.AngularVelocity.ToV());
            // Still time carries over between steps and decides when a parked vehicle sleeps, so
            // equal poses can still diverge later.
            h.Add("quiet", b.State.QuietTime);
            var wheels = b.Wheels;
            // Attached wheels are kept in creation order, so the order they were enabled in does
            // not matter here.
            for (int k = 0; k < wheels.Count; k++)
            {
                var w = wheels[k];
                h.Add("wheel.omega", w.Omega);
                h.Add("wheel.spin", w.SpinAngle);
                h.Add("wheel.compression", w.CompressionValue);
                h.Add("wheel.grounded", w.Grounded);
                h.Add("wheel.motor", w.MotorTorque);
                h.Add("wheel.brake", w.BrakeTorque);
                h.Add("wheel.steer", w.SteerAngle);
            }
        }
        // From here only totals are added, not contents.
        h.Add("physics.loose-wheels", _wheels.LooseCount);
        h.Add("physics.contacts", _contactList.Count);
        h.Add("physics.triggers", _triggerList.Count);
    }
}
