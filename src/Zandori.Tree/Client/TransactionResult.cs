namespace Zandori.Tree.Client;

/// <summary>How a transaction ended.</summary>
/// <param name="Committed">True when the new value was written; false when the update function aborted.</param>
/// <param name="Snapshot">The value written (committed) or the value the function last saw (aborted).</param>
public sealed record TransactionResult(bool Committed, TreeSnapshot Snapshot);
