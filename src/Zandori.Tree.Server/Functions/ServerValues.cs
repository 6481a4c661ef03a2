using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// The server placeholders a function's writes may carry, in the tree's wire form: the store replaces them with the
/// commit's server time or the incremented number when it commits the result.
/// </summary>
public static class ServerValues
{
    /// <summary>A fresh <c>{".sv":"timestamp"}</c>.</summary>
    public static JsonObject Timestamp() => new() { [".sv"] = "timestamp" };

    /// <summary>A fresh <c>{".sv":{"increment":n}}</c>: adds <paramref name="delta"/> to the number stored (0 when none).</summary>
    public static JsonObject Increment(long delta) => new() { [".sv"] = new JsonObject { ["increment"] = delta } };

    /// <summary>True when <paramref name="node"/> is the timestamp placeholder.</summary>
    public static bool IsTimestamp(JsonNode? node) =>
        node is JsonObject o && o.Count == 1 && o[".sv"] is JsonValue v && v.TryGetValue<string>(out var s) && s == "timestamp";

    /// <summary>The delta when <paramref name="node"/> is an increment placeholder.</summary>
    public static bool TryGetIncrement(JsonNode? node, out long delta)
    {
        delta = 0;
        return node is JsonObject o && o.Count == 1 && o[".sv"] is JsonObject inc && inc.Count == 1
            && inc["increment"] is JsonValue v && v.TryGetValue(out delta);
    }
}
