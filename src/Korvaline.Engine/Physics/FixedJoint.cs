/*
 * Pins one shared anchor point with a ball socket and blocks relative rotation with a fixed angle,
 * so together the two constraints leave the bodies no freedom; Build creates both, Impulses reads
 * their reactions and Destroy removes them.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>Holds the two bodies rigidly together in their pose when it was made.</summary>
public sealed class FixedJoint : Joint
{
    [NonSerialized] BallSocket? _socket;
    [NonSerialized] FixedAngle? _angle;

    internal override void Build(PhysicsWorld w, JBody b1, JBody b2)
    {
        // Only the first anchor is needed here, but the call also stores the auto-configured
        // connected anchor.
        Frame(out var a1, out _, out _);
        _socket = w.J.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(a1.ToJ());
        _angle = w.J.CreateConstraint<FixedAngle>(b1, b2);
        _angle.Initialize();
    }

    internal override void Destroy(PhysicsWorld w)
    {
        Remove(w, _socket); Remove(w, _angle);
        _socket = null; _angle = null;
    }

    internal override void Impulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket != null && _socket.IsValid ? _socket.Impulse.ToV() : Vector3.Zero;
        angular = _angle != null && _angle.IsValid ? _angle.Impulse.ToV() : Vector3.Zero;
    }
}
