using System.Text;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// On-disconnect registrations kept in the tree itself, under <c>_ondisconnect/&lt;session&gt;/&lt;n&gt;</c> (one record
/// per registration, as <see cref="OnDisconnectRecord"/> text), written through the commit queue: a registration is a
/// commit like any write, so thousands of them share the log's group commits with everybody's writes instead of taking a
/// disk flush each, and its acknowledgement waits for durability like a write's. The rules know no <c>_ondisconnect</c>,
/// so clients can neither read nor write it. The records of ended sessions leave in one commit for every session that
/// ended while the last such commit waited in the queue. A file journal left by an earlier version is read once at start
/// and removed once its sessions have run. Thread-safe.
/// </summary>
public sealed class TreeOnDisconnectJournal : IOnDisconnectJournal, IWriteCompletion
{
    /// <summary>The node holding the registrations.</summary>
    public const string NODE = "_ondisconnect";

    private static readonly TreePath Root = TreePath.Parse(NODE);

    private readonly object gate = new();
    private readonly Dictionary<string, SessionRecords> sessions = new(StringComparer.Ordinal);
    private readonly FileOnDisconnectJournal? legacy;
    private readonly string? legacyFile;
    private readonly List<KeyValuePair<TreePath, TreeNode>> ended = [];
    private bool removing;
    private TreeStore? store;
    private CommitQueue? commits;

    /// <summary>A journal that also recovers the file journal of <paramref name="legacyDirectory"/>, when there is one.</summary>
    public TreeOnDisconnectJournal(string? legacyDirectory = null)
    {
        if (legacyDirectory is not null && File.Exists(Path.Combine(legacyDirectory, "ondisconnect.journal")))
        {
            legacy = new FileOnDisconnectJournal(legacyDirectory);
            legacyFile = Path.Combine(legacyDirectory, "ondisconnect.journal");
        }
    }

    /// <summary>Writes through <paramref name="queue"/> into <paramref name="tree"/>. Call once, before the registry starts.</summary>
    public void Attach(TreeStore tree, CommitQueue queue)
    {
        store = tree;
        commits = queue;
    }

    /// <inheritdoc/>
    public async Task<long> RegisteredAsync(string sessionId, TreePrincipal who, OnDisconnectOperation operation)
    {
        int key;
        lock (gate)
        {
            if (!sessions.TryGetValue(sessionId, out var records))
            {
                records = new SessionRecords();
                sessions.Add(sessionId, records);
            }

            key = records.Next++;
            records.Keys.Add((key, operation.Path));
        }

        var record = Encoding.UTF8.GetString(OnDisconnectRecord.Registration(sessionId, who, operation));
        return Committed(await Commits.WriteAsync(TreePrincipal.Server, TreeWrite.Set(Record(sessionId, key), TreeNode.FromString(record))).ConfigureAwait(false));
    }

    /// <inheritdoc/>
    public async Task<long> CancelledAsync(string sessionId, TreePath path)
    {
        List<KeyValuePair<TreePath, TreeNode>> removed;
        lock (gate)
        {
            if (!sessions.TryGetValue(sessionId, out var records))
            {
                return 0;
            }

            removed = [.. records.Keys.Where(k => k.Path.IsAtOrBelow(path)).Select(k => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(Key(k.Key)), TreeNode.Empty))];
            records.Keys.RemoveAll(k => k.Path.IsAtOrBelow(path));
        }

        if (removed.Count == 0)
        {
            return 0;
        }

        return Committed(await Commits.WriteAsync(TreePrincipal.Server, TreeWrite.Update(Root.Child(TreePath.Parse(sessionId)), removed)).ConfigureAwait(false));
    }

    /// <inheritdoc/>
    public void Ended(string sessionId)
    {
        lock (gate)
        {
            if (!sessions.Remove(sessionId))
            {
                return;
            }

            ended.Add(new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(sessionId), TreeNode.Empty));
            if (removing)
            {
                // The removal queued before takes this one along when it is done.
                return;
            }

            removing = true;
        }

        RemoveEnded();
    }

    /// <summary>The last removal was applied: the sessions that ended meanwhile go in the next one. Thread: the commit thread.</summary>
    void IWriteCompletion.Completed(WriteResult result) => RemoveEnded();

    /// <inheritdoc cref="IWriteCompletion.Completed"/>
    void IWriteCompletion.Failed(Exception error) => RemoveEnded();

    // Nobody waits: a crash before a removal is durable runs those sessions' writes again at the next start, as it would
    // with the records never removed. At most one removal is queued at a time.
    private void RemoveEnded()
    {
        TreeWrite removal;
        lock (gate)
        {
            if (ended.Count == 0)
            {
                removing = false;
                return;
            }

            removal = TreeWrite.Update(Root, [.. ended]);
            ended.Clear();
        }

        Commits.Enqueue(TreePrincipal.Server, removal, this);
    }

    /// <inheritdoc/>
    public List<(TreePrincipal Who, List<OnDisconnectOperation> Operations)> Recover()
    {
        var recovered = legacy?.Recover() ?? [];
        foreach (var (_, session) in Tree.Root.GetChild(NODE).Children)
        {
            TreePrincipal? who = null;
            var operations = new List<OnDisconnectOperation>();
            foreach (var (_, record) in session.Children)
            {
                if (record.AsString() is { } text && OnDisconnectRecord.Read(Encoding.UTF8.GetBytes(text)) is { Kind: "reg" } registration)
                {
                    who ??= registration.Who;
                    operations.Add(registration.Operation!);
                }
            }

            if (who is not null)
            {
                recovered.Add((who, operations));
            }
        }

        return recovered;
    }

    /// <inheritdoc/>
    public void RecoveredRan()
    {
        var result = Tree.Write(TreePrincipal.Server, TreeWrite.Set(Root, TreeNode.Empty));
        Tree.Storage.WhenDurableAsync(result.Seq).Wait(TimeSpan.FromSeconds(30));
        if (legacy is not null)
        {
            legacy.Dispose();
            File.Delete(legacyFile!);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => legacy?.Dispose();

    private TreeStore Tree => store ?? throw new InvalidOperationException("the journal is not attached to a tree");

    private CommitQueue Commits => commits ?? throw new InvalidOperationException("the journal is not attached to a tree");

    private static TreePath Record(string sessionId, int key) => Root.Child(TreePath.Parse(sessionId + "/" + Key(key)));

    private static string Key(int key) => key.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The commit a registration's reply waits for; a refused record (the log failed) is refused to the client too.
    private static long Committed(WriteResult result) =>
        result.Status == WriteStatus.Committed ? result.Seq : throw new Storage.StorageFailedException("on-disconnect registration not kept: " + result.Reason);

    private sealed class SessionRecords
    {
        public int Next { get; set; }

        public List<(int Key, TreePath Path)> Keys { get; } = [];
    }
}
