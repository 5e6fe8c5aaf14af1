using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>A hinge: the anchor points stay together and the bodies turn only about <see cref="Joint.Axis"/>, optionally within limits and pulled by a spring.</summary>
public sealed class HingeJoint : Joint
{
    bool _useLimits;
    JointLimits _limits = new(-45f, 45f);
    bool _useSpring;
    JointSpring _spring;

    [NonSerialized] BallSocket? _socket;
    [NonSerialized] HingeAngle? _angle;
    [NonSerialized] JBody? _b1, _b2;
    [NonSerialized] Vector3 _anchorLocal1;

    /// <summary>Apply <see cref="Limits"/>.</summary>
    public bool UseLimits { get => _useLimits; set { if (_useLimits == value) return; _useLimits = value; Rebuild(); } }
    /// <summary>Angle range, degrees, relative to the pose when the joint was made.</summary>
    public JointLimits Limits { get => _limits; set { if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max)) return; _limits = value; if (_useLimits) Rebuild(); } }
    /// <summary>Apply <see cref="Spring"/>.</summary>
    public bool UseSpring { get => _useSpring; set => _useSpring = value; }
    /// <summary>Spring towards a target angle with a damper (changes take effect at once).</summary>
    public JointSpring Spring { get => _spring; set => _spring = value; }
    /// <summary>Current hinge angle, degrees.</summary>
    public float Angle => _b1 != null && _b2 != null && Built ? TwistAngle(_b1, _b2) * (180f / MathF.PI) : 0f;
    /// <summary>Current relative spin about the axis, degrees per second.</summary>
    public float Velocity => _b1 != null && _b2 != null && Built ? RelativeSpin(_b1, _b2, CurrentAxis(_b2)) * (180f / MathF.PI) : 0f;

    internal override void Build(PhysicsWorld w, JBody b1, JBody b2)
    {
        Frame(out var a1, out var a2, out var axis);
        _b1 = b1; _b2 = b2;
        _anchorLocal1 = Vector3.Transform(a1 - b1.Position.ToV(), Quaternion.Conjugate(b1.Orientation.ToQ()));
        _socket = w.J.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(a1.ToJ());
        if (a2 != a1) _socket.Anchor2 = a2.ToJ();
        _angle = w.J.CreateConstraint<HingeAngle>(b1, b2);
        float min = MathF.Min(_limits.Min, _limits.Max), max = MathF.Max(_limits.Min, _limits.Max);
        // Jitter counts from the pose of this build and the other way round from ours (body 2 against body 1).
        float now = TwistAngle(b1, b2) * (180f / MathF.PI);
        var limit = _useLimits ? AngularLimit.FromDegree(-(max - now), -(min - now)) : AngularLimit.Full;
        _angle.Initialize(CurrentAxis(b2).ToJ(), limit);
    }

    internal override void Destroy(PhysicsWorld w)
    {
        Remove(w, _socket); Remove(w, _angle);
        _socket = null; _angle = null; _b1 = _b2 = null;
    }

    internal override void Impulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket != null && _socket.IsValid ? _socket.Impulse.ToV() : Vector3.Zero;
        angular = _angle != null && _angle.IsValid ? _angle.Impulse.ToV() : Vector3.Zero;
    }

    internal override void PreStep(float dt, JBody b1, JBody b2)
    {
        var axis = CurrentAxis(b2);
        var anchor = b1.Position.ToV() + Vector3.Transform(_anchorLocal1, b1.Orientation.ToQ());
        float angle = TwistAngle(b1, b2);
        float spin = RelativeSpin(b1, b2, axis);
        if (_useSpring && (_spring.Spring > 0f || _spring.Damper > 0f))
        {
            float target = _spring.TargetPosition * (MathF.PI / 180f);
            float torque = _spring.Spring * (target - angle) - _spring.Damper * spin;
            float k = HingeCompliance(b1, anchor, axis) + HingeCompliance(b2, anchor, axis);
            if (k > 0f) HingeSpin(b1, b2, anchor, axis, torque * dt);
        }
        if (_useLimits && _limits.Bounciness > 0f)
        {
            float min = MathF.Min(_limits.Min, _limits.Max) * (MathF.PI / 180f), max = MathF.Max(_limits.Min, _limits.Max) * (MathF.PI / 180f);
            // Reverse the spin in the step that would reach the stop, before the hard limit eats it.
            float next = angle + spin * dt;
            if ((next >= max && spin > 0f) || (next <= min && spin < 0f))
            {
                float k = HingeCompliance(b1, anchor, axis) + HingeCompliance(b2, anchor, axis);
                if (k > 0f) HingeSpin(b1, b2, anchor, axis, -(1f + _limits.Bounciness) * spin / k);
            }
        }
    }

    /// <summary>1 / inertia of a body turning about the hinge line (0 for a body that does not move).</summary>
    static float HingeCompliance(JBody b, Vector3 anchor, Vector3 axis)
    {
        if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return 0f;
        var r = b.Position.ToV() - anchor;
        var rp = r - axis * Vector3.Dot(r, axis);
        var ia = JitterMath.Mul(b.Data.InverseInertiaWorld, axis);
        float iCom = Vector3.Dot(axis, ia);
        if (iCom <= 1e-12f) return 0f;
        float inertia = 1f / iCom + b.Mass * rp.LengthSquared();
        return 1f / inertia;
    }

    /// <summary>Equal and opposite angular impulse about the hinge line; each body turns about the line, its centre moving with it.</summary>
    static void HingeSpin(JBody b1, JBody b2, Vector3 anchor, Vector3 axis, float angularImpulse)
    {
        Turn(b1, anchor, axis, angularImpulse * HingeCompliance(b1, anchor, axis));
        Turn(b2, anchor, axis, -angularImpulse * HingeCompliance(b2, anchor, axis));
    }

    static void Turn(JBody b, Vector3 anchor, Vector3 axis, float deltaSpin)
    {
        if (deltaSpin == 0f || b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
        var dw = axis * deltaSpin;
        b.AngularVelocity = (b.AngularVelocity.ToV() + dw).ToJ();
        b.Velocity = (b.Velocity.ToV() + Vector3.Cross(dw, b.Position.ToV() - anchor)).ToJ();
    }
}
