using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

// The players list: the mirror of playersIdList, profiles, arrivals and departures, and the host's playerCount.
public sealed partial class RoomSeat
{
    private bool notificationsEnabled;
    private int initialPlayerCount = -1;

    /// <summary>Record key → player id, so a removal can be told apart even when its record is gone.</summary>
    public Dictionary<string, string> KeyToPlayer { get; } = [];

    private static Globals.PlayerInRoom? ReadPlayerInRoom(TreeSnapshot s)
    {
        if (!s.Exists)
        {
            return null;
        }

        try
        {
            return RoomRecordReader.Clamp(RecordJson.FromJson<Globals.PlayerInRoom>(s.RawJson));
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Error getting player from room: " + e.Message);
            return null;
        }
    }

    private void Handle_PrivateRoomPlayers_ChildAdded(TreeChildEvent e)
    {
        if (ReadPlayerInRoom(e.Snapshot) is not { } record || e.Snapshot.Key is not { } key)
        {
            Log.Error("Error getting player from room");
            return;
        }

        PlayersInRoom.Add(record);
        PlayersByKey[key] = record;
        KeyToPlayer[key] = record.playerId;
        if (BotIds.IsBot(record.playerId))
        {
            CreatePlayerOnList(key, new Globals.Player { id = record.playerId, name = BotIds.DisplayName(record.playerId) });
            return;
        }

        // Another player's record is his alone to read; the lobby row needs only his public profile.
        PublicProfile.ReadAsync(ReadJsonAsync, record.playerId).Then(dispatcher, "Got player in room", player =>
        {
            if (player is null || !PlayersByKey.ContainsKey(key))
            {
                return;
            }

            CreatePlayerOnList(key, player);
        });
    }

    private async Task<string?> ReadJsonAsync(string path)
    {
        var snapshot = await ctx.Tree.Reference(path).GetAsync().ConfigureAwait(false);
        return snapshot.Exists ? snapshot.RawJson : null;
    }

    private void CreatePlayerOnList(string key, Globals.Player player)
    {
        PlayersList[player.id] = player;
        if (!notificationsEnabled && --initialPlayerCount < 0)
        {
            notificationsEnabled = true;
        }
        else if (notificationsEnabled && player.id != ctx.PlayerId)
        {
            RaiseBubble(Globals.NotificationType.PlayerIn, player.name, player.id);
        }

        UpdatePlayersCount(PlayersList.Count);
        Raise();
    }

    private void Handle_PrivateRoomPlayers_ChildChanged(TreeChildEvent e)
    {
        if (ReadPlayerInRoom(e.Snapshot) is not { } record || e.Snapshot.Key is not { } key)
        {
            return;
        }

        var index = PlayersInRoom.FindIndex(p => p.playerId == record.playerId);
        if (index < 0)
        {
            return;
        }

        PlayersInRoom[index] = record;
        PlayersByKey[key] = record;
        Raise();
    }

    private void Handle_PrivateRoomPlayers_ChildRemoved(TreeChildEvent e)
    {
        var key = e.Snapshot.Key ?? string.Empty;
        var record = ReadPlayerInRoom(e.Snapshot) ?? (PlayersByKey.TryGetValue(key, out var known) ? known : null);
        if (record is null)
        {
            return;
        }

        var index = PlayersInRoom.FindIndex(p => p.playerId == record.playerId);
        if (index >= 0)
        {
            PlayersInRoom.RemoveAt(index);
        }

        PlayersByKey.Remove(key);
        // Not while this client leaves: a host closing his room sees every seat removed before the removal completes,
        // and resetting the departed winner's streak there would write into the room that is going.
        if (IsHost && !ClosedLobby && !Ended && Room.lastWinner.playerId == record.playerId && record.playerId != ctx.PlayerId)
        {
            Host!.InsertGameWinner(string.Empty, 0, string.Empty);
        }

        if (key == MyKey)
        {
            // The room's removal (the host left or dropped) reaches its own handler in the same delivery; waiting a
            // frame lets that one end the seat with its own prompt, and a plain removal (a kick) ends it here.
            if (!ClosedLobby)
            {
                Routines.Start(EndSeatAfterOwnRecordRemoved(), this);
            }

            return;
        }

        if (ClosedLobby)
        {
            return;
        }

        if (InGame && State is RoomStates.IN_GAME or RoomStates.FULL_TABLE_GAME && !BotIds.IsBot(record.playerId))
        {
            // The stake of a player who leaves during a game stays in the prize and is paid to the winner. A second
            // departure in the same game adds to the first (he plays no table after coming back, so it is 0). The
            // game is staked when its play begins ("InGame"), as the server's ledger counts it: a player who leaves
            // during the start countdown has staked nothing, and charging him would only be refused.
            var stake = Settlement.Stake(Room.betPerTable, record.tablesQty);
            InGameDisconnectedPlayers[record.playerId] = InGameDisconnectedPlayers.GetValueOrDefault(record.playerId) + stake;
        }

        Routines.Start(DeletePlayerOnList(record.playerId), this);
        Raise();
    }

    private IEnumerator EndSeatAfterOwnRecordRemoved()
    {
        yield return null;
        if (Ended || ClosedLobby)
        {
            yield break;
        }

        notificationsEnabled = false;
        EndSeat(new RoomPrompt("Partida terminada", "El anfitrión ha cerrado la mesa", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red));
    }

    private IEnumerator DeletePlayerOnList(string playerId)
    {
        yield return new WaitForSeconds(1);
        if (ClosedLobby || Ended)
        {
            yield break;
        }

        // The same player may have sat down again meanwhile; his new row stays.
        if (PlayersInRoom.Any(p => p.playerId == playerId) || !PlayersList.Remove(playerId, out var player))
        {
            yield break;
        }

        if (player.id != ctx.PlayerId && notificationsEnabled)
        {
            RaiseBubble(Globals.NotificationType.PlayerOut, player.name, player.id);
        }

        UpdatePlayersCount(PlayersList.Count);
        Raise();
    }

    /// <summary>Host only, and only a count above zero: the room list and play-now read it.</summary>
    private void UpdatePlayersCount(int counter)
    {
        if (!IsHost || counter <= 0 || ClosedLobby)
        {
            return;
        }

        ctx.Tree.Reference(TreePaths.RoomPlayerCount(RoomId)).SetAsync(counter).Then(dispatcher, "Room player count updated!");
    }
}
