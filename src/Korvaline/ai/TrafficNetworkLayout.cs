using System.Numerics;

namespace Korvaline;

/// <summary>Which way a movement through a junction turns.</summary>
public enum TurnKind { Straight, Right, Left }

/// <summary>A junction of the traffic network: its centre and the radius of the area a car crossing it occupies.</summary>
public readonly record struct JunctionLayout(Vector3 Position, float Radius);

/// <summary>
/// One traffic lane between two junctions (-1 for none), in driving order, with its speed limit (m/s).
/// <paramref name="MainRoad"/> lanes get a head start at the junction they lead into.
/// </summary>
public sealed record LaneLayout(string Name, Vector3[] Points, float SpeedLimit, int FromJunction, int ToJunction, bool MainRoad);

/// <summary>One way through a junction: from the end of an incoming lane to the start of an outgoing one.</summary>
public sealed record MovementLayout(int Junction, int InLane, int OutLane, Vector3[] Points, float SpeedLimit, TurnKind Turn);

/// <summary>The traffic network as plain data: what a level generates from its roads, before it becomes routes.</summary>
public sealed class TrafficNetworkLayout
{
    public readonly List<JunctionLayout> Junctions = new();
    public readonly List<LaneLayout> Lanes = new();
    public readonly List<MovementLayout> Movements = new();
}
