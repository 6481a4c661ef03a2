using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Rules.Data;

/// <summary>Turns System.Text.Json values into the scalars the rules compare (string, long, double, bool).</summary>
internal static class JsonScalars
{
    /// <summary>The scalar a JSON value holds, or null for null, objects and arrays.</summary>
    public static object? ToScalar(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return null;
        }
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                return ToNumber(value);
            default:
                return null;
        }
    }

    private static object ToNumber(JsonValue value)
    {
        if (value.TryGetValue(out long l))
        {
            return l;
        }
        if (value.TryGetValue(out int i))
        {
            return (long)i;
        }
        if (value.TryGetValue(out double d))
        {
            return IsWhole(d) ? (long)d : d;
        }
        // Values built from other CLR numeric types: fall back to their JSON text.
        var text = value.ToJsonString();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out l))
        {
            return l;
        }
        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    // A double that holds a whole number within the 2^53 range is the same number as a long to every rule.
    private static bool IsWhole(double d) => Math.Abs(d) < 9007199254740992d && Math.Floor(d) == d;
}
