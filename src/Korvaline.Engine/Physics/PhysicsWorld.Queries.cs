using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

// Ray and sphere casts against the world's dynamic tree. The filter delegates are made once; the query state lives
// in fields, so a query allocates nothing.
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayCollect;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.RayCastFilterPost _rayOutside = static r => r.Lambda > 0f;
    readonly DynamicTree.SweepCastFilterPost _sweepOutside = static r => r.Lambda > 0f;
    int _qMask;
    bool _qTriggers;
    RigidBody? _qIgnoreBody;
    RaycastHit[]? _qBuffer;
    int _qCount;
    Vector3 _qOrigin, _qDir;
    bool _inQuery;

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape s) return false;
        var c = s.Owner;
        if (!c.Registered) return false;
        if ((_qMask & (1 << c.Object.Layer)) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (_qIgnoreBody != null && c.Body == _qIgnoreBody) return false;
        if (_qIgnoreTree != null && c.Transform.IsChildOf(_qIgnoreTree.Transform)) return false;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f) return false;    // a ray starting inside a collider does not hit it
        var c = ((IOwnedShape)r.Entity!).Owner;
        var buf = _qBuffer!;
        // One hit per collider (the nearest), as a mesh's triangles would otherwise report several.
        for (int i = 0; i < _qCount; i++)
        {
            if (buf[i].Collider != c) continue;
            if (r.Lambda < buf[i].Distance) Set(ref buf[i], c, r.Lambda, r.Normal);
            return false;
        }
        if (_qCount < buf.Length) Set(ref buf[_qCount++], c, r.Lambda, r.Normal);
        return false;   // keep the tree walking: every hit is wanted
    }

    // The nearest of several hits at the same distance (coplanar triangles of overlapping road pieces) would be the one
    // the tree reaches first, and the tree's shape depends on how its moving leaves were re-inserted: the ties go to
    // the lowest shape id instead, so the same ray finds the same triangle in every process.
    ulong _tId;
    float _tLambda;
    IDynamicTreeProxy? _tProxy;
    JVector _tNormal;
    bool _tOutsideOnly;
    readonly DynamicTree.RayCastFilterPost _rayTie;
    readonly DynamicTree.SweepCastFilterPost _sweepTie;
    JVector _tPointB;

    static ulong IdOf(IDynamicTreeProxy p) => p is Shape s ? s.ShapeId : ulong.MaxValue;

    /// <summary>The nearest hit along a ray, ties broken by shape id (see above); <paramref name="outsideOnly"/> skips what the ray starts in.</summary>
    bool NearestRay(JVector from, JVector dir, float length, bool outsideOnly, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (!J.DynamicTree.RayCast(from, dir, length, _rayPre, outsideOnly ? _rayOutside : null, out proxy, out normal, out lambda)) return false;
        // Again up to the hit only, seeing every hit at its distance.
        BeginTie(proxy!, lambda, normal, default, outsideOnly);
        J.DynamicTree.RayCast(from, dir, MathF.BitIncrement(lambda), _rayPre, _rayTie, out _, out _, out _);
        EndTie(out proxy, out lambda, out normal, out _);
        return true;
    }

    bool RayTie(DynamicTree.RayCastResult r)
    {
        if (_tOutsideOnly && r.Lambda <= 0f) return false;
        ulong id = IdOf(r.Entity!);
        if (r.Lambda < _tLambda || (r.Lambda == _tLambda && id < _tId)) { _tLambda = r.Lambda; _tId = id; _tProxy = r.Entity; _tNormal = r.Normal; }
        return false;   // keep walking: the pick is made here
    }

    void BeginTie(IDynamicTreeProxy? proxy, float lambda, JVector normal, JVector pointB, bool outsideOnly)
    {
        _tLambda = lambda; _tId = proxy != null ? IdOf(proxy) : ulong.MaxValue; _tProxy = proxy; _tNormal = normal; _tPointB = pointB; _tOutsideOnly = outsideOnly;
    }

    void EndTie(out IDynamicTreeProxy? proxy, out float lambda, out JVector normal, out JVector pointB)
    {
        proxy = _tProxy; lambda = _tLambda; normal = _tNormal; pointB = _tPointB;
        _tProxy = null;
    }

    bool SweepTie(DynamicTree.SweepCastResult r)
    {
        if (_tOutsideOnly && r.Lambda <= 0f) return false;
        ulong id = IdOf(r.Entity!);
        if (r.Lambda < _tLambda || (r.Lambda == _tLambda && id < _tId)) { _tLambda = r.Lambda; _tId = id; _tProxy = r.Entity; _tNormal = r.Normal; _tPointB = r.PointB; }
        return false;
    }

    void Set(ref RaycastHit h, Collider c, float lambda, JVector normal)
    {
        h.Collider = c; h.Distance = lambda; h.Normal = normal.ToV(); h.Point = _qOrigin + _qDir * lambda;
    }

    void BeginQuery(int mask, QueryTriggerInteraction triggers, RigidBody? ignore)
    {
        Refresh();
        _qMask = mask;
        _qTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qIgnoreBody = ignore;
    }

    /// <summary>
    /// Moves a ray's origin a tenth of a millimetre sideways by an odd amount: a ray exactly through a shared vertex
    /// or edge of a triangle mesh (grid-aligned positions on flat ground) slips between its triangles.
    /// </summary>
    static Vector3 Nudge(Vector3 origin, Vector3 dir)
    {
        var a = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var b = Vector3.Cross(dir, a);
        return origin + Vector3.Normalize(a) * 1.37e-4f + Vector3.Normalize(b) * 0.71e-4f;
    }

    static bool PrepareRay(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = JitterMath.SafeNormalize(direction, Vector3.Zero);
        if (float.IsNaN(maxDistance) || maxDistance <= 0f || dir == Vector3.Zero || !JitterMath.IsFinite(origin)) return false;
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        return true;
    }

    /// <summary>Closest hit along a ray (direction need not be normalised).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, RigidBody? ignoreBody = null)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignoreBody, false);

    /// <summary>As above; with <paramref name="hitFromInside"/> a collider around the origin is hit at distance 0 (suspension rays).</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, RigidBody? ignoreBody, bool hitFromInside)
    {
        hit = default;
        if (_inQuery || !PrepareRay(origin, direction, ref maxDistance, out var dir)) return false;
        _inQuery = true;
        try
        {
            BeginQuery(layerMask, triggers, ignoreBody);
            if (!NearestRay(Nudge(origin, dir).ToJ(), dir.ToJ(), maxDistance, !hitFromInside, out var proxy, out var n, out float lambda)) return false;
            hit.Collider = ((IOwnedShape)proxy!).Owner;
            hit.Distance = lambda;
            hit.Normal = n.ToV();
            hit.Point = origin + dir * lambda;
            return true;
        }
        finally { _inQuery = false; _qIgnoreBody = null; }
    }

    /// <summary>Every collider along a ray (its nearest hit each) into <paramref name="results"/>; returns how many. Order is unspecified.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results == null || results.Length == 0 || _inQuery || !PrepareRay(origin, direction, ref maxDistance, out var dir)) return 0;
        _inQuery = true;
        try
        {
            BeginQuery(layerMask, triggers, null);
            _qBuffer = results; _qCount = 0; _qOrigin = origin; _qDir = dir;
            J.DynamicTree.RayCast(Nudge(origin, dir).ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _);
            for (int i = _qCount; i < results.Length; i++) results[i] = default;
            return _qCount;
        }
        finally { _inQuery = false; _qBuffer = null; }
    }

    /// <summary>Sweeps a sphere along a ray; the hit's distance is how far the sphere's centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, RigidBody? ignoreBody = null)
    {
        hit = default;
        if (!(radius > 0f) || _inQuery || !PrepareRay(origin, direction, ref maxDistance, out var dir)) return false;
        _inQuery = true;
        try
        {
            BeginQuery(layerMask, triggers, ignoreBody);
            var o = origin.ToJ(); var d = dir.ToJ();
            if (!J.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepOutside, out var proxy, out _, out var pB, out var n, out float lambda)) return false;
            BeginTie(proxy!, lambda, n, pB, true);
            J.DynamicTree.SweepCastSphere(radius, o, d, MathF.BitIncrement(lambda), _sweepPre, _sweepTie, out _, out _, out _, out _, out _);
            EndTie(out proxy, out lambda, out n, out pB);
            hit.Collider = ((IOwnedShape)proxy!).Owner;
            hit.Distance = lambda;
            hit.Point = pB.ToV();
            // Surface normal facing the sphere.
            var nn = n.ToV();
            hit.Normal = Vector3.Dot(nn, dir) > 0f ? -nn : nn;
            return true;
        }
        finally { _inQuery = false; _qIgnoreBody = null; }
    }

    /// <summary>Sweeps a capsule (axis along the orientation's y, total height incl. caps) and reports the first hit.</summary>
    internal bool CapsuleCast(Vector3 center, float radius, float height, Quaternion orientation, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignoreBody, Collider? ignoreCollider, out RaycastHit hit, SceneObject? ignoreTree = null)
    {
        hit = default;
        if (_inQuery || !PrepareRay(center, direction, ref maxDistance, out var dir)) return false;
        _inQuery = true;
        try
        {
            BeginQuery(layerMask, QueryTriggerInteraction.Ignore, ignoreBody);
            _qIgnoreCollider = ignoreCollider;
            _qIgnoreTree = ignoreTree;
            var o = center.ToJ(); var d = dir.ToJ(); var q = orientation.ToJ();
            float half = MathF.Max(0f, height * 0.5f - radius);
            if (!J.DynamicTree.SweepCastCapsule(radius, half, q, o, d, maxDistance, _sweepPreNoSelf, null, out var proxy, out _, out var pB, out var n, out float lambda)) return false;
            BeginTie(proxy!, lambda, n, pB, false);
            J.DynamicTree.SweepCastCapsule(radius, half, q, o, d, MathF.BitIncrement(lambda), _sweepPreNoSelf, _sweepTie, out _, out _, out _, out _, out _);
            EndTie(out proxy, out lambda, out n, out pB);
            hit.Collider = ((IOwnedShape)proxy!).Owner;
            hit.Distance = lambda;
            hit.Point = pB.ToV();
            var nn = n.ToV();
            hit.Normal = Vector3.Dot(nn, dir) > 0f ? -nn : nn;
            return true;
        }
        finally { _inQuery = false; _qIgnoreBody = null; _qIgnoreCollider = null; _qIgnoreTree = null; }
    }

    Collider? _qIgnoreCollider;
    SceneObject? _qIgnoreTree;
    DynamicTree.SweepCastFilterPre? _sweepPreNoSelfField;
    DynamicTree.SweepCastFilterPre _sweepPreNoSelf => _sweepPreNoSelfField ??= SweepPreNoSelf;

    bool SweepPreNoSelf(IDynamicTreeProxy p) => Accept(p) && ((IOwnedShape)p).Owner != _qIgnoreCollider;

    /// <summary>Closest non-trigger hit along a ray, skipping the colliders of one object tree.</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, SceneObject ignoreTree)
    {
        _qIgnoreTree = ignoreTree;
        try { return Raycast(origin, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore); }
        finally { _qIgnoreTree = null; }
    }

    readonly List<IDynamicTreeProxy> _overlaps = new();
    static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) => IdOf(a).CompareTo(IdOf(b));

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    /// <summary>
    /// Pushes an upright capsule out of the static and kinematic colliders it overlaps (those of
    /// <paramref name="ignoreTree"/> and triggers excepted); returns the total correction.
    /// </summary>
    internal Vector3 DepenetrateCapsule(Vector3 center, float radius, float height, int layerMask, SceneObject ignoreTree)
    {
        if (_inQuery) return Vector3.Zero;
        _inQuery = true;
        var total = Vector3.Zero;
        try
        {
            BeginQuery(layerMask, QueryTriggerInteraction.Ignore, null);
            _qIgnoreTree = ignoreTree;
            float half = MathF.Max(0f, height * 0.5f - radius);
            var capsule = SupportPrimitives.CreateCapsule(radius, half);
            var qa = JQuaternion.Identity;
            var sink = new ProxySink { List = _overlaps };
            for (int iter = 0; iter < 4; iter++)
            {
                var c = center + total;
                var ext = new Vector3(radius, half + radius, radius) + new Vector3(0.01f);
                var box = new JBoundingBox((c - ext).ToJ(), (c + ext).ToJ());
                _overlaps.Clear();
                J.DynamicTree.Query(ref sink, in box);
                // The pushes add up in float: in the tree's order they would differ with the tree's shape.
                _overlaps.Sort(ByShapeId);
                bool moved = false;
                for (int i = 0; i < _overlaps.Count; i++)
                {
                    var proxy = _overlaps[i];
                    if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                    // Moving bodies get out of the way themselves (the capsule is immovable to them).
                    if (((IOwnedShape)proxy).Owner.Body is { IsKinematic: false }) continue;
                    var pa = (center + total).ToJ();
                    var qb = body.Orientation; var pb = body.Position;
                    if (!NarrowPhase.Collision(in capsule, in shape, in qa, in qb, in pa, in pb, out _, out _, out var n, out float pen)) continue;
                    if (pen <= 1e-4f) continue;
                    total -= n.ToV() * pen;
                    moved = true;
                }
                if (!moved) break;
            }
            _overlaps.Clear();
        }
        finally { _inQuery = false; _qIgnoreTree = null; }
        return total;
    }

    /// <summary>
    /// Whether a box (centre, half extents, orientation) overlaps any collider on <paramref name="layerMask"/>, the
    /// colliders of <paramref name="ignoreBody"/> and of the <paramref name="ignoreTree"/> object tree excepted.
    /// </summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers, RigidBody? ignoreBody = null, SceneObject? ignoreTree = null)
    {
        if (_inQuery || !JitterMath.IsFinite(center) || !JitterMath.IsFinite(halfExtents) || orientation.LengthSquared() < 1e-12f) return false;
        _inQuery = true;
        try
        {
            BeginQuery(layerMask, triggers, ignoreBody);
            _qIgnoreTree = ignoreTree;
            orientation = Quaternion.Normalize(orientation);
            var he = Vector3.Abs(halfExtents);
            var box = SupportPrimitives.CreateBox(he.ToJ());
            // The world box round the turned one: each axis reaches as far as the turned half extents project.
            var ax = Vector3.Transform(new Vector3(he.X, 0f, 0f), orientation);
            var ay = Vector3.Transform(new Vector3(0f, he.Y, 0f), orientation);
            var az = Vector3.Transform(new Vector3(0f, 0f, he.Z), orientation);
            var reach = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            var bounds = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
            var sink = new ProxySink { List = _overlaps };
            _overlaps.Clear();
            J.DynamicTree.Query(ref sink, in bounds);
            var qa = orientation.ToJ(); var pa = center.ToJ();
            bool found = false;
            for (int i = 0; i < _overlaps.Count && !found; i++)
            {
                var proxy = _overlaps[i];
                if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
                var qb = body.Orientation; var pb = body.Position;
                found = NarrowPhase.Overlap(in box, in shape, in qa, in qb, in pa, in pb);
            }
            _overlaps.Clear();
            return found;
        }
        finally { _inQuery = false; _qIgnoreBody = null; _qIgnoreTree = null; }
    }

    /// <summary>
    /// A wheel's suspension ray (non-triggers only, its own body skipped, a collider it starts inside skipped): the
    /// query's bookkeeping without the general ray's checks, the direction being a unit vector already. The origin is
    /// nudged sideways along the wheel's own axes, as every ray is, off the shared edges of a grid-aligned mesh.
    /// </summary>
    internal bool SuspensionRay(Vector3 origin, Vector3 down, Vector3 fwd, Vector3 right, float length, int mask, RigidBody self, out RaycastHit hit)
    {
        hit = default;
        if (_inQuery || !JitterMath.IsFinite(origin)) return false;
        _inQuery = true;
        try
        {
            _qMask = mask;
            _qTriggers = false;
            _qIgnoreBody = self;
            var from = origin + fwd * 1.37e-4f + right * 0.71e-4f;
            // A short ray: one walk that sees every hit costs about what the nearest-hit walk does.
            BeginTie(null, float.PositiveInfinity, default, default, true);
            J.DynamicTree.RayCast(from.ToJ(), down.ToJ(), length, _rayPre, _rayTie, out _, out _, out _);
            EndTie(out var proxy, out float lambda, out var n, out _);
            if (proxy == null) return false;
            hit.Collider = ((IOwnedShape)proxy!).Owner;
            hit.Distance = lambda;
            hit.Normal = n.ToV();
            hit.Point = origin + down * lambda;
            return true;
        }
        finally { _inQuery = false; _qIgnoreBody = null; }
    }
}
