using Zandori.Tree.Data;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Client;

/// <summary>
/// A location seen through a query: what can be read once or listened to. Query builders return new views (immutable):
/// <c>reference.OrderByChild("score").LimitToLast(10)</c>. Thread-safe.
/// </summary>
public class TreeView
{
    internal TreeView(TreeClient client, TreePath path, TreeQuery query)
    {
        Client = client;
        Path = path;
        Query = query;
    }

    /// <summary>The client this view reads through.</summary>
    public TreeClient Client { get; }

    /// <summary>The location.</summary>
    public TreePath Path { get; }

    /// <summary>The query (the default query for a plain reference).</summary>
    public TreeQuery Query { get; }

    /// <summary>The plain reference to the location.</summary>
    public TreeReference Reference => this as TreeReference ?? new TreeReference(Client, Path);

    /// <summary>Orders children by the value at <paramref name="childPath"/> inside each (missing values first).</summary>
    public TreeView OrderByChild(string childPath)
    {
        var path = TreePath.Parse(childPath);
        return path.IsRoot ? throw new TreePathException("order by child needs a child path") : With(Query with { Order = QueryOrder.Child, ChildPath = path });
    }

    /// <summary>Orders children by key (the tree's own order).</summary>
    public TreeView OrderByKey() => With(Query with { Order = QueryOrder.Key, ChildPath = null });

    /// <summary>Orders children by their own values.</summary>
    public TreeView OrderByValue() => With(Query with { Order = QueryOrder.Value, ChildPath = null });

    /// <summary>Orders children by priority.</summary>
    public TreeView OrderByPriority() => With(Query with { Order = QueryOrder.Priority, ChildPath = null });

    /// <summary>Keeps only the first <paramref name="count"/> children in order.</summary>
    public TreeView LimitToFirst(int count) => With(Query with { LimitFirst = Positive(count), LimitLast = null });

    /// <summary>Keeps only the last <paramref name="count"/> children in order.</summary>
    public TreeView LimitToLast(int count) => With(Query with { LimitLast = Positive(count), LimitFirst = null });

    /// <summary>Keeps children ordered at or after <paramref name="value"/> (and, among equals, at or after <paramref name="key"/>).</summary>
    public TreeView StartAt(object? value, string? key = null) => With(Query with { Start = Bound(value, key) });

    /// <summary>Keeps children ordered at or before <paramref name="value"/> (and, among equals, at or before <paramref name="key"/>).</summary>
    public TreeView EndAt(object? value, string? key = null) => With(Query with { End = Bound(value, key) });

    /// <summary>Keeps children whose ordered value equals <paramref name="value"/>.</summary>
    public TreeView EqualTo(object? value, string? key = null) => With(Query with { Start = Bound(value, key), End = Bound(value, key) });

    /// <summary>Reads the view once. Faults with <see cref="TreeException"/> (for example "denied").</summary>
    public async Task<TreeSnapshot> GetAsync()
    {
        var reply = await Client.Request(RequestKind.Read, id => ClientFrames.Get(id, Path, Query)).ConfigureAwait(false);
        return new TreeSnapshot(Reference, reply.Value ?? TreeNode.Empty, Query);
    }

    /// <summary>
    /// Starts listening. <paramref name="configure"/> attaches handlers before the listen is sent, so they see every event:
    /// <c>view.Listen(l => { l.ChildAdded += Handle_ChildAdded; })</c>.
    /// </summary>
    public TreeListener Listen(Action<TreeListener> configure) => Client.StartListen(this, configure, null);

    /// <summary>Starts listening with an observer.</summary>
    public TreeListener Listen(ITreeObserver observer) => Client.StartListen(this, null, observer);

    /// <inheritdoc/>
    public override string ToString() => Query == TreeQuery.Default ? "/" + Path : $"/{Path} ({Query})";

    private TreeView With(TreeQuery query) => new(Client, Path, query);

    private static int Positive(int count) => count > 0 ? count : throw new ArgumentOutOfRangeException(nameof(count), "a limit is positive");

    private static QueryBound Bound(object? value, string? key)
    {
        var node = TreeValues.FromObject(value);
        if (node.Kind is TreeValueKind.Object or TreeValueKind.ServerValue)
        {
            throw new ArgumentException("a query bound is null, a boolean, a number or a string", nameof(value));
        }

        if (key is not null && !TreeKey.IsValid(key))
        {
            throw new TreePathException("invalid bound key: " + TreeKey.Validate(key));
        }

        return new QueryBound(node, key);
    }
}
