using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>
/// The physics world of one host: a Jitter2 world stepped single-threaded in the host's fixed step, the bodies and
/// colliders registered by their components, the wheel and joint steps, and the contact and trigger reports.
/// Game code reaches it through <see cref="Physics"/> and the components; it never sees Jitter2 types.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Physics;

    readonly GameHost _host;
    internal readonly World J;
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _statics = new();
    readonly List<Collider> _pending = new();
    readonly List<Collider> _scratchColliders = new();
    readonly List<RigidBodyShape> _shapeScratch = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly Action<Arbiter> _onBeginCollide;
    readonly Filters _filters;
    bool _dirty;
    int _nextColliderId;
    long _step;
    float _dt = 0.02f;
    Vector3 _gravity = new(0f, -9.81f, 0f);

    // Layer i collides with layer j when bit j of _layerCollides[i] is set.
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<long> _ignoredColliders = new();
    readonly Dictionary<long, int> _ignoredBodies = new();
    int _nextBodyId;
    readonly WheelStep _wheels;
    // Each body's step state, by its slot; freed slots are taken again, last freed first.
    BodyState[] _states = new BodyState[16];
    readonly List<int> _freeSlots = new();
    int _slotsUsed;

    /// <summary>How long a body rests before Jitter lets it sleep.</summary>
    internal static readonly TimeSpan BodySleepTime = TimeSpan.FromSeconds(1.0);

    /// <summary>Whether queries report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/> (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of physics steps taken.</summary>
    public long StepCount => _step;

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>A world for <paramref name="host"/>; use <see cref="For"/> to get the host's one.</summary>
    public PhysicsWorld(GameHost host)
    {
        _host = host;
        J = new World();
        J.Gravity = _gravity.ToJ();     // wheeled bodies get theirs in PreStep instead, before the wheel step
        J.SubstepCount = 1;             // one solve per step keeps the reported impulses those of the whole step
        J.SolverIterations = (8, 4);
        // The regular solver's contact order differs from process to process even single-threaded; replays and
        // ghosts need the same floats from the same inputs.
        J.SolveMode = SolveMode.Deterministic;
        for (int i = 0; i < 32; i++) _layerCollides[i] = uint.MaxValue;
        _wheels = new WheelStep(this);
        _filters = new Filters(this);
        J.BroadPhaseFilter = _filters;
        J.NarrowPhaseFilter = _filters;
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayCollect = RayCollect;
        _sweepPre = SweepPre;
        _rayTie = RayTie;
        _sweepTie = SweepTie;
    }

    /// <summary>The world of <paramref name="host"/>, created on first use.</summary>
    public static PhysicsWorld For(GameHost host) => host.GetSystem<PhysicsWorld>() ?? Create(host);

    // Kept apart so the look-up above does not allocate the lambda's closure on every call.
    static PhysicsWorld Create(GameHost host) => host.GetOrAddSystem(static h => new PhysicsWorld(h));

    /// <summary>World gravity, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { if (!JitterMath.IsFinite(value)) return; _gravity = value; J.Gravity = value.ToJ(); }
    }

    /// <summary>The fixed step length of the last step, seconds.</summary>
    internal float StepDelta => _dt;

    // ---------------------------------------------------------------- registration

    internal void MarkDirty() => _dirty = true;

    /// <summary>The step state of a body that has a slot in this world.</summary>
    internal ref BodyState StateOf(RigidBody rb) => ref _states[rb.Slot];

    void TakeSlot(RigidBody rb)
    {
        if (rb.Slot >= 0) return;
        int slot;
        if (_freeSlots.Count > 0) { slot = _freeSlots[^1]; _freeSlots.RemoveAt(_freeSlots.Count - 1); }
        else
        {
            slot = _slotsUsed++;
            if (slot == _states.Length) Array.Resize(ref _states, _states.Length * 2);
        }
        _states[slot] = BodyState.Fresh;
        rb.Slot = slot;
        rb.StateWorld = this;
    }

    /// <summary>The body is destroyed: its slot goes to the next body that needs one.</summary>
    internal void ReleaseSlot(RigidBody rb)
    {
        if (rb.Slot < 0 || rb.StateWorld != this) return;
        _freeSlots.Add(rb.Slot);
        rb.Slot = -1;
        rb.StateWorld = null;
    }

    internal void AddWheel(WheelCollider w) => _wheels.Add(w);
    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    /// <summary>The layers that <paramref name="layer"/> collides with, one bit each.</summary>
    internal uint CollidesWith(int layer) => _layerCollides[layer];

    internal void AddBody(RigidBody rb)
    {
        if (rb.JBody != null) return;
        TakeSlot(rb);
        rb.World = this;
        var t = rb.Transform;
        var jb = J.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = rb.UseGravity;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.BeginCollide += _onBeginCollide;
        // Jitter's default sleep threshold (~0.3 m/s) would freeze a slowly rolling car.
        jb.DeactivationThreshold = (0.08f, 0.06f);
        jb.DeactivationTime = BodySleepTime;
        rb.State.BodyId = ++_nextBodyId;
        // A body back after being switched off gets a new Jitter body: its drag must be set on it again, and the
        // pose it had when it left is no start for a blend (it may have been moved while away).
        rb.State.DampingDrag = rb.State.DampingAngular = rb.State.DampingDt = -1f;
        rb.State.InterpValid = false;
        rb.State.ComOffset = rb.ComIsSet ? rb.ComLocal * t.LossyScale : Vector3.Zero;
        var p = t.Position; var q = t.Rotation;
        jb.Orientation = q.ToJ();
        jb.Position = (p + Vector3.Transform(rb.State.ComOffset, q)).ToJ();
        rb.JBody = jb;
        rb.State.Depth = DepthOf(t);
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].State.Depth > rb.State.Depth) at--;
        _bodies.Insert(at, rb);
        rb.State.WrittenVersion = t.Version; rb.State.WrittenPosition = p; rb.State.WrittenRotation = q;
        rb.OnJBodyCreated();
        // Colliders below move from the static world (or an outer body) onto this body.
        _scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++) RequestRebuild(_scratchColliders[i]);
        _scratchColliders.Clear();
        rb.MarkMassDirty();
        _wheels.OnBodyAdded(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var jb = rb.JBody;
        if (jb == null) return;
        _wheels.OnBodyRemoving(rb);
        JointsOnBodyRemoving(rb);
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Detach(_scratchColliders[i]);
            RequestRebuild(_scratchColliders[i]);    // falls back to an outer body or the static world
        }
        _scratchColliders.Clear();
        jb.BeginCollide -= _onBeginCollide;
        J.Remove(jb);
        rb.JBody = null;
        rb.World = null;
        _bodies.Remove(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        c.Registered = true;
        c.Id = ++_nextColliderId;
        RequestRebuild(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        c.Pending = false;
    }

    /// <summary>Queues the collider for (re)building and placing at the next refresh.</summary>
    internal void RequestRebuild(Collider c)
    {
        if (!c.Registered || c.World != this || c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
        _dirty = true;
    }

    internal void RequestRebuildAll(RigidBody rb)
    {
        for (int i = 0; i < rb.Colliders.Count; i++) RequestRebuild(rb.Colliders[i]);
    }

    /// <summary>Brings shapes and mass properties up to date (before a step and before queries).</summary>
    internal void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.Pending) continue;
            c.Pending = false;
            if (c.Registered && c.World == this) Attach(c);
        }
        _pending.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].State.MassDirty) UpdateMass(_bodies[i]);
    }

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    RigidBody? FindBody(Collider c)
    {
        if (c is CharacterMover) return null;     // moved by its own moves, never by a body
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null && rb.JBody != null && rb.World == this) return rb;
        }
        return null;
    }

    static ShapeFrame FrameIn(RigidBody body, Collider c)
    {
        var bt = body.Transform; var ct = c.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        var t = Vector3.Transform(ct.Position - bt.Position, inv) - body.State.ComOffset;
        var r = Quaternion.Normalize(inv * ct.Rotation);
        return new ShapeFrame(t, r, ct.LossyScale);
    }

    void Attach(Collider c)
    {
        Detach(c);
        var body = FindBody(c);
        _shapeScratch.Clear();
        var ct = c.Transform;
        if (body != null)
        {
            var frame = FrameIn(body, c);
            c.BuildShapes(_shapeScratch, frame, !body.IsKinematic);
            var jb = body.JBody!;
            for (int i = 0; i < _shapeScratch.Count; i++)
            {
                var s = _shapeScratch[i];
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(s);
                _shapeOwners[s.ShapeId] = c;
            }
            c.Body = body;
            body.Colliders.Add(c);
            c.PlacedFrame = frame;
            c.PlacedVersion = ct.Version;
            body.MarkMassDirty();
        }
        else
        {
            var frame = new ShapeFrame(Vector3.Zero, Quaternion.Identity, ct.LossyScale);
            c.BuildShapes(_shapeScratch, frame, false);
            c.PlacedFrame = frame;
            c.PlacedVersion = ct.Version;
            if (_shapeScratch.Count == 0) return;
            var jb = J.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Tag = c;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            jb.Orientation = ct.Rotation.ToJ();
            jb.Position = ct.Position.ToJ();
            jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            if (c is CharacterMover)
            {
                // A character is a body of infinite mass that never moves by itself: the step then tests it against
                // static triggers (static-static pairs are never tested), and bodies bump into it as into a wall.
                jb.MotionType = MotionType.Dynamic;
                jb.AffectedByGravity = false;
                jb.Damping = (0f, 0f);
                var zero = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
                jb.SetMassInertia(zero, 0f, true);
            }
            for (int i = 0; i < _shapeScratch.Count; i++) { c.Shapes.Add(_shapeScratch[i]); _shapeOwners[_shapeScratch[i].ShapeId] = c; }
            jb.BeginCollide += _onBeginCollide;
            c.OwnStatic = jb;
            c.StaticIndex = _statics.Count;
            _statics.Add(c);
        }
        _shapeScratch.Clear();
    }

    /// <summary>Wakes the bodies resting against <paramref name="jb"/> (its shapes are about to go).</summary>
    static void WakeTouching(JBody jb)
    {
        foreach (var a in jb.Contacts)
        {
            var other = a.Body1 == jb ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic) Wake(other);
        }
        if (jb.MotionType == MotionType.Dynamic) Wake(jb);
    }

    /// <summary>Wakes a Jitter body through its component when it has one, so the coming step simulates it whole.</summary>
    internal static void Wake(JBody jb)
    {
        if (jb.Tag is RigidBody rb) rb.RequestWake();
        else jb.SetActivationState(true);
    }

    void Detach(Collider c)
    {
        if (c.JBody is { } touched && c.Shapes.Count > 0) WakeTouching(touched);
        if (c.OwnStatic != null)
        {
            c.OwnStatic.BeginCollide -= _onBeginCollide;
            J.Remove(c.OwnStatic);      // takes its shapes with it
            c.OwnStatic = null;
            int i = c.StaticIndex;
            if (i >= 0 && i < _statics.Count && _statics[i] == c)
            {
                var last = _statics[^1];
                _statics[i] = last; last.StaticIndex = i;
                _statics.RemoveAt(_statics.Count - 1);
            }
            c.StaticIndex = -1;
        }
        else if (c.Body?.JBody is { } jb)
        {
            for (int i = 0; i < c.Shapes.Count; i++) jb.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < c.Shapes.Count; i++) _shapeOwners.Remove(c.Shapes[i].ShapeId);
        c.Shapes.Clear();
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.MarkMassDirty();
            c.Body = null;
        }
    }

    /// <summary>Centre of mass and inertia from the solid convex shapes, scaled to the body's mass.</summary>
    void UpdateMass(RigidBody b)
    {
        var jb = b.JBody!;
        Vector3 newOffset = b.State.ComOffset;
        if (b.ComIsSet) newOffset = b.ComLocal * b.Transform.LossyScale;
        else
        {
            float vol = 0f; Vector3 sum = Vector3.Zero;
            for (int i = 0; i < b.Colliders.Count; i++)
            {
                var c = b.Colliders[i];
                if (c.IsTrigger) continue;
                for (int k = 0; k < c.Shapes.Count; k++)
                {
                    if (c.Shapes[k] is not OwnedShape s) continue;
                    s.CalculateMassInertia(out _, out var com, out float m);
                    vol += m; sum += com.ToV() * m;
                }
            }
            if (vol > 1e-12f) newOffset = b.State.ComOffset + sum / vol;
        }
        if (!JitterMath.Near(newOffset, b.State.ComOffset, 1e-6f))
        {
            var q = jb.Orientation.ToQ();
            var objPos = jb.Position.ToV() - Vector3.Transform(b.State.ComOffset, q);
            b.State.ComOffset = newOffset;
            jb.Position = (objPos + Vector3.Transform(newOffset, q)).ToJ();
            for (int i = 0; i < b.Colliders.Count; i++)
            {
                var c = b.Colliders[i];
                var frame = FrameIn(b, c);
                if (c.TryPlaceShapes(frame)) c.PlacedFrame = frame;
                else
                {
                    // Shapes that cannot move (triangles) are built again in the new frame.
                    for (int k = 0; k < c.Shapes.Count; k++) { jb.RemoveShape(c.Shapes[k], MassInertiaUpdateMode.Preserve); _shapeOwners.Remove(c.Shapes[k].ShapeId); }
                    c.Shapes.Clear();
                    _shapeScratch.Clear();
                    c.BuildShapes(_shapeScratch, frame, !b.IsKinematic);
                    for (int k = 0; k < _shapeScratch.Count; k++) { jb.AddShape(_shapeScratch[k], MassInertiaUpdateMode.Preserve); c.Shapes.Add(_shapeScratch[k]); _shapeOwners[_shapeScratch[k].ShapeId] = c; }
                    _shapeScratch.Clear();
                    c.PlacedFrame = frame;
                }
            }
        }
        float volume = 0f;
        JSymmetricMatrix inertia = default;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.IsTrigger) continue;
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                if (c.Shapes[k] is not OwnedShape s) continue;
                s.CalculateMassInertia(out var I, out _, out float m);
                volume += m;
                inertia.M11 += I.M11; inertia.M12 += I.M12; inertia.M13 += I.M13;
                inertia.M22 += I.M22; inertia.M23 += I.M23; inertia.M33 += I.M33;
            }
        }
        float mass = b.Mass;
        if (volume > 1e-12f)
        {
            float k = mass / volume;
            inertia.M11 *= k; inertia.M12 *= k; inertia.M13 *= k; inertia.M22 *= k; inertia.M23 *= k; inertia.M33 *= k;
        }
        else inertia = new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f);   // a unit cube's
        float floor = mass * 1e-6f;
        inertia.M11 = MathF.Max(inertia.M11, floor); inertia.M22 = MathF.Max(inertia.M22, floor); inertia.M33 = MathF.Max(inertia.M33, floor);
        jb.SetMassInertia(inertia, mass, false);
        b.State.MassDirty = false;
    }

    // ---------------------------------------------------------------- the step

    partial void CheckJoints(float dt);

    /// <inheritdoc />
    public void FixedStep(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _dt = dt;
        _step++;
        long t = Stopwatch.GetTimestamp();
        Refresh();
        SyncIn(dt);
        Refresh();
        t = EndPhase(PhysicsPhase.SyncIn, t);
        BuildJoints();
        t = EndPhase(PhysicsPhase.JointSetup, t);
        _wheels.WakeVehicles(_bodies);
        t = EndPhase(PhysicsPhase.WakeVehicles, t);
        PreStep(dt);
        t = EndPhase(PhysicsPhase.Forces, t);
        _wheels.Step(_bodies, dt);
        t = EndPhase(PhysicsPhase.Wheels, t);
        JointsPreStep(dt);
        t = EndPhase(PhysicsPhase.Joints, t);
        RecordPreStepVelocities();
        J.Step(dt, false);
        t = EndPhase(PhysicsPhase.Solve, t);
        SyncOut();
        t = EndPhase(PhysicsPhase.SyncOut, t);
        CheckJoints(dt);
        t = EndPhase(PhysicsPhase.JointBreaks, t);
        ProcessContacts();
        t = EndPhase(PhysicsPhase.Contacts, t);
        ProcessTriggers();
        EndPhase(PhysicsPhase.Triggers, t);
    }

    readonly long[] _phaseTicks = new long[PhaseCount];

    /// <summary>Number of <see cref="PhysicsPhase"/> values.</summary>
    public const int PhaseCount = (int)PhysicsPhase.Triggers + 1;

    /// <summary><see cref="Stopwatch"/> ticks spent in each phase of the steps so far (indexed by <see cref="PhysicsPhase"/>),
    /// since the world was made or <see cref="ResetPhaseTicks"/> was called.</summary>
    public ReadOnlySpan<long> PhaseTicks => _phaseTicks;

    /// <summary>Starts the phase timings afresh.</summary>
    public void ResetPhaseTicks() => Array.Clear(_phaseTicks);

    long EndPhase(PhysicsPhase phase, long start)
    {
        long now = Stopwatch.GetTimestamp();
        _phaseTicks[(int)phase] += now - start;
        return now;
    }

    /// <summary>
    /// Pushes transforms moved by hand since the last step into the world now, so that queries made before the next
    /// step see them (the step does this itself).
    /// </summary>
    public void SyncTransforms()
    {
        Refresh();
        SyncIn(0f);
        Refresh();
    }

    void SyncIn(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody!;
            var t = b.Transform;
            if (t.Version != b.State.WrittenVersion)
            {
                var p = t.Position; var q = t.Rotation;
                if (!JitterMath.Near(p, b.State.WrittenPosition) || !JitterMath.Near(q, b.State.WrittenRotation))
                {
                    jb.Orientation = q.ToJ();
                    jb.Position = (p + Vector3.Transform(b.State.ComOffset, q)).ToJ();
                    if (!b.IsKinematic) b.RequestWake();
                    b.State.InterpValid = false; // a jump is shown as a jump, not smeared
                }
                b.State.WrittenVersion = t.Version; b.State.WrittenPosition = p; b.State.WrittenRotation = q;
            }
            // Colliders on child objects follow their objects relative to the body.
            var cols = b.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.Object == b.Object || c.Transform.Version == c.PlacedVersion) continue;
                c.PlacedVersion = c.Transform.Version;
                // Moved out from under the body (re-parented): it belongs elsewhere now.
                if (!c.Transform.IsChildOf(b.Transform)) { RequestRebuild(c); continue; }
                var frame = FrameIn(b, c);
                if (frame.Near(c.PlacedFrame)) continue;
                if (c.TryPlaceShapes(frame)) { c.PlacedFrame = frame; b.MarkMassDirty(); }
                else RequestRebuild(c);
            }
            if (b.IsKinematic && dt > 0f) KinematicTargets(b, jb, dt);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (c is TerrainCollider tc && tc.Data != null && tc.Data.Version != tc.BuiltVersion) { RequestRebuild(c); continue; }
            if (t.Version == c.PlacedVersion) continue;
            c.PlacedVersion = t.Version;
            if (!JitterMath.Near(t.LossyScale, c.PlacedFrame.Scale, 1e-6f) || FindBody(c) != null) { RequestRebuild(c); continue; }
            var jb = c.OwnStatic!;
            jb.Orientation = t.Rotation.ToJ();
            jb.Position = t.Position.ToJ();
        }
    }

    static void KinematicTargets(RigidBody b, JBody jb, float dt)
    {
        bool moving = false;
        var q = jb.Orientation.ToQ();
        if (b.State.HasRotateTarget)
        {
            var dq = Quaternion.Normalize(b.State.RotateTarget * Quaternion.Conjugate(q));
            if (dq.W < 0) dq = -dq;
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
            var axis = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s : Vector3.Zero;
            jb.AngularVelocity = (axis * (angle / dt)).ToJ();
            moving = true;
        }
        else if (b.State.MovedKinematically) jb.AngularVelocity = JVector.Zero;
        if (b.State.HasMoveTarget || b.State.HasRotateTarget)
        {
            var targetRot = b.State.HasRotateTarget ? b.State.RotateTarget : q;
            var objPos = jb.Position.ToV() - Vector3.Transform(b.State.ComOffset, q);
            var targetObj = b.State.HasMoveTarget ? b.State.MoveTarget : objPos;
            var targetCom = targetObj + Vector3.Transform(b.State.ComOffset, targetRot);
            jb.Velocity = ((targetCom - jb.Position.ToV()) / dt).ToJ();
            moving = true;
        }
        else if (b.State.MovedKinematically) jb.Velocity = JVector.Zero;
        b.State.HasMoveTarget = b.State.HasRotateTarget = false;
        b.State.MovedKinematically = moving;
    }

    void PreStep(float dt)
    {
        var g = _gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody!;
            b.State.StartVelocity = jb.Velocity.ToV();
            b.State.StartAngular = jb.AngularVelocity.ToV();
            if (b.IsKinematic) { b.State.ForceAccum = b.State.TorqueAccum = Vector3.Zero; continue; }
            // Asleep: no gravity, no forces (a push that counts has woken the body already).
            if (!b.Awake) { b.State.ForceAccum = b.State.TorqueAccum = Vector3.Zero; continue; }
            bool pushed = b.State.ForceAccum != Vector3.Zero || b.State.TorqueAccum != Vector3.Zero;
            // Jitter adds gravity inside its step (and then lets resting bodies sleep); a body on wheels gets it
            // here so that the tyres can hold against it in the same step.
            bool ownGravity = b.UseGravity && b.Wheels.Count > 0;
            if (jb.AffectedByGravity != (b.UseGravity && !ownGravity)) jb.AffectedByGravity = b.UseGravity && !ownGravity;
            // Drag through Jitter's damping (v ← v·(1 − f) per step, f = drag·dt / (1 + drag·dt)): writing the
            // velocity every step would keep a resting body from ever falling asleep.
            if (b.State.DampingDrag != b.Drag || b.State.DampingAngular != b.AngularDrag || b.State.DampingDt != dt)
            {
                b.State.DampingDrag = b.Drag; b.State.DampingAngular = b.AngularDrag; b.State.DampingDt = dt;
                jb.Damping = (Math.Clamp(b.Drag * dt / (1f + b.Drag * dt), 0f, 1f), Math.Clamp(b.AngularDrag * dt / (1f + b.AngularDrag * dt), 0f, 1f));
            }
            if (!ownGravity && !pushed) continue;
            var v = jb.Velocity.ToV();
            var w = jb.AngularVelocity.ToV();
            if (ownGravity) v += g * dt;
            if (pushed)
            {
                v += b.State.ForceAccum * (dt * b.InverseMass);
                w += JitterMath.Mul(jb.Data.InverseInertiaWorld, b.State.TorqueAccum * dt);
                b.State.ForceAccum = b.State.TorqueAccum = Vector3.Zero;
            }
            jb.Velocity = v.ToJ();
            jb.AngularVelocity = w.ToJ();
        }
    }

    void RecordPreStepVelocities()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody!;
            b.State.PreStepVelocity = jb.Velocity.ToV();
            b.State.PreStepAngular = jb.AngularVelocity.ToV();
            b.State.PreStepCom = jb.Position.ToV();
        }
    }

    void SyncOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody!;
            var t = b.Transform;
            b.State.WakePending = false;     // the step has applied it
            bool moved = (b.IsKinematic ? b.State.MovedKinematically : jb.IsActive) || b.State.WritePose;
            b.State.WritePose = false;
            // A body below a body that was just written has had its world pose dragged along; put it back.
            if (moved || (t.Version != b.State.WrittenVersion && !b.IsKinematic))
            {
                var q = jb.Orientation.ToQ();
                t.SetPositionAndRotation(jb.Position.ToV() - Vector3.Transform(b.State.ComOffset, q), q);
            }
            if (t.Version != b.State.WrittenVersion)
            {
                b.State.WrittenVersion = t.Version;
                b.State.WrittenPosition = t.Position;
                b.State.WrittenRotation = t.Rotation;
            }
            if (b.Interpolate) RecordInterpolationPose(b);
        }
    }

    /// <inheritdoc />
    public void OnSceneUnloaded()
    {
        // The scene's components have removed their bodies and colliders; survivors (kept across loads) stay.
        _contactPairs.Clear(); _contactList.Clear();
        _triggerPairs.Clear(); _triggerList.Clear();
        _pending.RemoveAll(static c => !c.Registered);
        _ignoredColliders.Clear();
    }

    /// <inheritdoc />
    public void Shutdown()
    {
        if (!J.IsDisposed) J.Dispose();
    }

    // ---------------------------------------------------------------- filters and materials

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (!a.Registered || !b.Registered) return false;
        var ba = a.Body; var bb = b.Body;
        // Two immovable sides cannot push each other; only triggers care about such a pair.
        if (a is CharacterMover && !b.IsTrigger && (bb == null || bb.IsKinematic)) return false;
        if (b is CharacterMover && !a.IsTrigger && (ba == null || ba.IsKinematic)) return false;
        if (ba != null && ba == bb) return false;
        if ((_layerCollides[a.Object.Layer] & (1u << b.Object.Layer)) == 0) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id))) return false;
        if (_ignoredBodies.Count > 0 && ba != null && bb != null && _ignoredBodies.ContainsKey(PairKey(ba.State.BodyId, bb.State.BodyId))) return false;
        return true;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        cd.Friction = 0.5f * (c1.Friction + c2.Friction);
        cd.Restitution = 0.5f * (c1.Bounciness + c2.Bounciness);
    }

    /// <summary>Stops (or restores) collisions between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) { Log.Warning($"IgnoreLayerCollision: layer out of range ({layerA}, {layerB})"); return; }
        if (ignore) { _layerCollides[layerA] &= ~(1u << layerB); _layerCollides[layerB] &= ~(1u << layerA); }
        else { _layerCollides[layerA] |= 1u << layerB; _layerCollides[layerB] |= 1u << layerA; }
        WakeAll();
    }

    /// <summary>True when the two layers do not collide.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerCollides[layerA] & (1u << layerB)) == 0;

    /// <summary>Stops (or restores) collisions between two colliders (both must be in the world).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || !a.Registered || !b.Registered) { Log.Warning("IgnoreCollision: both colliders must be enabled in the world"); return; }
        long key = PairKey(a.Id, b.Id);
        if (ignore) _ignoredColliders.Add(key); else _ignoredColliders.Remove(key);
        a.Body?.WakeUp(); b.Body?.WakeUp();
    }

    /// <summary>True when collisions between the two colliders are ignored.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => a != null && b != null && _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    /// <summary>Counted body-pair ignoring (each joint with collisions off adds one).</summary>
    internal void IgnoreBodies(RigidBody a, RigidBody b, bool ignore)
    {
        if (a == null || b == null || a == b) return;
        long key = PairKey(a.State.BodyId, b.State.BodyId);
        _ignoredBodies.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0) _ignoredBodies.Remove(key); else _ignoredBodies[key] = n;
    }

    void WakeAll()
    {
        for (int i = 0; i < _bodies.Count; i++) if (!_bodies[i].IsKinematic) _bodies[i].RequestWake();
    }

    sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly PhysicsWorld _w;
        readonly TriangleEdgeCollisionFilter _edges = new();
        public Filters(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            return _w.ShouldCollide(a.Owner, b.Owner);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IOwnedShape a || shapeB is not IOwnedShape b) return true;
            var ca = a.Owner; var cb = b.Owner;
            if (!_w.ShouldCollide(ca, cb)) return false;
            if (ca.IsTrigger || cb.IsTrigger) { _w.RecordTrigger(ca, cb); return false; }
            if (shapeA is OwnedTriangle || shapeB is OwnedTriangle)
                return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }
}
