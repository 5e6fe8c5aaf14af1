using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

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
