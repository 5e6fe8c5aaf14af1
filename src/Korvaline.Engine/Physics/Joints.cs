using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>How a configurable joint treats one axis.</summary>
public enum JointMotion
{
    /// <summary>No motion along (or about) the axis.</summary>
    Locked = 0,
    /// <summary>Motion within the axis's limit.</summary>
    Limited = 1,
    /// <summary>Free motion.</summary>
    Free = 2,
}

/// <summary>Angle limits of a hinge, degrees, with the bounce at the stops (0..1).</summary>
[Serializable]
public struct JointLimits
{
    /// <summary>Lowest angle, degrees.</summary>
    public float Min;
    /// <summary>Highest angle, degrees.</summary>
    public float Max;
    /// <summary>Share of the closing spin returned at a stop, 0..1.</summary>
    public float Bounciness;
    public JointLimits(float min, float max, float bounciness = 0f) { Min = min; Max = max; Bounciness = bounciness; }
}

/// <summary>A joint spring: torque per radian (or force per metre) towards the target, with a damper.</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Stiffness: N·m per radian of angle error (hinge).</summary>
    public float Spring;
    /// <summary>Damping: N·m per rad/s of relative spin.</summary>
    public float Damper;
    /// <summary>Target angle, degrees (hinge).</summary>
    public float TargetPosition;
    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

/// <summary>A limit of a configurable joint: metres for the linear limit, degrees for angular ones.</summary>
[Serializable]
public struct SoftJointLimit
{
    /// <summary>Metres (linear limit) or degrees (angular limits).</summary>
    public float Limit;
    /// <summary>Kept for tuning data; the configurable joint's stops do not bounce.</summary>
    public float Bounciness;
    public SoftJointLimit(float limit, float bounciness = 0f) { Limit = limit; Bounciness = bounciness; }
}

/// <summary>Makes a linear limit soft: beyond it a spring (N/m) and damper (N·s/m) pull back instead of a hard stop.</summary>
[Serializable]
public struct SoftJointLimitSpring
{
    /// <summary>N per metre beyond the limit.</summary>
    public float Spring;
    /// <summary>N per m/s of travel beyond the limit.</summary>
    public float Damper;
    public SoftJointLimitSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="RigidBody"/> and ties it to <see cref="ConnectedBody"/>
/// (or to the world when that is null). Anchors are in each body's object space (the connected anchor is in world space
/// without a connected body). When the reaction force or torque of a step exceeds its break value the joint breaks:
/// the objects' components receive <c>OnJointBreak(force)</c> and the joint component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    RigidBody? _connected;
    Vector3 _anchor;
    Vector3 _connectedAnchor;
    bool _autoConfigure = true;
    Vector3 _axis = Vector3.UnitX;
    float _breakForce = float.PositiveInfinity;
    float _breakTorque = float.PositiveInfinity;
    bool _enableCollision;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal bool Built;
    [NonSerialized] internal bool Broken;
    [NonSerialized] internal RigidBody? BuiltBody, BuiltConnected;
    [NonSerialized] internal bool IgnoringPair;
    [NonSerialized] internal Quaternion Rot1At, Rot2At;      // body orientations when first made (angles count from here)
    [NonSerialized] internal Vector3 AxisAt;                   // world axis then
    [NonSerialized] internal bool HasReference;
    [NonSerialized] internal RigidBody? RefBody, RefConnected;
    [NonSerialized] bool _anchorConfigured;
    [NonSerialized] Vector3 _force, _torque;

