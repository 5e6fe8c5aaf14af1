using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Where the player is and what they might see, worked out from the simulation alone. The render camera is no guide:
/// it turns with the mouse, looks back on a key and is replaced by the replay viewer's cameras, and whatever decides
/// where computer cars appear must replay the same. So the eye is the player's car (or the player on foot) lifted to
/// eye height, and "might see" holds in every direction (the view can be turned anywhere): near, or unhidden by
/// anything that does not move.
/// </summary>
public static class PlayerSight
{
    public const float EyeHeight = 2f;
    /// <summary>Within this distance a thing counts as seen whatever stands in between.</summary>
    public const float NearDistance = 12f;

    /// <summary>The player's position: the walker while on foot, else the player's car.</summary>
    public static bool Focus(out Vector3 position)
    {
        var pc = PlayerController.Instance;
        bool onFoot = pc != null && pc.IsAlive && (pc.Vehicle == null || !pc.Vehicle.IsAlive);
        if (onFoot && Walker() is { } walker) { position = walker.Transform.Position; return true; }
        var car = GameController.Instance?.PlayerCar1;
        if (car != null && car.IsAlive) { position = car.Transform.Position; return true; }
        position = default;
        return false;
    }

    /// <summary>The player's eye: <see cref="Focus"/> lifted to eye height.</summary>
    public static bool Eye(out Vector3 eye)
    {
        if (!Focus(out eye)) return false;
        eye.Y += EyeHeight;
        return true;
    }

    /// <summary>
    /// True when the player might see a thing of about <paramref name="height"/> at <paramref name="p"/> from
    /// <paramref name="eye"/>: within <paramref name="sightDistance"/>, and near or not behind something fixed.
    /// </summary>
    public static bool MightSee(Vector3 eye, Vector3 p, float sightDistance, float height = 1.4f)
    {
        float dist = Vector3.Distance(eye, p);
        if (dist > sightDistance) return false;
        if (dist < NearDistance) return true;
        var dir = p + new Vector3(0f, height, 0f) - eye;
        float len = dir.Length();
        if (len < 1e-3f) return true;
        // Hidden when something that does not move stands in between.
        return !(Physics.Raycast(eye, dir / len, out var hit, len - 3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) && hit.RigidBody == null);
    }

    /// <summary>The active walker among the scene's root objects (found by index: nothing is allocated).</summary>
    static SimpleCharacterController? Walker()
    {
        var host = GameHost.Current;
        if (host == null) return null;
        var roots = host.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o == null || !o.ActiveInHierarchy) continue;
            var w = o.GetComponent<SimpleCharacterController>();
            if (w != null && w.IsActiveAndEnabled) return w;
        }
        return null;
    }
}
