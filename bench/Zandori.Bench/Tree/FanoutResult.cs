namespace Zandori.Bench.Tree;

/// <summary>What one fan-out run measured against one server.</summary>
/// <param name="Name">The server's name.</param>
/// <param name="Connections">The connections held.</param>
/// <param name="PacedDeliveries">Events received per second at the paced load.</param>
/// <param name="PacedP50">Median write-to-event latency at the paced load, ms.</param>
/// <param name="PacedP99">99th percentile at the paced load, ms.</param>
/// <param name="MaxDeliveries">Events received per second with every writer unpaced.</param>
/// <param name="MaxP50">Median latency unpaced, ms.</param>
/// <param name="MaxP99">99th percentile unpaced, ms.</param>
/// <param name="Lost">Deliveries expected but missing after the drain (0 in a sound run).</param>
/// <param name="WorkingSetPerConnection">Server working-set growth per idle connection, bytes.</param>
/// <param name="HeapPerConnection">Server GC heap growth per idle connection, bytes.</param>
public sealed record FanoutResult(
    string Name,
    int Connections,
    double PacedDeliveries,
    double PacedP50,
    double PacedP99,
    double MaxDeliveries,
    double MaxP50,
    double MaxP99,
    long Lost,
    double WorkingSetPerConnection,
    double HeapPerConnection);
