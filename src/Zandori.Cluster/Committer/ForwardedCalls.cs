using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zandori.Cluster.Forwarding;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Committer;

/// <summary>
/// The committer's side of each forwarded call, on its tree: writes go through the normal write path (the commit queue,
/// the rules, the functions' planning) as the principal the gateway checked, session bookkeeping rides in the same
/// commit, and every answer is given only once the commit it depends on is durable in the log. A write retried after a
/// lost answer (a gateway's timeout, a failover) is recognised by its session's last request and answered from the
/// record, so it is applied once; one sent again while the first is still being committed waits for the first's answer.
/// Thread-safe; calls of one session come in order.
/// </summary>
public sealed class ForwardedCalls
{
    private readonly TreeServer tree;
    private readonly ILogger logger;
    private static readonly TimeSpan OrderWait = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<(string Key, long Id), Task<byte[]>> running = new();
    private readonly ConcurrentDictionary<(string Key, long Id), TaskCompletionSource> queued = new();

    /// <summary>Serves the calls on <paramref name="tree"/>.</summary>
    public ForwardedCalls(TreeServer tree, ILogger logger)
    {
        this.tree = tree;
        this.logger = logger;
    }

    private TreeStore Store => tree.Store;

    /// <summary>A write, with or without a session: <c>{"p":principal,"w":write,"k":key?,"i":id?,"c":confirmed?}</c>.</summary>
    public async Task<byte[]> WriteAsync(JsonElement call)
    {
        var who = PrincipalJson.Read(call.GetProperty("p"));
        var write = ForwardedJson.ReadWrite(call.GetProperty("w"));
        var key = call.TryGetProperty("k", out var k) ? k.GetString() : null;
        if (key is null || SessionRecords.Of(Store.Root, key) is { IsEmpty: true })
        {
            var plain = await tree.Commits.WriteAsync(who, write).ConfigureAwait(false);
            await DurableAsync(plain.Seq).ConfigureAwait(false);
            return Answer(plain, null);
        }

        var id = call.GetProperty("i").GetInt64();
        var confirmed = call.GetProperty("c").GetInt64();
        var previous = call.TryGetProperty("a", out var a) ? a.GetInt64() : 0;
        return await OnceAsync(key, id, () => SessionWriteAsync(who, write, key, id, previous, confirmed)).ConfigureAwait(false);
    }

    private async Task<byte[]> SessionWriteAsync(TreePrincipal who, TreeWrite write, string key, long id, long previous, long confirmed)
    {
        await AfterAsync(key, previous).ConfigureAwait(false);
        var record = SessionRecords.Of(Store.Root, key);
        if (id <= SessionRecords.Last(record))
        {
            // Processed already (the answer was lost on the way): the kept reply, not a second application.
            Queued(key, id);
            var seq = Store.Seq;
            await DurableAsync(seq).ConfigureAwait(false);
            return Answer(new WriteResult(WriteStatus.Committed, seq), SessionRecords.Reply(record, id) ?? ServerFrames.Ok(id));
        }

        byte[]? reply = null;
        var committing = tree.Commits.WriteAsync(who, write, (_, newRoot, _) =>
        {
            reply = write is CompareAndSetWrite ? ServerFrames.CasResult(id, true, newRoot.GetPath(write.Path)) : ServerFrames.Ok(id);
            return SessionRecords.Processed(SessionRecords.Of(newRoot, key), key, id, reply, confirmed);
        });
        Queued(key, id);
        var result = await committing.ConfigureAwait(false);
        var last = result.Seq;
        if (result.Status != WriteStatus.Committed)
        {
            // A refusal changed nothing; it is kept in a commit of its own, so a resume elsewhere answers it too.
            reply = WriteReplies.For(id, write, result);
            last = Math.Max(last, await NoteAsync(key, id, reply, confirmed).ConfigureAwait(false));
        }

        await DurableAsync(last).ConfigureAwait(false);
        return Answer(result, reply);
    }

    /// <summary>
    /// An on-disconnect registration or cancel: <c>{"k","i","c","p":principal,"at":path,"w":write?}</c> (no write:
    /// cancel at or below <c>at</c>).
    /// </summary>
    public Task<byte[]> OnDisconnectAsync(JsonElement call)
    {
        var key = call.GetProperty("k").GetString()!;
        var id = call.GetProperty("i").GetInt64();
        var parsed = call.Clone();
        return OnceAsync(key, id, () => RegisterAsync(parsed, key, id));
    }

