using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// The tree in memory and the one commit order. Every write runs under one lock: it is resolved (server values, compare-and-set),
/// authorized, applied to an immutable root, given the next sequence number, queued for the log and shown to every observer
/// before the lock is released, so each operation is atomic and every observer sees commits in the same order.
/// Reads take the current root without the lock. Thread-safe.
/// </summary>
public sealed class TreeStore : IDisposable
{
    [ThreadStatic]
    private static bool inReplicatedRun;

    [ThreadStatic]
    private static bool inHeldRun;

    private readonly object commitLock = new();
    private readonly ITreeStorage storage;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private ICommitObserver[] observers = [];
    private ICommitExtender[] extenders = [];
    private ITreeAuthorizer authorizer;
    private ICommitForwarder? forwarder;
    private State state;

    /// <summary>Creates the store and recovers its tree from <paramref name="storage"/>.</summary>
    public TreeStore(ITreeStorage storage, TimeProvider clock, ITreeAuthorizer? authorizer = null, ILogger? logger = null)
    {
        this.storage = storage;
        this.clock = clock;
        this.authorizer = authorizer ?? AllowAllAuthorizer.Instance;
        this.logger = logger ?? NullLogger.Instance;
        var stored = storage.Load();
        state = new State(stored.Root, stored.Seq);
    }

    /// <summary>The current tree (immutable).</summary>
    public TreeNode Root => Volatile.Read(ref state).Root;

    /// <summary>The last commit applied in memory (it may not be durable yet).</summary>
    public long Seq => Volatile.Read(ref state).Seq;

    /// <summary>The server's log, for the store's collaborators.</summary>
    internal ILogger Logger => logger;

    /// <summary>The storage behind the store.</summary>
    public ITreeStorage Storage => storage;

    /// <summary>The server clock.</summary>
    public TimeProvider Clock => clock;

    /// <summary>The server time now, in milliseconds since the Unix epoch.</summary>
    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Who decides reads and writes. Replace it (thread-safe) when the rules are loaded.</summary>
    public ITreeAuthorizer Authorizer
    {
        get => Volatile.Read(ref authorizer);
        set => Volatile.Write(ref authorizer, value ?? AllowAllAuthorizer.Instance);
    }

    /// <summary>
    /// Set on a replica (a gateway's store): <see cref="Write"/> commits through it instead of here, and the store changes
    /// only by <see cref="ApplyReplicated"/>. Set once, before the store is used.
    /// </summary>
    public ICommitForwarder? Forwarder
    {
        get => Volatile.Read(ref forwarder);
        set => Volatile.Write(ref forwarder, value);
    }

    /// <summary>Adds an observer of every later commit.</summary>
    public void AddObserver(ICommitObserver observer)
    {
        lock (commitLock)
        {
            observers = [.. observers, observer];
        }
    }

    /// <summary>Adds an extender of every later commit (see <see cref="ICommitExtender"/>).</summary>
    public void AddExtender(ICommitExtender extender)
    {
        lock (commitLock)
        {
            extenders = [.. extenders, extender];
        }
    }

