namespace Zandori.Tree.Server.Store;

/// <summary>
/// Sees every commit, in commit order, synchronously under the store's commit lock (so what it queues is ordered with the
/// commits). Must be quick and must not call back into the store. Subscriptions and the trigger host are observers.
/// </summary>
public interface ICommitObserver
{
    /// <summary>Called once per commit, after it is applied in memory and queued for the log.</summary>
    void OnCommit(CommitInfo commit);
}