    private async Task<byte[]> RegisterAsync(JsonElement call, string key, long id)
    {
        var confirmed = call.GetProperty("c").GetInt64();
        var record = SessionRecords.Of(Store.Root, key);
        if (record.IsEmpty || id <= SessionRecords.Last(record))
        {
            var now = Store.Seq;
            await DurableAsync(now).ConfigureAwait(false);
            return Sequence(now);
        }

        var at = TreePath.Parse(call.GetProperty("at").GetString()!);
        var reply = ServerFrames.Ok(id);
        var writes = SessionRecords.Processed(record, key, id, reply, confirmed);
        if (call.TryGetProperty("w", out var w))
        {
            var who = PrincipalJson.Read(call.GetProperty("p"));
            var sessionId = record.GetChild("s").AsString() ?? key;
            writes.Add(SessionRecords.Registration(record, key, OnDisconnectRecord.Registration(sessionId, who, new OnDisconnectOperation(at, ForwardedJson.ReadWrite(w)))));
        }
        else
        {
            writes.AddRange(SessionRecords.Cancel(record, key, at));
        }

        var result = await tree.Commits.WriteAsync(TreePrincipal.Server, SessionRecords.AsUpdate(key, writes)).ConfigureAwait(false);
        if (result.Status != WriteStatus.Committed)
        {
            throw new Tree.Server.Storage.StorageFailedException("on-disconnect registration not kept: " + result.Reason);
        }

        await DurableAsync(result.Seq).ConfigureAwait(false);
        return Sequence(result.Seq);
    }

    /// <summary>A new session: <c>{"k","s":id,"u":uid?,"g":gateway}</c>.</summary>
    public async Task<byte[]> OpenAsync(JsonElement call)
    {
        var key = call.GetProperty("k").GetString()!;
        var record = SessionRecords.New(call.GetProperty("s").GetString()!, call.TryGetProperty("u", out var u) ? u.GetString() : null, call.GetProperty("g").GetString()!);
        var result = await tree.Commits.WriteAsync(TreePrincipal.Server, TreeWrite.Set(SessionRecords.PathOf(key), record)).ConfigureAwait(false);
        await DurableAsync(result.Seq).ConfigureAwait(false);
        return Sequence(result.Seq);
    }

    /// <summary>
    /// A gateway takes a session over: <c>{"k","u":uid?,"g"}</c>. Answers <c>{"found":false}</c>, or the session's id,
    /// last request and kept replies once the record names the new gateway.
    /// </summary>
    public async Task<byte[]> ClaimAsync(JsonElement call)
    {
        var key = call.GetProperty("k").GetString()!;
        var uid = call.TryGetProperty("u", out var u) ? u.GetString() : null;
        var record = SessionRecords.Of(Store.Root, key);
        if (record.IsEmpty || !string.Equals(record.GetChild("u").AsString(), uid, StringComparison.Ordinal))
        {
            return FrameText.Build(w => w.WriteBoolean("found", false));
        }

        var result = await tree.Commits.WriteAsync(TreePrincipal.Server, TreeWrite.Set(SessionRecords.PathOf(key).Child("g"), TreeNode.FromString(call.GetProperty("g").GetString()!))).ConfigureAwait(false);
        await DurableAsync(result.Seq).ConfigureAwait(false);
        record = SessionRecords.Of(Store.Root, key);
        return FrameText.Build(w =>
        {
            w.WriteBoolean("found", !record.IsEmpty);
            w.WriteString("id", record.GetChild("s").AsString());
            w.WriteNumber("l", SessionRecords.Last(record));
            w.WriteStartArray("r");
            foreach (var (id, reply) in SessionRecords.Replies(record))
            {
                w.WriteStartArray();
                w.WriteNumberValue(id);
                w.WriteStringValue(System.Text.Encoding.UTF8.GetString(reply));
                w.WriteEndArray();
            }

            w.WriteEndArray();
        });
    }

    /// <summary>A reply to keep: <c>{"k","i","c","x":reply}</c>.</summary>
    public async Task<byte[]> NoteAsync(JsonElement call)
    {
        var key = call.GetProperty("k").GetString()!;
        var seq = await NoteAsync(key, call.GetProperty("i").GetInt64(), System.Text.Encoding.UTF8.GetBytes(call.GetProperty("x").GetString()!), call.GetProperty("c").GetInt64()).ConfigureAwait(false);
        await DurableAsync(seq).ConfigureAwait(false);
        return Sequence(seq);
    }

