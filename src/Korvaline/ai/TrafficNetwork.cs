/*
 * Turns a layout of plain indices into linked lanes and junctions with scene objects for their
 * routes. Build works in three stages, junctions, then street lanes, then connectors, because each
 * stage looks up results of the earlier ones by layout index. MakePath gives every street lane and
 * connector its route under the shared root. After that the lists serve as lookups for the
 * traffic, and ClearJunctions resets only what the junctions remember about cars.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The street lanes, connectors and junctions the traffic drives on, built into the scene from a
/// <see cref="TrafficNetworkLayout"/>: every lane and connector becomes an open route with one marker per point.
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>
    /// Street lanes come first in layout order, then connectors in movement order, and a lane's
    /// Index is its position here. With 10 street lanes, movement 3 sits at 13.
    /// </summary>
    public readonly List<TrafficLane> Lanes = new();
    /// <summary>The street lanes (where cars are put), in network order.</summary>
    public readonly List<TrafficLane> Streets = new();
    public readonly List<TrafficJunction> Junctions = new();
    public SceneObject Root { get; private set; } = null!;

    public static TrafficNetwork Build(TrafficNetworkLayout layout, BaseAIConfigAsset? asset, Transform? parent = null)
    {
        var net = new TrafficNetwork();
        var root = net.Root = new SceneObject("Traffic Lanes", parent);

        // Junctions first: the connectors need their way numbers and conflict tables.
        var byJunction = new List<MovementLayout>[layout.Junctions.Count];
        var movementIndex = new int[layout.Movements.Count];
        for (int j = 0; j < byJunction.Length; j++) byJunction[j] = new List<MovementLayout>();
        for (int m = 0; m < layout.Movements.Count; m++)
        {
            var mv = layout.Movements[m];
            // The count before adding is the way number within the junction: movements at
            // junctions 0, 1, 0 get 0, 0, 1. The same list order feeds the conflict and head start
            // tables, so Movement indexes both.
            movementIndex[m] = byJunction[mv.Junction].Count;
            byJunction[mv.Junction].Add(mv);
        }
        for (int j = 0; j < layout.Junctions.Count; j++)
        {
            var list = byJunction[j];
            var headStart = new float[list.Count];
            // Only the incoming lane counts: a way off a main road gets the head start even when
            // it leads into a side road.
            for (int k = 0; k < list.Count; k++) headStart[k] = layout.Lanes[list[k].InLane].MainRoad ? TrafficJunction.MainRoadHeadStart : 0f;
            var js = layout.Junctions[j];
            net.Junctions.Add(new TrafficJunction(j, js.Position, js.Radius, list.Count, TrafficJunction.ComputeConflicts(list), headStart));
        }

        for (int i = 0; i < layout.Lanes.Count; i++)
        {
            var ls = layout.Lanes[i];
            var lane = new TrafficLane
            {
                Index = net.Lanes.Count,
                Name = ls.Name,
                Path = MakePath(ls.Name, ls.Points, ls.SpeedLimit, asset, root.Transform),
                SpeedLimit = ls.SpeedLimit,
                MainRoad = ls.MainRoad,
                Junction = ls.ToJunction >= 0 ? net.Junctions[ls.ToJunction] : null,
                FromJunction = ls.FromJunction >= 0 ? net.Junctions[ls.FromJunction] : null,
            };
            net.Lanes.Add(lane);
            // No lane may be skipped or reordered here, since movements find their lanes in
            // Streets by layout index.
            net.Streets.Add(lane);
        }
        for (int m = 0; m < layout.Movements.Count; m++)
        {
            var ms = layout.Movements[m];
            var inLane = net.Streets[ms.InLane];
            var outLane = net.Streets[ms.OutLane];
            string name = $"{inLane.Name} > {outLane.Name}";
            var lane = new TrafficLane
            {
                Index = net.Lanes.Count,
                Name = name,
                Path = MakePath(name, ms.Points, ms.SpeedLimit, asset, root.Transform),
                SpeedLimit = ms.SpeedLimit,
                IsConnector = true,
                Junction = net.Junctions[ms.Junction],
                Movement = movementIndex[m],
                Turn = ms.Turn,
                InLane = inLane,
                OutLane = outLane,
            };
            net.Lanes.Add(lane);
            // A street lane that no movement starts from keeps an empty list, and ChooseExit then
            // returns null for it.
            inLane.Exits.Add(lane);
        }
        return net;
    }

    /// <summary>
    /// Markers keep the order of the points, which is the driving order, and all carry the same
    /// speed limit.
    /// </summary>
    static AIPath MakePath(string name, Vector3[] points, float speedLimit, BaseAIConfigAsset? asset, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var path = new AIPath { LoopedPath = false, AIConfigAsset = asset };
        for (int i = 0; i < points.Length; i++)
        {
            var marker = new SceneObject("Point", o.Transform);
            marker.Transform.Position = points[i];
            path.Waypoints.Add(new WaypointData(marker.Transform, 0f, 0f, speedLimit));
        }
        o.AddComponent(path);
        return path;
    }

    /// <summary>Forgets every claim on every junction (all cars gone).</summary>
    public void ClearJunctions()
    {
        // This also drops the cross-traffic hold; conflict and head start tables stay.
        foreach (var j in Junctions) j.Clear();
    }
}
