using System.Threading.Channels;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Subscriptions;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// The frames waiting for one connection, sent strictly in the order queued, each only once its commit is durable.
/// A connection whose queue passes the limit is too slow to keep: <c>onOverflow</c> drops it (its client resyncs on
/// reconnect). <see cref="Send"/> is thread-safe and never blocks; <see cref="RunAsync"/> is the one sender.
/// </summary>
public sealed class ConnectionOutbox : IEventSink
{
    private readonly Channel<OutboundFrame> channel = Channel.CreateUnbounded<OutboundFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int limit;
    private readonly Action onOverflow;
    private int queued;

    /// <summary>Creates an outbox holding at most <paramref name="limit"/> frames.</summary>
    public ConnectionOutbox(int limit, Action onOverflow)
    {
        this.limit = limit;
        this.onOverflow = onOverflow;
    }

    /// <inheritdoc/>
    public void Send(OutboundFrame frame)
    {
        if (Interlocked.Increment(ref queued) > limit)
        {
            onOverflow();
            return;
        }

        channel.Writer.TryWrite(frame);
    }

    /// <summary>No more frames will be queued; <see cref="RunAsync"/> ends after sending what is queued.</summary>
    public void Complete() => channel.Writer.TryComplete();

    /// <summary>Sends every frame, in order, after its commit is durable, until completed or cancelled.</summary>
    public async Task RunAsync(Func<byte[], CancellationToken, ValueTask> send, ITreeStorage storage, CancellationToken cancel)
    {
        await foreach (var frame in channel.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
        {
            if (frame.AfterSeq > storage.DurableSeq)
            {
                await storage.WhenDurableAsync(frame.AfterSeq).WaitAsync(cancel).ConfigureAwait(false);
            }

            await send(frame.Utf8, cancel).ConfigureAwait(false);
            Interlocked.Decrement(ref queued);
        }
    }
}
