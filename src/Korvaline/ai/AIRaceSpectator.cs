using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A watching camera for races without a player: it trails the driver furthest along the route, from behind and
/// above, and changes to a new leader only after it has held the lead for a moment so the view does not flicker.
/// <see cref="NextKey"/> and <see cref="PreviousKey"/> step through the field in race order and keep the chosen
/// car in view; <see cref="LeaderKey"/> goes back to following the leader.
/// </summary>
public class AIRaceSpectator : Component
{
    public List<PositioningAIControl> Drivers = new();
    /// <summary>The race's standings, when it keeps them (the leader is taken from there).</summary>
    public AIRaceStandings? Standings;
    public float Distance = 11f;
    public float Height = 4.5f;
    /// <summary>How fast the camera closes on its wanted place (fraction per second).</summary>
    public float FollowRate = 3f;
    /// <summary>Seconds a new leader must hold the lead before the camera changes to it.</summary>
    public float LeaderHoldTime = 1.5f;

    public Key NextKey = Key.N, PreviousKey = Key.P, LeaderKey = Key.L;
    /// <summary>For this long after the start the camera watches from the back of the grid, with the field ahead, s.</summary>
    public float StartShotTime = 4f;
    /// <summary>Following the leader (true) or a car chosen with the keys.</summary>
    [field: NonSerialized] public bool FollowLeader { get; private set; } = true;

    [field: NonSerialized] public PositioningAIControl? Watched { get; private set; }
    /// <summary>True while the start shot from the back of the grid lasts.</summary>
    public bool StartShot { get; private set; }
    [NonSerialized] PositioningAIControl? _candidate;
    [NonSerialized] float _candidateSince;
    [NonSerialized] bool _placed;
    // Per driver: a route length when it started in the last half of a loop (behind the start, not a lap ahead).
    [NonSerialized] float[] _startOffsets = Array.Empty<float>();

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(NextKey)) Step(1);
        else if (Input.GetKeyDown(PreviousKey)) Step(-1);
        else if (Input.GetKeyDown(LeaderKey)) { FollowLeader = true; _candidate = null; }
    }

    /// <summary>Watches the car <paramref name="by"/> places behind (+) or ahead (−) of the one watched now.</summary>
    public void Step(int by)
    {
        var drivers = Drivers;
        if (drivers.Count == 0) return;
        int n = drivers.Count;
        // Race order when the standings are kept, else the order of the list.
        var order = Standings != null && Standings.Order.Length == n ? Standings.Order : null;
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            int k = order != null ? order[i] : i;
            if (drivers[k] == Watched) { at = i; break; }
        }
        for (int tries = 0; tries < n; tries++)
        {
            at = ((at + by) % n + n) % n;
            var d = drivers[order != null ? order[at] : at];
            if (d != null && d.IsAlive) { Watched = d; break; }
        }
        FollowLeader = false;
        _candidate = null;
        _placed = false;
    }

    protected override void OnLateUpdate()
    {
        var leader = Leader();
        if (leader == null) return;
        float now = Time.GameTime;
        StartShot = FollowLeader && Time.TimeSinceSceneLoad < StartShotTime;
        if (StartShot)
        {
            // The start: the whole field in view from behind the last car.
            var last = Standings != null && Standings.Order.Length == Drivers.Count && Drivers.Count > 0 ? Drivers[Standings.Order[^1]] : Drivers[^1];
            if (last != null && last.IsAlive) leader = last;
            Watched = leader;
        }
        if (Watched == null || !Watched.IsAlive) { Watched = leader; _candidate = null; }
        else if (!FollowLeader) _candidate = null;
        else if (leader != Watched)
        {
            if (leader != _candidate) { _candidate = leader; _candidateSince = now; }
            else if (now - _candidateSince >= LeaderHoldTime) { Watched = leader; _candidate = null; }
        }
        else _candidate = null;

        var car = Watched.Transform;
        SpectatorFollow.Trail(Transform, car, Distance, Height, FollowRate, ref _placed);
        Transform.LookAt(car.Position + Vector3.UnitY * 1f);
    }

    PositioningAIControl? Leader()
    {
        var drivers = Drivers;
        if (Standings != null && Standings.Order.Length == drivers.Count && drivers.Count > 0)
        {
            var first = drivers[Standings.Order[0]];
            if (first != null && first.IsAlive) return first;
        }
        if (_startOffsets.Length != drivers.Count)
        {
            _startOffsets = new float[drivers.Count];
            for (int i = 0; i < drivers.Count; i++)
            {
                var d = drivers[i];
                var path = d != null ? d.AIPath : null;
                if (path != null && path.LoopedPath && d!.ProgressDistance > path.Length * 0.5f) _startOffsets[i] = path.Length;
            }
        }
        PositioningAIControl? best = null;
        float bestProgress = float.MinValue;
        for (int i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            if (d == null || !d.IsAlive || !d.Enabled) continue;
            float progress = d.ProgressDistance - _startOffsets[i];
            if (best == null || progress > bestProgress) { best = d; bestProgress = progress; }
        }
        return best;
    }
}
