using Zandori.Tree.Server.Hosting;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// The frames one connection's drain put into its corked batch, counted into the server's metrics once per batch rather
/// than once per frame (a shared counter touched by every frame of every connection is a contended cache line). Used by
/// one drain at a time.
/// </summary>
internal sealed class SendTally(TreeMetrics metrics, CoalescingStream stream)
{
    private int frames;
    private long bytes;

    /// <summary>Adds <paramref name="utf8"/> to the batch.</summary>
    public ValueTask AppendAsync(byte[] utf8)
    {
        stream.AppendText(utf8);
        frames++;
        bytes += utf8.Length;
        return ValueTask.CompletedTask;
    }

    /// <summary>Counts the batch and writes it.</summary>
    public ValueTask UncorkAsync(CancellationToken cancel)
    {
        metrics.Sent(frames, bytes);
        frames = 0;
        bytes = 0;
        return stream.UncorkAsync(cancel);
    }
}
