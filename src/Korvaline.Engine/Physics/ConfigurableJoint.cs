using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>
/// A joint with each linear axis and each rotation locked, limited or free. The joint frame is <see cref="Joint.Axis"/>
/// (x, the twist axis), <see cref="SecondaryAxis"/> (y) and their cross product (z), in this object's space.
/// Limited linear axes share <see cref="LinearLimit"/> (metres from the connected anchor), which a
/// <see cref="LinearLimitSpring"/> with a spring makes soft. Angular x turns between the low and high limits;
/// y and z swing up to their limits.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    Vector3 _secondary = Vector3.UnitY;
    JointMotion _x, _y, _z, _ax, _ay, _az;
    SoftJointLimit _linear;
    SoftJointLimitSpring _linearSpring;
    SoftJointLimit _lowX = new(-45f), _highX = new(45f), _limY = new(45f), _limZ = new(45f);

    [NonSerialized] readonly PointOnPlane?[] _planes = new PointOnPlane?[3];
    [NonSerialized] readonly Vector3[] _axes = new Vector3[3];     // world, at build
    [NonSerialized] BallSocket? _socket;
    [NonSerialized] FixedAngle? _fixed;
    [NonSerialized] HingeAngle? _hinge;
    [NonSerialized] TwistAngle? _twist;
    [NonSerialized] EllipticalConeLimit? _cone;
    [NonSerialized] Vector3 _anchorLocal2;          // connected anchor in body 2's frame (Jitter body frame)
    [NonSerialized] Vector3 _anchorLocal1;
    [NonSerialized] readonly Vector3[] _axesLocal1 = new Vector3[3];
    [NonSerialized] JBody? _b1, _b2;

    /// <summary>Second axis of the joint frame (y), in this object's space.</summary>
    public Vector3 SecondaryAxis { get => _secondary; set { if (!JitterMath.IsFinite(value) || value == Vector3.Zero) return; _secondary = value; Rebuild(); } }
    /// <summary>Travel along the joint's x axis (<see cref="Joint.Axis"/>).</summary>
    public JointMotion XMotion { get => _x; set { if (_x == value) return; _x = value; Rebuild(); } }
    /// <summary>Travel along the joint's y axis (<see cref="SecondaryAxis"/>).</summary>
    public JointMotion YMotion { get => _y; set { if (_y == value) return; _y = value; Rebuild(); } }
    /// <summary>Travel along the joint's z axis (x × y).</summary>
    public JointMotion ZMotion { get => _z; set { if (_z == value) return; _z = value; Rebuild(); } }
    /// <summary>Twist about the joint's x axis, between <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/> when limited.</summary>
    public JointMotion AngularXMotion { get => _ax; set { if (_ax == value) return; _ax = value; Rebuild(); } }
    /// <summary>Swing about the joint's y axis, up to <see cref="AngularYLimit"/> when limited.</summary>
    public JointMotion AngularYMotion { get => _ay; set { if (_ay == value) return; _ay = value; Rebuild(); } }
    /// <summary>Swing about the joint's z axis, up to <see cref="AngularZLimit"/> when limited.</summary>
    public JointMotion AngularZMotion { get => _az; set { if (_az == value) return; _az = value; Rebuild(); } }
    /// <summary>Travel allowed on limited linear axes, metres (≥ 0).</summary>
    public SoftJointLimit LinearLimit
    {
        get => _linear;
        set
        {
            value.Limit = float.IsFinite(value.Limit) ? MathF.Max(0f, value.Limit) : 0f;
            if (_linear.Limit == value.Limit && _linear.Bounciness == value.Bounciness) return;
            _linear = value;
            // Reeling a limit in (a hitch pulling together) remakes only the limited axes.
            if (Built && World != null) RemakeLimitedPlanes(World);
        }
    }
    /// <summary>Spring and damper of the linear limit; a spring above 0 makes the limit soft.</summary>
    public SoftJointLimitSpring LinearLimitSpring { get => _linearSpring; set { bool soft = _linearSpring.Spring > 0f; _linearSpring = value; if (soft != value.Spring > 0f) Rebuild(); } }
    /// <summary>Lowest twist, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowX; set { _lowX = value; Rebuild(); } }
    /// <summary>Highest twist, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highX; set { _highX = value; Rebuild(); } }
    /// <summary>Largest swing about y, degrees (either way).</summary>
    public SoftJointLimit AngularYLimit { get => _limY; set { _limY = value; Rebuild(); } }
    /// <summary>Largest swing about z, degrees (either way).</summary>
    public SoftJointLimit AngularZLimit { get => _limZ; set { _limZ = value; Rebuild(); } }

    JointMotion Linear(int i) => i == 0 ? _x : i == 1 ? _y : _z;

    internal override void Build(PhysicsWorld w, JBody b1, JBody b2)
    {
        Frame(out var a1, out var a2, out _);
        _b1 = b1; _b2 = b2;
        // The joint frame as it was when first made, carried along by body 1.
        var q1 = b1.Orientation.ToQ();
        var since = q1 * Quaternion.Conjugate(Rot1At);
        var x = Vector3.Transform(AxisAt, since);
        var t1 = Transform;
        var ySec = JitterMath.SafeNormalize(t1.TransformDirection(_secondary), Vector3.UnitY);
        ySec = JitterMath.SafeNormalize(ySec - x * Vector3.Dot(ySec, x), Math.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        var z = Vector3.Normalize(Vector3.Cross(x, ySec));
        _axes[0] = x; _axes[1] = ySec; _axes[2] = z;
        for (int i = 0; i < 3; i++) _axesLocal1[i] = Vector3.Transform(_axes[i], Quaternion.Conjugate(q1));
        var x2 = CurrentAxis(b2);
        float twistNow = TwistAngle(b1, b2) * (180f / MathF.PI);
        _anchorLocal1 = Vector3.Transform(a1 - b1.Position.ToV(), Quaternion.Conjugate(b1.Orientation.ToQ()));
        _anchorLocal2 = Vector3.Transform(a2 - b2.Position.ToV(), Quaternion.Conjugate(b2.Orientation.ToQ()));

        bool soft = _linearSpring.Spring > 0f;
        if (_x == JointMotion.Locked && _y == JointMotion.Locked && _z == JointMotion.Locked && JitterMath.Near(a1, a2, 1e-5f))
        {
            _socket = w.J.CreateConstraint<BallSocket>(b1, b2);
            _socket.Initialize(a1.ToJ());
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                var m = Linear(i);
                if (m == JointMotion.Free || (m == JointMotion.Limited && soft)) continue;
                var p = w.J.CreateConstraint<PointOnPlane>(b1, b2);
                float l = m == JointMotion.Limited ? _linear.Limit : 0f;
                p.Initialize(_axes[i].ToJ(), a1.ToJ(), a2.ToJ(), new Jitter2.Dynamics.Constraints.LinearLimit(-l, l));
                _planes[i] = p;
            }
        }

        if (_ax == JointMotion.Locked && _ay == JointMotion.Locked && _az == JointMotion.Locked)
        {
            _fixed = w.J.CreateConstraint<FixedAngle>(b1, b2);
            _fixed.Initialize();
        }
        else if (_ay == JointMotion.Locked && _az == JointMotion.Locked)
        {
            _hinge = w.J.CreateConstraint<HingeAngle>(b1, b2);
            _hinge.Initialize(x2.ToJ(), _ax == JointMotion.Free ? AngularLimit.Full : XLimit(twistNow));
        }
        else
        {
            if (_ax != JointMotion.Free)
            {
                _twist = w.J.CreateConstraint<TwistAngle>(b1, b2);
                var lim = _ax == JointMotion.Locked ? AngularLimit.FromDegree(twistNow, twistNow) : XLimit(twistNow);
                _twist.Initialize(x.ToJ(), x2.ToJ(), lim);
            }
            if (_ay != JointMotion.Free || _az != JointMotion.Free)
            {
                // Swinging about y tips the x axis towards z, about z towards y.
                _cone = w.J.CreateConstraint<EllipticalConeLimit>(b1, b2);
                _cone.Initialize(x.ToJ(), x2.ToJ(), ySec.ToJ(), Swing(_az, _limZ), Swing(_ay, _limY));
            }
        }
    }

    AngularLimit XLimit(float now)
    {
        float lo = MathF.Min(_lowX.Limit, _highX.Limit), hi = MathF.Max(_lowX.Limit, _highX.Limit);
        return AngularLimit.FromDegree(-(hi - now), -(lo - now));
    }

    void RemakeLimitedPlanes(PhysicsWorld w)
    {
        if (_b1 == null || _b2 == null || _linearSpring.Spring > 0f) return;
        var q1 = _b1.Orientation.ToQ();
        var a1 = _b1.Position.ToV() + Vector3.Transform(_anchorLocal1, q1);
        var a2 = _b2.Position.ToV() + Vector3.Transform(_anchorLocal2, _b2.Orientation.ToQ());
        for (int i = 0; i < 3; i++)
        {
            if (Linear(i) != JointMotion.Limited) continue;
            Remove(w, _planes[i]);
            var p = w.J.CreateConstraint<PointOnPlane>(_b1, _b2);
            var axis = Vector3.Transform(_axesLocal1[i], q1);
            p.Initialize(axis.ToJ(), a1.ToJ(), a2.ToJ(), new Jitter2.Dynamics.Constraints.LinearLimit(-_linear.Limit, _linear.Limit));
            _planes[i] = p;
        }
    }

    static AngularLimit Swing(JointMotion m, SoftJointLimit l)
    {
        float deg = m == JointMotion.Free ? 179f : m == JointMotion.Locked ? 0.25f : Math.Clamp(MathF.Abs(l.Limit), 0.25f, 179f);
        return AngularLimit.FromDegree(0f, deg);
    }

    internal override void Destroy(PhysicsWorld w)
    {
        Remove(w, _socket); Remove(w, _fixed); Remove(w, _hinge); Remove(w, _twist); Remove(w, _cone);
        for (int i = 0; i < 3; i++) { Remove(w, _planes[i]); _planes[i] = null; }
        _socket = null; _fixed = null; _hinge = null; _twist = null; _cone = null;
        _b1 = _b2 = null;
    }

    internal override void Impulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket != null && _socket.IsValid ? _socket.Impulse.ToV() : Vector3.Zero;
        for (int i = 0; i < 3; i++) if (_planes[i] is { IsValid: true } p) linear += _axes[i] * p.Impulse;
        angular = Vector3.Zero;
        if (_fixed is { IsValid: true }) angular += _fixed.Impulse.ToV();
        if (_hinge is { IsValid: true }) angular += _hinge.Impulse.ToV();
        if (_twist is { IsValid: true }) angular += _axes[0] * _twist.Impulse;
        if (_cone is { IsValid: true }) angular += _axes[1] * _cone.Impulse;
    }

    internal override void PreStep(float dt, JBody b1, JBody b2)
    {
        if (!(_linearSpring.Spring > 0f)) return;
        // Soft linear limit: beyond the limit a spring and damper pull the anchors back together.
        var q1 = b1.Orientation.ToQ(); var q2 = b2.Orientation.ToQ();
        var p1 = b1.Position.ToV() + Vector3.Transform(_anchorLocal1, q1);
        var p2 = b2.Position.ToV() + Vector3.Transform(_anchorLocal2, q2);
        var d = p1 - p2;
        var v1 = b1.Velocity.ToV() + Vector3.Cross(b1.AngularVelocity.ToV(), p1 - b1.Position.ToV());
        var v2 = b2.Velocity.ToV() + Vector3.Cross(b2.AngularVelocity.ToV(), p2 - b2.Position.ToV());
        var rot = q2 * Quaternion.Conjugate(Rot2At);
        for (int i = 0; i < 3; i++)
        {
            if (Linear(i) != JointMotion.Limited) continue;
            var ax = Vector3.Transform(_axes[i], rot);
            float x = Vector3.Dot(d, ax);
            float over = MathF.Abs(x) - _linear.Limit;
            if (over <= 0f) continue;
            float rate = Vector3.Dot(v1 - v2, ax) * MathF.Sign(x);
            float f = _linearSpring.Spring * over + _linearSpring.Damper * rate;
            if (f <= 0f) continue;
            var j = -ax * (MathF.Sign(x) * f * dt);
            if (b1.MotionType == Jitter2.Dynamics.MotionType.Dynamic) b1.ApplyImpulse(j.ToJ(), p1.ToJ());
            if (b2.MotionType == Jitter2.Dynamics.MotionType.Dynamic) b2.ApplyImpulse((-j).ToJ(), p2.ToJ());
        }
    }
}
