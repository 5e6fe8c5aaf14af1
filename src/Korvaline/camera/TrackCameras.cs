using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Trackside TV cameras for replays: a camera post stands beside the road ahead of the car, a few metres up; it
/// follows the car past with a zoom that keeps it about the same size on screen, and when the car has gone by (or a
/// wall is in the way) the next post ahead takes over. Posts stand along the scene's route where the car drives on
/// it, else beside the car's own line.
/// </summary>
public sealed class TrackCameras
{
    /// <summary>How far ahead of the car a new post stands, m.</summary>
    public float AheadDistance = 48f;
    /// <summary>How far beside the road, m (beyond the route's own width).</summary>
    public float SideDistance = 7f;
    public float Height = 3.2f;
    /// <summary>A post is left once the car is this far past it, m.</summary>
    public float LeaveDistance = 38f;
    /// <summary>Half the height on screen the car's surroundings are framed with, m at the car.</summary>
    public float FrameHalfHeight = 4.5f;
    public float MinFieldOfView = 7f, MaxFieldOfView = 55f;

    Vector3 _post;
    bool _hasPost;
    int _side = 1;
    float _blocked;
    Vector3 _look;
    float _fov = 40f;

    public Vector3 Post => _post;
    /// <summary>Posts put up so far.</summary>
    public int Cuts { get; private set; }

    public void Reset()
    {
        _hasPost = false;
        _blocked = 0f;
        Cuts = 0;
    }

