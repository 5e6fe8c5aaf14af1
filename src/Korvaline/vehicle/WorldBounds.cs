using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A point on a road's carriageway with the road's horizontal direction there and its half width.</summary>
public readonly record struct RoadSpot(Vector3 Point, Vector3 Direction, float HalfWidth, int Road, float Along);

/// <summary>The roads of a scene as vehicle recovery sees them: the nearest spot, and spots further along a road.</summary>
public interface IRoadLocator
{
    /// <summary>The road spot nearest to <paramref name="position"/> (horizontally), however far; false without roads.</summary>
    bool Nearest(Vector3 position, out RoadSpot spot);

    /// <summary>The spot <paramref name="distance"/> metres further along the same road (back when negative); false past the end of an open road.</summary>
    bool Along(in RoadSpot spot, float distance, out RoadSpot result);
}

/// <summary>
/// The playable space of a scene and where vehicles go back to: a vehicle whose body leaves the box (falls below its
/// floor or drives past its sides) is put back upright and at rest on the nearest road (with <see cref="Roads"/>),
/// else at the nearest of <see cref="RespawnPoints"/>. The same data serves the driver's reset. One per scene;
/// scenes without one still catch vehicles that fall below <see cref="DefaultFloor"/>.
/// </summary>
public class WorldBounds : Singleton<WorldBounds>
{
    /// <summary>Floor for scenes without bounds: a vehicle below it is lost.</summary>
    public const float DefaultFloor = -200f;

    /// <summary>Lower corner of the playable box; its y is the floor.</summary>
    public Vector3 Min = new(-1000f, -50f, -1000f);
    /// <summary>Upper corner of the playable box.</summary>
    public Vector3 Max = new(1000f, 1000f, 1000f);
    /// <summary>Where lost vehicles go when there are no roads; empty = the scene's objects tagged "Respawn".</summary>
    public List<Transform> RespawnPoints = new();
    /// <summary>The scene's road network, when it has one.</summary>
    [NonSerialized] public IRoadLocator? Roads;
    /// <summary>A reset takes a vehicle onto a road this close to it (m); farther away it is righted where it stands.</summary>
    public float RoadReach = 40f;

    /// <summary>True while <paramref name="position"/> lies inside the playable box.</summary>
    public bool Contains(Vector3 position)
        => position.X >= Min.X && position.X <= Max.X && position.Y >= Min.Y && position.Y <= Max.Y && position.Z >= Min.Z && position.Z <= Max.Z;

    /// <summary>The box's nearest point to <paramref name="position"/>, on its floor when below it.</summary>
    public Vector3 ClampInside(Vector3 position) => Vector3.Clamp(position, Min, Max);

    /// <summary>Whether a vehicle at <paramref name="position"/> is lost: out of the scene's bounds, or below the default floor without any.</summary>
    public static bool IsLost(Vector3 position)
    {
        var bounds = Instance;
        return bounds != null ? !bounds.Contains(position) : position.Y < DefaultFloor || !JitterMathIsFinite(position);
    }

    static bool JitterMathIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The respawn points: those set, or the objects tagged "Respawn" (looked up once).</summary>
    public IReadOnlyList<Transform> GetRespawnPoints()
    {
        if (RespawnPoints.Count == 0)
            foreach (var o in SceneObject.FindObjectsWithTag("Respawn")) RespawnPoints.Add(o.Transform);
        return RespawnPoints;
    }
}
