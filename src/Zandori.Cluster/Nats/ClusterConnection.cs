using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using NATS.Client.KeyValueStore;

namespace Zandori.Cluster.Nats;

/// <summary>
/// Opens the connection a cluster process keeps to NATS and makes sure the log stream and the lease bucket exist (the
/// first process to come up creates them; the others find them). Replicated three times when the cluster has three or
/// more servers, once otherwise.
/// </summary>
public static class ClusterConnection
{
    /// <summary>
    /// A connection to the servers in <paramref name="urls"/> (comma-separated), with <paramref name="token"/> when NATS
    /// asks for one. It reconnects by itself, to any server of the list, for as long as the process runs.
    /// </summary>
    public static NatsConnection Open(string urls, string? token, string name)
    {
        return new NatsConnection(new NatsOpts
        {
            Url = urls,
            Name = name,
            AuthOpts = string.IsNullOrEmpty(token) ? NatsAuthOpts.Default : new NatsAuthOpts { Token = token },
            MaxReconnectRetry = -1,
            ReconnectWaitMin = TimeSpan.FromMilliseconds(100),
            ReconnectWaitMax = TimeSpan.FromSeconds(1),
            ReconnectJitter = TimeSpan.FromMilliseconds(100),
            RequestTimeout = TimeSpan.FromSeconds(5),
        });
    }

    /// <summary>How many copies the cluster's streams keep for a server list of <paramref name="urls"/>.</summary>
    public static int Replicas(string urls) => Math.Min(3, urls.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);

    /// <summary>
    /// Creates the log stream when it is missing (a cluster elects its JetStream leader a moment after the servers
    /// listen, so this retries until <paramref name="cancellationToken"/> ends it).
    /// </summary>
    public static async Task<INatsJSStream> EnsureLogAsync(INatsJSContext js, int replicas, CancellationToken cancellationToken)
    {
        var config = new StreamConfig(ClusterNames.LOG_STREAM, [ClusterNames.LOG_SUBJECT])
        {
            NumReplicas = replicas,
            Storage = StreamConfigStorage.File,
            Retention = StreamConfigRetention.Limits,
            Discard = StreamConfigDiscard.Old,
        };
        return await RetryAsync(async () =>
        {
            try
            {
                return await js.GetStreamAsync(ClusterNames.LOG_STREAM, cancellationToken: cancellationToken).ConfigureAwait(false);
            }
            catch (NatsJSApiException e) when (e.Error.Code == 404)
            {
                return await js.CreateOrUpdateStreamAsync(config, cancellationToken).ConfigureAwait(false);
            }
        }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The lease bucket, created when missing (one revision kept; lapse is judged by the standbys, see CommitterLease).</summary>
    public static async Task<INatsKVStore> EnsureLeaseBucketAsync(INatsJSContext js, int replicas, CancellationToken cancellationToken)
    {
        var kv = new NatsKVContext(js);
        return await RetryAsync(
            async () => await kv.CreateOrUpdateStoreAsync(new NatsKVConfig(ClusterNames.LEASE_BUCKET)
            {
                History = 1,
                NumberOfReplicas = replicas,
                Storage = NatsKVStorageType.File,
            }, cancellationToken).ConfigureAwait(false),
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="action"/> until it stops failing for want of a JetStream leader or a reachable server, or until
    /// <paramref name="cancellationToken"/> ends it.
    /// </summary>
    public static async Task<T> RetryAsync<T>(Func<Task<T>> action, CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                return await action().ConfigureAwait(false);
            }
            catch (Exception e) when (IsTransient(e) && !cancellationToken.IsCancellationRequested)
            {
                await Task.Delay(200, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>True for the failures that pass by themselves: no leader yet, a server down, a timed-out request.</summary>
    public static bool IsTransient(Exception e) => e is NatsJSApiNoResponseException or NatsNoRespondersException
        or NatsJSPublishNoResponseException or NatsNoReplyException or TimeoutException or NatsJSTimeoutException
        or NatsJSApiException { Error.Code: 503 or 500 or 408 } or NatsException { InnerException: not null and (TimeoutException or OperationCanceledException) }
        || (e is NatsJSException && e is not NatsJSApiException);
}
