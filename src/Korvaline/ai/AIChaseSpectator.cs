using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A watching camera for a chase: it trails one car from behind and above and turns part of the way towards a
/// second one (the car being chased), so both stay in view while they are close. <see cref="NextKey"/> and
/// <see cref="PreviousKey"/> step through <see cref="Cars"/>; watching the pursuer, the focus is its target.
/// </summary>
public class AIChaseSpectator : Component
{
    public Transform? Watched;
    public Transform? Focus;
    /// <summary>The cars the keys step through; a pursuit driver among them brings its target into view.</summary>
    public List<Transform> Cars = new();
    public Key NextKey = Key.N, PreviousKey = Key.P;
    public float Distance = 13f;
    public float Height = 5.5f;
    /// <summary>How fast the camera closes on its wanted place (fraction per second).</summary>
    public float FollowRate = 3f;
    /// <summary>How far from the watched car towards the focus the camera looks (0..1).</summary>
    public float FocusWeight = 0.35f;
    /// <summary>Beyond this distance the focus is ignored and only the watched car is framed, m.</summary>
    public float FocusRange = 60f;

    [NonSerialized] bool _placed;

    protected override void OnUpdate()
    {
        int by = Input.GetKeyDown(NextKey) ? 1 : Input.GetKeyDown(PreviousKey) ? -1 : 0;
        if (by != 0) Step(by);
    }

    /// <summary>Watches the next (+1) or previous (−1) car of <see cref="Cars"/>.</summary>
    public void Step(int by)
    {
        int n = Cars.Count;
        if (n == 0) return;
        int at = Watched != null ? Cars.IndexOf(Watched) : -1;
        for (int tries = 0; tries < n; tries++)
        {
            at = ((at + by) % n + n) % n;
            var c = Cars[at];
            if (c != null && c.Object.Alive()) break;
        }
        Watched = Cars[at];
        _placed = false;
        var pursuer = Watched.Object.GetComponent<PursuitAIControl>();
        Focus = pursuer?.TargetRB?.Transform;
    }

    protected override void OnLateUpdate()
    {
        var car = Watched;
        if (car == null || !car.Object.Alive()) return;
        SpectatorFollow.Trail(Transform, car, Distance, Height, FollowRate, ref _placed);

        var look = car.Position;
        var focus = Focus;
        if (focus != null && focus.Object.Alive() && Vector3.DistanceSquared(focus.Position, look) < FocusRange * FocusRange)
            look = Vector3.Lerp(look, focus.Position, Mathx.Clamp01(FocusWeight));
        Transform.LookAt(look + Vector3.UnitY);
    }
}