    /// <summary>
    /// A session's end on gateway <c>g</c>: <c>{"k","g","clean":bool}</c>. Its on-disconnect writes run, as their owners,
    /// unless (not clean) another gateway has claimed it.
    /// </summary>
    public async Task<byte[]> EndAsync(JsonElement call)
    {
        var key = call.GetProperty("k").GetString()!;
        var record = SessionRecords.Of(Store.Root, key);
        var clean = call.GetProperty("clean").GetBoolean();
        if (!record.IsEmpty && (clean || string.Equals(record.GetChild("g").AsString(), call.GetProperty("g").GetString(), StringComparison.Ordinal)))
        {
            await EndSessionAsync(key).ConfigureAwait(false);
        }

        var seq = Store.Seq;
        await DurableAsync(seq).ConfigureAwait(false);
        return Sequence(seq);
    }

    /// <summary>
    /// Ends session <paramref name="key"/>: its on-disconnect writes run in registration order, then its record goes. A
    /// crash between the two runs them again on the next committer, as a single server's journal would.
    /// </summary>
    public async Task EndSessionAsync(string key)
    {
        var record = SessionRecords.Of(Store.Root, key);
        foreach (var (_, registration) in SessionRecords.OnDisconnect(record))
        {
            var result = await tree.Commits.WriteAsync(registration.Who!, registration.Operation!.Write).ConfigureAwait(false);
            if (result.Status != WriteStatus.Committed)
            {
                logger.LogWarning("on-disconnect write at {Path} of session {Session}: {Status} {Reason}", registration.Path, registration.SessionId, result.Status, result.Reason);
            }
        }

        await tree.Commits.WriteAsync(TreePrincipal.Server, TreeWrite.Set(SessionRecords.PathOf(key), TreeNode.Empty)).ConfigureAwait(false);
    }

    private async Task<long> NoteAsync(string key, long id, byte[] reply, long confirmed)
    {
        // Kept unless it is already: a later pipelined write may have been committed before this note.
        var record = SessionRecords.Of(Store.Root, key);
        if (record.IsEmpty || SessionRecords.Reply(record, id) is not null || id <= confirmed)
        {
            return Store.Seq;
        }

        var result = await tree.Commits.WriteAsync(TreePrincipal.Server, SessionRecords.AsUpdate(key, SessionRecords.Processed(record, key, id, reply, confirmed))).ConfigureAwait(false);
        return result.Seq;
    }

    // Waits (bounded) until the session's request previous is in the commit queue or recorded, so this write commits
    // after it: pipelined writes may arrive out of order.
    private async Task AfterAsync(string key, long previous)
    {
        var deadline = Stopwatch.StartNew();
        while (previous > SessionRecords.Last(SessionRecords.Of(Store.Root, key)))
        {
            var signal = queued.GetOrAdd((key, previous), _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            if (signal.Task.IsCompleted || SessionRecords.Of(Store.Root, key).IsEmpty)
            {
                return;
            }

            if (deadline.Elapsed > OrderWait)
            {
                throw new Tree.Server.Storage.StorageFailedException($"request {previous} of the session never came before this one");
            }

            await Task.WhenAny(signal.Task, Task.Delay(20)).ConfigureAwait(false);
        }
    }

    private void Queued(string key, long id) =>
        queued.GetOrAdd((key, id), _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    // The one run of session call (key, id) at a time: a repeat that arrives while it runs shares its answer.
    private async Task<byte[]> OnceAsync(string key, long id, Func<Task<byte[]>> run)
    {
        var mine = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var current = running.GetOrAdd((key, id), mine.Task);
        if (current != mine.Task)
        {
            return await current.ConfigureAwait(false);
        }

        try
        {
            mine.SetResult(await run().ConfigureAwait(false));
        }
        catch (Exception e)
        {
            mine.SetException(e);
        }
        finally
        {
            running.TryRemove(new KeyValuePair<(string, long), Task<byte[]>>((key, id), mine.Task));

            // Done means recorded (or failed): a later request no longer needs the signal, it sees the record.
            queued.TryRemove((key, id), out _);
        }

        return await mine.Task.ConfigureAwait(false);
    }

    private Task DurableAsync(long seq) => Store.Storage.WhenDurableAsync(seq);

    private static byte[] Answer(WriteResult result, byte[]? reply) => FrameText.Build(w =>
    {
        ForwardedJson.WriteResultFields(w, result);
        if (reply is not null)
        {
            w.WriteString("x", System.Text.Encoding.UTF8.GetString(reply));
        }
    });

    private static byte[] Sequence(long seq) => FrameText.Build(w => w.WriteNumber("s", seq));
}
