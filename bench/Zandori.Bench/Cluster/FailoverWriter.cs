using System.Diagnostics;
using NATS.Client.KeyValueStore;
using Zandori.Cluster.Lease;
using Zandori.Tree.Client;

namespace Zandori.Bench.Cluster;

/// <summary>
/// One client of the failover run: writes <c>bench/&lt;name&gt;/&lt;n&gt;</c> = n one after another, at most 2 s each, and
/// when a write goes unanswered writes it again at the address the lease names. Keeps, for every acknowledged write,
/// when it was sent and when acknowledged (the run's own stopwatch).
/// </summary>
internal sealed class FailoverWriter(string name, INatsKVStore lease, Stopwatch clock)
{
    private const int MAX_WRITES = 200_000;

    private readonly List<(int N, TimeSpan Sent, TimeSpan Acked)> acked = [];

    public string Name => name;

    public (int N, TimeSpan Sent, TimeSpan Acked)[] Acked()
    {
        lock (acked)
        {
            return [.. acked];
        }
    }

    public async Task RunAsync(Uri url, CancellationToken stop)
    {
        var client = Connect(url);
        try
        {
            for (var n = 0; n < MAX_WRITES && !stop.IsCancellationRequested;)
            {
                var sent = clock.Elapsed;
                try
                {
                    await client.Reference($"bench/{name}/{n}").SetAsync(n).WaitAsync(TimeSpan.FromSeconds(2), stop);
                    lock (acked)
                    {
                        acked.Add((n, sent, clock.Elapsed));
                    }

                    n++;
                }
                catch (Exception e) when (e is TimeoutException or TreeException && !stop.IsCancellationRequested)
                {
                    if (await NewAddressAsync(url, stop) is { } moved)
                    {
                        await client.DisposeAsync();
                        url = moved;
                        client = Connect(url);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The run is over.
        }
        finally
        {
            await client.DisposeAsync();
        }
    }

    // Asks the lease for another committer's address every 100 ms for a few seconds; null when it still names this one
    // (the write was only slow) or cannot be read.
    private async Task<Uri?> NewAddressAsync(Uri current, CancellationToken stop)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                if (await CommitterLease.ReadAsync(lease, stop) is { Address.Length: > 0 } holder && holder.Address != current.ToString())
                {
                    return new Uri(holder.Address);
                }
            }
            catch (Exception e) when (Zandori.Cluster.Nats.ClusterConnection.IsTransient(e))
            {
                // NATS is busy electing: ask again.
            }

            await Task.Delay(100, stop);
        }

        return null;
    }

    private static TreeClient Connect(Uri url) => new(new TreeClientOptions
    {
        Url = url,
        ReconnectMinDelay = TimeSpan.FromMilliseconds(100),
        ReconnectMaxDelay = TimeSpan.FromMilliseconds(500),
        ConnectTimeout = TimeSpan.FromSeconds(2),
    });
}
