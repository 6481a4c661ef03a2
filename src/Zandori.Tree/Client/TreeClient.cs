using Zandori.Tree.Data;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Client;

/// <summary>
/// A connection to the tree server that keeps itself alive: it connects in the background, authenticates with the token
/// provider, reconnects with backoff and jitter after a drop, resumes its session when the server still holds it, and
/// resubscribes every listener and re-registers on-disconnect writes when it does not. Writes made while offline wait and are
/// sent on reconnection. Tasks complete on the thread pool; listener events run on the options' dispatcher, each write's
/// events before its task completes. Thread-safe.
/// </summary>
public sealed partial class TreeClient : IAsyncDisposable
{
    private readonly object gate = new();
    private readonly SortedDictionary<long, PendingRequest> pending = [];
    private readonly Dictionary<long, TreeListener> listeners = [];
    private readonly List<RegisteredOnDisconnect> onDisconnect = [];
    private readonly Random random;
    private readonly PushKeyGenerator pushKeys;
    private readonly CancellationTokenSource lifetime = new();
    private readonly Task loop;
    private TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ClientConnection? connection;
    private long nextRequestId;
    private long nextListenId;
    private long lastReplyId;
    private long serverOffsetMs;
    private string? resumeToken;
    private bool disposed;

    /// <summary>Creates the client and starts connecting in the background.</summary>
    public TreeClient(TreeClientOptions options)
    {
        Options = options;
        random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        pushKeys = new PushKeyGenerator(() => ServerTimeMs, new Random(random.Next()));
        Root = new TreeReference(this, TreePath.Root);
        loop = Task.Run(RunAsync);
    }

    /// <summary>Raised on the dispatcher with true when a connection is ready and false when it is lost.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>The settings.</summary>
    public TreeClientOptions Options { get; }

    /// <summary>The root of the tree.</summary>
    public TreeReference Root { get; }

