/*
 * Stores only the local pose and derives the world pose from it on demand. Setters, world ones
 * included, write local values and call MarkDirty, which flags the subtree; the next world read
 * runs UpdateWorld, which refreshes stale ancestors before this node. LocalToWorld adds a second
 * lazy stage with its own flag. The parent reference and the parent's ChildList are two halves of
 * one link, which SetParentRaw rewrites together after SetParent has refused cycles. Pose setters
 * ignore NaN and infinite input.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the
/// hierarchy. World values are cached and recomputed after any change above them.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// When this is set on a node it is set on all its descendants too, so a clean node has only
    /// clean ancestors. MarkDirty relies on that.
    /// </summary>
    bool _worldDirty = true;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _matrixDirty = true;

    /// <summary>Goes up on every change of this transform's world pose (own or inherited).</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    /// <summary>
    /// Hands out the live list, not a copy, so reparenting a child inside a foreach over it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // ---- local ----
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!IsFinite(value)) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (!IsFinite(value)) return; _localRotation = SafeNormalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!IsFinite(value)) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.EulerAngles(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    // ---- world ----
    public Vector3 Position
    {
        get { UpdateWorld(); return _position; }
        set
        {
            if (!IsFinite(value)) return;
            // Only the local position is stored, so the world target is converted through the
            // parent's current pose; later parent moves carry the object along.
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _rotation; }
        set
        {
            if (!IsFinite(value)) return;
            value = SafeNormalize(value);
            // World rotation is parent * local, so local is inverse(parent) * world; normalizing
            // keeps rounding error from building up.
            _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.EulerAngles(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the hierarchy (skew ignored).</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention: p_world = p_local × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            if (_matrixDirty)
            {
                _localToWorld = Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
                _matrixDirty = false;
            }
            return _localToWorld;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both inputs are checked before either is stored, so a bad rotation also rejects a good
        // position.
        if (!IsFinite(position) || !IsFinite(rotation)) return;
        rotation = SafeNormalize(rotation);
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position) || !IsFinite(rotation)) return;
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        MarkDirty();
    }

    // ---- conversions ----
    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        // Scale, then rotate, then translate: at position (10, 0, 0) with scale 2 and no rotation,
        // local (1, 0, 0) becomes (12, 0, 0).
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        // Undoes TransformPoint in reverse order: with that same pose, (12, 0, 0) gives (2, 0, 0)
        // here and (1, 0, 0) after the division. The conjugate serves as the inverse because
        // _rotation is kept at unit length.
        var v = Vector3.Transform(world - _position, Quaternion.Conjugate(_rotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    /// <summary>Rotates a local direction into world space (scale not applied).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Transforms a local vector into world space with scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 local) { UpdateWorld(); return Vector3.Transform(local * _lossyScale, _rotation); }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        UpdateWorld();
        var v = Vector3.Transform(world, Quaternion.Conjugate(_rotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // The length is squared, so a target closer than 1e-6 units gives no usable direction and
        // the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 worldDelta) => Position = Position + worldDelta;

    /// <summary>
    /// The turn is multiplied on the right, so it acts about the object's own axes; RotateAround
    /// puts it on the left to use a world axis.
    /// </summary>
    public void Rotate(Vector3 localEulerDegrees) => LocalRotation = _localRotation * Mathx.Euler(localEulerDegrees);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        SetPositionAndRotation(point + Vector3.Transform(Position - point, q), q * Rotation);
    }

    // ---- hierarchy ----

    /// <summary>Puts this transform under <paramref name="parent"/> (or at the root for null); keeps the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would leave Root looping forever and UpdateWorld recursing without end.
        if (parent != null && (parent == this || parent.IsChildOf(this)))
        {
            Log.Error($"[{Name}] cannot be parented under its own descendant {parent.Name}");
            return;
        }
        Object.ChangeParent(parent?.Object, worldPositionStays);
    }

    /// <summary>
    /// Makes no cycle check of its own, so the caller must have ruled one out.
    /// </summary>
    internal void SetParentRaw(Transform? parent, bool worldPositionStays)
    {
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose has to be read before the link changes, because the getters resolve
        // through the current _parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // Scale is divided per axis: world 6 under a parent scale of 2 stores 3. Under a
                // parent axis of zero it stores 0.
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // Needed even without worldPositionStays: the local values are then unchanged but mean a
        // different world pose under the new parent.
        MarkDirty();
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or lies above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    public Transform? Find(string name)
    {
        for (int i = 0; i < ChildList.Count; i++) if (ChildList[i].Name == name) return ChildList[i];
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (c.Name == name) return c;
            // A whole branch is searched before the next sibling, so a deep match under the first
            // child wins over the second child itself. The starting transform is not tested.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Moves this transform to the end of its parent's children (or of the scene's roots).</summary>
    public void SetAsLastSibling()
    {
        // For a root, adding back depends on Remove succeeding, so an object missing from the
        // host's roots is not added.
        if (_parent != null) { _parent.ChildList.Remove(this); _parent.ChildList.Add(this); }
        else if (Object.Host is { } h && h.Roots.Remove(Object)) h.Roots.Add(Object);
    }

    /// <summary>
    /// IndexOf yields -1, not null, for an absent entry, so the final 0 applies only with neither
    /// parent nor host.
    /// </summary>
    public int SiblingIndex => _parent?.ChildList.IndexOf(this) ?? Object.Host?.Roots.IndexOf(Object) ?? 0;

    // ---- internals ----
    void MarkDirty()
    {
        // Descendants of a dirty node are dirty already, so the walk can stop here; this node's
        // Version rises, theirs do not.
        if (_worldDirty) { Version++; return; }
        _worldDirty = true;
        _matrixDirty = true;
        Version++;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // The parent comes first because the lines below read its cached fields directly. The
            // recursion climbs only as far as the first clean ancestor.
            _parent.UpdateWorld();
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
        _matrixDirty = true;
    }

    /// <summary>
    /// A near-zero divisor gives 0 instead of infinity or NaN, so a flattened axis maps back to 0.
    /// Testing the absolute value lets negative scales divide normally.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) > 1e-12f ? a / b : 0f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.LengthSquared();
        // A default quaternion is all zeros, passes IsFinite and cannot be normalized, so it
        // becomes the identity.
        return l > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
