using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// The tree just after a commit, as the store shows it to the trigger planner while it still holds the commit
/// (synchronous, on the committing thread). Used only for patterns that name a node above a written path.
/// </summary>
public interface ICommittedState
{
    /// <summary>A copy of the node at <paramref name="path"/> after the commit, or null when absent.</summary>
    JsonNode? ReadAfter(string path);

    /// <summary>The child keys of the node at <paramref name="path"/> after the commit; null when it is absent or a leaf.</summary>
    IReadOnlyCollection<string>? ChildKeysAfter(string path);
}