    /// <summary>The other body, or null to hold this body to the world.</summary>
    public RigidBody? ConnectedBody { get => _connected; set { if (_connected == value) return; _connected = value; ResetReference(); Rebuild(); } }
    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { if (!JitterMath.IsFinite(value)) return; _anchor = value; _anchorConfigured = false; Rebuild(); } }
    /// <summary>Joint point in the connected body's local space (world space without one); computed from <see cref="Anchor"/> when <see cref="AutoConfigureConnectedAnchor"/>.</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { if (!JitterMath.IsFinite(value)) return; _connectedAnchor = value; Rebuild(); } }
    /// <summary>Take the connected anchor from where <see cref="Anchor"/> is when the joint is made (default true).</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConfigure; set { if (_autoConfigure == value) return; _autoConfigure = value; _anchorConfigured = false; Rebuild(); } }
    /// <summary>Main axis in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { if (!JitterMath.IsFinite(value) || value == Vector3.Zero) return; _axis = value; ResetReference(); Rebuild(); } }
    /// <summary>Reaction force (N) above which the joint breaks; infinity never.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }
    /// <summary>Reaction torque (N·m) above which the joint breaks; infinity never.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }
    /// <summary>Let the two bodies collide with each other (default false).</summary>
    public bool EnableCollision { get => _enableCollision; set { if (_enableCollision == value) return; _enableCollision = value; Rebuild(); } }
    /// <summary>Reaction force of the last step, world, N.</summary>
    public Vector3 CurrentForce => _force;
    /// <summary>Reaction torque of the last step, world, N·m.</summary>
    public Vector3 CurrentTorque => _torque;
    /// <summary>The body this joint sits on (the object's own rigid body).</summary>
    public RigidBody? Body => GetComponent<RigidBody>();
    /// <summary>True while the joint acts in the world.</summary>
    public bool IsActive => Built && !Broken;

    protected override void OnEnable()
    {
        var host = Object.Host;
        if (host == null) return;
        PhysicsWorld.For(host).AddJoint(this);
    }

    protected override void OnDisable() => World?.RemoveJoint(this);

    /// <summary>Remakes the Jitter constraints from the current settings (next step); angles keep counting from the first pose.</summary>
    protected void Rebuild() => World?.RequestJointRebuild(this);

    /// <summary>Angles and the auto-configured anchor count from the pose at the next build.</summary>
    protected void ResetReference() { HasReference = false; _anchorConfigured = false; }

    internal void SetReaction(Vector3 force, Vector3 torque) { _force = force; _torque = torque; }

    /// <summary>World anchors and axes at build time.</summary>
    internal void Frame(out Vector3 anchor1, out Vector3 anchor2, out Vector3 axis)
    {
        var t1 = Transform;
        anchor1 = t1.TransformPoint(_anchor);
        axis = JitterMath.SafeNormalize(t1.TransformDirection(_axis), Vector3.UnitX);
        if (_autoConfigure && !_anchorConfigured)
        {
            anchor2 = anchor1;
            _connectedAnchor = _connected != null ? _connected.Transform.InverseTransformPoint(anchor1) : anchor1;
            _anchorConfigured = true;
        }
        else anchor2 = _connected != null ? _connected.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
    }

    /// <summary>Current anchor of this body in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    internal abstract void Build(PhysicsWorld w, JBody b1, JBody b2);
    internal abstract void Destroy(PhysicsWorld w);
    /// <summary>Linear and angular impulses of the last solve, world.</summary>
    internal abstract void Impulses(out Vector3 linear, out Vector3 angular);
    /// <summary>Springs, soft limits and bounces, applied before the solver.</summary>
    internal virtual void PreStep(float dt, JBody b1, JBody b2) { }

    internal static void Remove(PhysicsWorld w, Constraint? c)
    {
        if (c != null && c.IsValid) w.J.Remove(c);
    }

    /// <summary>Angle (radians) of body 1 about the build-time axis relative to body 2, since the joint was made.</summary>
    internal float TwistAngle(JBody b1, JBody b2)
    {
        var r1 = b1.Orientation.ToQ() * Quaternion.Conjugate(Rot1At);
        var r2 = b2.Orientation.ToQ() * Quaternion.Conjugate(Rot2At);
        var rel = Quaternion.Conjugate(r2) * r1;
        float s = Vector3.Dot(new Vector3(rel.X, rel.Y, rel.Z), AxisAt);
        float a = 2f * MathF.Atan2(s, rel.W);
        if (a > MathF.PI) a -= 2f * MathF.PI; else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    internal Vector3 CurrentAxis(JBody b2) => Vector3.Transform(AxisAt, b2.Orientation.ToQ() * Quaternion.Conjugate(Rot2At));

    internal static float RelativeSpin(JBody b1, JBody b2, Vector3 axis) => Vector3.Dot(b1.AngularVelocity.ToV() - b2.AngularVelocity.ToV(), axis);
}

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

/// <summary>Holds the two bodies rigidly together in their pose when it was made.</summary>
public sealed class FixedJoint : Joint
{
    [NonSerialized] BallSocket? _socket;
    [NonSerialized] FixedAngle? _angle;

    internal override void Build(PhysicsWorld w, JBody b1, JBody b2)
    {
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
