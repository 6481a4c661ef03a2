using System.Text.Json;
using Zandori.Engine.Json;

namespace Zandori.Game.Shell;

/// <summary>
/// Reads a child of <c>Players/&lt;playerId&gt;/coinsInput</c>, which is either a bare integer amount or a
/// <see cref="Globals.ReceivedCoinTransaction"/> object; both forms are accepted.
/// </summary>
public static class CoinInputs
{
    /// <summary>
    /// The incoming amount held by <paramref name="rawJson"/>. A bare number becomes a transaction of that quantity
    /// with an empty <c>originId</c> (a fraction is dropped toward zero). False for anything else (text, arrays,
    /// malformed JSON); the caller logs it and leaves the child alone.
    /// </summary>
    public static bool TryRead(string? rawJson, out Globals.ReceivedCoinTransaction transaction)
    {
        transaction = new Globals.ReceivedCoinTransaction();
        if (string.IsNullOrWhiteSpace(rawJson))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(rawJson);
            var root = document.RootElement;
            switch (root.ValueKind)
            {
                case JsonValueKind.Number:
                    transaction.quantity = root.TryGetInt64(out var exact) ? exact : Truncate(root.GetDouble());
                    return true;
                case JsonValueKind.Object:
                    transaction = RecordJson.FromJson<Globals.ReceivedCoinTransaction>(rawJson);
                    return true;
                default:
                    return false;
            }
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static long Truncate(double value)
    {
        var t = Math.Truncate(value);
        if (t >= long.MaxValue)
        {
            return long.MaxValue;
        }

        return t <= long.MinValue ? long.MinValue : (long)t;
    }
}
