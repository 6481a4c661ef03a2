using System.Text.Json.Nodes;
using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Composition;

/// <summary>Converts between the tree's immutable nodes and the JSON nodes the function host works with.</summary>
internal static class TreeNodeJson
{
    /// <summary>A fresh JSON copy of <paramref name="node"/> without priorities; null for the null node.</summary>
    public static JsonNode? ToJson(TreeNode node) =>
        node.IsEmpty ? null : JsonNode.Parse(TreeJson.Write(node, includePriority: false));

    /// <summary>The tree value of JSON text (server placeholders kept for the store to resolve); "null" or null is the null node.</summary>
    public static TreeNode FromJson(string? json) => json is null ? TreeNode.Empty : TreeJson.Parse(json);
}
