using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A fixed watching camera that keeps a car in the picture: it turns to follow it, and once the car is farther than
/// <see cref="MaxDistance"/> it moves after it on the same bearing, so a car that bounces off a wall and rolls away
/// stays in view.
/// </summary>
public class WatchCamera : Component
{
    public Transform? Target;
    /// <summary>Height above the car's origin the camera looks at, m.</summary>
    public float LookHeight = 0.6f;
    public float MaxDistance = 12f;
    /// <summary>Lowest camera height above the car, m.</summary>
    public float MinHeight = 1.5f;
    /// <summary>Fraction per second by which the camera closes in, and by which the view turns to the car.</summary>
    public float FollowRate = 6f;
    public float TurnRate = 12f;

    protected override void OnLateUpdate()
    {
        if (Target == null || !Target.IsAlive) return;
        var t = Transform;
        var focus = Target.Position + Vector3.UnitY * LookHeight;
        float k = Mathx.Clamp01(FollowRate * Time.DeltaTime);
        var offset = t.Position - focus;
        float d = offset.Length();
        if (d > MaxDistance && d > 1e-3f)
        {
            var wanted = focus + offset * (MaxDistance / d);
            if (wanted.Y < focus.Y + MinHeight) wanted.Y = focus.Y + MinHeight;
            t.Position = Vector3.Lerp(t.Position, wanted, k);
        }
        var look = focus - t.Position;
        if (look.LengthSquared() < 1e-6f) return;
        var want = Mathx.LookRotation(Vector3.Normalize(look));
        t.Rotation = Quaternion.Slerp(t.Rotation, want, Mathx.Clamp01(TurnRate * Time.DeltaTime));
    }
}
