/*
 * Runs FunctionHost against a TreeStore kept in memory, with TreeFunctionStore joining the two.
 * Every test calls StartAsync first to register its functions, writes to the store, and waits for
 * WhenIdleAsync before looking at the outcome. What happened is then read from the tree, from the
 * events gathered in seen and from the lines in log, the last two being filled by callbacks under
 * a lock.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Composition;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Tests.Integration;

/// <summary>The function host on the real tree store: what functions see of a commit, and what a faulty result does.</summary>
public sealed class TreeFunctionStoreTests : IAsyncDisposable
{
    /// <summary>
    /// The longest a test waits for the host to run out of work; WhenIdleAsync answering false
    /// fails the test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly TreeStore store = new(new MemoryTreeStorage(), TimeProvider.System);
    private readonly List<TriggerEvent> seen = [];
    private readonly List<string> log = [];
    private FunctionHost? host;

    [Fact]
    public async Task A_function_sees_the_writer_and_whole_values_and_its_result_commits_with_the_trigger_done()
    {
        // Copies src/{key} to dst/{key}. The value is cloned because a JsonNode can have only one
        // parent and the event's node may already have one.
        await StartAsync(registry => registry.OnWritten("copy", "src/{key}", (e, _, _) =>
            Task.FromResult(new FunctionResultBuilder().Set("dst/" + e.Param("key"), e.After?.DeepClone()).Build())));

        Write("ana", "src/a", """{"n":1,"called":{"0":true,"1":true}}""");
        Write("ana", "src/b", "5");
        Write("ana", "src/b/inner", "6");
        // Written as an operator, whose uid does not reach the function: the event has a null
        // WriterUid, as the next assertion shows.
        store.Write(TreePrincipal.For(new AuthIdentity("op", null, "operator", IsOperator: true)), TreeWrite.Set(TreePath.Parse("src/c"), TreeNode.FromLong(7)));
        Assert.True(await host!.WhenIdleAsync(Wait));

        // Writers take turns, each in commit order: the operator's trigger need not wait for all of Ana's.
        Assert.Equal(["ana", "ana", "ana", null], seen.Select(e => e.WriterUid).OrderBy(w => w is null));
        // Only the order within one writer is fixed, so Ana's events are picked out before their
        // paths are compared.
        var anas = seen.Where(e => e.WriterUid == "ana").ToList();
        Assert.Equal(["src/a", "src/b", "src/b"], anas.Select(e => e.Path));

        // Keys "0".."n-1" stay an object for functions, and a write below a leaf is seen as that leaf changing.
        Assert.Equal("""{"called":{"0":true,"1":true},"n":1}""", anas[0].AfterJson);
        // The write went to src/b/inner, yet the trigger is on src/{key}: the event carries the
        // path src/b and the whole value before and after, from 5 to {"inner":6}.
        Assert.Equal((TriggerKind.ValueChanged, "5", """{"inner":6}"""), (anas[2].Kind, anas[2].BeforeJson, anas[2].AfterJson));
        // The same children "0" and "1" that the function saw as an object are written as an array
        // by TreeJson. b holds the later of its two copies.
        Assert.Equal("""{"a":{"called":[true,true],"n":1},"b":{"inner":6},"c":7}""", TreeJson.Write(store.Root.GetChild("dst"), includePriority: false));
        // Pending triggers are kept in the tree itself, so an empty node here means that each was
        // removed once handled.
        Assert.True(store.Root.GetChild(TreeFunctionStore.TRIGGERS).IsEmpty);
    }

    [Fact]
    public async Task A_result_that_is_not_a_valid_write_is_dropped_and_later_triggers_still_run()
    {
        // For the key "bad" the result names out/[x], which is no valid path; any other key gives
        // a good one. The bad write comes first, so "good" proves that the queue moves on.
        await StartAsync(registry => registry.OnCreated("echo", "in/{key}", (e, _, _) =>
            Task.FromResult(new FunctionResultBuilder().Set(e.Param("key") == "bad" ? "out/[x]" : "out/" + e.Param("key"), JsonValue.Create(true)).Build())));

        Write("ana", "in/bad", "1");
        Write("ana", "in/good", "1");
        Assert.True(await host!.WhenIdleAsync(Wait));

        Assert.Equal("""{"good":true}""", TreeJson.Write(store.Root.GetChild("out"), includePriority: false));
        // The dropped result's trigger is gone as well, so it is not left behind to run again.
        Assert.True(store.Root.GetChild(TreeFunctionStore.TRIGGERS).IsEmpty);
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("not a valid write", StringComparison.Ordinal));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (host is not null)
        {
            await host.DisposeAsync();
        }

        // The host goes first because it works on the store until it is stopped.
        store.Dispose();
    }

    private async Task StartAsync(Action<FunctionRegistry> register)
    {
        var registry = new FunctionRegistry();
        // Registered for every test beside its own functions, this one only records events and
        // returns an empty result, so it writes nothing to the tree.
        registry.OnWritten("watch", "src/{key}", (e, _, _) =>
        {
            lock (seen)
            {
                seen.Add(e);
            }

            return Task.FromResult(FunctionResult.Empty);
        });
        register(registry);
        var functions = new TreeFunctionStore(store, registry, new ListLogger(log));
        // The same object fills two of the host's parameters. With a RetryDelay of zero a retry
        // does not use up the waiting time of the test.
        host = new FunctionHost(registry, functions, functions, TimeProvider.System, new FunctionHostOptions { RetryDelay = TimeSpan.Zero });
        // Store and host need each other: the host takes the store when built, so the way back can
        // be set only now, and before the host starts.
        functions.Attach(host);
        await host.StartAsync();
    }

    /// <summary>
    /// Checks the status at once, so a write that did not commit fails here and not later as a
    /// missing event.
    /// </summary>
    private void Write(string uid, string path, string json) =>
        Assert.Equal(WriteStatus.Committed, store.Write(TreePrincipal.For(new AuthIdentity(uid, null, "password")), TreeWrite.Set(TreePath.Parse(path), TreeJson.Parse(json))).Status);

    private sealed class ListLogger(List<string> lines) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Locks the list it was given, the same object the test locks when it reads log.
            lock (lines)
            {
                lines.Add(formatter(state, exception));
            }
        }
    }
}
