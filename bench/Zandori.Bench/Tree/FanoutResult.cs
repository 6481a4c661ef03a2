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
/// <param name="CpuPerDelivery">Server CPU time per event delivered in the unpaced phase, µs.</param>
/// <param name="WorkingSet">Server working set at the end of the unpaced phase, bytes.</param>
/// <param name="LiveHeap">Server heap left by its last collection then, bytes.</param>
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
    double HeapPerConnection,
    double CpuPerDelivery,
    long WorkingSet,
    long LiveHeap)
{
    /// <summary>Two rounds of one server as one: rates and CPU averaged, the worse latency and memory, losses summed.</summary>
    public FanoutResult Merge(FanoutResult other) => this with
    {
        PacedDeliveries = (PacedDeliveries + other.PacedDeliveries) / 2,
        PacedP50 = Math.Max(PacedP50, other.PacedP50),
        PacedP99 = Math.Max(PacedP99, other.PacedP99),
        MaxDeliveries = (MaxDeliveries + other.MaxDeliveries) / 2,
        MaxP50 = Math.Max(MaxP50, other.MaxP50),
        MaxP99 = Math.Max(MaxP99, other.MaxP99),
        Lost = Lost + other.Lost,
        CpuPerDelivery = (CpuPerDelivery + other.CpuPerDelivery) / 2,
        WorkingSet = Math.Max(WorkingSet, other.WorkingSet),
        LiveHeap = Math.Max(LiveHeap, other.LiveHeap),
    };
}
