using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>
/// A simulated body. Every enabled <see cref="Collider"/> on this object and its descendants (down to the next
/// body) forms its compound shape; mass is set here and spread over the solid shapes by volume, which gives the
/// inertia. The body's pose and its transform stay in sync both ways: moving the transform by hand teleports the
/// body, and after each physics step the body's pose is written to the transform.
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _kinematic;
    bool _comSet;
    Vector3 _comLocal;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal JBody? JBody;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    // The world keeps this body's step state in its own array (see BodyState); the slot lasts until the body is destroyed.
    [NonSerialized] internal int Slot = -1;
    [NonSerialized] internal PhysicsWorld? StateWorld;
    [NonSerialized] Vector3 _pendingVelocity, _pendingAngular;

    /// <summary>Mass in kilograms (&gt; 0, default 1).</summary>
    public float Mass
    {
        get => _mass;
        set { if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"[{Name}] RigidBody mass {value} ignored"); return; } if (_mass == value) return; _mass = value; MarkMassDirty(); }
    }

    /// <summary>Linear drag (1/s, ≥ 0): the velocity shrinks by 1/(1 + drag·dt) each step.</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Angular drag (1/s, ≥ 0, default 0.05).</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0.05f; }

    /// <summary>
    /// Smooths the object's pose between physics steps: during the per-frame and after-frame calls the transform
    /// shows the body blended between its last two steps, so a camera following it at any frame rate sees steady
    /// motion. Physics-step code still sees the body's true pose.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Whether the world's gravity accelerates this body.</summary>
    public bool UseGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body is moved only by <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its transform, pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (JBody != null)
            {
                var v = JBody.Velocity; var w = JBody.AngularVelocity;
                JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { JBody.Velocity = JVector.Zero; JBody.AngularVelocity = JVector.Zero; }
                else { JBody.Velocity = v; JBody.AngularVelocity = w; RequestWake(); }
                // Concave meshes collide as triangles only on kinematic bodies.
                World?.RequestRebuildAll(this);
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Reading it gives the automatic centre (from the solid shapes) until
    /// it is set; setting it fixes it there. The inertia is taken about this point.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { World?.Refresh(); return _comSet ? _comLocal : Slot >= 0 ? DivScale(State.ComOffset) : Vector3.Zero; }
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (_comSet && _comLocal == value) return;
            _comSet = true; _comLocal = value; MarkMassDirty();
        }
    }

    /// <summary>Goes back to the automatic centre of mass.</summary>
    public void ResetCenterOfMass() { _comSet = false; MarkMassDirty(); }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass { get { World?.Refresh(); return JBody != null ? JBody.Position.ToV() : Transform.TransformPoint(_comLocal); } }

    /// <summary>Linear velocity of the centre of mass, world, m/s.</summary>
    public Vector3 Velocity
    {
        get => JBody != null ? JBody.Velocity.ToV() : _pendingVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (JBody == null) { _pendingVelocity = value; return; }
            if (JBody.MotionType == MotionType.Static) return;
            // A body at rest stays at rest for a speed too small to count: asleep means still.
            if (!Awake && value.LengthSquared() < WakeVelocityChange * WakeVelocityChange) return;
            JBody.Velocity = value.ToJ();
            if (value != Vector3.Zero) RequestWake();
        }
    }

    /// <summary>Angular velocity, world, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody != null ? JBody.AngularVelocity.ToV() : _pendingAngular;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (JBody == null) { _pendingAngular = value; return; }
            if (JBody.MotionType == MotionType.Static) return;
            if (!Awake && value.LengthSquared() < WakeVelocityChange * WakeVelocityChange) return;
            JBody.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) RequestWake();
        }
    }

    /// <summary>
    /// World position of the object as the body sees it (the transform catches up after the step). Setting it places
    /// the body there at once, without sweeping (use <see cref="MovePosition"/> to push things on the way).
    /// </summary>
    public Vector3 Position
    {
        get => JBody != null ? JBody.Position.ToV() - Vector3.Transform(State.ComOffset, Rotation) : Transform.Position;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (JBody == null) { Transform.Position = value; return; }
            World?.Refresh();
            JBody.Position = (value + Vector3.Transform(State.ComOffset, Rotation)).ToJ();
            if (!_kinematic) RequestWake();
            State.WritePose = true;    // the transform follows after the step
        }
    }

    /// <summary>World rotation of the body; setting it turns the body about the object's origin at once.</summary>
    public Quaternion Rotation
    {
        get => JBody != null ? JBody.Orientation.ToQ() : Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f) return;
            value = Quaternion.Normalize(value);
            if (JBody == null) { Transform.Rotation = value; return; }
            var objPos = Position;
            JBody.Orientation = value.ToJ();
            JBody.Position = (objPos + Vector3.Transform(State.ComOffset, value)).ToJ();
            if (!_kinematic) RequestWake();
            State.WritePose = true;
        }
    }

    /// <summary>Velocity of the body's material at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (JBody == null) return _pendingVelocity;
        return JBody.Velocity.ToV() + Vector3.Cross(JBody.AngularVelocity.ToV(), worldPoint - JBody.Position.ToV());
    }

    /// <summary>Velocity at a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Force (or impulse, velocity change, acceleration) at the centre of mass, world axes. A sleeping body takes
    /// no force that would change its speed by less than <see cref="WakeVelocityChange"/> in a step: such a push
    /// neither moves nor wakes it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        if (!Awake && !Wakes(LinearChange(force, mode), Vector3.Zero)) return;
        PushLinear(force, mode);
        RequestWake();
    }

    /// <summary>Force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>Force at a world point: the force at the centre plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !JitterMath.IsFinite(worldPoint)) return;
        var torque = Vector3.Cross(worldPoint - JBody!.Position.ToV(), force);
        if (!Awake && !Wakes(LinearChange(force, mode), AngularChange(torque, mode))) return;
        PushLinear(force, mode);
        PushAngular(torque, mode);
        RequestWake();
    }

    /// <summary>Torque (world axes, N·m; or angular impulse, angular velocity change, angular acceleration); a sleeping body ignores one too small to count, as for forces.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        if (!Awake && !Wakes(Vector3.Zero, AngularChange(torque, mode))) return;
        PushAngular(torque, mode);
        RequestWake();
    }

    void PushLinear(Vector3 force, ForceMode mode)
    {
        var j = JBody!;
        switch (mode)
        {
            case ForceMode.Force: State.ForceAccum += force; break;
            case ForceMode.Acceleration: State.ForceAccum += force * _mass; break;
            case ForceMode.Impulse: j.Velocity = (j.Velocity.ToV() + force * InverseMass).ToJ(); break;
            case ForceMode.VelocityChange: j.Velocity = (j.Velocity.ToV() + force).ToJ(); break;
        }
    }

    void PushAngular(Vector3 torque, ForceMode mode)
    {
        var j = JBody!;
        switch (mode)
        {
            case ForceMode.Force: State.TorqueAccum += torque; break;
            case ForceMode.Acceleration: State.TorqueAccum += WorldInertia(torque); break;
            case ForceMode.Impulse: j.AngularVelocity = (j.AngularVelocity.ToV() + JitterMath.Mul(j.Data.InverseInertiaWorld, torque)).ToJ(); break;
            case ForceMode.VelocityChange: j.AngularVelocity = (j.AngularVelocity.ToV() + torque).ToJ(); break;
        }
    }

    /// <summary>Velocity change a push gives in one step.</summary>
    Vector3 LinearChange(Vector3 force, ForceMode mode)
    {
        float dt = World?.StepDelta ?? 0.02f;
        return mode switch
        {
            ForceMode.Force => force * (dt * InverseMass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force * InverseMass,
            _ => force,
        };
    }

    /// <summary>Angular velocity change a torque gives in one step.</summary>
    Vector3 AngularChange(Vector3 torque, ForceMode mode)
    {
        float dt = World?.StepDelta ?? 0.02f;
        return mode switch
        {
            ForceMode.Force => JitterMath.Mul(JBody!.Data.InverseInertiaWorld, torque * dt),
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => JitterMath.Mul(JBody!.Data.InverseInertiaWorld, torque),
            _ => torque,
        };
    }

    static bool Wakes(Vector3 dv, Vector3 dw)
        => dv.LengthSquared() >= WakeVelocityChange * WakeVelocityChange || dw.LengthSquared() >= WakeVelocityChange * WakeVelocityChange;

    /// <summary>Torque in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>Moves the body to a world position during the next step (kinematic bodies sweep there and push what is in the way; dynamic ones are placed).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) return;
        if (JBody == null) { Transform.Position = position; return; }
        if (_kinematic) { State.HasMoveTarget = true; State.MoveTarget = position; JBody.SetActivationState(true); return; }
        JBody.Position = (position + Vector3.Transform(State.ComOffset, Rotation)).ToJ();
        RequestWake();
    }

    /// <summary>Turns the body to a world rotation during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.Normalize(rotation);
        if (JBody == null) { Transform.Rotation = rotation; return; }
        if (_kinematic) { State.HasRotateTarget = true; State.RotateTarget = rotation; JBody.SetActivationState(true); return; }
        var objPos = Position;
        JBody.Orientation = rotation.ToJ();
        JBody.Position = (objPos + Vector3.Transform(State.ComOffset, rotation)).ToJ();
        RequestWake();
    }

    /// <summary>Puts the body (and its resting island) to sleep until something touches it or it is pushed.</summary>
    public void Sleep() { if (JBody != null) { JBody.Velocity = JVector.Zero; JBody.AngularVelocity = JVector.Zero; JBody.SetActivationState(false); State.WakePending = false; State.ForceAccum = State.TorqueAccum = Vector3.Zero; } }

    /// <summary>Wakes the body: it is simulated, with its forces, gravity and wheels, from the next step on.</summary>
    public void WakeUp() => RequestWake();

    /// <summary>True while the body sleeps (not simulated until woken): no forces, no gravity, no wheel step.</summary>
    public bool IsSleeping => JBody != null && !Awake;

    /// <summary>The colliders forming this body's shape (read-only view).</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    protected override void OnEnable()
    {
        var host = Object.Host;
        if (host == null) return;
        PhysicsWorld.For(host).AddBody(this);
    }

    protected override void OnDisable() => World?.RemoveBody(this);

    protected override void OnDestroy() => StateWorld?.ReleaseSlot(this);

    // ---- internals ----
    internal bool ComIsSet => _comSet;
    /// <summary>The world's state of this body; only while it has a slot (<see cref="Slot"/> ≥ 0).</summary>
    internal ref BodyState State => ref StateWorld!.StateOf(this);
    internal Vector3 ComLocal => _comLocal;
    internal float InverseMass => 1f / _mass;

    /// <summary>Smallest change of speed in one step (m/s, or rad/s) a push must give a sleeping body to wake it.</summary>
    internal const float WakeVelocityChange = 1e-3f;

    /// <summary>Simulated in the coming step: awake, or woken since the last one (Jitter wakes a body only when it steps).</summary>
    internal bool Awake => JBody != null && (JBody.IsActive || State.WakePending);

    internal void RequestWake()
    {
        var jb = JBody;
        if (jb == null || jb.MotionType != MotionType.Dynamic) return;
        jb.SetActivationState(true);
        State.WakePending = true;
    }

    internal void MarkMassDirty() { if (Slot >= 0) State.MassDirty = true; World?.MarkDirty(); }

    internal void OnJBodyCreated()
    {
        if (_pendingVelocity != Vector3.Zero) Velocity = _pendingVelocity;
        if (_pendingAngular != Vector3.Zero) AngularVelocity = _pendingAngular;
        _pendingVelocity = _pendingAngular = Vector3.Zero;
    }

    bool CanPush(Vector3 v)
    {
        if (!JitterMath.IsFinite(v)) return false;
        World?.Refresh();
        return JBody != null && !_kinematic;
    }

    Vector3 WorldInertia(Vector3 angularAcceleration)
    {
        // I_world = R I_body Rᵀ, from the inverse the body keeps.
        var inv = JBody!.InverseInertia;
        var q = Rotation;
        var local = Vector3.Transform(angularAcceleration, Quaternion.Conjugate(q));
        var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(m, out var i)) return angularAcceleration * _mass;
        var r = Vector3.TransformNormal(local, i);
        return Vector3.Transform(r, q);
    }

    Vector3 DivScale(Vector3 v)
    {
        var s = Transform.LossyScale;
        return new Vector3(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, s.Z != 0 ? v.Z / s.Z : 0);
    }
}
