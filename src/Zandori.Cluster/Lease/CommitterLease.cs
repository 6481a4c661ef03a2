using Microsoft.Extensions.Logging;
using NATS.Client.KeyValueStore;

namespace Zandori.Cluster.Lease;

/// <summary>
/// The committer's lease: the key <see cref="ClusterNames.LEASE_KEY"/> in the lease bucket, whose entries lapse one
/// time-to-live after they were last written. Taken only when absent (never held, lapsed, or handed back), renewed by
/// revision (compare-and-set) several times per time-to-live. The lease says who should commit; the fence on the log
/// (<see cref="Log.CommitterTakeover"/>) is what makes a deposed committer unable to append. <see cref="Lost"/> is
/// cancelled when a renewal finds another holder or none succeeds for most of a time-to-live: the holder must stop
/// committing at once. Thread: one owner; the renewal runs on its own task.
/// </summary>
public sealed class CommitterLease : IAsyncDisposable
{
    private readonly INatsKVStore bucket;
    private readonly TimeSpan ttl;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly CancellationTokenSource lost = new();
    private readonly CancellationTokenSource stop = new();
    private LeaseHolder holder;
    private ulong revision;
    private Task renewing = Task.CompletedTask;
    private bool held;

    /// <summary>A lease for <paramref name="holder"/> in <paramref name="bucket"/> (made with the same <paramref name="ttl"/>).</summary>
    public CommitterLease(INatsKVStore bucket, LeaseHolder holder, TimeSpan ttl, TimeProvider clock, ILogger logger)
    {
        this.bucket = bucket;
        this.holder = holder;
        this.ttl = ttl;
        this.clock = clock;
        this.logger = logger;
    }

    /// <summary>Cancelled once the lease is lost (or may have lapsed).</summary>
    public CancellationToken Lost => lost.Token;

    /// <summary>The current holder, or null when nobody holds the lease.</summary>
    public static async Task<LeaseHolder?> ReadAsync(INatsKVStore bucket, CancellationToken cancellationToken)
    {
        var entry = await bucket.TryGetEntryAsync<string>(ClusterNames.LEASE_KEY, cancellationToken: cancellationToken).ConfigureAwait(false);
        return entry.Success && entry.Value.Operation == NatsKVOperation.Put ? LeaseHolder.FromJson(entry.Value.Value) : null;
    }

    /// <summary>Takes the lease when nobody holds it, and starts renewing it; false when another holds it.</summary>
    public async Task<bool> TryAcquireAsync(CancellationToken cancellationToken)
    {
        var created = await bucket.TryCreateAsync(ClusterNames.LEASE_KEY, holder.ToJson(), cancellationToken: cancellationToken).ConfigureAwait(false);
        if (!created.Success)
        {
            return false;
        }

        revision = created.Value;
        held = true;
        renewing = Task.Run(RenewLoopAsync, CancellationToken.None);
        logger.LogInformation("took the committer's lease as {Id}", holder.Id);
        return true;
    }

    /// <summary>Writes the holder's address into the lease (at once, by revision).</summary>
    public async Task PublishAddressAsync(string address, CancellationToken cancellationToken)
    {
        holder = holder with { Address = address };
        await RenewAsync(cancellationToken).ConfigureAwait(false);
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
    }

    private async Task RenewLoopAsync()
    {
        var renewed = clock.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ttl / 5, clock, stop.Token).ConfigureAwait(false);
                await RenewAsync(stop.Token).ConfigureAwait(false);
                renewed = clock.GetTimestamp();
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
                // Keep trying while the lease cannot have lapsed; past most of its time-to-live a standby may hold it.
                if (clock.GetElapsedTime(renewed) > ttl * 0.7)
                {
                    Lose("the committer's lease could not be renewed in time: " + e.Message);
                    return;
                }
            }
        }
    }

    private async Task RenewAsync(CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ttl / 4);
        revision = await bucket.UpdateAsync(ClusterNames.LEASE_KEY, holder.ToJson(), revision, cancellationToken: timeout.Token).ConfigureAwait(false);
    }

    private void Lose(string reason)
    {
        logger.LogError("lost the committer's lease: {Reason}", reason);
        lost.Cancel();
    }
}
