using Zandori.Engine.Logging;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

// Settlement and the pot: the coin transactions of an accepted claim, and the accumulative player's balance.
public sealed partial class RoomHost
{
    private readonly HashSet<string> appliedPotInputs = [];

    // Payouts of the pot issued whose debit has not reached the pot's mailbox yet: pot input key → amount.
    private readonly Dictionary<string, long> pendingPotPayouts = [];

    /// <summary>
    /// What the pot can pay now: its balance as applied here, less the payouts already issued and not yet applied. The
    /// room's mirror lags both, so a human who wins twice before the first payout arrives would be paid it twice (and
    /// the server would refuse the second); coins still on their way in wait for the next human winner.
    /// </summary>
    public long PotAvailable => Math.Max(0, PotBalance - pendingPotPayouts.Values.Sum());

    /// <summary>Adds the coin transactions of an accepted claim to <paramref name="update"/> (root-relative paths).</summary>
    private void Settle(Globals.Buenas claim, Dictionary<string, object?> update)
    {
        var moves = Settlement.Plan(claim, seat.PlayersInRoom, seat.InGameDisconnectedPlayers, seat.Room.betPerTable, PotAvailable, BotsAccumulativePlayerFbId);
        foreach (var move in moves)
        {
            AddCoinTransaction(update, move);
        }

        seat.InGameDisconnectedPlayers.Clear();
    }

    /// <summary>
    /// One coin transaction (its five keys) as an entry of <paramref name="update"/>; a settled stake also names the
    /// room, so the rules can check that the host charges only a player who sat in his room.
    /// </summary>
    private void AddCoinTransaction(Dictionary<string, object?> update, CoinMove move)
    {
        if (move.Quantity <= 0)
        {
            return;
        }

        IssuedMoves.Add(move);
        var key = ctx.Tree.NewPushKey();
        var record = new Dictionary<string, object?>
        {
            ["id"] = key,
            ["originId"] = move.OriginId,
            ["destinyId"] = move.DestinyId,
            ["quantity"] = move.Quantity,
            ["timestamp"] = TreeServerValue.Timestamp,
        };
        if (move.IsStake)
        {
            record["roomId"] = seat.RoomId;
        }

        if (move.OriginId == BotsAccumulativePlayerFbId)
        {
            // The coin-transaction function debits the origin under the transaction's key followed by "_out".
            pendingPotPayouts[key + "_out"] = move.Quantity;
        }

        update[TreePaths.CoinTransactions + "/" + key] = record;
    }

    /// <summary>The room's pot holder: a player record registered to this host and room, removed when the seat ends.</summary>
    private void CreateAccumulativePlayer()
    {
        var potId = ctx.Tree.Reference(TreePaths.Players).Push().Key!;
        BotsAccumulativePlayerFbId = potId;
        PotBalance = 0;
        appliedPotInputs.Clear();
        pendingPotPayouts.Clear();
        var removal = new Dictionary<string, object?> { [TreePaths.Player(potId)] = null, ["AccumulativePlayers/" + potId] = null };
        ctx.Tree.Root.OnDisconnect().UpdateAsync(removal).Then(seat.Dispatcher, "Pot removal on disconnect registered");
        var creation = new Dictionary<string, object?>
        {
            ["AccumulativePlayers/" + potId + "/hostId"] = ctx.PlayerId,
            ["AccumulativePlayers/" + potId + "/roomId"] = seat.RoomId,
            [TreePaths.Player(potId) + "/id"] = potId,
            [TreePaths.Player(potId) + "/coins"] = 0,
        };
        ctx.Tree.Root.UpdateAsync(creation).Then(seat.Dispatcher, "===== ***** Completed! - Accumulative player created ***** =====", () =>
        {
            if (seat.Ended || BotsAccumulativePlayerFbId != potId)
            {
                return;
            }

            potListener?.Stop();
            potListener = ctx.Tree.Reference(TreePaths.PlayerCoinsInput(potId)).Listen(l =>
            {
                l.ChildAdded += Handle_AccumulativePlayerCoinInput_ChildAdded;
                l.Failed += e => Log.Error(e.Message);
            });
        });
    }

    /// <summary>
    /// One coin input of the pot. Inputs are applied one at a time on the main thread against the balance this host
    /// keeps (only he writes it), so inputs that arrive together are each added exactly once.
    /// </summary>
    private void Handle_AccumulativePlayerCoinInput_ChildAdded(TreeChildEvent e)
    {
        var key = e.Snapshot.Key!;
        if (!appliedPotInputs.Add(key) || !CoinInputs.TryRead(e.Snapshot.RawJson, out var input))
        {
            return;
        }

        var potId = BotsAccumulativePlayerFbId;
        pendingPotPayouts.Remove(key);
        PotBalance += input.quantity;
        var total = PotBalance;
        ctx.Tree.Reference(TreePaths.PlayerCoinsInputEntry(potId, key)).RemoveAsync().Then(seat.Dispatcher, "Removed coin input");
        ctx.Tree.Reference(TreePaths.PlayerCoins(potId)).SetAsync(total).Then(seat.Dispatcher, "Updated accumulative coins: " + total);
        ctx.Tree.Reference(TreePaths.RoomAccumulatedCoins(seat.RoomId)).SetAsync(total).Then(seat.Dispatcher, "Updated accumulative coins: " + total + " in room");
    }

    internal void EndBotsAndPot()
    {
        StopBots();
        MyBots.Clear();
        potListener?.Stop();
        potListener = null;
        if (BotsAccumulativePlayerFbId.Length > 0)
        {
            var potId = BotsAccumulativePlayerFbId;
            BotsAccumulativePlayerFbId = string.Empty;
            ctx.Tree.Root.UpdateAsync(new Dictionary<string, object?> { [TreePaths.Player(potId)] = null, ["AccumulativePlayers/" + potId] = null })
                .Then(seat.Dispatcher, "Accumulative player removed");
        }
    }
}
