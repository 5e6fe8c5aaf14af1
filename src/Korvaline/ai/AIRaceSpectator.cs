using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A watching camera for races without a player: it trails the driver furthest along the route, from behind and
/// above, and changes to a new leader only after it has held the lead for a moment so the view does not flicker.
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

    [NonSerialized] public PositioningAIControl? Watched;
    [NonSerialized] PositioningAIControl? _candidate;
    [NonSerialized] float _candidateSince;
    [NonSerialized] bool _placed;
    // Per driver: a route length when it started in the last half of a loop (behind the start, not a lap ahead).
    [NonSerialized] float[] _startOffsets = Array.Empty<float>();

    protected override void OnLateUpdate()
    {
        var leader = Leader();
        if (leader == null) return;
        float now = Time.GameTime;
        if (Watched == null || !Watched.IsAlive) { Watched = leader; _candidate = null; }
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
