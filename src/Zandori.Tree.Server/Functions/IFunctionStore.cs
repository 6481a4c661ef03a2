namespace Zandori.Tree.Server.Functions;

/// <summary>
/// What the function host needs from the tree's store. Exactly-once rests on two promises:
/// a commit and the pending triggers <see cref="ITriggerSink.Plan"/> gave for it are durable together; and
/// <see cref="CommitFunctionResultAsync"/> applies a result's writes, removes its pending trigger and records the
/// pending triggers those writes fire, all in one durable commit.
/// </summary>
public interface IFunctionStore
{
    /// <summary>
    /// Commits <paramref name="result"/> as one atomic write with full rights (writer null) and marks the trigger done.
    /// When <paramref name="pendingTriggerId"/> is no longer pending (already committed), nothing is written and the
    /// call succeeds, so a repeated commit is harmless. A null id commits start work, which has no trigger.
    /// A failure (storage down) throws; the trigger then stays pending.
    /// </summary>
    Task CommitFunctionResultAsync(string? pendingTriggerId, FunctionResult result, CancellationToken cancellationToken = default);

    /// <summary>
    /// Runs <paramref name="work"/> with no other commit made meanwhile (re-entrant: <see cref="CommitFunctionResultAsync"/>
    /// may be called inside, and then completes at once), so the worker pays one wait for the store's commit lock for a
    /// run of results. The work must not wait for anything.
    /// </summary>
    void Exclusive(Action work);

    /// <summary>
    /// The worker has committed a run of results back to back: what the store held back for the run (waking the listeners)
    /// goes out now. Called when the worker's queue is empty and at least every few results.
    /// </summary>
    void ResultsCommitted();

    /// <summary>The triggers planned and not yet marked done, in id order; read once when the host starts.</summary>
    IReadOnlyList<PendingTrigger> LoadPending();
}
