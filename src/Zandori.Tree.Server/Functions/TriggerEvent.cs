using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// One event a function answers: what happened at <see cref="Path"/> in the commit numbered <see cref="Sequence"/>.
/// Values are kept as JSON text, so 64-bit integers stay exact and the event can be stored with its pending trigger
/// and replayed byte for byte; <see cref="Before"/> and <see cref="After"/> parse a fresh node on every call.
/// Immutable and thread-safe.
/// </summary>
/// <param name="Kind">What happened to the node.</param>
/// <param name="Path">The concrete path the pattern matched.</param>
/// <param name="Params">The pattern's variables and the keys they captured.</param>
/// <param name="BeforeJson">The node's value before the commit as JSON text, or null when it did not exist.</param>
/// <param name="AfterJson">The node's value after the commit as JSON text, or null when it does not exist.</param>
/// <param name="WriterUid">The user id of the connection that wrote the commit; null for an operator, a function or the server itself.</param>
/// <param name="Sequence">The commit's number in the tree's single commit order.</param>
/// <param name="ServerTimeMs">The server's time of the commit, milliseconds since the Unix epoch.</param>
public sealed record TriggerEvent(
    TriggerKind Kind,
    string Path,
    IReadOnlyDictionary<string, string> Params,
    string? BeforeJson,
    string? AfterJson,
    string? WriterUid,
    long Sequence,
    long ServerTimeMs)
{
    /// <summary>The value before the commit, parsed anew; null when the node did not exist.</summary>
    public JsonNode? Before => BeforeJson is null ? null : JsonNode.Parse(BeforeJson);

    /// <summary>The value after the commit, parsed anew; null when the node does not exist.</summary>
    public JsonNode? After => AfterJson is null ? null : JsonNode.Parse(AfterJson);

    /// <summary>The key a pattern variable captured. Throws <see cref="KeyNotFoundException"/> for a name the pattern does not have.</summary>
    public string Param(string name) => Params.TryGetValue(name, out var value)
        ? value
        : throw new KeyNotFoundException($"pattern variable \"{name}\" not captured for {Path}");
}
