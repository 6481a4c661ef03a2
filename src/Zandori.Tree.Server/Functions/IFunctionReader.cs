using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// How a function reads the tree. Reads see the state of the triggering commit or a later one: functions run one at a
/// time in commit order, so every node that only functions write (the <c>_functions</c> bookkeeping, counters) is
/// exactly as of the trigger, while client-written nodes may already show later writes. Thread-safe.
/// </summary>
public interface IFunctionReader
{
    /// <summary>A copy of the node at <paramref name="path"/>, or null when it does not exist. The copy is the caller's.</summary>
    Task<JsonNode?> ReadAsync(string path, CancellationToken cancellationToken = default);

    /// <summary>True when a node exists at <paramref name="path"/>.</summary>
    Task<bool> ExistsAsync(string path, CancellationToken cancellationToken = default);

    /// <summary>The keys of the children of the node at <paramref name="path"/> in key order; empty for a leaf or a missing node.</summary>
    Task<IReadOnlyList<string>> ChildKeysAsync(string path, CancellationToken cancellationToken = default);
}
