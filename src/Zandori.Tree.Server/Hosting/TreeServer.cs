using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Subscriptions;
using Zandori.Tree.Server.Transport;

namespace Zandori.Tree.Server.Hosting;

/// <summary>
/// The tree database composed: storage → store → subscriptions and sessions, served over WebSockets. Independent of how it is
/// hosted (see <see cref="TreeServerHost"/>); other services reach the tree through <see cref="Store"/>. Thread-safe.
/// </summary>
public sealed class TreeServer : IAsyncDisposable
{
    private readonly SessionServices services;
    private int disposed;

    /// <summary>
    /// Recovers the tree from <paramref name="storage"/> and makes the server ready to accept connections. With
    /// <paramref name="remote"/> (a gateway) the tree is a replica: its writes and sessions go where <paramref name="remote"/>
    /// says, made from the store.
    /// </summary>
    public TreeServer(
        ITreeStorage storage,
        TreeServerOptions? options = null,
        TimeProvider? clock = null,
        IIdTokenVerifier? verifier = null,
        ITreeAuthorizer? authorizer = null,
        ILoggerFactory? loggers = null,
        IOnDisconnectJournal? journal = null,
        Func<TreeStore, RemoteCommits>? remote = null)
    {
        Options = options ?? new TreeServerOptions();
        var factory = loggers ?? NullLoggerFactory.Instance;
        var logger = factory.CreateLogger("Zandori.Tree.Server");
        Store = new TreeStore(storage, clock ?? TimeProvider.System, authorizer, logger);
        Hub = new SubscriptionHub(Store, Options.FanoutLanes, logger);
        Commits = new CommitQueue(Store, Hub.Publish);
        (journal as TreeOnDisconnectJournal)?.Attach(Store, Commits);
        var elsewhere = remote?.Invoke(Store);
        Writer = elsewhere?.Writer ?? Commits;
        Sessions = new SessionRegistry(Store, Options, logger, journal, elsewhere?.Home);
        Metrics = new TreeMetrics();
        services = new SessionServices(Store, Writer, Hub, Sessions, verifier, Options, Metrics, logger, elsewhere?.Home);
    }

    /// <summary>The settings.</summary>
    public TreeServerOptions Options { get; }

    /// <summary>The tree.</summary>
    public TreeStore Store { get; }

    /// <summary>The queue the connections' writes go through (other services may write through <see cref="Store"/>).</summary>
    public CommitQueue Commits { get; }

    /// <summary>Where writes are committed: <see cref="Commits"/>, or on a gateway the committer.</summary>
    public ITreeWriter Writer { get; }

    /// <summary>The listens.</summary>
    public SubscriptionHub Hub { get; }

    /// <summary>The sessions.</summary>
    public SessionRegistry Sessions { get; }

    /// <summary>The counters of <c>/metrics</c>.</summary>
    public TreeMetrics Metrics { get; }

    /// <summary>Serves one request to the tree endpoint (a WebSocket upgrade; anything else gets 400).</summary>
    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket upgrade required\n");
            return;
        }

        if (Metrics.ConnectionsOpen >= Options.MaxConnections)
        {
            Metrics.Refused();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync("too many connections\n");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var stream = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>() is CoalescingUpgradeFeature upgrade ? upgrade.Stream : null;
        await WebSocketTransport.ServeAsync(socket, services, context.RequestAborted, stream);
    }

    /// <summary>The text of <c>/metrics</c>.</summary>
    public string RenderMetrics()
    {
        return Metrics.Render(
        [
            new("tree_sessions", Sessions.SessionCount),
            new("tree_listens_active", Hub.Count),
            new("tree_commit_seq", Store.Seq),
            new("tree_durable_seq", Store.Storage.DurableSeq),
            new("process_gc_heap_bytes", GC.GetTotalMemory(forceFullCollection: false)),
            new("process_gc_live_bytes", LiveHeapBytes()),
            new("process_working_set_bytes", Environment.WorkingSet),
            new("process_gc_pause_ms_total", (long)GC.GetTotalPauseDuration().TotalMilliseconds),
            new("process_gc_allocated_bytes_total", GC.GetTotalAllocatedBytes(precise: false)),
            new("process_gc_count_total", GC.CollectionCount(0)),
            new("process_gc_gen1_count_total", GC.CollectionCount(1)),
            new("process_gc_gen2_count_total", GC.CollectionCount(2)),
        ]);
    }

    // What the last collection left: the live heap, without the free space between objects.
    private static long LiveHeapBytes()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HeapSizeBytes - info.FragmentedBytes;
    }

    /// <summary>Ends every session (running their on-disconnect writes), then flushes and closes storage.</summary>
    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            Sessions.EndAll();
            Sessions.Dispose();
            Commits.Dispose();
            Hub.Dispose();
            Store.Dispose();
        }

        return ValueTask.CompletedTask;
    }
}
