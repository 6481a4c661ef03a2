namespace Zandori.Tree.Server.Functions;

/// <summary>
/// A backend function: given one event and a reader, it returns the writes to make. It must not write by any other
/// way, and it should give the same writes for the same event and the same state, because a run whose result was not
/// committed (a crash) is run again.
/// </summary>
public delegate Task<FunctionResult> FunctionHandler(TriggerEvent trigger, IFunctionReader reader, CancellationToken cancellationToken);

/// <summary>
/// Work run once each time the host starts, after the pending triggers of the last run have been replayed
/// (rebuilding an index, recounting). Its result is committed like a trigger's, with no trigger to mark done.
/// </summary>
public delegate Task<FunctionResult> StartHandler(IFunctionReader reader, long serverTimeMs, CancellationToken cancellationToken);
