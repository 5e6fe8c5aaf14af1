using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// World-wide physics settings and queries for the running host (<see cref="GameHost.Current"/>). Without a running
/// host queries find nothing and settings read their defaults.
/// </summary>
public static class Physics
{
    /// <summary>Mask with every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>The layer queries skip by default.</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static PhysicsWorld? World => GameHost.Current is { } h ? PhysicsWorld.For(h) : null;

    /// <summary>The physics world of the running host (created on first use), or null without one.</summary>
    public static PhysicsWorld? CurrentWorld => World;

    /// <summary>World gravity, m/s² (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { if (World is { } w) w.Gravity = value; }
    }

    /// <summary>Whether queries that do not say otherwise report trigger colliders (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set { if (World is { } w) w.QueriesHitTriggers = value; }
    }

    /// <summary>True when the ray hits something within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Closest hit along the ray (direction need not be normalised).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World is { } w && w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>Every collider along the ray into the caller's buffer (nearest hit per collider, order unspecified); returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World is { } w ? w.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers) : 0;

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; first hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World is { } w && w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>Closest hit along the ray that is not a trigger and not a collider of <paramref name="ignoreTree"/> or its descendants.</summary>
    public static bool RaycastIgnoring(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, SceneObject ignoreTree, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return World is { } w && w.RaycastIgnoring(origin, direction, out hit, maxDistance, layerMask, ignoreTree);
    }

    /// <summary>True when a box (centre, half extents, orientation) overlaps a collider; those of <paramref name="ignoreBody"/> and below <paramref name="ignoreTree"/> do not count.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, RigidBody? ignoreBody = null, SceneObject? ignoreTree = null)
        => World is { } w && w.CheckBox(center, halfExtents, orientation, layerMask, triggers, ignoreBody, ignoreTree);

    /// <summary>Makes queries see transforms moved by hand since the last physics step (the step itself does this).</summary>
    public static void SyncTransforms() => World?.SyncTransforms();

    /// <summary>Stops (true) or restores (false) collisions between two layers (0..31).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World?.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>True when the two layers do not collide.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World?.GetIgnoreLayerCollision(layerA, layerB) ?? false;

    /// <summary>Stops (true) or restores (false) collisions between two enabled colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => (a?.World ?? World)?.IgnoreCollision(a!, b, ignore);

    /// <summary>True when collisions between the two colliders are ignored.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => (a?.World ?? World)?.GetIgnoreCollision(a!, b) ?? false;
}
