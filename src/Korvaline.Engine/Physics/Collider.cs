using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvaline.Engine;

/// <summary>
/// Base of every collision shape. A collider on an object with a <see cref="RigidBody"/> on it or on an ancestor
/// becomes part of the nearest such body's compound shape; otherwise it is static geometry. Triggers take part in
/// overlap tests only (enter/stay/exit callbacks) and never in collision response or mass. The collider's layer is
/// its object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    float _friction = 0.6f;
    float _bounciness;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal bool Pending;
    [NonSerialized] internal int StaticIndex = -1;
    [NonSerialized] internal RigidBody? Body;
    [NonSerialized] internal JBody? OwnStatic;               // a static collider carries its own static Jitter body
    internal readonly List<RigidBodyShape> Shapes = new();
    [NonSerialized] internal int Id;
    [NonSerialized] internal ShapeFrame PlacedFrame;
    [NonSerialized] internal int PlacedVersion = int.MinValue;

    /// <summary>Overlap-only volume: reports trigger callbacks, has no collision response and no mass.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Body?.MarkMassDirty(); }
    }

    /// <summary>Friction coefficient (≥ 0, default 0.6); a contact uses the mean of its two colliders' values.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.6f; if (OwnStatic != null) OwnStatic.Friction = _friction; }
    }

    /// <summary>Bounciness 0..1 (default 0); a contact uses the mean of its two colliders' values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (OwnStatic != null) OwnStatic.Restitution = _bounciness; }
    }

    /// <summary>The rigid body this collider belongs to, or null for static geometry.</summary>
    public RigidBody? AttachedRigidbody => Body;

    /// <summary>The collision layer (the object's layer).</summary>
    public int Layer => Object.Layer;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool InWorld => Registered && Shapes.Count > 0;

    /// <summary>World-space box around the collider; false (and the object's position) when it is not in the world.</summary>
    public bool GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        World?.Refresh();
        if (Shapes.Count == 0) { min = max = Transform.Position; return false; }
        var b = Shapes[0].WorldBoundingBox;
        min = b.Min.ToV(); max = b.Max.ToV();
        for (int i = 1; i < Shapes.Count; i++)
        {
            var s = Shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, s.Min.ToV()); max = Vector3.Max(max, s.Max.ToV());
        }
        return true;
    }

    /// <summary>World-space axis-aligned box around the collider (empty at the object's position when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!GetWorldBounds(out var min, out var max)) return new Bounds(min, Vector3.Zero);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Nearest point of the collider's world box to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        GetWorldBounds(out var min, out var max);
        return Vector3.Clamp(position, min, max);
    }

    /// <summary>Casts a ray against this collider only (direction need not be normalised).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (World == null) return false;
        World.Refresh();
        if (Shapes.Count == 0) return false;
        var dir = JitterMath.SafeNormalize(direction, Vector3.Zero);
        if (dir == Vector3.Zero) return false;
        var o = origin.ToJ(); var d = dir.ToJ();
        float best = maxDistance; bool found = false;
        for (int i = 0; i < Shapes.Count; i++)
        {
            if (!Shapes[i].RayCast(o, d, out var n, out float lambda) || lambda > best) continue;
            best = lambda; found = true;
            hit.Collider = this; hit.Distance = lambda; hit.Normal = n.ToV(); hit.Point = origin + dir * lambda;
        }
        return found;
    }

    protected override void OnEnable()
    {
        var host = Object.Host;
        if (host == null) return;
        PhysicsWorld.For(host).AddCollider(this);
    }

    protected override void OnDisable()
    {
        World?.RemoveCollider(this);
    }

    /// <summary>Builds the Jitter shapes for this collider in the given frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame, bool dynamicBody);

    /// <summary>Moves already built shapes to a new frame of the same scale; false when they must be rebuilt.</summary>
    internal virtual bool TryPlaceShapes(in ShapeFrame frame) => false;

    /// <summary>Asks the world to rebuild this collider's shapes (size or mesh changed).</summary>
    protected void Rebuild() => World?.RequestRebuild(this);

    internal JBody? JBody => Body?.JBody ?? OwnStatic;

    /// <summary>Places the single wrapped primitive of a box, sphere or capsule.</summary>
    internal bool PlaceSingle(in ShapeFrame frame, Vector3 center, Quaternion extraRotation)
    {
        if (Shapes.Count != 1 || Shapes[0] is not OwnedShape ts || frame.Scale != PlacedFrame.Scale) return false;
        ts.Translation = frame.Apply(center).ToJ();
        ts.Transformation = JitterMath.ToMatrix(frame.Rotation * extraRotation);
        return true;
    }
}
