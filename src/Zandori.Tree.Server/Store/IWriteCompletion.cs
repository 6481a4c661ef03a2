namespace Zandori.Tree.Server.Store;

/// <summary>
/// Told how a write queued on <see cref="CommitQueue.Enqueue"/> ended. Called on the commit thread, in the order the
/// writes were queued, once the run's commits are published to the listens; it must be quick and must not block.
/// </summary>
public interface IWriteCompletion
{
    /// <summary>The store's result.</summary>
    void Completed(WriteResult result);

    /// <summary>The write threw.</summary>
    void Failed(Exception error);
}
