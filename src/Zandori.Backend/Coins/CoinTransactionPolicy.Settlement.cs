/*
 * Decides, from the game records kept for the rooms a writer hosts, whether he may move coins as
 * their host. CheckAsync calls IsOwnStakeAsync first when the host debits himself, to choose
 * between a settlement and an ordinary payment; CheckSettlementAsync then judges a seat's stake,
 * and CheckPotPayoutAsync a payout from a pot he hosts. Both checks return null to honour or a
 * reason to refuse, and only the settlement adds bookkeeping of its own, the seat's paid total.
 */
using System.Text.Json.Nodes;
using Zandori.Backend.Rooms;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Coins;

/// <summary>A host moving other players' coins: only the settlement of a game in one of his rooms.</summary>
internal sealed partial class CoinTransactionPolicy
{
    private static async Task<string?> CheckSettlementAsync(CoinTransaction t, string writer, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        var rooms = await reader.ChildKeysAsync(RoomLedger.HostedRooms(writer), ct);
        if (rooms.Count == 0)
        {
            return "the writer is neither the payer nor the host of a room";
        }

        // Holds the refusal of the last room that seated the payer; a room that fails a test does
        // not end the search, since another may still match.
        var reason = "the payer held no seat in a game of the writer's rooms";
        foreach (var roomId in rooms)
        {
            var game = await reader.ReadAsync(RoomLedger.Game(roomId), ct);
            var seat = game?["seats"]?[t.OriginId];
            if (seat is null)
            {
                continue;
            }

            var claim = game!["claim"];
            if (claim is null)
            {
                reason = "the game has no accepted claim";
                continue;
            }

            if (JsonFields.String(claim, "winnerId") == t.OriginId)
            {
                reason = "the winner does not pay his own stake";
                continue;
            }

            if (JsonFields.String(claim, "receiverId") != t.DestinyId)
            {
                reason = "the destination is not the game's winner";
                continue;
            }

            // A missing stake or paid counts as 0. With stake 100 and paid 60, a quantity of 40
            // passes and 50 is refused, so a stake may be settled in parts but not exceeded.
            var stake = JsonFields.Long(seat, "stake") ?? 0;
            var paid = JsonFields.Long(seat, "paid") ?? 0;
            if (t.Quantity > stake - paid)
            {
                reason = $"the amount is above the seat's unpaid stake of {stake - paid}";
                continue;
            }

            // Without this running total the same stake could be collected again by a later
            // transaction.
            result.Set(RoomLedger.Seat(roomId, t.OriginId) + "/paid", JsonValue.Create(paid + t.Quantity));
            return null;
        }

        return reason;
    }

    /// <summary>True when a host's debit of himself goes to the receiver of an accepted claim in a game he sat in, in one of his rooms.</summary>
    private static async Task<bool> IsOwnStakeAsync(CoinTransaction t, string writer, IFunctionReader reader, CancellationToken ct)
    {
        foreach (var roomId in await reader.ChildKeysAsync(RoomLedger.HostedRooms(writer), ct))
        {
            var game = await reader.ReadAsync(RoomLedger.Game(roomId), ct);
            if (game?["seats"]?[writer] is not null && JsonFields.String(game["claim"], "receiverId") == t.DestinyId
                && JsonFields.String(game["claim"], "winnerId") != writer)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Needs no paid mark: once this returns null, MoveBalancesAsync lowers the pot's balance,
    /// which bounds the next payout.
    /// </summary>
    private static async Task<string?> CheckPotPayoutAsync(CoinTransaction t, string writer, IFunctionReader reader, CancellationToken ct)
    {
        var balance = JsonFields.AsLong(await reader.ReadAsync(Balance(t.OriginId), ct)) ?? 0;
        foreach (var roomId in await reader.ChildKeysAsync(RoomLedger.HostedRooms(writer), ct))
        {
            var claim = await reader.ReadAsync(RoomLedger.Game(roomId) + "/claim", ct);
            // Only an explicit false passes, so a claim lacking byBot is skipped like a bot's.
            if (claim is null || JsonFields.Bool(claim, "byBot") != false || JsonFields.String(claim, "receiverId") != t.DestinyId)
            {
                continue;
            }

            if (t.Quantity > balance)
            {
                return $"the pot holds only {balance}";
            }

            return null;
        }

        return "the pot pays only a human winner of its host's room";
    }
}
