using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Levels.Town;

/// <summary>The town's road network as vehicle recovery asks for it: the nearest carriageway point and points along a road.</summary>
public sealed class RoadLocator : IRoadLocator
{
    readonly RoadNetwork _roads;

    public RoadLocator(RoadNetwork roads) => _roads = roads;

    public bool Nearest(Vector3 position, out RoadSpot spot)
    {
        spot = default;
        // The segment index answers near points quickly; far off the roads, every road is searched.
        var hit = _roads.Nearest(position.X, position.Z, 60f);
        if (!hit.Found)
        {
            for (int r = 0; r < _roads.Roads.Count; r++)
            {
                if (_roads.Roads[r].Count < 2) continue;
                var h = RoadNetwork.NearestOn(_roads.Roads[r], r, position.X, position.Z);
                if (h.Found && (!hit.Found || h.EdgeDistance < hit.EdgeDistance)) hit = h;
            }
        }
        if (!hit.Found) return false;
        return Along(_roads.Roads[hit.Road], hit.Road, hit.Along, out spot);
    }

    public bool Along(in RoadSpot spot, float distance, out RoadSpot result)
    {
        result = default;
        if ((uint)spot.Road >= (uint)_roads.Roads.Count) return false;
        var road = _roads.Roads[spot.Road];
        float at = spot.Along + distance;
        if (!road.Closed && (at < 0f || at > road.Length)) return false;
        return Along(road, spot.Road, at, out result);
    }

    static bool Along(RoadPath road, int index, float at, out RoadSpot spot)
    {
        var p = road.PointAt(at, out var tangent);
        spot = new RoadSpot(p, tangent, road.HalfWidth, index, at);
        return road.Count > 1;
    }

    /// <summary>The town's bounds: the ground's square (a vehicle past its edge or 30 m below its lowest point is lost), with its roads.</summary>
    public static WorldBounds AddBounds(TownPlan plan)
    {
        var field = plan.Ground;
        var bounds = new SceneObject("World Bounds").AddComponent<WorldBounds>();
        bounds.Min = new Vector3(field.Origin.X, field.Origin.Y + field.MinHeight() - 30f, field.Origin.Z);
        bounds.Max = new Vector3(field.Origin.X + field.Size, field.Origin.Y + field.MaxHeight() + 500f, field.Origin.Z + field.Size);
        bounds.Roads = new RoadLocator(plan.Roads);
        return bounds;
    }
}
