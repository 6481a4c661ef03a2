using System.Text.Json.Nodes;
using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Composition;

/// <summary>Converts between the tree's immutable nodes and the JSON nodes the function host works with.</summary>
internal static class TreeNodeJson
{
    /// <summary>
    /// A fresh JSON copy of <paramref name="node"/> without priorities; null for the null node. Children always become
    /// object members under their keys, also when the keys are "0".."n-1" (which the wire shows as an array): a
    /// function that keeps <c>called/3</c> and <c>called/0</c> must find them by key whatever keys happen to exist.
    /// </summary>
    public static JsonNode? ToJson(TreeNode node) => node.Kind switch
    {
        TreeValueKind.Null => null,
        TreeValueKind.String => JsonValue.Create(node.AsString()),
        TreeValueKind.Boolean => JsonValue.Create(node.AsBool()),
        TreeValueKind.Number => node.IsInteger ? JsonValue.Create(node.AsLong()!.Value) : JsonValue.Create(node.AsDouble()!.Value),
        TreeValueKind.Object => Object(node),
        _ => JsonNode.Parse(TreeJson.Write(node, includePriority: false)),
    };

    /// <summary>The tree value of JSON text (server placeholders kept for the store to resolve); "null" or null is the null node.</summary>
    public static TreeNode FromJson(string? json) => json is null ? TreeNode.Empty : TreeJson.Parse(json);

    private static JsonObject Object(TreeNode node)
    {
        var result = new JsonObject();
        foreach (var (key, child) in node.Children)
        {
            result[key] = ToJson(child);
        }

        return result;
    }
}
