/*
 * Kills a server process in the middle of writes, restarts it on the same data folder and port,
 * and checks what clients can rely on. Three writers record each number the server acknowledged,
 * and a listener is held back from reconnecting until a write it must catch up on has been made.
 * After the restart a new client reads the tree and compares it with the record. Client builds and
 * registers the connections, and Dispose closes them, then the server, then removes the folder.
 */
using System.Collections.Concurrent;
using Zandori.Testing;
using Zandori.Tree.Client;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

/// <summary>The standalone server as its own process, killed with SIGKILL while clients write.</summary>
public sealed class CrashTests : IDisposable
{
    private const int WRITERS = 3;

    /// <summary>
    /// Shared by both server runs: what the second one knows of the first comes from here.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("zandori-crash-").FullName;
    private readonly List<TreeClient> clients = [];
    private ServerProcess? server;

    /// <summary>
    /// The order matters: clients close first, and the folder goes last because a running server
    /// still uses it. Each close is waited for up to WAIT, since Dispose can't await.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in clients)
        {
            client.DisposeAsync().AsTask().Wait(ServerFixture.WAIT);
        }

        // A failing test must not leave a server process behind.
        server?.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task After_a_sigkill_and_restart_every_acknowledged_write_is_there_and_clients_resume_on_their_own()
    {
        server = await ServerProcess.StartStandaloneAsync(data);
        // Kept for the restart, because the clients have a fixed URL and must find the new process
        // under it.
        var port = server.Port;
        var writers = Enumerable.Range(0, WRITERS).Select(i => Client(server.TreeUrl, "writer" + i, i)).ToArray();
        var mayReconnect = new TaskCompletionSource();
        var listenerConnects = 0;
        var listener = Client(server.TreeUrl, "listener", 9, async () =>
        {
            // Runs whenever the client asks for a token. The first connection passes; later ones
            // wait for mayReconnect, so the test decides when the listener comes back.
            if (Interlocked.Increment(ref listenerConnects) > 1)
            {
                await mayReconnect.Task;
            }
        });
        foreach (var client in writers.Append(listener))
        {
            await client.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);
        }

        var log = new EventLog();
        using var news = listener.Reference("crash/news").Listen(log.Attach);
        await writers[0].Reference("crash/news/m1").SetAsync("antes");
        // The listener must have seen m1 before the crash, or the later check that it isn't
        // reported twice would prove nothing.
        await log.WaitUntilAsync(l => l.StartsWith("added m1", StringComparison.Ordinal));

        // Each writer streams sequential writes; an acknowledged number must survive, an unacknowledged one may or may not.
        var acknowledged = new ConcurrentDictionary<(int Writer, int N), bool>();
        var stop = false;
        var streams = writers.Select((client, w) => Task.Run(async () =>
        {
            for (var n = 0; !Volatile.Read(ref stop); n++)
            {
                try
                {
                    // The number is recorded only after the awaited reply, so the dictionary never
                    // holds a write that the server hadn't confirmed.
                    await client.Reference($"crash/w{w}/{n}").SetAsync(n);
                    acknowledged[(w, n)] = true;
                }
                catch (TreeException e) when (e.Code == "disconnected")
                {
                    // Sent before the crash, outcome unknown: the log decides.
                }
            }
        })).ToArray();
        // Waits for 30 confirmed writes per writer, so the kill lands in a busy stream with
        // something to lose.
        await Eventually.HoldsAsync(() => Enumerable.Range(0, WRITERS).All(w => acknowledged.Keys.Count(k => k.Writer == w) >= 30), "writes acknowledged");
        // Killed before stop is set, so the writers are still sending when the process dies. Their
        // pending writes may need the new server to finish, so the streams are awaited only after
        // the restart.
        server.Kill();
        Volatile.Write(ref stop, true);
        server.Dispose();

        server = await ServerProcess.StartStandaloneAsync(data, port);

        // The writers come back by themselves; the write each had pending completes one way or the other.
        await Task.WhenAll(streams).WaitAsync(ServerFixture.WAIT);
        foreach (var client in writers)
        {
            await client.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);
        }

        // Written while the listener is held back, so it can learn of m2 only by catching up after
        // it resumes.
        await writers[1].Reference("crash/news/m2").SetAsync("mientras");
        mayReconnect.SetResult();
        await log.WaitUntilAsync(l => l.StartsWith("added m2", StringComparison.Ordinal));
        // Resuming must not announce m1 a second time; waiting for m2 first gives a repeat the
        // chance to show.
        Assert.Single(log.Lines, l => l.StartsWith("added m1", StringComparison.Ordinal));

        // A new client has nothing from before the crash, so its answers come from the restarted
        // server.
        var reader = Client(server.TreeUrl, "reader", 11);
        for (var w = 0; w < WRITERS; w++)
        {
            var written = await reader.Reference($"crash/w{w}").GetAsync().WaitAsync(ServerFixture.WAIT);
            foreach (var (_, n) in acknowledged.Keys.Where(k => k.Writer == w))
            {
                // A missing number reads as -1, which no written n can equal. Extra numbers are
                // not checked, since an unacknowledged write may have survived.
                Assert.Equal(n, written.Child(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetLong(-1));
            }
        }

        Assert.Equal("antes", (await reader.Reference("crash/news/m1").GetAsync()).GetString());
    }

    /// <summary>
    /// Short delays of 20 to 200 ms keep the reconnects quick, and each client gets its own seed.
    /// beforeToken can hold up a connection by delaying its token.
    /// </summary>
    private TreeClient Client(Uri url, string uid, int seed, Func<Task>? beforeToken = null)
    {
        var client = new TreeClient(new TreeClientOptions
        {
            Url = url,
            TokenProvider = async _ =>
            {
                if (beforeToken is not null)
                {
                    await beforeToken();
                }

                return "test:" + uid;
            },
            RandomSeed = seed,
            ReconnectMinDelay = TimeSpan.FromMilliseconds(20),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(200),
        });
        clients.Add(client);
        return client;
    }
}
