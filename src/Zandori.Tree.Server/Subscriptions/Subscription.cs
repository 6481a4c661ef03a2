using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// One listen of one connection: a location and a query, and the view last sent, from which the next delta is computed.
/// <see cref="LastView"/> is read and written only by its fan-out lane's thread.
/// </summary>
public sealed class Subscription
{
    internal Subscription(IEventSink sink, LaneSink? connection, int lane, long listenId, TreePath path, TreeQuery query, TreePrincipal who)
    {
        Sink = sink;
        Connection = connection;
        Lane = lane;
        ListenId = listenId;
        Path = path;
        Query = query;
        Who = who;
    }

    /// <summary>The connection's outbox.</summary>
    public IEventSink Sink { get; }

    /// <summary>The client's id for this listen.</summary>
    public long ListenId { get; }

    /// <summary>The location listened to.</summary>
    public TreePath Path { get; }

    /// <summary>The query applied to it.</summary>
    public TreeQuery Query { get; }

    /// <summary>Who listens (for the rules).</summary>
    public TreePrincipal Who { get; }

    internal TreeNode LastView { get; set; } = TreeNode.Empty;

    // The connection's way to its lane, through which this listen's start and end are posted (null: a bare sink).
    internal LaneSink? Connection { get; }

    internal int Lane { get; }

    internal bool Active
    {
        get => Volatile.Read(ref active);
        set => Volatile.Write(ref active, value);
    }

    // Lane thread only: the listen is in the lane's trie.
    internal bool InLane { get; set; }

    // The commit its first view was taken at, when another lane took it (a moving connection's first listen). Every
    // commit up to it was queued on the lane that takes the listen on before the listen was, so that lane only ever
    // has to catch up from here, never skip. Written before the listen is posted to that lane.
    internal long ViewSeq { get; set; }

    private bool active = true;
}
