using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A watching camera for a chase: it trails one car from behind and above and turns part of the way towards a
/// second one (the car being chased), so both stay in view while they are close.
/// </summary>
public class AIChaseSpectator : Component
{
    public Transform? Watched;
    public Transform? Focus;
    public float Distance = 13f;
    public float Height = 5.5f;
    /// <summary>How fast the camera closes on its wanted place (fraction per second).</summary>
    public float FollowRate = 3f;
    /// <summary>How far from the watched car towards the focus the camera looks (0..1).</summary>
    public float FocusWeight = 0.35f;
    /// <summary>Beyond this distance the focus is ignored and only the watched car is framed, m.</summary>
    public float FocusRange = 60f;

    [NonSerialized] bool _placed;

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
