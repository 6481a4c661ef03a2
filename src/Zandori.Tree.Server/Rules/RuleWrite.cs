using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Rules;

/// <summary>
/// One path of a pending operation: <see cref="Path"/> from the root ("Players/abc/coins"), <see cref="Value"/> the JSON
/// to store there (null removes). A set is one write; a multi-path update is one write per path, in its order.
/// Values may still hold server values (<c>{".sv":"timestamp"}</c>); the engine resolves them with its <c>now</c>.
/// </summary>
public readonly record struct RuleWrite(string Path, JsonNode? Value);
