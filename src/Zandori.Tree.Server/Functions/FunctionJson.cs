using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>How the function host writes JSON text: compact, with non-ASCII letters ("Peña") kept as they are.</summary>
public static class FunctionJson
{
    /// <summary>The writer options used for every value the host turns into text.</summary>
    public static JsonSerializerOptions Options { get; } = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The node as compact JSON text.</summary>
    public static string Text(JsonNode node) => node.ToJsonString(Options);
}
