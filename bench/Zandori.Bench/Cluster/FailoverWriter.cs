using System.Diagnostics;
using Zandori.Tree.Client;

namespace Zandori.Bench.Cluster;

/// <summary>
/// One client of the failover run: writes <c>bench/&lt;name&gt;/&lt;n&gt;</c> = n one after another through a gateway, at most
/// 2 s each, the same key again while unanswered. Keeps, for every acknowledged write, when it was sent and when
/// acknowledged (the run's own stopwatch).
/// </summary>
internal sealed class FailoverWriter(string name, Stopwatch clock)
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
                    // Unanswered yet: the gateway answers once a committer commits again; write the same key again.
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

    private static TreeClient Connect(Uri url) => new(new TreeClientOptions
    {
        Url = url,
        ReconnectMinDelay = TimeSpan.FromMilliseconds(100),
        ReconnectMaxDelay = TimeSpan.FromMilliseconds(500),
        ConnectTimeout = TimeSpan.FromSeconds(2),
    });
}
