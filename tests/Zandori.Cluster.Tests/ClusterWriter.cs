using System.Diagnostics;
using Zandori.Tree.Client;

namespace Zandori.Cluster.Tests;

/// <summary>
/// A client writing <c>writers/&lt;name&gt;/&lt;n&gt;</c> = n one after another, each write bounded in time, and the same key
/// again while it is not acknowledged: through a gateway on the same connection (its session carries on whatever
/// happens behind it), or, writing to a committer itself, at the address the lease names once another committer holds
/// it. Keeps every acknowledged n with when it was sent and acknowledged. Stops at <see cref="StopAsync"/> or after a
/// bounded number of writes.
/// </summary>
public sealed class ClusterWriter
{
    private const int MAX_WRITES = 20_000;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly string name;
    private readonly ClusterFixture cluster;
    private readonly CancellationTokenSource stop = new();
    private readonly List<(int N, TimeSpan Sent, TimeSpan At)> acked = [];
    private readonly Stopwatch clock;
    private Task running = Task.CompletedTask;

    private readonly bool followLease;

    public ClusterWriter(string name, ClusterFixture cluster, Stopwatch clock, bool followLease)
    {
        this.name = name;
        this.cluster = cluster;
        this.clock = clock;
        this.followLease = followLease;
    }

    public string Name => name;

    public void Start(Uri url) => running = Task.Run(() => RunAsync(url));

    /// <summary>The acknowledged writes so far.</summary>
    public List<(int N, TimeSpan Sent, TimeSpan At)> Acked()
    {
        lock (acked)
        {
            return [.. acked];
        }
    }

    /// <summary>Waits until a write sent after <paramref name="after"/> is acknowledged (at most <paramref name="timeout"/>); returns when.</summary>
    public async Task<TimeSpan> AckedAfterAsync(TimeSpan after, TimeSpan timeout)
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            var late = Acked().Where(a => a.Sent > after).Select(a => a.At).DefaultIfEmpty(TimeSpan.Zero).Min();
            if (late > TimeSpan.Zero)
            {
                return late;
            }

            Assert.True(limit.Elapsed < timeout, $"{name}: no write acknowledged within {timeout} after {after}");
            Assert.False(running.IsFaulted, $"{name} failed: {running.Exception}");
            await Task.Delay(50);
        }
    }

    public async Task StopAsync()
    {
        await stop.CancelAsync();
        await running;
    }

    private async Task RunAsync(Uri url)
    {
        var client = Connect(url);
        try
        {
            for (var n = 0; n < MAX_WRITES && !stop.IsCancellationRequested;)
            {
                try
                {
                    var sent = clock.Elapsed;
                    await client.Reference($"writers/{name}/{n}").SetAsync(n).WaitAsync(TimeSpan.FromSeconds(2), stop.Token);
                    lock (acked)
                    {
                        acked.Add((n, sent, clock.Elapsed));
                    }

                    n++;
                }
                catch (Exception e) when (e is TimeoutException or TreeException && !stop.IsCancellationRequested && !followLease)
                {
                    // Unanswered yet: the gateway answers once the cluster behind it can commit again.
                }
                catch (Exception e) when (e is TimeoutException or TreeException && !stop.IsCancellationRequested)
                {
                    // Unanswered: if the lease names another committer within a few seconds, write there.
                    for (var attempt = 0; attempt < 50; attempt++)
                    {
                        var holder = await cluster.ServingHolderAsync(Bound);
                        if (holder.Address != url.ToString())
                        {
                            await client.DisposeAsync();
                            url = new Uri(holder.Address);
                            client = Connect(url);
                            break;
                        }

                        await Task.Delay(100, stop.Token);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopped.
        }
        finally
        {
            await client.DisposeAsync();
        }
    }

    private static TreeClient Connect(Uri url) => new(new TreeClientOptions
    {
        Url = url,
        ReconnectMinDelay = TimeSpan.FromMilliseconds(100),
        ReconnectMaxDelay = TimeSpan.FromMilliseconds(500),
        ConnectTimeout = TimeSpan.FromSeconds(2),
    });
}
