using System.Text.Json.Nodes;
using Zandori.Backend.Rooms;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Coins;

/// <summary>
/// Decides whether the writer of a transaction may move those coins (ECONOMY.md): a payment from himself; a named gift
/// to himself within its server-side limit; or, as a room's host, a settlement of the game just won: a seat's stake
/// to the accepted winner or the pot holder, or the pot to a human winner. Returns null to honour, with the
/// bookkeeping that goes with it added to the result, or the reason to refuse.
/// </summary>
internal sealed partial class CoinTransactionPolicy(BackendOptions options)
{
    private const long DAY_MS = 24 * 60 * 60 * 1000;

    public async Task<string?> CheckAsync(CoinTransaction t, TriggerEvent trigger, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (!TreeNames.IsNamedAccount(t.DestinyId) && !FunctionPaths.IsValidKey(t.DestinyId))
        {
            return "the destination is not an id";
        }

        var writer = trigger.WriterUid;
        string? refusal;
        if (writer is null)
        {
            refusal = null;
        }
        else if (t.OriginId is TreeNames.WELCOME_GIFT or TreeNames.MINUTE_GIFT or TreeNames.VIDEO_AD_REWARD)
        {
            refusal = await CheckGiftAsync(t, writer, trigger.ServerTimeMs, reader, result, ct);
        }
        else if (!FunctionPaths.IsValidKey(t.OriginId) || TreeNames.IsNamedAccount(t.OriginId))
        {
            refusal = "the origin is not a player";
        }
        else if (!await reader.ExistsAsync(TreeNames.Player(t.OriginId), ct))
        {
            // A debit to nobody would create the credited coins from nothing.
            refusal = "the origin has no player record";
        }
        else if (t.OriginId == writer)
        {
            refusal = null;
        }
        else if (JsonFields.String(await reader.ReadAsync(RoomLedger.Pot(t.OriginId), ct), "hostId") == writer)
        {
            refusal = await CheckPotPayoutAsync(t, writer, reader, result, ct);
        }
        else
        {
            refusal = await CheckSettlementAsync(t, writer, reader, result, ct);
        }

        if (refusal is null)
        {
            await CreditPotAsync(t, reader, result, ct);
        }

        return refusal;
    }

    private async Task<string?> CheckGiftAsync(CoinTransaction t, string writer, long now, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (t.DestinyId != writer)
        {
            return "a gift to someone other than its writer";
        }

        var giftsPath = $"{TreeNames.FUNCTIONS}/gifts/{writer}";
        var gifts = await reader.ReadAsync(giftsPath, ct);
        switch (t.OriginId)
        {
            case TreeNames.WELCOME_GIFT:
                if (t.Quantity > options.WelcomeGiftCoins)
                {
                    return $"a welcome gift above {options.WelcomeGiftCoins}";
                }

                if (JsonFields.Long(gifts, "welcomeAt") is not null)
                {
                    return "the welcome gift was already given";
                }

                result.Set(giftsPath + "/welcomeAt", JsonValue.Create(now));
                return null;
            case TreeNames.MINUTE_GIFT:
                if (t.Quantity > options.MinuteGiftCoins)
                {
                    return $"a minute gift above {options.MinuteGiftCoins}";
                }

                if (JsonFields.Long(gifts, "minuteAt") is { } last && now - last < (long)options.MinuteGiftInterval.TotalMilliseconds)
                {
                    return $"a minute gift {(now - last) / 1000} s after the last one";
                }

                result.Set(giftsPath + "/minuteAt", JsonValue.Create(now));
                return null;
            default:
                if (t.Quantity > options.VideoRewardCoins)
                {
                    return $"a video reward above {options.VideoRewardCoins}";
                }

                var day = now / DAY_MS;
                var count = JsonFields.Long(gifts, "videoDay") == day ? JsonFields.Long(gifts, "videoCount") ?? 0 : 0;
                if (count >= options.VideoRewardsPerDay)
                {
                    return $"more than {options.VideoRewardsPerDay} video rewards today";
                }

                result.Update(giftsPath, new Dictionary<string, JsonNode?> { ["videoDay"] = day, ["videoCount"] = count + 1 });
                return null;
        }
    }

    /// <summary>Coins that reach a pot holder through an honoured transaction are what its payouts may spend.</summary>
    private static async Task CreditPotAsync(CoinTransaction t, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (t.DestinyId == t.OriginId || !FunctionPaths.IsValidKey(t.DestinyId))
        {
            return;
        }

        var pot = await reader.ReadAsync(RoomLedger.Pot(t.DestinyId), ct);
        if (pot is not null)
        {
            var balance = JsonFields.Long(pot, "balance") ?? 0;
            result.Set(RoomLedger.Pot(t.DestinyId) + "/balance", JsonValue.Create(SaturatingAdd(balance, t.Quantity)));
        }
    }

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
