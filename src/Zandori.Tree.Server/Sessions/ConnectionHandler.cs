using Microsoft.Extensions.Logging;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Subscriptions;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// The protocol for one connection: decoded frames in, replies and events out through the connection's outbox. Knows nothing
/// of sockets (the transport feeds it) and holds no tree state (the store does). Frames are handled one at a time, in
/// arrival order, on the transport's reader; <see cref="Abort"/> and <see cref="LastHeard"/> may be used from any thread.
/// A run of writes does not wait write by write: each is queued on the commit queue (on a server that commits), at most
/// <see cref="MAX_WRITES_IN_FLIGHT"/> at once, and answered from the commit thread in order; any other frame first waits
/// until every write before it is answered, so a read after a write sees it and replies keep the order of the requests.
/// </summary>
public sealed partial class ConnectionHandler
{
    /// <summary>A connection's writes queued and not yet answered, at most.</summary>
    public const int MAX_WRITES_IN_FLIGHT = 64;

    private readonly WriteWindow writes = new();

    // With a session home (a gateway): the writes sent on and not yet answered, whose replies go out in order. Any
    // other frame waits for them, so what it does or shows comes after those writes, as on a single server.
    private Task pendingWrites = Task.CompletedTask;

    private SemaphoreSlim? pipeline;
    private readonly SessionServices services;
    private readonly IEventSink outbox;
    private readonly CancellationTokenSource abort;
    private readonly Dictionary<long, Subscription> listens = [];
    private long lastHeardTicks;
    private TreeSession? session;

    /// <summary>Creates the handler of one connection; <paramref name="abort"/> ends the connection when cancelled.</summary>
    public ConnectionHandler(SessionServices services, IEventSink outbox, CancellationTokenSource abort)
    {
        this.services = services;
        this.outbox = outbox;
        this.abort = abort;
        Touch();
        services.Registry.Attach(this);
    }

    /// <summary>When a frame last arrived (the server clock).</summary>
    public DateTimeOffset LastHeard => new(Interlocked.Read(ref lastHeardTicks), TimeSpan.Zero);

    /// <summary>The session's id once hello is done, for logs.</summary>
    public string SessionId => session?.Id ?? "-";

    /// <summary>The account this connection is counted for in the per-account cap (guarded by the registry).</summary>
    internal string? CountedUid { get; set; }

    /// <summary>True once the client said bye, or hello was refused: the transport flushes the outbox and closes.</summary>
    public bool EndRequested { get; private set; }

