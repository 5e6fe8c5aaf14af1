using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// An upright capsule moved by code with collide-and-slide against the world's colliders (static geometry and bodies;
/// triggers and the colliders on its own object tree are ignored). It climbs steps up to <see cref="StepOffset"/> and
/// slopes up to <see cref="SlopeLimit"/>, and treats steeper surfaces as walls. It is itself a capsule collider that
/// never joins a rigid body: it is moved only by its moves, enters triggers, is found by ray casts, and bodies bump
/// into it as into a moving wall; it does not push bodies by itself.
/// </summary>
public sealed class CharacterMover : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    Vector3 _center = new(0f, 1f, 0f);
    float _stepOffset = 0.3f;
    float _slopeLimit = 45f;
    float _skinWidth = 0.02f;
    int _layerMask = Physics.DefaultRaycastLayers;

    [NonSerialized] bool _grounded;
    [NonSerialized] MoveCollisionFlags _flags;
    [NonSerialized] Vector3 _velocity;
    [NonSerialized] float _fallSpeed;
    [NonSerialized] Vector3 _groundNormal = Vector3.UnitY;

    /// <summary>Capsule radius, m.</summary>
    public float Radius { get => _radius; set { if (float.IsFinite(value) && value > 0f && value != _radius) { _radius = value; Rebuild(); } } }
    /// <summary>Capsule height including both caps, m (at least two radii).</summary>
    public float Height { get => _height; set { if (float.IsFinite(value) && value > 0f && value != _height) { _height = value; Rebuild(); } } }
    /// <summary>Capsule centre in the object's local space (default (0, 1, 0): feet at the object's origin).</summary>
    public Vector3 Center { get => _center; set { if (JitterMath.IsFinite(value) && value != _center) { _center = value; Rebuild(); } } }
    /// <summary>Highest ledge the character walks up onto, m.</summary>
    public float StepOffset { get => _stepOffset; set { if (float.IsFinite(value)) _stepOffset = MathF.Max(0f, value); } }
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get => _slopeLimit; set { if (float.IsFinite(value)) _slopeLimit = Math.Clamp(value, 0f, 90f); } }
    /// <summary>Gap kept between the capsule and what it touches, m.</summary>
    public float SkinWidth { get => _skinWidth; set { if (float.IsFinite(value)) _skinWidth = Math.Clamp(value, 0.001f, 0.2f); } }
    /// <summary>Layers the capsule collides with.</summary>
    public int LayerMask { get => _layerMask; set => _layerMask = value; }

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool IsGrounded => _grounded;
    /// <summary>What the last move touched.</summary>
    public MoveCollisionFlags CollisionFlags => _flags;
    /// <summary>Velocity of the last move (distance actually moved / frame time), m/s.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// Walks with a horizontal velocity (m/s; its y is ignored) for this frame's time, with gravity pulling the
    /// character down while it is not grounded. Returns <see cref="IsGrounded"/>.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f) || !JitterMath.IsFinite(speed)) return _grounded;
        var g = Physics.Gravity;
        if (_grounded) _fallSpeed = 0f;
        _fallSpeed += g.Y * dt;
        var motion = new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt);
        Move(motion);
        if (_grounded) _fallSpeed = 0f;
        return _grounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (world, metres), sliding along what it hits; no gravity.</summary>
    public MoveCollisionFlags Move(Vector3 motion)
    {
        _flags = MoveCollisionFlags.None;
        var world = Object.Host is { } host ? PhysicsWorld.For(host) : null;
        if (world == null || !JitterMath.IsFinite(motion)) return _flags;
        var t = Transform;
        var start = t.Position;
        // Out of anything it was put into or that moved into it first; sweeps cannot start inside a shape.
        var pos = start + world.DepenetrateCapsule(CapsuleCenter(start), ScaledRadius, ScaledHeight, _layerMask, Object);
        float cosLimit = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        var self = GetComponentInParent<RigidBody>();

        // Up by the step height, across, then down again: ledges lower than the step are walked onto.
        float lifted = 0f;
        bool stepping = horizontal.LengthSquared() > 1e-12f && _stepOffset > 0f && (_grounded || vertical >= 0f);
        if (stepping) lifted = Sweep(world, self, ref pos, Vector3.UnitY * _stepOffset);
        SlideHorizontal(world, self, ref pos, horizontal, cosLimit);
        if (vertical > 0f) Sweep(world, self, ref pos, Vector3.UnitY * vertical);
        float down = lifted + MathF.Max(0f, -vertical);
        bool landed = SweepDown(world, self, ref pos, down, out bool walkable, out var n, cosLimit);
        if (landed && !walkable && lifted > 0f)
        {
            // Stepped onto something too steep to stand on: take the move without the step.
            pos = start;
            SlideHorizontal(world, self, ref pos, horizontal, cosLimit);
            if (vertical > 0f) Sweep(world, self, ref pos, Vector3.UnitY * vertical);
            landed = SweepDown(world, self, ref pos, MathF.Max(0f, -vertical), out walkable, out n, cosLimit);
        }
        _grounded = landed && walkable;
        if (landed) { _flags |= MoveCollisionFlags.Below; _groundNormal = n; }
        t.Position = pos;
        if (OwnStatic != null)
        {
            // Place the capsule at once so queries and the next step see the character where it is.
            OwnStatic.Position = pos.ToJ();
            PlacedVersion = t.Version;
            OwnStatic.SetActivationState(true);
        }
        float dt = Time.DeltaTime;
        _velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return _flags;
    }

    Vector3 CapsuleCenter(Vector3 objectPos) => objectPos + Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation);

    float ScaledRadius => _radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));
    float ScaledHeight => MathF.Max(_height * MathF.Abs(Transform.LossyScale.Y), 2f * ScaledRadius);

    bool Cast(PhysicsWorld world, RigidBody? self, Vector3 pos, Vector3 dir, float dist, out RaycastHit hit)
    {
        float r = MathF.Max(0.01f, ScaledRadius - _skinWidth);
        float h = MathF.Max(2f * r, ScaledHeight - 2f * _skinWidth);
        return world.CapsuleCast(CapsuleCenter(pos), r, h, Quaternion.Identity, dir, dist + _skinWidth, _layerMask, self, null, out hit, Object);
    }

    /// <summary>Moves as far as it can along <paramref name="delta"/>; returns the distance moved.</summary>
    float Sweep(PhysicsWorld world, RigidBody? self, ref Vector3 pos, Vector3 delta)
    {
        float len = delta.Length();
        if (len < 1e-7f) return 0f;
        var dir = delta / len;
        if (!Cast(world, self, pos, dir, len, out var hit)) { pos += delta; return len; }
        float d = MathF.Max(0f, MathF.Min(len, hit.Distance - _skinWidth));
        pos += dir * d;
        if (dir.Y > 0.5f) _flags |= MoveCollisionFlags.Above;
        return d;
    }

    void SlideHorizontal(PhysicsWorld world, RigidBody? self, ref Vector3 pos, Vector3 move, float cosLimit)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            float len = move.Length();
            if (len < 1e-6f) return;
            var dir = move / len;
            if (!Cast(world, self, pos, dir, len, out var hit)) { pos += move; return; }
            float d = MathF.Max(0f, MathF.Min(len, hit.Distance - _skinWidth));
            pos += dir * d;
            var rest = move - dir * d;
            var n = hit.Normal;
            if (n.LengthSquared() < 0.5f) n = -dir;
            // Walls and too-steep slopes stop the motion into them without lifting the character.
            if (n.Y < cosLimit) n = JitterMath.SafeNormalize(new Vector3(n.X, 0f, n.Z), -dir);
            _flags |= n.Y > cosLimit ? MoveCollisionFlags.Below : MoveCollisionFlags.Sides;
            rest -= n * Vector3.Dot(rest, n);
            if (n.Y >= cosLimit) rest = new Vector3(rest.X, MathF.Max(0f, rest.Y), rest.Z);
            move = rest;
        }
    }

    /// <summary>Moves down by up to <paramref name="dist"/>; reports ground found within that distance plus a small probe.</summary>
    bool SweepDown(PhysicsWorld world, RigidBody? self, ref Vector3 pos, float dist, out bool walkable, out Vector3 normal, float cosLimit)
    {
        walkable = false; normal = Vector3.UnitY;
        float probe = 2f * _skinWidth;
        if (!Cast(world, self, pos, -Vector3.UnitY, dist + probe, out var hit)) { pos -= Vector3.UnitY * dist; return false; }
        float d = MathF.Max(0f, hit.Distance - _skinWidth);
        pos -= Vector3.UnitY * MathF.Min(d, dist);
        normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : Vector3.UnitY;
        walkable = normal.Y >= cosLimit - 1e-4f;
        if (!walkable)
        {
            // A rounded bottom resting on an edge reports a slanted normal; the face under the edge decides.
            var c = CapsuleCenter(pos);
            var inward = JitterMath.SafeNormalize(new Vector3(c.X - hit.Point.X, 0f, c.Z - hit.Point.Z), Vector3.Zero);
            if (world.RaycastIgnoring(hit.Point - inward * 0.01f + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var face, 0.1f, _layerMask, Object)
                && face.Normal.Y >= cosLimit - 1e-4f)
            {
                walkable = true;
                normal = face.Normal;
            }
        }
        return true;
    }

    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody)
    {
        var a = Vector3.Abs(frame.Scale);
        float r = MathF.Max(1e-3f, _radius * MathF.Max(a.X, a.Z));
        float len = MathF.Max(0f, _height * a.Y - 2f * r);
        into.Add(new OwnedShape(this, new Jitter2.Collision.Shapes.CapsuleShape(r, len), frame.Apply(_center).ToJ(), JitterMath.ToMatrix(frame.Rotation)));
    }

    internal override bool TryPlaceShapes(in ShapeFrame frame) => PlaceSingle(frame, _center, Quaternion.Identity);
}
