using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Takes a pursuit car to its target by the streets: while the target is far or out of sight, the pursuer is
/// steered along the shortest way over the traffic lanes to the lane the target is on; close by and in plain
/// view it goes straight for it. Without a traffic network (out of town) the pursuer drives as it would alone.
/// </summary>
public class PursuitGuide : Component
{
    public PursuitAIControl? Pursuer;
    /// <summary>Nearer than this (m), with a clear view, the pursuer goes straight for the target.</summary>
    public float DirectRange = 60f;
    public float ReplanInterval = 1f;
    /// <summary>How much faster than the traffic's limits the pursuer drives the streets and takes the turns.</summary>
    public float StreetPace = 1.6f, TurnPace = 1.5f;
    /// <summary>Braking the pursuer plans with for the turns ahead, m/s².</summary>
    public float Deceleration = 6f;
    const int MaxPlan = 24;

    readonly TrafficLane[] _plan = new TrafficLane[MaxPlan];
    int _count, _index;
    float _targetAlong;   // where along the last lane of the plan the target is
    float _nextPlan, _nextLook;
    bool _inView;
    LaneRouter? _router;
    TrafficNetwork? _network;

    protected override void OnCreate() => Pursuer ??= GetComponent<PursuitAIControl>();

    protected override void OnDisable()
    {
        if (Pursuer != null) Pursuer.UseGuide = false;
        _count = 0;
    }

    protected override void OnPhysicsStep()
    {
        var pursuer = Pursuer;
        if (pursuer == null || !pursuer.IsAlive) return;
        var target = pursuer.TargetRB;
        var network = TrafficSystem.Instance?.Network;
        if (target == null || !target.IsAlive || !pursuer.InPursuit || network == null) { pursuer.UseGuide = false; return; }
        if (network != _network) { _network = network; _router = new LaneRouter(network); _count = 0; }

        float now = Time.GameTime;
        var me = Transform.Position;
        var q = target.Position;
        float d = Vector3.Distance(me, q);
        if (now >= _nextLook)
        {
            _nextLook = now + 0.5f;
            var dir = q - me;
            float len = dir.Length();
            // A clear view: nothing fixed (a building, a wall) stands in between; cars do not hide it for long.
            bool blocked = len > 1e-3f && Physics.Raycast(me + Vector3.UnitY, dir / len, out var hit, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && hit.RigidBody == null;
            _inView = !blocked;
        }
        if (d < DirectRange && _inView) { pursuer.UseGuide = false; return; }

        if (now >= _nextPlan || _count == 0)
        {
            _nextPlan = now + ReplanInterval;
            var heading = Transform.Forward;
            heading.Y = 0f;
            _count = 0;
            if (_router!.Nearest(me, heading, out var from, out _) && _router.Nearest(q, Vector3.Zero, out var to, out _targetAlong))
                _count = _router.Route(from!, to!, _plan);
            _index = 0;
        }
        if (_count == 0) { pursuer.UseGuide = false; return; }

        float along = Along(_plan[_index], me);
        while (_index < _count - 1 && along >= _plan[_index].Length - 1f)
        {
            _index++;
            along = Along(_plan[_index], me);
        }
        // On the target's lane and level with it: the rest of the way is straight at it.
        if (_index == _count - 1 && along >= _targetAlong - 10f) { pursuer.UseGuide = false; return; }
        float speed = pursuer.Car != null ? pursuer.Car.CurrentSpeed : 0f;
        float look = 9f + speed * 0.45f;
        pursuer.GuidePoint = PointAlong(along + look, q);
        pursuer.GuideAhead = PointAlong(along + look + 12f + speed * 0.5f, q);
        pursuer.GuideSpeed = SpeedAhead(along);
        pursuer.UseGuide = true;
    }

    /// <summary>The speed from which the pursuer can slow in time for every lane and turn of the next 80 m.</summary>
    float SpeedAhead(float along)
    {
        float v = float.MaxValue, ahead = -along;
        for (int k = _index; k < _count && ahead < 80f; k++)
        {
            var lane = _plan[k];
            float limit = lane.SpeedLimit * (lane.IsConnector && lane.Turn != TurnKind.Straight ? TurnPace : StreetPace);
            v = MathF.Min(v, MathF.Sqrt(limit * limit + 2f * Deceleration * MathF.Max(ahead, 0f)));
            ahead += lane.Length;
        }
        return v;
    }

    /// <summary>Distance along a lane of its point nearest to <paramref name="p"/>.</summary>
    static float Along(TrafficLane lane, Vector3 p)
    {
        var path = lane.Path;
        var pts = path.Points;
        float best = float.MaxValue, along = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            float dx = pts[i].X - p.X, dz = pts[i].Z - p.Z;
            float sq = dx * dx + dz * dz;
            if (sq < best) { best = sq; along = path.Distances[i]; }
        }
        return along;
    }

    /// <summary>The point <paramref name="distance"/> m along the plan from the start of the current lane; past the
    /// target's place on the last lane, the target.</summary>
    Vector3 PointAlong(float distance, Vector3 target)
    {
        for (int k = _index; k < _count; k++)
        {
            var lane = _plan[k];
            float end = k == _count - 1 ? MathF.Min(_targetAlong, lane.Length) : lane.Length;
            if (distance <= end) return lane.Path.GetRoutePoint(distance).Position;
            if (k == _count - 1) break;
            distance -= lane.Length;
        }
        return target;
    }
}
