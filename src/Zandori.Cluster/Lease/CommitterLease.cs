using Microsoft.Extensions.Logging;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using NATS.Client.KeyValueStore;

namespace Zandori.Cluster.Lease;

/// <summary>
/// The committer's lease: the key <see cref="ClusterNames.LEASE_KEY"/> in the lease bucket, renewed by revision
/// (compare-and-set) several times per time-to-live. A standby takes it, by revision too, when it is absent (never held,
/// or handed back) or when the standby has seen the same revision for a whole time-to-live while reaching NATS: lapse is
/// judged by the standby's own monotonic clock, never by comparing clocks, and a NATS leader election (which stalls the
/// holder and the standby alike) does not count as silence. The lease says who should commit; the fence on the log
/// (<see cref="Log.CommitterTakeover"/>) is what makes a deposed committer unable to append. <see cref="Lost"/> is
/// cancelled when a renewal finds another holder or none succeeds for most of a time-to-live: the holder must stop
/// committing at once. Thread: one owner; the renewal runs on its own task.
/// </summary>
public sealed class CommitterLease : IAsyncDisposable
{
    private readonly INatsJSContext js;
    private readonly INatsKVStore bucket;
    private readonly TimeSpan ttl;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly CancellationTokenSource lost = new();
    private readonly CancellationTokenSource stop = new();

    // One renewal at a time: two with the same revision would see each other's as another holder's.
    private readonly SemaphoreSlim renewal = new(1, 1);
    private LeaseHolder holder;
    private ulong revision;
    private ulong seenRevision;
    private long seenSince;
    private Task renewing = Task.CompletedTask;
    private bool held;

    /// <summary>A lease for <paramref name="holder"/> in <paramref name="bucket"/> (made with the same <paramref name="ttl"/>).</summary>
    public CommitterLease(INatsJSContext js, INatsKVStore bucket, LeaseHolder holder, TimeSpan ttl, TimeProvider clock, ILogger logger)
    {
        this.js = js;
        this.bucket = bucket;
        this.holder = holder;
        this.ttl = ttl;
        this.clock = clock;
        this.logger = logger;
    }

    /// <summary>Cancelled once a renewal finds the lease lapsed or held by another.</summary>
    public CancellationToken Lost => lost.Token;

    /// <summary>The current holder, or null when nobody holds the lease.</summary>
    public static async Task<LeaseHolder?> ReadAsync(INatsKVStore bucket, CancellationToken cancellationToken)
    {
        var entry = await bucket.TryGetEntryAsync<string>(ClusterNames.LEASE_KEY, cancellationToken: cancellationToken).ConfigureAwait(false);
        return entry.Success && entry.Value.Operation == NatsKVOperation.Put ? LeaseHolder.FromJson(entry.Value.Value) : null;
    }

    /// <summary>
    /// Takes the lease when nobody holds it, or when its holder has not renewed it for a whole time-to-live by this
    /// process's own clock, and starts renewing it; false while another holds it. Call it again and again (it counts the
    /// time between calls); a call that cannot reach NATS starts the count over, so an outage of NATS itself never looks
    /// like a silent holder.
    /// </summary>
    public async Task<bool> TryAcquireAsync(CancellationToken cancellationToken)
    {
        try
        {
            var entry = await ReadFromLeaderAsync(cancellationToken).ConfigureAwait(false);
            if (entry is not { } found)
            {
                var created = await bucket.TryCreateAsync(ClusterNames.LEASE_KEY, holder.ToJson(), cancellationToken: cancellationToken).ConfigureAwait(false);
                return created.Success && Hold(created.Value);
            }

            var (seen, value) = found;
            if (LeaseHolder.FromJson(value)?.Id == holder.Id)
            {
                // An earlier take whose answer was lost went through.
                return Hold(seen);
            }

            if (seen != seenRevision)
            {
                seenRevision = seen;
                seenSince = clock.GetTimestamp();
                return false;
            }

            if (clock.GetElapsedTime(seenSince) < ttl)
            {
                return false;
            }

            var updated = await bucket.TryUpdateAsync(ClusterNames.LEASE_KEY, holder.ToJson(), seen, cancellationToken: cancellationToken).ConfigureAwait(false);
            return updated.Success && Hold(updated.Value);
        }
        catch
        {
            seenRevision = 0;
            throw;
        }
    }

