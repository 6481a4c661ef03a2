/*
 * Checks how the client behaves around lost connections and at connection time. Writes in flight
 * during a resumed drop must be applied once each, writes made offline must be sent on return, and
 * a refused token must lead to another attempt. The tests cut the socket on purpose and hold back
 * or refuse tokens to decide when the client may return. A last test compares the client's idea of
 * the time with the server's clock.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class ReconnectTests
{
    [Fact]
    public async Task Writes_in_flight_across_a_resumed_drop_are_applied_exactly_once()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var alice = await fixture.ConnectAsync("alice");
        var session = alice.SessionId;
        // Each round starts 100 increments without awaiting them and cuts the socket after the
        // 41st, so some may have been applied without their reply arriving. Three rounds must give
        // exactly 300: a lost write would leave less, and one applied twice on resending would
        // leave more.
        for (var round = 0; round < 3; round++)
        {
            var writes = new List<Task>();
            for (var i = 0; i < 100; i++)
            {
                writes.Add(alice.Reference("count").SetAsync(TreeServerValue.Increment(1)));
                if (i == 40)
                {
                    alice.DropConnection();
                }
            }

            await Task.WhenAll(writes).WaitAsync(ServerFixture.WAIT);
        }

        // The same session id shows that the drops were resumed, which is the case this test is
        // about.
        Assert.Equal(session, alice.SessionId);
        var bob = await fixture.ConnectAsync("bob");
        Assert.Equal(300, (await bob.Reference("count").GetAsync()).GetLong());
    }

    [Fact]
    public async Task Writes_made_while_offline_are_sent_on_reconnection_and_listeners_see_only_what_changed()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var bob = await fixture.ConnectAsync("bob");
        // Holds the token back from the second connection attempt on. The client thus stays
        // offline until the test releases it, however short its reconnect delay is.
        var mayReconnect = new TaskCompletionSource();
        var connects = 0;
        await using var alice = new TreeClient(new TreeClientOptions
        {
            Url = fixture.Host.TreeUrl,
            TokenProvider = async _ =>
            {
                if (Interlocked.Increment(ref connects) > 1)
                {
                    await mayReconnect.Task;
                }

                return "test:alice";
            },
            ReconnectMinDelay = TimeSpan.FromMilliseconds(10),
            RandomSeed = 5,
        });
        await alice.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);
        await bob.Reference("chat/m1").SetAsync("hola");
        var log = new EventLog();
        using var listener = alice.Reference("chat").Listen(log.Attach);
        // Two entries, m1 added and the first value, must be logged before the cut. They are the
        // baseline for telling later what was reported anew.
        await log.WaitForAsync(2);

        // Offline past the grace period: the server ends the session, so the client comes back as a new one.
        var session = alice.SessionId;
        alice.DropConnection();
        await Eventually.HoldsAsync(() => fixture.Server.Metrics.ConnectionsOpen <= 1, "the dropped connection closing");

        // The write must be made once the client knows it is offline (it is queued, then sent on reconnection); a write
        // sent on the dying socket has an unknown outcome once the server forgot the session, and fails instead.
        await Eventually.HoldsAsync(() => !alice.IsConnected, "the client noticing the drop");
        // Moves past the grace period while the client is held offline, so the server has ended
        // the old session before the client may return.
        fixture.Advance(TimeSpan.FromSeconds(6));
        var offlineWrite = alice.Reference("chat/m3").SetAsync("desde fuera");
        await bob.Reference("chat/m2").SetAsync("qué tal");
        mayReconnect.SetResult();
        await offlineWrite.WaitAsync(ServerFixture.WAIT);
        Assert.NotEqual(session, alice.SessionId);

        // The listener may report m2 and m3 in separate steps, so this waits for a value that
        // holds both before the log is examined.
        await log.WaitUntilAsync(l => l.StartsWith("value: {\"m1\":\"hola\",\"m2\"", StringComparison.Ordinal) && l.Contains("m3"));
        Assert.Equal(["added m1 after -: \"hola\"", "value: {\"m1\":\"hola\"}"], log.Lines.Take(2));
        // m1 was known before the cut and did not change, so the new session must not announce it
        // again.
        Assert.DoesNotContain(log.Lines.Skip(2), l => l.Contains("added m1"));
        Assert.Contains(log.Lines, l => l.StartsWith("added m2", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("added m3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two attempts present "forged" and the third "test:carol", so connecting at all
    /// proves that the client tried again after being refused.
    /// </summary>
    [Fact]
    public async Task A_refused_token_is_reported_and_the_client_keeps_retrying()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var lines = new List<string>();
        var attempts = 0;
        await using var client = new TreeClient(new TreeClientOptions
        {
            Url = fixture.Host.TreeUrl,
            TokenProvider = _ => Task.FromResult<string?>(Interlocked.Increment(ref attempts) < 3 ? "forged" : "test:carol"),
            ReconnectMinDelay = TimeSpan.FromMilliseconds(10),
            RandomSeed = 3,
            Log = l =>
            {
                // The client may log from its own threads, so the list is guarded both here and
                // where it is read.
                lock (lines)
                {
                    lines.Add(l);
                }
            },
        });
        await client.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);
        Assert.Equal("carol", client.Uid);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("not valid", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_client_learns_the_server_clock()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        // Measured against the fixture's start time, with 5 seconds of tolerance either way.
        Assert.InRange(client.ServerTimeMs - ServerFixture.START.ToUnixTimeMilliseconds(), -5_000, 5_000);
        var key = client.Reference("x").Push().Key!;
        Assert.Equal(20, key.Length);
    }
}
