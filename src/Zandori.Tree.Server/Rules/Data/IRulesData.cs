namespace Zandori.Tree.Server.Rules.Data;

/// <summary>
/// A read-only view of one node of the tree, as the rules see it. The store implements it over its committed state;
/// <see cref="PendingWriteOverlay"/> lays pending writes over any view to give the rules their <c>newData</c>.
/// Implementations must be safe to read from the thread that evaluates the rules while no write is being applied.
/// </summary>
public interface IRulesData
{
    /// <summary>True when the node holds a value or at least one child.</summary>
    bool Exists { get; }

    /// <summary>
    /// The node's scalar value: a <see cref="string"/>, a <see cref="long"/> (integers keep all 64 bits), a
    /// <see cref="double"/> or a <see cref="bool"/>; null when the node is missing or holds children.
    /// </summary>
    object? Value { get; }

    /// <summary>The priority stored on the node (a string, long or double), or null when it has none.</summary>
    object? Priority { get; }

    /// <summary>The keys of the node's children, in any order; empty for a scalar or missing node.</summary>
    IEnumerable<string> ChildKeys { get; }

    /// <summary>The number of children.</summary>
    int NumChildren { get; }

    /// <summary>
    /// The node at <paramref name="relativePath"/> below this one ("a" or "a/b/c"; empty segments are ignored).
    /// Never null: a missing node answers <see cref="Exists"/> = false.
    /// </summary>
    IRulesData Child(string relativePath);
}
