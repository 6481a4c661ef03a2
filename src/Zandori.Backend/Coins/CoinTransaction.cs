using System.Text.Json.Nodes;

namespace Zandori.Backend.Coins;

/// <summary>A coin transaction as a client wrote it: who pays, who receives, how much (positive).</summary>
internal sealed record CoinTransaction(string Key, string OriginId, string DestinyId, long Quantity)
{
    /// <summary>Reads a record; null with a reason when it is malformed.</summary>
    public static (CoinTransaction? Transaction, string? Error) Parse(string key, JsonNode? record)
    {
        var origin = JsonFields.String(record, "originId");
        var destiny = JsonFields.String(record, "destinyId");
        var quantity = JsonFields.Long(record, "quantity");
        if (string.IsNullOrEmpty(origin) || string.IsNullOrEmpty(destiny))
        {
            return (null, "no origin or destination");
        }

        if (quantity is not > 0)
        {
            return (null, "quantity is not a positive whole number");
        }

        return (new CoinTransaction(key, origin, destiny, quantity.Value), null);
    }
}
