namespace Zandori.Tree.Server.Functions;

/// <summary>
/// The function host as the store sees it. Inside a commit the store calls <see cref="Plan"/> and writes the pending
/// triggers it returns into the same log record as the commit; once the commit is applied it hands them to
/// <see cref="Enqueue"/> (a function's result is logged after its trigger, so it is never durable without it).
/// </summary>
public interface ITriggerSink
{
    /// <summary>The triggers one commit fires, in the order they must run. Pure and synchronous; thread-safe.</summary>
    IReadOnlyList<PendingTrigger> Plan(CommittedWrite write, ICommittedState state);

    /// <summary>Queues pending triggers of an applied commit for running. Thread-safe; returns at once.</summary>
    void Enqueue(IReadOnlyList<PendingTrigger> triggers);
}
