using NATS.Client.JetStream;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>
/// Reads the log stream's records in commit order. Any process that keeps a copy of the tree (a standby, a gateway's
/// replica) follows the stream with it.
/// </summary>
public static class LogRecords
{
    /// <summary>
    /// Yields every record from <paramref name="fromSeq"/> on, in order, waiting for new ones until
    /// <paramref name="cancellationToken"/> ends it. An ordered consumer: the client restarts it from the next sequence when
    /// a server goes away, so nothing is skipped or repeated. Throws <see cref="InvalidDataException"/> on a record that does
    /// not decode or whose sequence is not the stream's (the log is not ours to skip over).
    /// </summary>
    public static async IAsyncEnumerable<(long Seq, List<KeyValuePair<TreePath, TreeNode>> Writes)> FollowAsync(
        INatsJSContext js, long fromSeq, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        var consumer = await js.CreateOrderedConsumerAsync(ClusterNames.LOG_STREAM, new NatsJSOrderedConsumerOpts
        {
            DeliverPolicy = NATS.Client.JetStream.Models.ConsumerConfigDeliverPolicy.ByStartSequence,
            OptStartSeq = (ulong)Math.Max(1, fromSeq),
        }, cancellationToken).ConfigureAwait(false);
        // Short pulls with frequent heartbeats: the consumer lives on one server, and when that server dies the client
        // notices by the missing heartbeats and makes it anew elsewhere; the defaults took most of a minute to notice.
        var pulls = new NatsJSConsumeOpts { MaxMsgs = 1000, Expires = TimeSpan.FromSeconds(5), IdleHeartbeat = TimeSpan.FromSeconds(1) };
        await foreach (var message in consumer.ConsumeAsync<byte[]>(opts: pulls, cancellationToken: cancellationToken).ConfigureAwait(false))
        {
            var streamSeq = (long)(message.Metadata?.Sequence.Stream ?? 0);
            yield return Decode(message.Data ?? [], streamSeq);
        }
    }

    /// <summary>Decodes the payload of the stream's message <paramref name="streamSeq"/>.</summary>
    public static (long Seq, List<KeyValuePair<TreePath, TreeNode>> Writes) Decode(byte[] payload, long streamSeq)
    {
        if (!LogRecordCodec.TryDecode(payload, out var record))
        {
            throw new InvalidDataException($"log record {streamSeq} does not decode");
        }

        if (record.Seq != streamSeq)
        {
            throw new InvalidDataException($"log record {streamSeq} says it is commit {record.Seq}");
        }

        return record;
    }

    /// <summary>The tree after applying <paramref name="writes"/> to <paramref name="root"/>, in order.</summary>
    public static TreeNode Apply(TreeNode root, List<KeyValuePair<TreePath, TreeNode>> writes)
    {
        foreach (var (path, value) in writes)
        {
            root = root.SetPath(path, value);
        }

        return root;
    }

    /// <summary>The sequence of the last record in the stream (0 when it is empty).</summary>
    public static async Task<long> LastSeqAsync(INatsJSContext js, CancellationToken cancellationToken)
    {
        var stream = await js.GetStreamAsync(ClusterNames.LOG_STREAM, cancellationToken: cancellationToken).ConfigureAwait(false);
        return (long)stream.Info.State.LastSeq;
    }
}
