/*
 * Counts connection and traffic events in separate 64-bit fields and prints them, followed by the
 * caller's gauges, as one text page. Updates and reads go through Interlocked, so threads need no
 * shared lock and no increment is lost. The fields are read one after another, so a page rendered
 * under load can mix slightly different moments. Only the open-connection figure is ever
 * decremented.
 */
using System.Globalization;
using System.Text;

namespace Zandori.Tree.Server.Hosting;

/// <summary>Counters shown by <c>/metrics</c> as plain text, one "name value" per line. Thread-safe.</summary>
public sealed class TreeMetrics
{
    private long connectionsOpen;
    private long connectionsTotal;
    private long connectionsRefused;
    private long reads;
    private long writes;
    private long listens;
    private long errors;
    private long bytesIn;
    private long bytesOut;
    private long framesIn;
    private long framesOut;
    private long sends;

    /// <summary>Connections open now.</summary>
    public long ConnectionsOpen => Interlocked.Read(ref connectionsOpen);

    /// <summary>Writes committed since start.</summary>
    public long Writes => Interlocked.Read(ref writes);

    /// <summary>Error replies sent since start.</summary>
    public long Errors => Interlocked.Read(ref errors);

    /// <summary>
    /// Needs exactly one matching ConnectionClosed: TreeServer.HandleAsync compares the open figure
    /// with MaxConnections, so a missed close would use up a slot for as long as the server runs.
    /// </summary>
    internal void ConnectionOpened()
    {
        Interlocked.Increment(ref connectionsOpen);
        Interlocked.Increment(ref connectionsTotal);
    }

    /// <summary>
    /// Leaves the open and total figures alone, since HandleAsync refuses before it accepts the
    /// socket.
    /// </summary>
    internal void Refused() => Interlocked.Increment(ref connectionsRefused);

    internal void ConnectionClosed() => Interlocked.Decrement(ref connectionsOpen);

    internal void Read() => Interlocked.Increment(ref reads);

    internal void Write() => Interlocked.Increment(ref writes);

    internal void Listen() => Interlocked.Increment(ref listens);

    internal void Error() => Interlocked.Increment(ref errors);

    internal void Received(int bytes)
    {
        Interlocked.Add(ref bytesIn, bytes);
        Interlocked.Increment(ref framesIn);
    }

    /// <summary><paramref name="frames"/> frames of <paramref name="bytes"/> bytes in all went to a socket in one write.</summary>
    internal void Sent(int frames, long bytes)
    {
        // An empty write must not raise the send count, or frames per send would read too low.
        // Sent(3, 120) adds 120 bytes, 3 frames and one send.
        if (frames == 0)
        {
            return;
        }

        Interlocked.Add(ref bytesOut, bytes);
        Interlocked.Add(ref framesOut, frames);
        Interlocked.Increment(ref sends);
    }

    /// <summary>The plain-text page, with the given gauges appended.</summary>
    public string Render(IEnumerable<KeyValuePair<string, long>> gauges)
    {
        var text = new StringBuilder();
        // Invariant digits and a bare '\n' keep the page readable by MetricsRegistry.Parse on any
        // machine.
        void Line(string name, long value) => text.Append(name).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Line("tree_connections_open", ConnectionsOpen);
        Line("tree_connections_total", Interlocked.Read(ref connectionsTotal));
        Line("tree_connections_refused_total", Interlocked.Read(ref connectionsRefused));
        Line("tree_reads_total", Interlocked.Read(ref reads));
        Line("tree_writes_total", Writes);
        Line("tree_listens_total", Interlocked.Read(ref listens));
        Line("tree_errors_total", Errors);
        Line("tree_bytes_in_total", Interlocked.Read(ref bytesIn));
        Line("tree_bytes_out_total", Interlocked.Read(ref bytesOut));
        Line("tree_frames_in_total", Interlocked.Read(ref framesIn));
        Line("tree_frames_out_total", Interlocked.Read(ref framesOut));
        Line("tree_sends_total", Interlocked.Read(ref sends));
        // Names are written as given; with a repeated name, MetricsRegistry.Snapshot keeps the
        // later line.
        foreach (var (name, value) in gauges)
        {
            Line(name, value);
        }

        return text.ToString();
    }
}
