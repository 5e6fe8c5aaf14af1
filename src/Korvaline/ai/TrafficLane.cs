namespace Korvaline;

/// <summary>
/// One lane of the traffic network as a route (<see cref="AIPath"/>, open): a street lane between two junctions,
/// or a connector, one way through a junction from the end of one street lane to the start of another.
/// </summary>
public sealed class TrafficLane
{
    public int Index { get; internal set; }
    public string Name { get; internal set; } = "";
    public AIPath Path { get; internal set; } = null!;
    public float Length => Path.Length;
    /// <summary>Speed limit all along the lane, m/s.</summary>
    public float SpeedLimit { get; internal set; }
    /// <summary>A connector (a way through a junction) rather than a street lane.</summary>
    public bool IsConnector { get; internal set; }
    public bool MainRoad { get; internal set; }

    /// <summary>Street lane: the junction at its end, or null. Connector: the junction it crosses.</summary>
    public TrafficJunction? Junction { get; internal set; }
    /// <summary>Street lane: the junction at its start, or null.</summary>
    public TrafficJunction? FromJunction { get; internal set; }
    /// <summary>Connector: its way number in <see cref="Junction"/>; -1 for a street lane.</summary>
    public int Movement { get; internal set; } = -1;
    public TurnKind Turn { get; internal set; }
    /// <summary>Connector: the street lane it comes from and the one it leads into.</summary>
    public TrafficLane? InLane { get; internal set; }
    public TrafficLane? OutLane { get; internal set; }
    /// <summary>Street lane: the connectors leaving its end.</summary>
    public readonly List<TrafficLane> Exits = new();

    public override string ToString() => Name;
}
