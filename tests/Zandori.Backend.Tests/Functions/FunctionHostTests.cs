/*
 * Exercises the function host directly: ordering, retries, crash recovery and fairness between
 * writers. A write to the in-memory tree asks its trigger sink to plan triggers, which are stored
 * as pending with the write; the host then runs each handler and commits its result, which removes
 * the trigger from the pending list. Tests connect the two by assigning tree.Triggers before
 * starting the host, and wait with WhenIdleAsync before reading results. Where triggers must stay
 * pending, PlanOnly takes the host's place as sink.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Tests.Functions;

public sealed class FunctionHostTests
{
    /// <summary>
    /// Limits each wait, so a host that hangs makes the test fail instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private const string ANA = "ana_uid_00000000000000";
    private const string BETO = "beto_uid_0000000000000";

    /// <summary>
    /// Keeps the tree and the registrations while hosts come and go, so a restart finds the data
    /// and pending triggers left by the previous host. StartAsync does not dispose the old host;
    /// the test does that first.
    /// </summary>
    private sealed class Server(InMemoryFunctionTree tree, Action<FunctionRegistry> register) : IAsyncDisposable
    {
        /// <summary>
        /// Null until the first StartAsync, and replaced by each later one.
        /// </summary>
        public FunctionHost Host { get; private set; } = null!;

        /// <summary>A fresh host over the same tree, as after a process restart.</summary>
        public async Task StartAsync()
        {
            var registry = new FunctionRegistry();
            register(registry);
            // With a single commit attempt, the first failed result commit stops the host at once,
            // which is how the test produces a crash.
            Host = new FunctionHost(registry, tree, tree, TimeProvider.System, new FunctionHostOptions { MaxCommitAttempts = 1, RetryDelay = TimeSpan.Zero });
            // The tree must point to the new host before it starts, or later writes would go to
            // the disposed one.
            tree.Triggers = Host;
            await Host.StartAsync();
            // Waiting here means that triggers left from before the restart have been replayed
            // when StartAsync returns.
            Assert.True(await Host.WhenIdleAsync(Timeout));
        }

        public async ValueTask DisposeAsync() => await Host.DisposeAsync();
    }

    /// <summary>
    /// Follows one transaction through a crash and two restarts. The first restart must replay it,
    /// and the second must find nothing left to do.
    /// </summary>
    [Fact]
    public async Task A_trigger_whose_result_was_not_committed_runs_again_once_and_a_committed_one_never()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var runs = 0;
        await using var server = new Server(tree, registry =>
        {
            // The probe runs first on each transaction, so it sees the run lost in the crash and the run replayed.
            registry.OnCreated("probe", "CoinTransactions/{id}", (e, _, _) =>
            {
                // Only k1 is counted, because the probe also runs for the welcome gift that funds
                // ANA.
                if (e.Param("id") == "k1")
                {
                    Interlocked.Increment(ref runs);
                }

                return Task.FromResult(FunctionResult.Empty);
            });
            ZandoriFunctions.Register(registry);
        });
        await server.StartAsync();
        tree.SetJson($"Players/{ANA}", $$"""{"id":"{{ANA}}","name":"ana"}""", ANA);
        tree.SetJson($"Players/{BETO}", $$"""{"id":"{{BETO}}","name":"beto"}""", BETO);
        // ANA needs this balance, or the payment of 70 would be refused and leave no mailbox
        // entries to check.
        tree.SetJson("CoinTransactions/w1", $$"""{"id":"w1","originId":"WelcomeGift","destinyId":"{{ANA}}","quantity":1000,"timestamp":1}""", ANA);
        Assert.True(await server.Host.WhenIdleAsync(Timeout));
        // Emptying the mailbox lets the later check compare its whole content with the single
        // debit of k1.
        tree.Remove($"Players/{ANA}/coinsInput", ANA);
        Assert.True(await server.Host.WhenIdleAsync(Timeout));

        // The process dies after the transaction's commit (with its pending triggers) and before any result commit.
        tree.CommitsFail = true;
        tree.SetJson("CoinTransactions/k1", $$"""{"id":"k1","originId":"{{ANA}}","destinyId":"{{BETO}}","quantity":70,"timestamp":1}""", ANA);
        // WhenAny returns whichever task ends first, so the assert fails after the timeout if the
        // host never stops.
        Assert.Same(server.Host.Stopped, await Task.WhenAny(server.Host.Stopped, Task.Delay(Timeout)));
        Assert.Null(tree.Read($"Players/{BETO}/coinsInput"));
        // One trigger belongs to the probe and one to the coin function. Both are still stored, so
        // the restarted host can run them.
        Assert.Equal(2, tree.Pending.Count);

        // Commits must work again before the restart, otherwise the replay would stop the new host
        // too.
        tree.CommitsFail = false;
        await server.Host.DisposeAsync();
        await server.StartAsync();
        Assert.Empty(tree.Pending);
        Assert.Equal("""{"k1":{"originId":"ana_uid_00000000000000","quantity":70}}""", tree.Read($"Players/{BETO}/coinsInput")!.ToJsonString());
        Assert.Equal("""{"k1_out":-70}""", tree.Read($"Players/{ANA}/coinsInput")!.ToJsonString());
        // One run was lost in the crash and one was the replay.
        Assert.Equal(2, runs);

        // The replayed results were committed, so another restart neither runs the probe again nor
        // adds a second credit.
        await server.Host.DisposeAsync();
        await server.StartAsync();
        Assert.Equal(2, runs);
        Assert.Single(tree.Read($"Players/{BETO}/coinsInput")!.AsObject());
    }

    /// <summary>
    /// Holds the first job while 300 more from the same writer and one from another queue up behind
    /// it, then checks how soon the other writer's job gets its turn.
    /// </summary>
    [Fact]
    public async Task One_writers_flood_of_triggers_does_not_hold_back_another_writers_function()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var registry = new FunctionRegistry();
        var order = new List<string>();
        // The handler completes this once a0000 is running, and then waits on the second source
        // until the test lets it go.
        var firstRunHeld = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // Jobs starting with "a" each write one echo whose id starts with "x", and echoes write
        // nothing further, so the chain ends. That gives 301 jobs, 301 echoes and b: 603 runs.
        registry.OnCreated("job", "Jobs/{id}", async (e, _, _) =>
        {
            lock (order)
            {
                order.Add(e.Param("id"));
            }

            if (e.Param("id") == "a0000")
            {
                firstRunHeld.TrySetResult();
                await release.Task;
            }

            // Each flood job's result fires one more trigger (no writer): it stays in the flooder's line.
            return e.Param("id").StartsWith('a')
                ? new FunctionResultBuilder().Set("Jobs/x" + e.Param("id"), JsonValue.Create(true)).Build()
                : FunctionResult.Empty;
        });
        await using var host = new FunctionHost(registry, tree, tree, TimeProvider.System);
        tree.Triggers = host;
        await host.StartAsync();

        tree.SetJson("Jobs/a0000", "1", ANA);
        // The flood may begin only once a0000 occupies the host; otherwise some jobs could finish
        // before b is written and the position check would mean nothing.
        await firstRunHeld.Task.WaitAsync(Timeout);
        for (var i = 1; i <= 300; i++)
        {
            tree.SetJson($"Jobs/a{i:D4}", "1", ANA);
        }

        tree.SetJson("Jobs/b", "1", BETO);
        release.SetResult();
        Assert.True(await host.WhenIdleAsync(Timeout));

        // Beto's job waited for the run in progress and at most one more of Ana's, not for her 300 (and their 301 echoes).
        Assert.Equal(603, order.Count);
        // Position 0 is a0000, so b comes straight after it or after one more of ANA's jobs.
        Assert.InRange(order.IndexOf("b"), 1, 2);
        var anas = order.Where(id => id.StartsWith('a')).ToList();
        // The numbers are padded to four digits, so sorting the ids as text gives the order in
        // which they were written.
        Assert.Equal(anas.Order(StringComparer.Ordinal), anas);
        Assert.True(order.IndexOf("xa0150") > order.IndexOf("a0150"));
    }

    /// <summary>
    /// Commits one trigger's result twice by hand, as could happen when a commit succeeds but is
    /// repeated.
    /// </summary>
    [Fact]
    public async Task Committing_the_same_trigger_twice_writes_once()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var registry = new FunctionRegistry();
        // An increment shows a double write where a plain value would not: applying it twice would
        // give 2.
        FunctionHandler count = (_, _, _) => Task.FromResult(new FunctionResultBuilder().Set("Total", ServerValues.Increment(1)).Build());
        registry.OnCreated("count", "Events/{id}", count);
        var host = new FunctionHost(registry, tree, tree, TimeProvider.System);
        // The host is never started and the sink never runs anything, so the only commits are the
        // two made below.
        tree.Triggers = new PlanOnly(host);

        tree.SetJson("Events/e1", "true", null);
        var trigger = Assert.Single(tree.Pending);
        var result = await count(trigger.Event, tree, CancellationToken.None);
        await tree.CommitFunctionResultAsync(trigger.Id, result);
        await tree.CommitFunctionResultAsync(trigger.Id, result);

        Assert.Equal(1, tree.Read("Total")!.GetValue<long>());
        Assert.Equal(1, tree.ResultCommitsFor(trigger.Id));
    }

    [Fact]
    public async Task A_function_that_keeps_failing_is_given_up_without_blocking_the_next_triggers()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var registry = new FunctionRegistry();
        var attempts = 0;
        // Throws on each attempt, so the host must use up its three attempts and then let go of
        // the trigger.
        registry.OnCreated("broken", "Broken/{id}", (_, _, _) =>
        {
            attempts++;
            throw new InvalidOperationException("boom");
        });
        registry.OnCreated("echo", "Echo/{id}", (e, _, _) => Task.FromResult(
            new FunctionResultBuilder().Set("Echoed/" + e.Param("id"), JsonValue.Create(true)).Build()));
        var log = new List<string>();
        await using var host = new FunctionHost(registry, tree, tree, TimeProvider.System,
            new FunctionHostOptions { MaxHandlerAttempts = 3, RetryDelay = TimeSpan.Zero, Log = l => { lock (log) { log.Add(l); } } });
        tree.Triggers = host;
        await host.StartAsync();

        tree.SetJson("Broken/b1", "1", null);
        tree.SetJson("Echo/e1", "1", null);
        Assert.True(await host.WhenIdleAsync(Timeout));

        Assert.Equal(3, attempts);
        // The failure is counted once for the abandoned trigger, not once for each of its three
        // attempts.
        Assert.Equal(1, host.Metrics.Get("function_failures"));
        Assert.NotNull(tree.Read("Echoed/e1"));
        // The abandoned trigger is removed as well, so a restart would not pick it up again.
        Assert.Empty(tree.Pending);
        Assert.Contains(log, l => l.StartsWith("Faulted.. broken at Broken/b1", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_handler_that_throws_a_cancellation_of_its_own_is_retried_and_the_host_goes_on()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var registry = new FunctionRegistry();
        var attempts = 0;
        registry.OnCreated("flaky", "Flaky/{id}", (e, _, _) =>
        {
            // Only the very first run throws. The trigger it hits runs twice and the other once,
            // which makes the three attempts expected below.
            if (Interlocked.Increment(ref attempts) == 1)
            {
                throw new OperationCanceledException("its own timeout, not the host stopping");
            }

            return Task.FromResult(new FunctionResultBuilder().Set("Done/" + e.Param("id"), JsonValue.Create(true)).Build());
        });
        await using var host = new FunctionHost(registry, tree, tree, TimeProvider.System,
            new FunctionHostOptions { MaxHandlerAttempts = 3, RetryDelay = TimeSpan.Zero });
        tree.Triggers = host;
        await host.StartAsync();

        tree.SetJson("Flaky/f1", "1", null);
        tree.SetJson("Flaky/f2", "1", null);
        Assert.True(await host.WhenIdleAsync(Timeout));

        // A cancellation thrown by the handler itself must not be taken for the host's own
        // shutdown.
        Assert.False(host.Stopped.IsCompleted);
        Assert.NotNull(tree.Read("Done/f1"));
        Assert.NotNull(tree.Read("Done/f2"));
        Assert.Equal(3, attempts);
    }

    [Fact]
    public async Task A_pending_trigger_of_a_function_no_longer_registered_is_dropped_at_start()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var old = new FunctionRegistry();
        old.OnCreated("retired", "Old/{id}", (_, _, _) => Task.FromResult(FunctionResult.Empty));
        // The old registry plans the trigger and the tree stores it, but nothing runs it, as if
        // the process had ended right after the write.
        tree.Triggers = new PlanOnly(new FunctionHost(old, tree, tree, TimeProvider.System));
        tree.SetJson("Old/o1", "1", null);
        Assert.Single(tree.Pending);

        // The new host's registry is empty, so no handler matches the stored trigger. It has to be
        // dropped, or it would stay pending for good.
        await using var host = new FunctionHost(new FunctionRegistry(), tree, tree, TimeProvider.System);
        tree.Triggers = host;
        await host.StartAsync();

        Assert.True(await host.WhenIdleAsync(Timeout));
        Assert.Empty(tree.Pending);
    }

    [Fact]
    public async Task Triggers_committed_before_the_start_run_after_the_older_pending_ones()
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var order = new List<string>();
        // Each host gets its own registry, but both record into the same list.
        FunctionRegistry Registry()
        {
            var registry = new FunctionRegistry();
            registry.OnCreated("record", "Events/{id}", (e, _, _) =>
            {
                lock (order)
                {
                    order.Add(e.Param("id"));
                }

                return Task.FromResult(FunctionResult.Empty);
            });
            return registry;
        }

        // e1 is only stored, never handed to a host, so the later host can learn of it only from
        // the pending triggers it reads at start.
        tree.Triggers = new PlanOnly(new FunctionHost(Registry(), tree, tree, TimeProvider.System));
        tree.SetJson("Events/e1", "1", null);
        await using var host = new FunctionHost(Registry(), tree, tree, TimeProvider.System);
        tree.Triggers = host;
        // e2 reaches the host before it starts and is also stored as pending. The host must place
        // it after e1 and must not run it a second time from the store.
        tree.SetJson("Events/e2", "1", null);

        await host.StartAsync();
        tree.SetJson("Events/e3", "1", null);

        Assert.True(await host.WhenIdleAsync(Timeout));
        // An exact match proves both the order and that each event ran once.
        Assert.Equal(["e1", "e2", "e3"], order);
        Assert.Empty(tree.Pending);
    }

    /// <summary>Plans and persists triggers but never runs them: a store whose host has not started.</summary>
    private sealed class PlanOnly(FunctionHost host) : ITriggerSink
    {
        /// <summary>
        /// Planning is left to the real host, so the stored triggers are the ones its registry
        /// would produce.
        /// </summary>
        public IReadOnlyList<PendingTrigger> Plan(CommittedWrite write, ICommittedState state) => host.Plan(write, state);

        /// <summary>
        /// Dropping the triggers here loses nothing: the tree has already stored them, and they
        /// wait there for a host that starts later.
        /// </summary>
        public void Enqueue(IReadOnlyList<PendingTrigger> triggers)
        {
        }
    }
}
