using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Finds where a vehicle can be put back on its wheels: a free spot on the nearest road (in the right-hand lane,
/// facing along the road the way the vehicle was heading), else near where it stands (keeping its heading), else at
/// the scene's respawn points. Each spot stands on ground no steeper than 40° and is checked with an overlap query
/// of the vehicle's box against everything but the vehicle itself.
/// </summary>
public static class VehicleRecovery
{
    /// <summary>How high above the ground the vehicle is let go, m.</summary>
    public const float DropHeight = 0.08f;
    /// <summary>The checked box starts this far above the vehicle's lowest point, so kerbs and the ground itself do not count.</summary>
    public const float BoxLift = 0.15f;
    /// <summary>Extra room round the vehicle's box, m.</summary>
    public const float Margin = 0.25f;

    const int AlongTries = 6;
    const float MinUp = 0.77f;    // cos 40°: steeper ground is no place to stand a car

    static readonly float[] Lanes = { 0.5f, 0f, -0.5f };

    /// <summary>
    /// A free spot for <paramref name="vehicle"/> near <paramref name="near"/>. With <paramref name="lost"/> the vehicle
    /// has left the world: any road will do however far, then the respawn points. Without it (a reset) the road
    /// counts only within the bounds' reach, and the spot where the vehicle stands comes before the respawn points.
    /// </summary>
    public static bool FindSpot(VehicleController vehicle, Vector3 near, bool lost, out Vector3 position, out Quaternion rotation)
    {
        var bounds = WorldBounds.Instance;
        if (bounds != null) near = bounds.ClampInside(near);
        var heading = Heading(vehicle.Transform.Rotation);

        var roads = bounds?.Roads;
        if (roads != null && roads.Nearest(near, out var spot))
        {
            float away = Horizontal(spot.Point - near).Length();
            if ((lost || away <= bounds!.RoadReach) && OnRoad(vehicle, roads, spot, heading, out position, out rotation)) return true;
        }
        if (!lost && AroundHere(vehicle, near, heading, out position, out rotation)) return true;

        // nearest first; equal distances keep the scene's order
        var sorted = new List<(float Distance, int Order, Transform Point)>();
        var points = RespawnPoints(bounds);
        for (int i = 0; i < points.Count; i++) if (points[i].Alive()) sorted.Add((Horizontal(points[i].Position - near).LengthSquared(), i, points[i]));
        sorted.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, t) in sorted)
            if (TryAt(vehicle, t.Position, Heading(t.Rotation), out position, out rotation)) return true;
        if (lost && AroundHere(vehicle, near, heading, out position, out rotation)) return true;
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    static IReadOnlyList<Transform> RespawnPoints(WorldBounds? bounds)
    {
        if (bounds != null) return bounds.GetRespawnPoints();
        var list = new List<Transform>();
        foreach (var o in SceneObject.FindObjectsWithTag("Respawn")) list.Add(o.Transform);
        return list;
    }

    static bool OnRoad(VehicleController vehicle, IRoadLocator roads, RoadSpot spot, Vector3 heading, out Vector3 position, out Quaternion rotation)
    {
        float step = MathF.Max(6f, 2f * vehicle.Bounds.Extents.Z + 1.5f);
        for (int i = 0; i <= 2 * AlongTries; i++)
        {
            // 0, +1, −1, +2, −2 … steps along the road
            int k = (i + 1) / 2 * (i % 2 == 1 ? 1 : -1);
            if (!roads.Along(spot, k * step, out var s)) continue;
            var dir = Horizontal(s.Direction);
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vector3.Normalize(dir);
            if (Vector3.Dot(dir, heading) < 0f) dir = -dir;
            var right = new Vector3(dir.Z, 0f, -dir.X);
            for (int l = 0; l < Lanes.Length; l++)
            {
                float offset = Lanes[l] * MathF.Max(0f, s.HalfWidth - vehicle.Bounds.Extents.X * 0.5f);
                if (TryAt(vehicle, s.Point + right * offset, dir, out position, out rotation)) return true;
            }
        }
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    static bool AroundHere(VehicleController vehicle, Vector3 near, Vector3 heading, out Vector3 position, out Quaternion rotation)
    {
        if (TryAt(vehicle, near, heading, out position, out rotation)) return true;
        var side = new Vector3(heading.Z, 0f, -heading.X);
        float step = MathF.Max(3f, vehicle.Bounds.Extents.X * 2f + 0.5f);
        for (int ring = 1; ring <= 4; ring++)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI * 0.25f;
                var offset = (heading * MathF.Cos(a) + side * MathF.Sin(a)) * (ring * step);
                if (TryAt(vehicle, near + offset, heading, out position, out rotation)) return true;
            }
        }
        return false;
    }

    /// <summary>The vehicle standing on the ground below <paramref name="point"/>, facing <paramref name="forward"/>, if the spot is free.</summary>
    public static bool TryAt(VehicleController vehicle, Vector3 point, Vector3 forward, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var b = vehicle.Bounds;
        float above = 2f * b.Extents.Y + 2f;
        if (!Physics.RaycastIgnoring(point + Vector3.UnitY * above, -Vector3.UnitY, out var ground, above + 6f, vehicle.Object)) return false;
        var n = ground.Normal.Y < 0f ? -ground.Normal : ground.Normal;
        if (n.LengthSquared() < 0.25f || Vector3.Normalize(n).Y < MinUp) return false;
        var up = Vector3.Normalize(n);
        var fwd = forward - up * Vector3.Dot(forward, up);
        if (fwd.LengthSquared() < 1e-6f) return false;
        rotation = Mathx.LookRotation(Vector3.Normalize(fwd), up);
        float lowest = b.Center.Y - b.Extents.Y;
        position = ground.Point + up * (DropHeight - lowest);
        var centre = position + Vector3.Transform(b.Center + new Vector3(0f, BoxLift, 0f), rotation);
        var half = b.Extents + new Vector3(Margin, -BoxLift, Margin);
        half.Y = MathF.Max(0.1f, half.Y);
        return !Physics.CheckBox(centre, half, rotation, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, vehicle.RB, vehicle.Object);
    }

    /// <summary>The horizontal direction a rotation faces (its roof's when it stands on its nose or tail).</summary>
    public static Vector3 Heading(Quaternion rotation)
    {
        var f = Horizontal(Vector3.Transform(Vector3.UnitZ, rotation));
        if (f.LengthSquared() < 1e-4f)
        {
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            f = Horizontal(Vector3.Transform(Vector3.UnitZ, rotation).Y > 0f ? -up : up);
        }
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
