using System.Text.Json.Nodes;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Rules;

/// <summary>
/// Resolves server values in a value about to be written, the way the store does when it commits:
/// <c>{".sv":"timestamp"}</c> becomes <c>now</c>; <c>{".sv":{"increment":n}}</c> becomes the current number plus n
/// (n when the node holds no number). The rules judge the resolved value, so <c>newData.val() == now</c> holds for a
/// server timestamp written in the same operation.
/// </summary>
public static class ServerValues
{
    /// <summary>
    /// The value with its server values resolved; the same instance when it holds none. <paramref name="current"/> is the
    /// node being written, as it is now (for increments).
    /// </summary>
    public static JsonNode? Resolve(JsonNode? value, IRulesData current, long now)
    {
        if (!Contains(value))
        {
            return value;
        }
        return ResolveCopy(value!, current, now);
    }

    /// <summary>True when <paramref name="value"/> still holds a server value (after resolving: one this store does not know).</summary>
    public static bool Contains(JsonNode? value) => value switch
    {
        JsonObject o => o.ContainsKey(".sv") || o.Any(kv => Contains(kv.Value)),
        JsonArray a => a.Any(Contains),
        _ => false,
    };

    private static JsonNode? ResolveCopy(JsonNode value, IRulesData current, long now)
    {
        switch (value)
        {
            case JsonObject o when o.TryGetPropertyValue(".sv", out var sv):
                return ResolveOne(sv, current, now);
            case JsonObject o:
                var copy = new JsonObject();
                foreach (var (key, child) in o)
                {
                    copy[key] = child is null ? null : key.StartsWith('.') ? child.DeepClone() : ResolveCopy(child, current.Child(key), now);
                }
                return copy;
            case JsonArray a:
                var array = new JsonArray();
                for (var i = 0; i < a.Count; i++)
                {
                    array.Add(a[i] is { } item ? ResolveCopy(item, current.Child(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), now) : null);
                }
                return array;
            default:
                return value.DeepClone();
        }
    }

    // An unknown server value is left as written: the store refuses it, and the rules see an object, not a number.
    private static JsonNode? ResolveOne(JsonNode? sv, IRulesData current, long now)
    {
        if (sv is JsonValue text && text.TryGetValue(out string? name) && name == "timestamp")
        {
            return JsonValue.Create(now);
        }
        if (sv is JsonObject o && o.TryGetPropertyValue("increment", out var by) && JsonScalars.ToScalar(by) is { } delta)
        {
            return (current.Value, delta) switch
            {
                (long a, long b) when !OverflowsAdd(a, b) => JsonValue.Create(a + b),
                (long or double, long or double) => JsonValue.Create(Convert.ToDouble(current.Value, System.Globalization.CultureInfo.InvariantCulture) + Convert.ToDouble(delta, System.Globalization.CultureInfo.InvariantCulture)),
                (_, long b) => JsonValue.Create(b),
                (_, double b) => JsonValue.Create(b),
                _ => new JsonObject { [".sv"] = sv.DeepClone() },
            };
        }
        return new JsonObject { [".sv"] = sv?.DeepClone() };
    }

    private static bool OverflowsAdd(long a, long b) => b > 0 ? a > long.MaxValue - b : a < long.MinValue - b;
}
