using System.Text.Json.Nodes;
using Zandori.Backend.Ranking;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Rooms;

/// <summary>
/// Follows rooms to know, when a host settles a game, who sat in it, what each seat staked and whose claim won
/// (see ECONOMY.md). A room is followed only when its creator is its <c>playerHostId</c>; after that only the host's
/// writes of the bet, the state and bot claims count, and a seat's table count counts only when the seated player
/// wrote it himself.
/// </summary>
public sealed partial class RoomLedgerFunction : IBackendFunction
{
    private const string ROOM = TreeNames.PRIVATE_ROOMS + "/{roomId}";

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry)
    {
        // Order matters when one commit fires several: a room's creation is seen before its first state and bet.
        registry.OnCreated("roomOpened", ROOM, OnRoomCreatedAsync);
        registry.OnRemoved("roomClosed", ROOM, OnRoomRemovedAsync);
        registry.On("roomBet", ROOM + "/betPerTable", [TriggerKind.ChildCreated, TriggerKind.ValueChanged], OnBetWrittenAsync);
        // A seat's marks and claims are written all game long; only who sits and with how many tables matter here.
        registry.On(
            "roomSeat",
            ROOM + "/playersIdList/{entryKey}",
            [TriggerKind.ChildCreated, TriggerKind.ChildRemoved, TriggerKind.ValueChanged],
            OnSeatWrittenAsync,
            ["playerId", "tablesQty"]);
        registry.On("roomState", ROOM + "/state", [TriggerKind.ChildCreated, TriggerKind.ValueChanged], OnStateWrittenAsync);
        registry.OnCreated("roomCall", ROOM + "/calleddCardsDic/{callKey}", OnCardCalledAsync);
        registry.On("roomClaim", ROOM + "/Buenas", [TriggerKind.ChildCreated, TriggerKind.ValueChanged], OnClaimWrittenAsync);
    }

    private static Task<FunctionResult> OnRoomCreatedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        var hostId = JsonFields.String(trigger.After, "playerHostId");
        if (!FunctionPaths.IsValidKey(hostId) || (trigger.WriterUid is not null && trigger.WriterUid != hostId))
        {
            return Task.FromResult(new FunctionResultBuilder()
                .Log($"Room {roomId} not followed: its creator {trigger.WriterUid} is not its host {hostId}")
                .Build());
        }

        var room = new JsonObject
        {
            ["hostId"] = hostId,
            ["betPerTable"] = Math.Clamp(JsonFields.Long(trigger.After, "betPerTable") ?? 0, 0, RoomLedger.MAX_COINS),
            ["openedAt"] = trigger.ServerTimeMs,
        };
        return Task.FromResult(new FunctionResultBuilder()
            .Set(RoomLedger.Room(roomId), room)
            .Set($"{RoomLedger.HostedRooms(hostId!)}/{roomId}", JsonValue.Create(true))
            .Build());
    }

    private static async Task<FunctionResult> OnRoomRemovedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        var room = await reader.ReadAsync(RoomLedger.Room(roomId), ct);
        var hostId = JsonFields.String(room, "hostId");

        // The room's password and the keys its players typed go with it.
        var result = new FunctionResultBuilder().Remove(RoomLedger.Room(roomId)).Remove($"{TreeNames.ROOM_LOCKS}/{roomId}");
        if (hostId is not null)
        {
            result.Remove($"{RoomLedger.HostedRooms(hostId)}/{roomId}");
            await RankingFigures.RoomClosedAsync(hostId, JsonFields.Long(room, "openedAt") ?? 0, trigger.ServerTimeMs, reader, result, ct);
        }

        return result.Build();
    }

    private static async Task<FunctionResult> OnBetWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        if (!await IsHostWriteAsync(roomId, trigger, reader, ct))
        {
            return FunctionResult.Empty;
        }

        var bet = Math.Clamp(JsonFields.AsLong(trigger.After) ?? 0, 0, RoomLedger.MAX_COINS);
        return new FunctionResultBuilder().Set(RoomLedger.Room(roomId) + "/betPerTable", JsonValue.Create(bet)).Build();
    }

    private static async Task<FunctionResult> OnStateWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        var state = JsonFields.AsString(trigger.After);
        if (state is not ("InGame" or "FullTableGame") || !await IsHostWriteAsync(roomId, trigger, reader, ct))
        {
            return FunctionResult.Empty;
        }

        // A game (or the full-table phase, which is settled on its own) begins: every seat playing at least one
        // table now stakes bet × tables.
        var room = await reader.ReadAsync(RoomLedger.Room(roomId), ct);
        var bet = JsonFields.Long(room, "betPerTable") ?? 0;
        var seats = new JsonObject();
        if (room?["entries"] is JsonObject entries)
        {
            foreach (var (_, entry) in entries)
            {
                var playerId = JsonFields.String(entry, "playerId");
                var tables = JsonFields.Long(entry, "tablesQty") ?? 0;
                if (playerId is null || tables <= 0)
                {
                    continue;
                }

                // The bet he confirmed his tables at, never more than his coins as the server counts them now.
                var balance = JsonFields.AsLong(await reader.ReadAsync(Coins.CoinTransactionPolicy.Balance(playerId), ct)) ?? 0;
                var stake = RoomLedger.SeatStake(bet, JsonFields.Long(entry, "bet"), tables, balance);
                if (seats[playerId] is not JsonObject seat || (JsonFields.Long(seat, "stake") ?? 0) < stake)
                {
                    seats[playerId] = new JsonObject { ["stake"] = stake, ["paid"] = 0 };
                }
            }
        }

        // The full-table phase goes on with the calls of the game it follows.
        var fullTable = state == "FullTableGame";
        var called = fullTable && room?["game"]?["called"] is JsonObject previous ? previous.DeepClone() : new JsonObject();
        var number = (JsonFields.Long(room?["game"], "number") ?? 0) + 1;
        var game = new JsonObject
        {
            ["number"] = number,
            ["betPerTable"] = bet,
            ["fullTable"] = fullTable,
            ["seats"] = seats,
            ["called"] = called,
        };
        return new FunctionResultBuilder().Set(RoomLedger.Game(roomId), game).Build();
    }

    /// <summary>True when the room is followed and the write is its host's (or the server's).</summary>
    private static async Task<bool> IsHostWriteAsync(string roomId, TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var hostId = JsonFields.AsString(await reader.ReadAsync(RoomLedger.Room(roomId) + "/hostId", ct));
        return hostId is not null && (trigger.WriterUid is null || trigger.WriterUid == hostId);
    }
}
