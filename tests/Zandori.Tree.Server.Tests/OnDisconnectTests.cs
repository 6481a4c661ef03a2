/*
 * Checks what the server does with writes that a client registers to run when its connection ends.
 * A clean close runs them at once, while a lost connection runs them only if the grace period
 * passes without the client resuming its session. Time-based tests wait until the server has
 * counted the drop, then move the fixture's clock, and use a second client, bob, to read the
 * result. The later tests start servers again on the same data directory, to show that
 * registrations outlive a restart or a crash and that writes already run are not repeated.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class OnDisconnectTests
{
    /// <summary>
    /// The two writes to log prove the order: setting "first" leaves a plain string, and the update
    /// then turns it into an object holding only second. Run the other way round, the set would
    /// come last and "first" would remain.
    /// </summary>
    [Fact]
    public async Task A_clean_close_runs_the_registered_writes_at_once_in_registration_order()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var alice = await fixture.ConnectAsync("alice");
        var bob = await fixture.ConnectAsync("bob");
        await alice.Reference("Players/alice/status").SetAsync("Online");
        await alice.Reference("rooms/r1/players/alice").SetAsync(true);
        await alice.Reference("Players/alice/status").OnDisconnect().SetAsync("Offline");
        await alice.Reference("rooms/r1/players/alice").OnDisconnect().RemoveAsync();
        await alice.Reference("log").OnDisconnect().SetAsync("first");
        await alice.Reference("log").OnDisconnect().UpdateAsync(new Dictionary<string, object?> { ["second"] = true });
        // Registered and then cancelled on the same path. The exact JSON compared below, with
        // status as its single field, is what shows that the cancelled write did not run.
        await alice.Reference("Players/alice/cancelled").OnDisconnect().SetAsync(1);
        await alice.Reference("Players/alice/cancelled").OnDisconnect().CancelAsync();

        await alice.DisposeAsync();

        var player = await bob.Reference("Players/alice").GetAsync();
        Assert.Equal("""{"status":"Offline"}""", player.RawJson);
        // The removed seat was the room's single child, so the room itself must be gone too: a
        // node left without children does not exist.
        Assert.False((await bob.Reference("rooms/r1").GetAsync()).Exists);
        Assert.Equal("""{"second":true}""", (await bob.Reference("log").GetAsync()).RawJson);
    }

    /// <summary>
    /// Brackets the grace period from both sides: 4 seconds after the drop nothing has been
    /// written, and at 4 + 2 = 6 seconds the write has run. A changed grace period must stay
    /// between those marks, or the steps here must change with it.
    /// </summary>
    [Fact]
    public async Task A_dropped_connection_runs_its_writes_only_after_the_grace_period()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var bob = await fixture.ConnectAsync("bob");
        var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        // Sent as a raw message rather than through the client, since a TreeClient would reconnect
        // by itself after the cut. The "ok" reply must arrive before the abort, otherwise the
        // registration might not have reached the server.
        await raw.SendAsync("""{"t":"od","id":1,"op":"set","p":"Players/raw/status","d":"Offline"}""");
        Assert.Equal("ok", (await raw.ReceiveAsync()).GetProperty("t").GetString());
        raw.Abort();
        // One open connection means that bob alone is left. The clock must not move before this
        // holds, because time advanced while the server still counts the socket as open would not
        // count towards the grace period.
        await WaitUntil(() => fixture.Server.Metrics.ConnectionsOpen == 1);

        fixture.Advance(TimeSpan.FromSeconds(4));
        Assert.False((await bob.Reference("Players/raw/status").GetAsync()).Exists);
        fixture.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("Offline", (await bob.Reference("Players/raw/status").GetAsync()).GetString());
    }

    /// <summary>
    /// Two periods follow one another here. The silent socket is still open at 29 seconds and
    /// closed by 29 + 2 = 31, which starts the grace period, and the registered removal runs within
    /// the 6 seconds after that.
    /// </summary>
    [Fact]
    public async Task A_silent_connection_is_dropped_after_the_heartbeat_timeout_and_then_its_writes_run()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var bob = await fixture.ConnectAsync("bob");
        await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        await raw.SendAsync("""{"t":"od","id":1,"op":"remove","p":"GlobalChat/Players/raw"}""");
        Assert.Equal("ok", (await raw.ReceiveAsync()).GetProperty("t").GetString());
        // Stored after the removal was registered, so the removal has to act on what the path
        // holds when it runs and not on what it held at registration. It also gives the later
        // reads something whose disappearance can be seen.
        await bob.Reference("GlobalChat/Players/raw").SetAsync("raw", priority: 3);

        fixture.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(WebSocketStateOpen, raw.State);
        fixture.Advance(TimeSpan.FromSeconds(2));
        await raw.WaitClosedAsync();
        await WaitUntil(() => fixture.Server.Metrics.ConnectionsOpen == 1);
        // The closed socket alone must not trigger the removal. This read, made before the clock
        // moves again, separates the heartbeat timeout from the grace period.
        Assert.True((await bob.Reference("GlobalChat/Players/raw").GetAsync()).Exists);
        fixture.Advance(TimeSpan.FromSeconds(6));
        Assert.False((await bob.Reference("GlobalChat/Players/raw").GetAsync()).Exists);
    }

    /// <summary>
    /// An increment is used because it shows repetition: a write run twice would leave 2, where a
    /// plain set would look the same after one run or two.
    /// </summary>
    [Fact]
    public async Task A_client_that_resumes_within_the_grace_period_keeps_its_writes_and_they_run_once()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var alice = await fixture.ConnectAsync("alice");
        var bob = await fixture.ConnectAsync("bob");
        await alice.Reference("count").OnDisconnect().SetAsync(TreeServerValue.Increment(1));
        var session = alice.SessionId;

        var reconnected = new TaskCompletionSource();
        // Attached before the drop so that the reconnection can't be missed. TrySetResult accepts
        // a repeated "up" event, where SetResult would throw on the second.
        alice.ConnectionChanged += up =>
        {
            if (up)
            {
                reconnected.TrySetResult();
            }
        };
        alice.DropConnection();
        await reconnected.Task.WaitAsync(ServerFixture.WAIT);
        Assert.Equal(session, alice.SessionId);

        // Ten seconds is well past the grace period, so a drop that was still pending would have
        // run the increment by now. That count does not exist shows the resumed session called it
        // off, and the clean close below then runs it for the first time.
        fixture.Advance(TimeSpan.FromSeconds(10));
        Assert.False((await bob.Reference("count").GetAsync()).Exists);
        await alice.DisposeAsync();
        Assert.Equal(1, (await bob.Reference("count").GetAsync()).GetLong());
    }

    [Fact]
    public async Task A_blip_within_the_grace_period_keeps_writes_and_listeners_and_a_longer_cut_runs_the_writes()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var bob = await fixture.ConnectAsync("bob");
        // The token provider waits on this gate each time it is asked for a token, so an
        // unfinished gate holds back a reconnection. It starts out completed to let the first
        // connection and the short cut through, and a fresh one is swapped in for the long cut.
        var gate = new TaskCompletionSource();
        gate.SetResult();
        await using var alice = new TreeClient(new TreeClientOptions
        {
            Url = fixture.Host.TreeUrl,
            TokenProvider = async _ =>
            {
                // The field is read anew on each call, and with Volatile because the client may
                // call this on another thread than the test's. A task captured once would stay
                // completed and could not hold back the long cut.
                await Volatile.Read(ref gate).Task;
                return "test:alice";
            },
            ReconnectMinDelay = TimeSpan.FromMilliseconds(10),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(50),
            RandomSeed = 3,
        });
        await alice.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);
        await alice.Reference("rooms/r1/players/alice").SetAsync(true);
        await alice.Reference("rooms/r1/players/alice").OnDisconnect().RemoveAsync();
        var log = new EventLog();
        using var calls = alice.Reference("rooms/r1/calls").Listen(log.Attach);
        // Waits for the listener's first event, so that it is known to be active before the socket
        // is cut.
        await log.WaitForAsync(1);
        var ups = 0;
        // Subscribed after the first connection, so a count of 1 means exactly one reconnection.
        // Down events add 0.
        alice.ConnectionChanged += up => Interlocked.Add(ref ups, up ? 1 : 0);

        // The blip: the socket is cut and the client is back at once, in the same session.
        var session = alice.SessionId;
        alice.DropConnection();
        await Eventually.HoldsAsync(() => Volatile.Read(ref ups) == 1 && alice.IsConnected, "reconnection");
        Assert.Equal(session, alice.SessionId);
        await bob.Reference("rooms/r1/calls/c1").SetAsync(7);
        // No new Listen call was made since the cut, so this event shows that the listener was
        // kept along with the session.
        await log.WaitUntilAsync(l => l == "added c1 after -: 7");
        fixture.Advance(TimeSpan.FromSeconds(10));
        Assert.True((await bob.Reference("rooms/r1/players/alice").GetAsync()).Exists);

        // The long cut: nothing comes back before the grace period ends, so the writes run.
        Volatile.Write(ref gate, new TaskCompletionSource());
        alice.DropConnection();
        await Eventually.HoldsAsync(() => fixture.Server.Metrics.ConnectionsOpen == 1, "the drop");
        fixture.Advance(TimeSpan.FromSeconds(4));
        Assert.True((await bob.Reference("rooms/r1/players/alice").GetAsync()).Exists);
        fixture.Advance(TimeSpan.FromSeconds(2));
        Assert.False((await bob.Reference("rooms/r1/players/alice").GetAsync()).Exists);
        // Written while alice is still held at the gate, so she can learn of c2 only by catching
        // up after she reconnects.
        await bob.Reference("rooms/r1/calls/c2").SetAsync(8);
        gate.SetResult();
        await log.WaitUntilAsync(l => l == "added c2 after c1: 8");
        Assert.NotEqual(session, alice.SessionId);
        // The new session subscribes again to a list that already holds c1. The listener must be
        // told only of the difference, so c1 appears once in the log although it was there before
        // both cuts.
        Assert.Single(log.Lines, l => l.StartsWith("added c1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The registration has to work twice. The restart ends the first session and runs its write,
    /// which uses that registration up; the final "Offline" after alice's clean close can then come
    /// only from the client having registered the write again in its new session.
    /// </summary>
    [Fact]
    public async Task After_a_server_restart_the_client_reconnects_resubscribes_and_registers_its_writes_again()
    {
        var data = Directory.CreateTempSubdirectory("zandori-tree-").FullName;
        try
        {
            // Declared inside the try block so that the server is disposed before the finally
            // block deletes the directory it writes to.
            await using var fixture = await ServerFixture.StartAsync(dataDirectory: data);
            var alice = await fixture.ConnectAsync("alice");
            var log = new EventLog();
            using var listener = alice.Reference("rooms/r1/state").Listen(l => l.ValueChanged += s => log.Add(s.RawJson));
            await alice.Reference("Players/alice/status").OnDisconnect().SetAsync("Offline");
            await alice.Reference("rooms/r1/state").SetAsync("Waiting");
            await log.WaitUntilAsync(l => l == "\"Waiting\"");
            var before = alice.SessionId;

            await fixture.RestartAsync();
            // Being connected is not enough, as the client may not have noticed the restart yet.
            // The changed session id proves that this is the new connection.
            await WaitUntil(() => alice.IsConnected && alice.SessionId != before);

            var bob = await fixture.ConnectAsync("bob");
            Assert.Equal("Offline", (await bob.Reference("Players/alice/status").GetAsync()).GetString());
            await bob.Reference("Players/alice/status").SetAsync("Online");
            await bob.Reference("rooms/r1/state").SetAsync("InGame");
            await log.WaitUntilAsync(l => l == "\"InGame\"");
            // The whole log is compared, so a second "Waiting" sent on resubscription would fail
            // the test: an unchanged value must not be reported again.
            Assert.Equal(["null", "\"Waiting\"", "\"InGame\""], log.Lines);

            await alice.DisposeAsync();
            Assert.Equal("Offline", (await bob.Reference("Players/alice/status").GetAsync()).GetString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Registrations_survive_a_server_crash_and_run_when_it_starts_again()
    {
        var data = Directory.CreateTempSubdirectory("zandori-od-").FullName;
        try
        {
            await using var crashed = await ServerFixture.StartAsync(dataDirectory: data);
            var host = await crashed.ConnectAsync("host");
            await host.Reference("PrivateRooms/r1").SetRawJsonAsync("""{"name":"mesa","state":"Waiting"}""", priority: 1);
            await host.Reference("Players/host/status").SetAsync("Online");
            await host.Reference("PrivateRooms/r1").OnDisconnect().RemoveAsync();
            await host.Reference("Players/host/status").OnDisconnect().SetAsync("Offline");
            await host.Reference("Players/host/x").OnDisconnect().SetAsync(1);
            // The cancellation has to survive the crash as well. If only the registration had been
            // kept, Players/host would come back with an x beside its status.
            await host.Reference("Players/host/x").OnDisconnect().CancelAsync();

            // The process dies: nothing more reaches the disk, and no on-disconnect write ran.
            ((Storage.FileTreeStorage)crashed.Server.Store.Storage).Abandon();
            // This close comes after the storage was abandoned, so whatever it makes the first
            // server do stays out of the directory. What bob reads below must therefore come from
            // registrations recorded before the crash.
            await host.DisposeAsync();

            await using var restarted = await ServerFixture.StartAsync(dataDirectory: data);
            var bob = await restarted.ConnectAsync("bob");
            Assert.False((await bob.Reference("PrivateRooms/r1").GetAsync()).Exists);
            Assert.Equal("""{"status":"Offline"}""", (await bob.Reference("Players/host").GetAsync()).RawJson);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Sessions_ending_together_leave_no_records_and_their_writes_do_not_run_again_after_a_restart()
    {
        var data = Directory.CreateTempSubdirectory("zandori-od-").FullName;
        try
        {
            await using var fixture = await ServerFixture.StartAsync(dataDirectory: data);
            // The 24 clients connect and register concurrently, each with two writes, so that 48
            // records exist when the sessions end together.
            var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(async n =>
            {
                var client = await fixture.ConnectAsync("p" + n, seed: n);
                await client.Reference($"Players/p{n}/status").OnDisconnect().SetAsync("Offline");
                await client.Reference($"Players/p{n}/seen").OnDisconnect().SetAsync(true);
                return client;
            }));

            await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask()));
            // The records live in the tree itself under this node, so an empty node means none is
            // left to be run at the next start. Removal may finish after the clients' closes
            // return, hence the wait.
            await Eventually.HoldsAsync(() => fixture.Server.Store.Root.GetChild(Sessions.TreeOnDisconnectJournal.NODE).IsEmpty, "every ended session's records removed");
            var bob = await fixture.ConnectAsync("bob");
            Assert.Equal(24, (await bob.Reference("Players").GetAsync()).Children.Count(p => p.Child("status").GetString() == "Offline"));
            // A marker for repeated writes: if p0's registration ran again at the restart, this
            // value would be overwritten with "Offline".
            await bob.Reference("Players/p0/status").SetAsync("Back");
            await bob.DisposeAsync();

            await fixture.RestartAsync();
            var carol = await fixture.ConnectAsync("carol");
            Assert.Equal("Back", (await carol.Reference("Players/p0/status").GetAsync()).GetString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Registrations_in_the_file_journal_of_an_earlier_version_run_once_at_start()
    {
        var data = Directory.CreateTempSubdirectory("zandori-od-").FullName;
        try
        {
            var tree = Path.Combine(data, "tree");
            // Writes a journal file with one registration and closes it before a server opens the
            // directory. No client holds this session, so the "Offline" read below can come only
            // from the server running the journal at start.
            using (var old = new Sessions.FileOnDisconnectJournal(tree))
            {
                old.Recover();
                var status = Data.TreePath.Parse("Players/host/status");
                await old.RegisteredAsync("0123456789abcdef", Access.TreePrincipal.Server, new Sessions.OnDisconnectOperation(status, Store.TreeWrite.Set(status, Data.TreeNode.FromString("Offline"))));
            }

            await using (var server = await ServerFixture.StartAsync(dataDirectory: data))
            {
                var bob = await server.ConnectAsync("bob");
                Assert.Equal("\"Offline\"", (await bob.Reference("Players/host/status").GetAsync()).RawJson);
                // Replaces the journal's result, so that a second run at the next start would show
                // as "Offline" in place of "Online".
                await bob.Reference("Players/host/status").SetAsync("Online");
            }

            // Checked after the first server has been disposed. With the file gone, the second
            // start has nothing left to run from it.
            Assert.False(File.Exists(Path.Combine(tree, "ondisconnect.journal")));
            await using var again = await ServerFixture.StartAsync(dataDirectory: data);
            var ana = await again.ConnectAsync("ana");
            Assert.Equal("\"Online\"", (await ana.Reference("Players/host/status").GetAsync()).RawJson);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private const System.Net.WebSockets.WebSocketState WebSocketStateOpen = System.Net.WebSockets.WebSocketState.Open;

    /// <summary>
    /// Polls in real time, since sockets open and close on their own threads and do not follow the
    /// fixture's clock.
    /// </summary>
    private static Task WaitUntil(Func<bool> condition) => Eventually.HoldsAsync(condition, "the condition");
}
