using Zandori.Tree.Client;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>
/// A room played over the wire as the game's clients play it: alice hosts r1 at a bet of 100, bob and carol sit with
/// one table each, dave never sits; every player owns table t1 with the cards in order, so the host's calls 3, 0, 2, 1
/// complete its first row.
/// </summary>
public sealed class RoomInPlay
{
    public const string TABLE = "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15";
    public const string ROOM = "PrivateRooms/r1";

    private RoomInPlay(TreeClient alice, TreeClient bob, TreeClient carol, TreeClient dave)
    {
        (Alice, Bob, Carol, Dave) = (alice, bob, carol, dave);
    }

    public TreeClient Alice { get; }

    public TreeClient Bob { get; }

    public TreeClient Carol { get; }

    public TreeClient Dave { get; }

    /// <summary>The players (each with his welcome gift, already applied), their records and tables, and the room with its two seated guests, in the lobby.</summary>
    public static async Task<RoomInPlay> OpenAsync(ZandoriServerFixture f)
    {
        var room = new RoomInPlay(await f.ConnectAsync("alice"), await f.ConnectAsync("bob"), await f.ConnectAsync("carol"), await f.ConnectAsync("dave"));
        foreach (var player in new[] { room.Alice, room.Bob, room.Carol, room.Dave })
        {
            await AddPlayerAsync(player, player.Uid!);
            await player.Reference($"Players/{player.Uid}/tablesDic/t1").SetRawJsonAsync($$"""
                { "name": "Tabla_0", "isFavorite": false, "tablePanels": "{{TABLE}}", "dateTime": "", "victories": 0, "groupIds": "", "timestamp": { ".sv": "timestamp" } }
                """);
            await TransactAsync(player, "WelcomeGift", player.Uid!, 1000);
        }

        await f.IdleAsync();
        foreach (var player in new[] { room.Alice, room.Bob, room.Carol, room.Dave })
        {
            foreach (var input in f.Read($"Players/{player.Uid}/coinsInput").Children.Keys)
            {
                await player.Reference($"Players/{player.Uid}/coinsInput/{input}").RemoveAsync();
            }
        }

        await room.Alice.Reference(ROOM).SetRawJsonAsync("""
            { "id": "r1", "playerHostId": "alice", "name": "Mesa de alice", "password": "", "maxPlayers": 16, "cantadaSpeed": 6,
              "victoryTypes": "0", "betPerTable": 100, "state": "InLobby", "playerCount": 0, "accumulatedCoins": 0,
              "lastWinner": { "playerId": "", "winStreak": 0, "emblemType": "" } }
            """);
        foreach (var guest in new[] { room.Bob, room.Carol })
        {
            var uid = guest.Uid!;
            await guest.Reference(ROOM).UpdateAsync(new Dictionary<string, object?>
            {
                [$"playersIdList/s_{uid}/playerId"] = uid,
                [$"playersIdList/s_{uid}/tablesQty"] = 0,
                [$"seats/{uid}"] = $"s_{uid}",
            });
            await guest.Reference($"{ROOM}/playersIdList/s_{uid}/tablesQty").SetAsync(1);
        }

        return room;
    }

    /// <summary>The host clears the last game, starts a new one and calls the first row.</summary>
    public async Task PlayAsync()
    {
        await Alice.Reference(ROOM).UpdateAsync(new Dictionary<string, object?> { ["calleddCardsDic"] = null, ["Buenas"] = null });
        await Alice.Reference($"{ROOM}/state").SetAsync("InGame");
        foreach (var card in new[] { 3, 0, 2, 1 })
        {
            await Alice.Reference($"{ROOM}/calleddCardsDic").Push().SetAsync(card);
        }
    }

    /// <summary>A claim of the first row, by a seated player for himself or by the host for one of his bots.</summary>
    public Task ClaimAsync(TreeClient writer, string playerId, string botName = "", string pot = "") =>
        writer.Reference($"{ROOM}/Buenas").SetRawJsonAsync($$"""
            { "playerId": "{{playerId}}", "winningTable": "{{TABLE}}", "winningTableId": "{{(botName.Length == 0 ? "t1" : "")}}", "victoryIndex": 0,
              "victoryType": 0, "botName": "{{botName}}", "accumulativeCoinId": "{{pot}}" }
            """);

    /// <summary>The host ends the game, as between two games.</summary>
    public Task EndGameAsync() => Alice.Reference($"{ROOM}/state").SetAsync("WaitingNextGame,1");
}
