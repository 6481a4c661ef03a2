using Microsoft.Extensions.Logging;
using NATS.Client.JetStream;
using Zandori.Cluster.Lease;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>
/// How a standby becomes the committer: it waits for the lease, catches its copy of the tree up to the stream's last
/// record, and appends an empty commit expecting that record: the fence. Once the fence is in, every record of any
/// earlier committer expects a sequence the stream has moved past and is refused, so whatever that committer
/// acknowledged is in the stream and in the new committer's tree, and it can never append again. If a deposed committer
/// slipped a record in first, the fence is refused: catch up and try again.
/// </summary>
public static class CommitterTakeover
{
    /// <summary>How often a standby asks for the lease.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(200);

    /// <summary>Waits until <paramref name="lease"/> is taken, then fences the log; returns the tree to commit on.</summary>
    public static async Task<StoredTree> TakeOverAsync(
        INatsJSContext js, CommitterLease lease, StandbyFollower follower, TimeProvider clock, ILogger logger, CancellationToken cancellationToken)
    {
        while (!await TryAcquireAsync(lease, cancellationToken).ConfigureAwait(false))
        {
            await Task.Delay(Poll, clock, cancellationToken).ConfigureAwait(false);
        }

        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, lease.Lost);
        while (true)
        {
            var head = await Nats.ClusterConnection.RetryAsync(() => LogRecords.LastSeqAsync(js, both.Token), both.Token).ConfigureAwait(false);
            await follower.WaitForAsync(head, both.Token).ConfigureAwait(false);
            var fence = head + 1;
            var ack = await Nats.ClusterConnection.RetryAsync(
                async () => await js.PublishAsync(ClusterNames.LOG_SUBJECT, LogPayload.Empty(fence), opts: new NatsJSPubOpts
                {
                    ExpectedLastSequence = (ulong)head,
                    ExpectedStream = ClusterNames.LOG_STREAM,

                    // An empty stream has no last sequence to expect: two fences of it are told apart by their id.
                    MsgId = head == 0 ? "zandori-fence-1" : null,
                }, cancellationToken: both.Token).ConfigureAwait(false),
                both.Token).ConfigureAwait(false);
            if (ack.Error is null && !ack.Duplicate && (long)ack.Seq == fence)
            {
                await follower.WaitForAsync(fence, both.Token).ConfigureAwait(false);
                logger.LogInformation("committing from log record {Seq}", fence);
                return follower.State with { Seq = fence };
            }

            logger.LogWarning("the fence at {Seq} was refused ({Error}); catching up again", fence, ack.Error?.Description ?? "a duplicate");
        }
    }

    private static async Task<bool> TryAcquireAsync(CommitterLease lease, CancellationToken cancellationToken)
    {
        try
        {
            return await lease.TryAcquireAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (Nats.ClusterConnection.IsTransient(e))
        {
            return false;
        }
    }
}