    /// <summary>Ends the connection as dropped (heartbeat timeout, slow reader, session taken over).</summary>
    public void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already ended.
        }
    }

    /// <summary>Handles one frame's bytes. Thread: the transport's reader.</summary>
    public async ValueTask HandleAsync(ReadOnlyMemory<byte> utf8)
    {
        Touch();
        services.Metrics.Received(utf8.Length);
        RequestFrame frame;
        try
        {
            frame = RequestFrame.Parse(utf8);
        }
        catch (ProtocolException e)
        {
            await writes.AtMostAsync(0);
            Fail(e.RequestId, e.Code, e.Message);
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever a hostile frame makes the decoder throw, it is a bad frame, never the end of the connection.
            services.Logger.LogDebug(e, "undecodable frame on session {Session}", SessionId);
            await writes.AtMostAsync(0);
            Fail(null, TreeProtocol.Errors.BAD_FRAME, "frame could not be decoded");
            return;
        }

        try
        {
            if (session is { } writer && IsWrite(frame.Type) && services.Home is null && services.Commits is CommitQueue queue &&
                TooManyValues(frame, writer) is null)
            {
                await writes.AtMostAsync(MAX_WRITES_IN_FLIGHT - 1);
                Write(frame, writer, queue);
                return;
            }

            await writes.AtMostAsync(0);
            if (session is null)
            {
                if (frame.Type == TreeProtocol.Types.HELLO)
                {
                    await HelloAsync(frame);
                }
                else
                {
                    Fail(frame.Id, TreeProtocol.Errors.HELLO_FIRST, "send hello first");
                }

                return;
            }

            await DispatchAsync(frame, session);
        }
        catch (ProtocolException e)
        {
            Fail(e.RequestId ?? frame.Id, e.Code, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            services.Logger.LogError(e, "request {Type} of session {Session} failed", frame.Type, SessionId);
            Fail(frame.Id, TreeProtocol.Errors.INTERNAL, "internal error");
        }
    }

    /// <summary>Completes once every write queued so far is answered. Thread: the transport's reader, after its last frame.</summary>
    public ValueTask WritesAnsweredAsync() => writes.AtMostAsync(0);

    /// <summary>
    /// The session moves to another connection: this one queues no more writes, and the task completes once those it
    /// queued are answered (their replies kept in the session).
    /// </summary>
    internal ValueTask HandOverAsync()
    {
        Abort();
        writes.Close();
        return writes.AtMostAsync(0);
    }

    /// <summary>A frame was larger than allowed; it was skipped unread.</summary>
    public async ValueTask FrameTooLargeAsync(long bytes)
    {
        Touch();
        await writes.AtMostAsync(0);
        Fail(null, TreeProtocol.Errors.TOO_LARGE, $"frame of {bytes} bytes exceeds the limit of {services.Options.MaxFrameBytes}");
    }

    /// <summary>A binary frame arrived; the protocol is text only.</summary>
    public async ValueTask BinaryFrameAsync()
    {
        Touch();
        await writes.AtMostAsync(0);
        Fail(null, TreeProtocol.Errors.BAD_FRAME, "frames are JSON text, not binary");
    }

    /// <summary>The connection is over: its listens stop and its session is told. Thread: the transport, once.</summary>
    public void Closed(bool clean)
    {
        try
        {
            foreach (var subscription in listens.Values)
            {
                services.Hub.Unsubscribe(subscription);
            }
        }
        finally
        {
            // The session hears of the end even when a listen could not be stopped cleanly.
            listens.Clear();
            services.Registry.ConnectionEnded(this, session, clean);
        }
    }

    private async ValueTask DispatchAsync(RequestFrame frame, TreeSession current)
    {
        var id = frame.Id ?? 0;
        if (TooManyValues(frame, current) is { } tooMany)
        {
            Fail(frame.Id, TreeProtocol.Errors.INVALID_VALUE, tooMany);
            return;
        }

        if (services.Home is { } home)
        {
            if (IsWrite(frame.Type))
            {
                // Forwarded writes are pipelined: each leaves for the committer at once (it applies a session's writes
                // in request order), so a connection is not held to one committer round trip per write.
                pipeline ??= new SemaphoreSlim(MAX_WRITES_IN_FLIGHT);
                await pipeline.WaitAsync();
                pendingWrites = ReplyInOrderAsync(pendingWrites, id, current, home.WriteAsync(current, id, WriteOf(frame)));
                return;
            }

            await pendingWrites;
        }

        switch (frame.Type)
        {
            case TreeProtocol.Types.HELLO:
                Fail(frame.Id, TreeProtocol.Errors.HELLO_FIRST, "hello was already sent");
                break;
            case TreeProtocol.Types.BYE:
                EndRequested = true;
                break;
            case TreeProtocol.Types.PING:
                current.Confirm(frame.ReceivedUpTo);
                Send(ServerFrames.Pong(id, services.Store.NowMs), 0);

                break;
            case TreeProtocol.Types.AUTH:
                await AuthenticateAsync(frame, current);
                break;
            case TreeProtocol.Types.GET:
                Get(frame, current);
                break;
            case TreeProtocol.Types.SET or TreeProtocol.Types.UPDATE or TreeProtocol.Types.CAS:
                await WriteAsync(id, current, WriteOf(frame));
                break;
            case TreeProtocol.Types.LISTEN:
                Listen(frame, current);
                break;
            case TreeProtocol.Types.UNLISTEN:
                if (listens.Remove(frame.ListenId!.Value, out var subscription))
                {
                    services.Hub.Unsubscribe(subscription);
                }

                Send(ServerFrames.Ok(id), 0);
                break;
            case TreeProtocol.Types.ON_DISCONNECT:
                await RegisterOnDisconnectAsync(frame, current);
                break;
        }
    }

    private async ValueTask AuthenticateAsync(RequestFrame frame, TreeSession current)
    {
        if (!TryVerify(frame.Token, out var principal, out var error))
        {
            Fail(frame.Id, TreeProtocol.Errors.BAD_TOKEN, error);
            return;
        }

        if (!services.Registry.TryCount(this, principal))
        {
            Fail(frame.Id, TreeProtocol.Errors.TOO_MANY_CONNECTIONS, TooMany());
            return;
        }

        current.Principal = principal;
        var reply = ServerFrames.AuthOk(frame.Id!.Value, principal.Identity?.Uid);
        if (services.Home is { } home)
        {
            // Kept where the session lives, so a resume on another process answers it too.
            await home.NotedAsync(current, frame.Id.Value, reply).ConfigureAwait(false);
        }

        current.Processed(frame.Id.Value, reply, 0);
        Send(reply, 0);
    }

    private void Get(RequestFrame frame, TreeSession current)
    {
        var result = services.Store.Read(current.Principal, frame.Path!, frame.Query);
        if (!result.Access.Allowed)
        {
            Fail(frame.Id, TreeProtocol.Errors.DENIED, result.Access.Reason ?? $"read of \"{frame.Path}\" denied");
            return;
        }

        services.Metrics.Read();
        Send(ServerFrames.OkValue(frame.Id!.Value, result.Value), result.Seq);
    }

    private static bool IsWrite(string type) => type is TreeProtocol.Types.SET or TreeProtocol.Types.UPDATE or TreeProtocol.Types.CAS;

    private static TreeWrite WriteOf(RequestFrame frame) => frame.Type switch
    {
        TreeProtocol.Types.SET => TreeWrite.Set(frame.Path!, frame.Value!),
        TreeProtocol.Types.UPDATE => TreeWrite.Update(frame.Path!, frame.Updates!),
        _ => TreeWrite.CompareAndSet(frame.Path!, frame.Hash!, frame.Value!),
    };

    // A write that waits for its outcome before the next frame: the way of a gateway, whose writes are committed elsewhere.
    private async ValueTask WriteAsync(long id, TreeSession current, TreeWrite write)
    {
        WriteResult result;
        byte[] reply;
        if (services.Home is { } home)
        {
            (result, reply) = await home.WriteAsync(current, id, write).ConfigureAwait(false);
        }
        else
        {
            result = await services.Commits.WriteAsync(current.Principal, write).ConfigureAwait(false);
            reply = WriteReplies.For(id, write, result);
        }

        Replied(id, current, result, reply);
    }

    // A pipelined write's reply, after the replies of the writes sent before it. Never faults.
    private async Task ReplyInOrderAsync(Task previous, long id, TreeSession current, Task<HomeWrite> answer)
    {
        await previous.ConfigureAwait(false);
        try
        {
            var (result, reply) = await answer.ConfigureAwait(false);
            Replied(id, current, result, reply);
        }
        catch (Exception e)
        {
            services.Logger.LogError(e, "write {Id} of session {Session} failed", id, SessionId);
            Fail(id, TreeProtocol.Errors.INTERNAL, "internal error");
        }
        finally
        {
            pipeline!.Release();
        }
    }

    private void Replied(long id, TreeSession current, WriteResult result, byte[] reply)
    {
        if (result.Status == WriteStatus.Committed)
        {
            services.Metrics.Write();
        }
        else if (result.Status != WriteStatus.Conflict)
        {
            services.Metrics.Error();
        }

        // The reply waits in the outbox until the commit (or, for a refusal, what it was judged against) is durable.
        current.Processed(id, reply, result.Seq);
        Send(reply, result.Seq);
    }

    private void Write(RequestFrame frame, TreeSession current, CommitQueue queue)
    {
        var write = WriteOf(frame);
        if (!writes.TryEnter())
        {
            // The session resumed on another connection, which has already told the client what was processed: this
            // write is sent again there.
            return;
        }

        queue.Enqueue(current.Principal, write, new WriteReply(this, frame.Id ?? 0, current, write));
    }

    /// <summary>Replies to write <paramref name="id"/>. Thread: the commit thread, in the order the writes were queued.</summary>
    internal void Answer(long id, TreeSession current, TreeWrite write, WriteResult result)
    {
        try
        {
            Replied(id, current, result, WriteReplies.For(id, write, result));
        }
        finally
        {
            writes.Exit();
        }
    }

    /// <summary>Write <paramref name="id"/> threw. Thread: the commit thread.</summary>
    internal void AnswerFailed(long id, Exception error)
    {
        try
        {
            if (error is ProtocolException bad)
            {
                Fail(bad.RequestId ?? id, bad.Code, bad.Message);
            }
            else
            {
                services.Logger.LogError(error, "write of session {Session} failed", SessionId);
                Fail(id, TreeProtocol.Errors.INTERNAL, "internal error");
            }
        }
        finally
        {
            writes.Exit();
        }
    }

    private void Listen(RequestFrame frame, TreeSession current)
    {
        var listenId = frame.ListenId!.Value;
        if (listens.Remove(listenId, out var previous))
        {
            services.Hub.Unsubscribe(previous);
        }

        var subscription = services.Hub.Subscribe(outbox, listenId, frame.Path!, frame.Query, current.Principal, out var access);
        if (subscription is null)
        {
            Fail(frame.Id, TreeProtocol.Errors.DENIED, access.Reason ?? $"listen on \"{frame.Path}\" denied");
            return;
        }

        services.Metrics.Listen();
        listens[listenId] = subscription;
        Send(ServerFrames.Ok(frame.Id!.Value), services.Store.Seq);
    }

    private async ValueTask RegisterOnDisconnectAsync(RequestFrame frame, TreeSession current)
    {
        // The registration is a commit of the tree's log; like a write's, its reply waits until that commit is durable.
        var path = frame.Path!;
        OnDisconnectOperation? operation = frame.Op switch
        {
            TreeProtocol.OnDisconnectOps.SET => new OnDisconnectOperation(path, TreeWrite.Set(path, frame.Value!)),
            TreeProtocol.OnDisconnectOps.UPDATE => new OnDisconnectOperation(path, TreeWrite.Update(path, frame.Updates!)),
            TreeProtocol.OnDisconnectOps.REMOVE => new OnDisconnectOperation(path, TreeWrite.Set(path, Data.TreeNode.Empty)),
            _ => null,
        };
        var seq = services.Home is { } home
            ? await home.OnDisconnectAsync(current, frame.Id!.Value, operation, path).ConfigureAwait(false)
            : operation is not null
                ? await services.Registry.RegisterAsync(current, operation).ConfigureAwait(false)
                : await services.Registry.CancelAsync(current, path).ConfigureAwait(false);

        var reply = ServerFrames.Ok(frame.Id!.Value);
        current.Processed(frame.Id.Value, reply, seq);
        Send(reply, seq);
    }

    // A client's write (or on-disconnect write) may carry at most MaxWriteNodes values; the server's own are not counted.
    private string? TooManyValues(RequestFrame frame, TreeSession current)
    {
        if (current.Principal.FullRights || (frame.Value is null && frame.Updates is null))
        {
            return null;
        }

        var limit = services.Options.MaxWriteNodes;
        var values = frame.Value is { } value ? [value] : frame.Updates!.Select(u => u.Value);
        var count = WriteSize.Count(values, limit);
        return count > limit ? $"a write may hold at most {limit} values" : null;
    }

    private void Fail(long? id, string code, string message)
    {
        services.Metrics.Error();
        // Not kept for a resume: a frame refused before it could act is refused again when the client resends it.
        Send(ServerFrames.Error(id, code, message), 0);
    }

    private void Send(byte[] frame, long afterSeq) => outbox.Send(new OutboundFrame(frame, afterSeq));

    private void Touch() => Interlocked.Exchange(ref lastHeardTicks, services.Store.Clock.GetUtcNow().UtcTicks);
}