    /// <summary>
    /// Decides where the camera stands for a car at <paramref name="target"/> moving at <paramref name="velocity"/>:
    /// keeps the post while the car is coming or still close, puts up the next one ahead when it has gone by or a
    /// wall hides it. Casts rays into the physics world (ground, line of sight).
    /// </summary>
    public void Think(Vector3 target, Vector3 velocity, float dt)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        var heading = flat.LengthSquared() > 1f ? Vector3.Normalize(flat) : _hasPost ? Flat(target - _post) : Vector3.UnitZ;
        bool cut = !_hasPost;
        if (_hasPost)
        {
            var toPost = _post - target;
            float along = Vector3.Dot(new Vector3(toPost.X, 0f, toPost.Z), heading);
            float distance = toPost.Length();
            if (along < -LeaveDistance || distance > AheadDistance * 2.2f) cut = true;
            if (!Sees(_post, target)) _blocked += dt; else _blocked = 0f;
            if (_blocked > 0.6f) cut = true;
        }
        if (cut) PlaceAhead(target, heading);
    }

    /// <summary>The view from the post for one drawn frame: the look follows the car a little behind, the zoom keeps
    /// it about the same size. No queries.</summary>
    public void Frame(Vector3 target, float dt, out Vector3 position, out Quaternion rotation, out float fieldOfView)
    {
        if (!_hasPost) { _post = target + new Vector3(0f, Height, -10f); _look = target; _hasPost = true; }
        float k = Mathx.Clamp01(dt * 8f);
        _look = Vector3.Lerp(_look, target, k);
        float d = MathF.Max(1f, Vector3.Distance(_post, _look));
        float wanted = Math.Clamp(2f * MathF.Atan(FrameHalfHeight / d) * (180f / MathF.PI), MinFieldOfView, MaxFieldOfView);
        _fov += (wanted - _fov) * Mathx.Clamp01(dt * 4f);
        position = _post;
        var dir = _look - _post;
        rotation = dir.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Quaternion.Identity;
        fieldOfView = _fov;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    void PlaceAhead(Vector3 target, Vector3 heading)
    {
        // Alternate sides from cut to cut, as a broadcast does; take the other side or a nearer post when walls are in the way.
        _side = -_side;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            float ahead = AheadDistance * (attempt < 2 ? 1f : attempt < 4 ? 0.65f : 0.35f);
            int side = (attempt & 1) == 0 ? _side : -_side;
            var candidate = Candidate(target, heading, ahead, side);
            if (Sees(candidate, target))
            {
                Set(candidate, target);
                _side = side;
                return;
            }
        }
        Set(target - heading * 12f + Vector3.UnitY * (Height + 2f), target);
    }

    void Set(Vector3 post, Vector3 target)
    {
        _post = post;
        _hasPost = true;
        _blocked = 0f;
        _look = target;
        _fov = Math.Clamp(2f * MathF.Atan(FrameHalfHeight / MathF.Max(1f, Vector3.Distance(post, target))) * (180f / MathF.PI), MinFieldOfView, MaxFieldOfView);
        Cuts++;
    }

    Vector3 Candidate(Vector3 target, Vector3 heading, float ahead, int side)
    {
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var basePoint = target + heading * ahead;
        float width = 0f;
        if (RouteAhead(target, heading, ahead, side, out var onRoute, out var dir, out float w))
        {
            // On the route: the post stands beside the road ahead, along the road rather than the car's line.
            right = new Vector3(dir.Z, 0f, -dir.X);
            basePoint = onRoute;
            width = w;
        }
        var post = basePoint + right * (side * (MathF.Max(width, 3f) + SideDistance));
        if (Physics.Raycast(post + Vector3.UnitY * 40f, -Vector3.UnitY, out var ground, 80f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            post.Y = ground.Point.Y;
        else post.Y = target.Y;
        return post + Vector3.UnitY * Height;
    }

    /// <summary>
    /// The point <paramref name="ahead"/> metres further along the nearest route (in the direction the car goes), when
    /// the car is on one. Only reads the routes' points: the computer drivers' own route state is left alone.
    /// </summary>
    static bool RouteAhead(Vector3 at, Vector3 heading, float ahead, int side, out Vector3 point, out Vector3 direction, out float width)
    {
        point = default; direction = default; width = 0f;
        AIPath? best = null;
        int bestSegment = -1;
        float bestOff = 25f, bestT = 0f;
        foreach (var p in AIPath.AIPaths)
        {
            if (p == null || !p.IsAlive || p.Points == null || p.Points.Count < 2) continue;
            var pts = p.Points;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[i + 1];
                var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                float len2 = ab.LengthSquared();
                if (len2 < 1e-4f) continue;
                float t = Math.Clamp(Vector2.Dot(new Vector2(at.X - a.X, at.Z - a.Z), ab) / len2, 0f, 1f);
                var q = new Vector2(a.X, a.Z) + ab * t;
                float off = Vector2.Distance(q, new Vector2(at.X, at.Z));
                if (off < bestOff) { bestOff = off; best = p; bestSegment = i; bestT = t; }
            }
        }
        if (best == null) return false;
        var points = best.Points;
        int n = points.Count;
        var seg = points[bestSegment + 1] - points[bestSegment];
        int step = Vector3.Dot(new Vector3(seg.X, 0f, seg.Z), heading) >= 0f ? 1 : -1;
        // Walk the polyline from the car's spot, forwards or backwards as the car drives.
        int i0 = bestSegment;
        float t0 = bestT, left = ahead;
        for (int guard = 0; guard < n * 2; guard++)
        {
            var a = points[i0]; var b = points[i0 + 1];
            float segLen = Vector3.Distance(a, b);
            float remaining = step > 0 ? (1f - t0) * segLen : t0 * segLen;
            if (left <= remaining || segLen < 1e-4f)
            {
                float t = segLen < 1e-4f ? t0 : step > 0 ? t0 + left / segLen : t0 - left / segLen;
                point = Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
                var d = (b - a) * step;
                direction = Flat(d);
                int wp = Math.Clamp(step > 0 ? i0 : i0 + 1, 0, best.Waypoints.Count - 1);
                var w = best.Waypoints.Count > 0 ? best.Waypoints[wp] : default;
                width = step * side > 0 ? w.OvertakeZoneRight : w.OvertakeZoneLeft;
                return true;
            }
            left -= remaining;
            i0 += step;
            if (i0 < 0 || i0 + 1 >= n)
            {
                if (!best.LoopedPath) { i0 = Math.Clamp(i0, 0, n - 2); t0 = step > 0 ? 1f : 0f; left = 0f; continue; }
                i0 = step > 0 ? 0 : n - 2;
            }
            t0 = step > 0 ? 0f : 1f;
        }
        return false;
    }

    static bool Sees(Vector3 from, Vector3 target)
    {
        var to = target + Vector3.UnitY * 0.8f;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        // The car itself is what is looked at: only a hit well short of it blocks the view.
        return !Physics.Raycast(from, d / len, out var hit, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            || hit.Distance > len - 4f;
    }
}
