using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// Commits published to the lanes together, in commit order, each with the deltas its lanes share. One batch per run of the commit thread: one post and at most one wake per lane,
/// however many commits the run applied. Immutable once posted.
/// </summary>
internal sealed class CommitBatch
{
    public List<(CommitInfo Commit, CommitDeltas Deltas)> Commits { get; } = new(1);
}
