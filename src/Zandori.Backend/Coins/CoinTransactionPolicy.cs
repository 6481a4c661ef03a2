using System.Text.Json.Nodes;
using Zandori.Backend.Ranking;
using Zandori.Backend.Rooms;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Coins;

/// <summary>
/// Decides whether the writer of a transaction may move those coins (ECONOMY.md): a payment from himself, up to the
/// coins the server counted for him; a named gift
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

        // A player's payment to another moves coins between two of them: counted as earned, two accounts could pass
        // the same coins back and forth and climb the ranking without end.
        var earned = true;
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
            // A host who lost a game in his own room debits his own stake: that is the settlement of a seat (bounded
            // by what the seat put down, and recorded as paid, and earned by the winner), not a payment of his own.
            if (await IsOwnStakeAsync(t, writer, reader, ct))
            {
                refusal = await CheckSettlementAsync(t, writer, reader, result, ct);
            }
            else
            {
                earned = false;
                refusal = await CheckReceiverAsync(t, reader, ct) ?? await CheckFundsAsync(t, reader, ct);
            }
        }
        else if (JsonFields.String(await reader.ReadAsync(RoomLedger.Pot(t.OriginId), ct), "hostId") == writer)
        {
            refusal = await CheckPotPayoutAsync(t, writer, reader, ct);
        }
        else
        {
            refusal = await CheckSettlementAsync(t, writer, reader, result, ct);
        }

        if (refusal is null)
        {
            await MoveBalancesAsync(t, reader, result, ct);
            if (earned && t.OriginId != t.DestinyId && await CoinTransactionFunction.IsAccountAsync(t.DestinyId, reader, ct))
            {
                await RankingFigures.CoinsEarnedAsync(t.DestinyId, t.Quantity, reader, result, ct);
            }
        }

        return refusal;
    }

    /// <summary>
    /// What a player may pay of his own: the coins that reached him through honoured transactions, less what he paid.
    /// His <c>coins</c> node cannot tell, because he writes it himself.
    /// </summary>
    private async Task<string?> CheckFundsAsync(CoinTransaction t, IFunctionReader reader, CancellationToken ct)
    {
        if (!options.BoundPaymentsByBalance)
        {
            return null;
        }

        var balance = JsonFields.AsLong(await reader.ReadAsync(Balance(t.OriginId), ct)) ?? 0;
        return t.Quantity > balance ? $"the amount is above the payer's balance of {balance}" : null;
    }

    /// <summary>
    /// A player's own payment goes to the table shop or to another account under <c>Players</c> (a player, or the pot
    /// holder his lost stake goes into): not to himself and not to an id with no record, where the coins would vanish.
    /// </summary>
    private static async Task<string?> CheckReceiverAsync(CoinTransaction t, IFunctionReader reader, CancellationToken ct)
    {
        if (t.DestinyId == TreeNames.BUY_TABLE)
        {
            return null;
        }

        if (TreeNames.IsNamedAccount(t.DestinyId) || t.DestinyId == t.OriginId)
        {
            return "a payment to no other player";
        }

        return await reader.ExistsAsync(TreeNames.Player(t.DestinyId), ct) ? null : "the destination has no player record";
    }

    /// <summary>The server's count of an account's coins: <c>_functions/balances/&lt;id&gt;</c>.</summary>
    internal static string Balance(string accountId) => $"{TreeNames.FUNCTIONS}/balances/{accountId}";

    /// <summary>Moves the server's balances of the accounts (players and pot holders) on both sides.</summary>
    private static async Task MoveBalancesAsync(CoinTransaction t, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (t.OriginId == t.DestinyId)
        {
            return;
        }

        foreach (var (account, delta) in new[] { (t.DestinyId, t.Quantity), (t.OriginId, -t.Quantity) })
        {
            if (await CoinTransactionFunction.IsAccountAsync(account, reader, ct))
            {
                var balance = JsonFields.AsLong(await reader.ReadAsync(Balance(account), ct)) ?? 0;
                result.Set(Balance(account), JsonValue.Create(SaturatingAdd(balance, delta)));
            }
        }
    }

    private async Task<string?> CheckGiftAsync(CoinTransaction t, string writer, long now, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (t.DestinyId != writer)
        {
            return "a gift to someone other than its writer";
        }

        if (!await reader.ExistsAsync(TreeNames.Player(writer), ct))
        {
            // No mailbox to credit: the gift would be spent without arriving.
            return "a gift to a player without a record";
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

    private static long SaturatingAdd(long a, long b) =>
        b > 0 && a > long.MaxValue - b ? long.MaxValue : b < 0 && a < long.MinValue - b ? long.MinValue : a + b;
}