    /// <summary>Reads the query's view of <paramref name="path"/>, if <paramref name="who"/> may.</summary>
    public ReadResult Read(TreePrincipal who, TreePath path, TreeQuery query)
    {
        var current = Volatile.Read(ref state);
        var access = who.FullRights ? AccessDecision.Allow : Authorizer.AuthorizeRead(who, path, query, current.Root, NowMs);
        access = access.Allowed ? ServerOnlyData.RefuseRead(who, path) ?? access : access;
        var view = access.Allowed ? query.Apply(ServerOnlyData.Hide(who, path, current.Root.GetPath(path))) : TreeNode.Empty;
        return new ReadResult(access, view, current.Seq);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the current root and sequence number while no commit can happen, so what it
    /// registers or queues is ordered exactly between commits (used to start a listen).
    /// </summary>
    public T Exclusive<T>(Func<TreeNode, long, T> action)
    {
        lock (commitLock)
        {
            var current = state;
            return action(current.Root, current.Seq);
        }
    }

    /// <summary>
    /// Applies <paramref name="write"/> atomically for <paramref name="who"/>, with <paramref name="bookkeeping"/>'s server
    /// writes in the same commit when it commits. On a replica the write is forwarded to the committer (without
    /// bookkeeping, which only a committer keeps).
    /// </summary>
    public WriteResult Write(TreePrincipal who, TreeWrite write, CommitBookkeeping? bookkeeping = null)
    {
        if (Forwarder is { } remote)
        {
            return remote.Write(who, write);
        }

        lock (commitLock)
        {
            var current = state;
            if (storage.Failure is not null)
            {
                return new WriteResult(WriteStatus.StorageFailed, current.Seq, Reason: "storage failed: " + storage.Failure.Message);
            }

            var now = NowMs;
            List<KeyValuePair<TreePath, TreeNode>> targets;
            try
            {
                var resolved = Targets(write, current.Root, out var conflict);
                if (conflict is not null)
                {
                    return conflict with { Seq = current.Seq };
                }

                targets = resolved!;
                for (var i = 0; i < targets.Count; i++)
                {
                    var (path, value) = targets[i];
                    if (path.Depth + value.Height() > TreePath.MAX_DEPTH)
                    {
                        return new WriteResult(WriteStatus.Invalid, current.Seq, Reason: $"value at \"{path}\" is deeper than {TreePath.MAX_DEPTH} levels");
                    }

                    targets[i] = new(path, ServerValueResolver.Resolve(value, path, current.Root, now));
                }
            }
            catch (TreePathException e)
            {
                return new WriteResult(WriteStatus.Invalid, current.Seq, Reason: e.Message);
            }

            var newRoot = current.Root.SetPaths(targets);

            if (!who.FullRights)
            {
                var rules = Authorizer;
                foreach (var (path, _) in targets)
                {
                    var decision = rules.AuthorizeWrite(who, path, current.Root, newRoot, now);
                    if (!decision.Allowed)
                    {
                        return new WriteResult(WriteStatus.Denied, current.Seq, Reason: decision.Reason ?? $"write to \"{path}\" denied");
                    }
                }
            }

            // After the rules, so a player hears what the rules say; this holds for every connection, whatever they say.
            foreach (var (path, _) in targets)
            {
                if (ServerOnlyData.RefuseWrite(who, path) is { } refused)
                {
                    return new WriteResult(WriteStatus.Denied, current.Seq, Reason: refused.Reason);
                }
            }

            foreach (var extender in extenders)
            {
                var extra = extender.Extend(who, current.Root, newRoot, targets);
                foreach (var (path, value) in extra)
                {
                    newRoot = newRoot.SetPath(path, value);
                    targets.Add(new(path, value));
                }
            }

            var seq = current.Seq + 1;
            if (bookkeeping is not null)
            {
                foreach (var (path, value) in bookkeeping(current.Root, newRoot, seq))
                {
                    newRoot = newRoot.SetPath(path, value);
                    targets.Add(new(path, value));
                }
            }

            try
            {
                storage.Append(new LogRecord(seq, targets, newRoot));
            }
            catch (ObjectDisposedException)
            {
                return new WriteResult(WriteStatus.StorageFailed, current.Seq, Reason: "the store is shutting down");
            }

            Volatile.Write(ref state, new State(newRoot, seq));
            Observe(new CommitInfo(seq, current.Root, newRoot, targets, who));

            // A compare-and-set tells its client the value it committed, with server values filled in.
            return new WriteResult(WriteStatus.Committed, seq, write is CompareAndSetWrite ? newRoot.GetPath(write.Path) : null);
        }
    }

    /// <summary>
    /// Applies a run of commits made elsewhere (a replica following the committer's log), in order: their resolved writes,
    /// as the log holds them, with no rules, server values or extenders (the committer ran those), shown to the observers
    /// like commits of this store. Observers that hold their work for a run (<see cref="ICommitRunObserver"/>) are told
    /// once at its end, and only then is the run given to storage, so whatever waits for a commit's durability finds its
    /// events already handed on. Records at or below the current sequence are skipped (a follower that resumes may see
    /// some twice).
    /// </summary>
    /// <returns>False when a record does not follow the one before (a gap: the caller must resync); the records before it are applied.</returns>
    public bool ApplyReplicated(IReadOnlyList<(long Seq, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Writes)> run)
    {
        lock (commitLock)
        {
            var applied = new List<LogRecord>(run.Count);
            var followed = true;
            inReplicatedRun = true;
            try
            {
                foreach (var (seq, writes) in run)
                {
                    var current = state;
                    if (seq <= current.Seq)
                    {
                        continue;
                    }

                    if (seq != current.Seq + 1)
                    {
                        followed = false;
                        break;
                    }

                    var newRoot = current.Root.SetPaths(writes);

                    Volatile.Write(ref state, new State(newRoot, seq));
                    applied.Add(new LogRecord(seq, writes, newRoot));
                    Observe(new CommitInfo(seq, current.Root, newRoot, writes, TreePrincipal.Server));
                }
            }
            finally
            {
                inReplicatedRun = false;
            }

            foreach (var observer in observers.OfType<ICommitRunObserver>())
            {
                observer.RunEnded();
            }

            foreach (var record in applied)
            {
                storage.Append(record);
            }

            return followed;
        }
    }

    /// <summary>
    /// <see cref="Write"/> as part of a held run: observers that hold their work for runs (<see cref="ICommitRunObserver"/>)
    /// keep this commit's until <see cref="EndHeldRun"/>. For a writer that commits many small results one after another
    /// (the function worker), so the fan-out is woken once per run rather than once per commit.
    /// </summary>
    public WriteResult WriteHeld(TreePrincipal who, TreeWrite write)
    {
        inHeldRun = true;
        try
        {
            return Write(who, write);
        }
        finally
        {
            inHeldRun = false;
        }
    }

    /// <summary>Tells the run observers that the held run is over: they hand on what they kept.</summary>
    public void EndHeldRun()
    {
        lock (commitLock)
        {
            foreach (var observer in observers)
            {
                if (observer is ICommitRunObserver run)
                {
                    run.RunEnded();
                }
            }
        }
    }

    /// <summary>True on a thread inside <see cref="WriteHeld"/>.</summary>
    public static bool InHeldRun => inHeldRun;

    /// <summary>True on the thread applying a replicated run, while it applies (observers may hold their work until its end).</summary>
    public static bool InReplicatedRun => inReplicatedRun;

    // Under the commit lock.
    private void Observe(CommitInfo commit)
    {
        foreach (var observer in observers)
        {
            try
            {
                observer.OnCommit(commit);
            }
            catch (Exception e)
            {
                // An observer's bug must not undo or block a commit that is already in the log.
                logger.LogError(e, "commit observer {Observer} failed on commit {Seq}", observer.GetType().Name, commit.Seq);
            }
        }
    }

    private static List<KeyValuePair<TreePath, TreeNode>>? Targets(TreeWrite write, TreeNode root, out WriteResult? conflict)
    {
        conflict = null;
        switch (write)
        {
            case SetWrite set:
                return [new(set.Path, set.Value)];
            case CompareAndSetWrite cas:
                var current = root.GetPath(cas.Path);
                if (!string.Equals(TreeHash.Of(current), cas.ExpectedHash, StringComparison.Ordinal))
                {
                    conflict = new WriteResult(WriteStatus.Conflict, 0, current);
                    return null;
                }

                return [new(cas.Path, cas.Value)];
            case UpdateWrite update:
                var list = new List<KeyValuePair<TreePath, TreeNode>>(update.Values.Count);
                foreach (var (relative, value) in update.Values)
                {
                    list.Add(new(update.Path.Child(relative), value));
                }

                var overlap = FindOverlap(list);
                if (overlap is not null)
                {
                    conflict = new WriteResult(WriteStatus.Invalid, 0, Reason: overlap);
                    return null;
                }

                return list;
            default:
                throw new ArgumentException("unknown write " + write.GetType().Name, nameof(write));
        }
    }

    private static string? FindOverlap(List<KeyValuePair<TreePath, TreeNode>> targets)
    {
        // The common update (keys one level below its location, a batch of removals among them) cannot overlap: its
        // paths share one depth, so none is another's ancestor, and a repeated key is written twice, the later winning.
        var depth = targets.Count > 0 ? targets[0].Key.Depth : 0;
        var sameDepth = true;
        for (var i = 1; i < targets.Count && sameDepth; i++)
        {
            sameDepth = targets[i].Key.Depth == depth;
        }

        if (sameDepth)
        {
            return null;
        }

        var all = new HashSet<TreePath>(targets.Select(t => t.Key));
        foreach (var (path, _) in targets)
        {
            for (var ancestor = path.Parent; ancestor is not null; ancestor = ancestor.Parent)
            {
                if (all.Contains(ancestor))
                {
                    return $"update paths \"{ancestor}\" and \"{path}\" overlap";
                }
            }
        }

        return null;
    }

    /// <summary>Disposes the storage (flushing what is queued).</summary>
    public void Dispose() => storage.Dispose();

    private sealed record State(TreeNode Root, long Seq);
}
