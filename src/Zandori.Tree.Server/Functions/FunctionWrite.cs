using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// One write a function asks for. Values are JSON text and may hold the server placeholders of
/// <see cref="ServerValues"/>, which the store resolves when it commits the result. Immutable.
/// </summary>
public sealed record FunctionWrite
{
    private FunctionWrite(FunctionWriteKind kind, string path, string? valueJson, IReadOnlyDictionary<string, string?>? children)
    {
        Kind = kind;
        Path = path.Trim('/');
        ValueJson = valueJson;
        Children = children;
    }

    /// <summary>Set, update or remove.</summary>
    public FunctionWriteKind Kind { get; }

    /// <summary>The node written.</summary>
    public string Path { get; }

    /// <summary>For <see cref="FunctionWriteKind.Set"/>: the new value as JSON text, null to remove. Null otherwise.</summary>
    public string? ValueJson { get; }

    /// <summary>For <see cref="FunctionWriteKind.Update"/>: relative path → JSON text (null removes). Null otherwise.</summary>
    public IReadOnlyDictionary<string, string?>? Children { get; }

    /// <summary>Sets <paramref name="path"/> to <paramref name="value"/> (null removes).</summary>
    public static FunctionWrite Set(string path, JsonNode? value) =>
        new(FunctionWriteKind.Set, path, value?.ToJsonString(FunctionJson.Options), null);

    /// <summary>Sets <paramref name="path"/> to raw JSON text (null removes).</summary>
    public static FunctionWrite SetJson(string path, string? json) => new(FunctionWriteKind.Set, path, json, null);

    /// <summary>Writes every relative path of <paramref name="children"/> under <paramref name="path"/> in one step.</summary>
    public static FunctionWrite Update(string path, IReadOnlyDictionary<string, JsonNode?> children) =>
        new(FunctionWriteKind.Update, path, null, children.ToDictionary(p => p.Key, p => p.Value?.ToJsonString(FunctionJson.Options), StringComparer.Ordinal));

    /// <summary>Removes <paramref name="path"/>.</summary>
    public static FunctionWrite Remove(string path) => new(FunctionWriteKind.Remove, path, null, null);

    /// <summary>The value of a set, parsed anew (null for a removal or an update).</summary>
    public JsonNode? Value => ValueJson is null ? null : JsonNode.Parse(ValueJson);
}
