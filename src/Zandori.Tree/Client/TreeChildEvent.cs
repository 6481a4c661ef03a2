namespace Zandori.Tree.Client;

/// <summary>A child entered, changed in or left a listened view.</summary>
/// <param name="Snapshot">The child (for a removal: its last value).</param>
/// <param name="PreviousChildKey">The key of the child before it in the view's order, or null when it is first (not given for removals).</param>
public sealed record TreeChildEvent(TreeSnapshot Snapshot, string? PreviousChildKey);