    /// <summary>True while a connection is ready.</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return connection is not null;
            }
        }
    }

    /// <summary>The server session's id (for logs), or null before the first connection.</summary>
    public string? SessionId { get; private set; }

    /// <summary>The user id the server authenticated, or null when anonymous or not yet connected.</summary>
    public string? Uid { get; private set; }

    /// <summary>The estimated server clock, in milliseconds since the Unix epoch (the local clock until the first connection).</summary>
    public long ServerTimeMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds() + Interlocked.Read(ref serverOffsetMs);

    internal ITreeEventDispatcher Dispatcher => Options.Dispatcher;

    /// <summary>The reference at <paramref name="path"/> (keys joined by "/"); throws <see cref="TreePathException"/> if invalid.</summary>
    public TreeReference Reference(string path) => new(this, TreePath.Parse(path));

    /// <summary>A new push key: unique, and later keys sort after earlier ones.</summary>
    public string NewPushKey() => pushKeys.Next();

    /// <summary>
    /// Asks the token provider again and replaces the connection's identity (after a sign-in, sign-out or token refresh); later
    /// reconnections use the provider as always. Faults with "bad-token" when the server refuses it.
    /// </summary>
    public async Task AuthenticateAsync()
    {
        var token = Options.TokenProvider is null ? null : await Options.TokenProvider(lifetime.Token).ConfigureAwait(false);
        var reply = await Request(RequestKind.Write, id => ClientFrames.Auth(id, token)).ConfigureAwait(false);
        Uid = reply.Uid;
    }

    /// <summary>Completes when a connection is ready (at once when one is).</summary>
    public Task WhenConnectedAsync(CancellationToken cancel = default)
    {
        lock (gate)
        {
            return connection is not null ? Task.CompletedTask : connected.Task.WaitAsync(cancel);
        }
    }

    /// <summary>
    /// Closes cleanly: waits briefly for writes in flight, says goodbye (so the server runs this session's on-disconnect
    /// writes at once) and fails whatever is still pending with "closed".
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        ClientConnection? current;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            current = connection;
        }

        await WaitForWritesAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        lock (gate)
        {
            disposed = true;
            current = connection;
        }

        if (current is not null)
        {
            current.Enqueue(ClientFrames.Bye());
            await current.CloseCleanlyAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }

        lifetime.Cancel();
        try
        {
            await loop.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Report("connection loop did not stop in time");
        }

        List<PendingRequest> left;
        lock (gate)
        {
            left = [.. pending.Values];
            pending.Clear();
        }

        foreach (var request in left)
        {
            request.Fail(new TreeException(TreeProtocol.Errors.CLOSED, "the tree client was closed"));
        }

        lifetime.Dispose();
    }

    internal Task<ServerReply> Request(RequestKind kind, Func<long, byte[]> build, TreeListener? listener = null)
    {
        PendingRequest request;
        lock (gate)
        {
            if (disposed)
            {
                return Task.FromException<ServerReply>(new TreeException(TreeProtocol.Errors.CLOSED, "the tree client was closed"));
            }

            var id = ++nextRequestId;
            request = new PendingRequest(id, kind, build(id), listener);
            pending[id] = request;
            if (connection is { } live)
            {
                Send(live, request);
            }
        }

        return request.Task;
    }

    internal TreeListener StartListen(TreeView view, Action<TreeListener>? configure, ITreeObserver? observer)
    {
        TreeListener listener;
        lock (gate)
        {
            listener = new TreeListener(this, view, ++nextListenId, observer);
        }

        // Handlers are attached before the listen is sent, so none of its events can be missed.
        configure?.Invoke(listener);
        lock (gate)
        {
            if (disposed)
            {
                listener.Fail(new TreeException(TreeProtocol.Errors.CLOSED, "the tree client was closed"));
                return listener;
            }

            listeners[listener.ListenId] = listener;
        }

        _ = Request(RequestKind.Listen, id => ClientFrames.Listen(id, listener.ListenId, view.Path, view.Query), listener);
        return listener;
    }

    internal void EndListen(TreeListener listener)
    {
        bool wasActive;
        lock (gate)
        {
            wasActive = listeners.Remove(listener.ListenId);
        }

        if (wasActive)
        {
            _ = Request(RequestKind.Internal, id => ClientFrames.Unlisten(id, listener.ListenId));
        }
    }

    internal Task RegisterOnDisconnect(RegisteredOnDisconnect registration)
    {
        lock (gate)
        {
            if (registration.Op == TreeProtocol.OnDisconnectOps.CANCEL)
            {
                onDisconnect.RemoveAll(r => r.Path.IsAtOrBelow(registration.Path));
            }
            else
            {
                onDisconnect.Add(registration);
            }
        }

        return Request(RequestKind.OnDisconnect, id => ClientFrames.OnDisconnect(id, registration.Op, registration.Path, registration.Value, registration.Updates));
    }

    internal void Report(string line) => Options.Log?.Invoke("tree: " + line);

    /// <summary>Cuts the current connection as a network failure would (tests of resume and reconnection).</summary>
    internal void DropConnection()
    {
        ClientConnection? current;
        lock (gate)
        {
            current = connection;
        }

        current?.Abort();
    }

    private void Send(ClientConnection live, PendingRequest request)
    {
        request.SentOn = live.Generation;
        request.SentAtMs = Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        live.Enqueue(request.Frame);
    }

    private async Task WaitForWritesAsync(TimeSpan limit)
    {
        // Real time, not the injected clock: this bounds a shutdown, whatever clock the client runs on.
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (Environment.TickCount64 < deadline)
        {
            Task[] writes;
            lock (gate)
            {
                if (connection is null)
                {
                    return;
                }

                writes = pending.Values.Where(p => p.Kind is RequestKind.Write or RequestKind.OnDisconnect).Select(p => (Task)p.Task).ToArray();
            }

            if (writes.Length == 0)
            {
                return;
            }

            try
            {
                await Task.WhenAll(writes).WaitAsync(TimeSpan.FromMilliseconds(100)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or TreeException)
            {
                // Keep waiting until the deadline; failures are the callers' to see.
            }
        }
    }
}