    /// <summary>Writes the holder's address into the lease (at once, by revision).</summary>
    public async Task PublishAddressAsync(string address, CancellationToken cancellationToken)
    {
        holder = holder with { Address = address };
        try
        {
            await RenewAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (NatsKVWrongLastRevisionException)
        {
            Lose("another process holds the committer's lease");
        }
        catch (Exception e) when (e is NatsKVException or OperationCanceledException || Nats.ClusterConnection.IsTransient(e))
        {
            // The next renewal carries the address.
            logger.LogWarning("writing the address into the lease failed ({Message}); the next renewal writes it", e.Message);
        }
    }

    /// <summary>Stops renewing and hands the lease back at once (a standby need not wait for it to lapse).</summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await renewing.ConfigureAwait(false);
        if (held && !lost.IsCancellationRequested)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await bucket.DeleteAsync(ClusterNames.LEASE_KEY, new NatsKVDeleteOpts { Revision = revision }, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NatsKVException or OperationCanceledException || Nats.ClusterConnection.IsTransient(e))
            {
                logger.LogWarning("could not hand the lease back ({Message}); it lapses by itself", e.Message);
            }
        }

        lost.Dispose();
        stop.Dispose();
        renewal.Dispose();
    }

    // The lease's last revision and value as the bucket's leader has them, or null when absent or handed back. Not the
    // bucket's own read, which any replica may answer: while the leader is being elected a replica still answers, the
    // holder cannot renew, and that silence is NATS's, not the holder's. Here the election fails the read instead.
    private async Task<(ulong Revision, string Value)?> ReadFromLeaderAsync(CancellationToken cancellationToken)
    {
        try
        {
            var stream = await js.GetStreamAsync("KV_" + ClusterNames.LEASE_BUCKET, cancellationToken: cancellationToken).ConfigureAwait(false);
            var last = await stream.GetAsync(new StreamMsgGetRequest { LastBySubj = $"$KV.{ClusterNames.LEASE_BUCKET}.{ClusterNames.LEASE_KEY}" }, cancellationToken).ConfigureAwait(false);
            var data = last.Message.Data;

            // A deletion or purge is an empty message; a holder's value never is.
            return data.IsEmpty ? null : (last.Message.Seq, System.Text.Encoding.UTF8.GetString(data.Span));
        }
        catch (NatsJSApiException e) when (e.Error.Code == 404)
        {
            return null;
        }
    }

    private bool Hold(ulong held)
    {
        revision = held;
        this.held = true;
        renewing = Task.Run(RenewLoopAsync, CancellationToken.None);
        logger.LogInformation("took the committer's lease as {Id}", holder.Id);
        return true;
    }

    private async Task RenewLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ttl / 5, clock, stop.Token).ConfigureAwait(false);
                await RenewAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (NatsKVWrongLastRevisionException)
            {
                Lose("another process holds the committer's lease");
                return;
            }
            catch (Exception e) when (e is NatsKVException || Nats.ClusterConnection.IsTransient(e) || e is OperationCanceledException)
            {
                // NATS is electing a leader or a server is gone: keep trying. Whoever takes the lease meanwhile fences the
                // log, so this committer's next record is refused; and the next renewal that gets through finds the
                // lease gone or another's.
                logger.LogWarning("renewing the committer's lease failed ({Message}); trying again", e.Message);
            }
        }
    }

    private async Task RenewAsync(CancellationToken cancellationToken)
    {
        await renewal.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(ttl / 4);
            try
            {
                revision = await bucket.UpdateAsync(ClusterNames.LEASE_KEY, holder.ToJson(), revision, cancellationToken: timeout.Token).ConfigureAwait(false);
            }
            catch (NatsKVWrongLastRevisionException)
            {
                // A renewal whose answer came too late still went through: the entry is this holder's, at a newer revision.
                var entry = await bucket.TryGetEntryAsync<string>(ClusterNames.LEASE_KEY, cancellationToken: timeout.Token).ConfigureAwait(false);
                if (!entry.Success || entry.Value.Operation != NatsKVOperation.Put || LeaseHolder.FromJson(entry.Value.Value)?.Id != holder.Id)
                {
                    throw;
                }

                revision = await bucket.UpdateAsync(ClusterNames.LEASE_KEY, holder.ToJson(), entry.Value.Revision, cancellationToken: timeout.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            renewal.Release();
        }
    }

    private void Lose(string reason)
    {
        logger.LogError("lost the committer's lease: {Reason}", reason);
        lost.Cancel();
    }
}
