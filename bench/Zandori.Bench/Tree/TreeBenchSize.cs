namespace Zandori.Bench.Tree;

/// <summary>How big a tree benchmark run is: the full run, or <see cref="Quick"/> for one under a minute.</summary>
/// <param name="Rooms">Rooms in the fan-out runs.</param>
/// <param name="PerRoom">Connections per room, all listening; one writes.</param>
/// <param name="WritesPerSecond">The paced load per room.</param>
/// <param name="PacedSeconds">Measured seconds of the paced phase (after a second of warm-up).</param>
/// <param name="UnpacedSeconds">Measured seconds of the unpaced phase.</param>
/// <param name="DurableSeconds">Seconds of the durable-writes run.</param>
/// <param name="DurableWriters">Concurrent writers in the durable-writes run.</param>
public sealed record TreeBenchSize(int Rooms, int PerRoom, int WritesPerSecond, double PacedSeconds, double UnpacedSeconds, double DurableSeconds, int DurableWriters)
{
    /// <summary>1,000 rooms × 16 connections: 16,000 client sockets here and as many in each server process.</summary>
    public static readonly TreeBenchSize Full = new(1000, 16, 10, 10, 8, 8, 1024);

    /// <summary>200 rooms × 16 (3,200 connections), short phases.</summary>
    public static readonly TreeBenchSize Quick = new(200, 16, 10, 3, 3, 3, 512);
}
