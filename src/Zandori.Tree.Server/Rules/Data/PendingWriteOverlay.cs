using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Rules.Data;

/// <summary>
/// Builds the rules' view of the tree as it will be once a pending operation is applied: the writes (set, update or
/// remove, in the order the store applies them) laid over the current tree. The current view is read, never changed.
/// </summary>
public static class PendingWriteOverlay
{
    /// <summary>
    /// The root of the tree after <paramref name="writes"/>; each path is relative to the root ("" is the root itself) and
    /// each value is the JSON written there, null for a removal. Values must be final (server values already resolved).
    /// </summary>
    public static IRulesData Create(IRulesData currentRoot, IEnumerable<(string Path, JsonNode? Value)> writes)
    {
        var trie = new OverlayTrie();
        foreach (var (path, value) in writes)
        {
            trie.Insert(RulePath.Split(path), value);
        }
        return OverlayRulesData.Wrap(currentRoot, trie);
    }
}
