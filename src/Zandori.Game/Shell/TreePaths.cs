using System.Text;

namespace Zandori.Game.Shell;

/// <summary>
/// Every location of the tree the game reads or writes, built in one place. Keys below a record's node are the record's
/// field names (<c>nameof</c> on the <see cref="Globals"/> records), so a renamed field cannot drift from its path.
/// Ids and push keys are inserted as exactly one segment: a value that is empty, holds "/" or another character a
/// key may not hold is refused with <see cref="ArgumentException"/>, so data from the tree or a player can never
/// address another node. Text typed by a player is never a segment.
/// </summary>
public static class TreePaths
{
    // Top-level nodes.
    public const string AppVersion = "AppVersion";
    public const string OnlinePlayerCount = "OnlinePlayerCount";
    public const string Players = "Players";
    public const string PlayerStats = "PlayerStats";
    public const string CoinTransactions = "CoinTransactions";
    public const string FriendRequests = "FriendRequests";
    public const string SearchedPlayers = "SearchedPlayers";
    public const string RankingExcludeIds = "RankingExcludeIds";

    /// <summary>The ranking's figures as the server counted them (written by the backend only).</summary>
    public const string RankingStats = "RankingStats";
    public const string Decks = "Decks";
    public const string GlobalChat = "GlobalChat";
    public const string PrivateRooms = "PrivateRooms";
    public const string RoomLocks = "RoomLocks";

    /// <summary>Each room's summary (the plain fields of its record), kept by the server: what the room list reads.</summary>
    public const string PrivateRoomsList = "PrivateRoomsList";

    /// <summary>Child of <see cref="GlobalChat"/> holding the messages.</summary>
    public const string Messages = "Messages";

    /// <summary>Child of <see cref="GlobalChat"/> holding the players in the chat.</summary>
    public const string ChatPlayers = "Players";

    // Children of a room that are not record fields.
    public const string PlayersIdList = "playersIdList";
    public const string Buenas = "Buenas";
    public const string RulesChange = "rulesChange";
    public const string Emojees = "emojees";
    public const string Rascadas = "rascadas";

    /// <summary>Folder of profile photos in the file store.</summary>
    public const string ProfileImages = "ProfileImages";

    private const int MaxKeyBytes = 768;

    /// <summary><c>GlobalChat/Messages</c>.</summary>
    public static string GlobalChatMessages => GlobalChat + "/" + Messages;

    /// <summary><c>GlobalChat/Players</c>.</summary>
    public static string GlobalChatPlayers => GlobalChat + "/" + ChatPlayers;

    /// <summary><c>RoomLocks/&lt;roomId&gt;/password</c>: a locked room's password, read by its host alone.</summary>
    public static string RoomLockPassword(string roomId) => Join(RoomLocks, roomId) + "/password";

    /// <summary><c>RoomLocks/&lt;roomId&gt;/keys/&lt;playerId&gt;</c>: the password a player typed to join that room.</summary>
    public static string RoomLockKey(string roomId, string playerId) => Join(Join(RoomLocks, roomId) + "/keys", playerId);

    /// <summary><c>Players/&lt;playerId&gt;</c>.</summary>
    public static string Player(string playerId) => Join(Players, playerId);

    /// <summary><c>Players/&lt;playerId&gt;/&lt;field&gt;</c>, a field of <see cref="Globals.Player"/> (<c>nameof(Globals.Player.coins)</c>).</summary>
    public static string PlayerField(string playerId, string field) => Player(playerId) + "/" + Segment(field);

    /// <summary><c>Players/&lt;playerId&gt;/status</c>.</summary>
    public static string PlayerStatus(string playerId) => PlayerField(playerId, nameof(Globals.Player.status));

    /// <summary><c>Players/&lt;playerId&gt;/coins</c>.</summary>
    public static string PlayerCoins(string playerId) => PlayerField(playerId, nameof(Globals.Player.coins));

    /// <summary><c>Players/&lt;playerId&gt;/coinsInput</c>.</summary>
    public static string PlayerCoinsInput(string playerId) => PlayerField(playerId, nameof(Globals.Player.coinsInput));

    /// <summary><c>Players/&lt;playerId&gt;/coinsInput/&lt;key&gt;</c>.</summary>
    public static string PlayerCoinsInputEntry(string playerId, string key) => Join(PlayerCoinsInput(playerId), key);

    /// <summary><c>Players/&lt;playerId&gt;/tablesDic</c>.</summary>
    public static string PlayerTables(string playerId) => PlayerField(playerId, nameof(Globals.Player.tablesDic));

    /// <summary><c>Players/&lt;playerId&gt;/tablesDic/&lt;tableKey&gt;</c>.</summary>
    public static string PlayerTable(string playerId, string tableKey) => Join(PlayerTables(playerId), tableKey);

    /// <summary><c>Players/&lt;playerId&gt;/tablesDic/&lt;tableKey&gt;/victories</c>.</summary>
    public static string PlayerTableVictories(string playerId, string tableKey) =>
        PlayerTable(playerId, tableKey) + "/" + nameof(Globals.Table.victories);

    /// <summary><c>Players/&lt;playerId&gt;/friendList</c>.</summary>
    public static string PlayerFriendList(string playerId) => PlayerField(playerId, nameof(Globals.Player.friendList));

    /// <summary><c>Players/&lt;playerId&gt;/gameNotifications</c>.</summary>
    public static string PlayerGameNotifications(string playerId) => PlayerField(playerId, nameof(Globals.Player.gameNotifications));

    /// <summary><c>Players/&lt;playerId&gt;/gameNotifications/&lt;key&gt;</c>.</summary>
    public static string PlayerGameNotification(string playerId, string key) => Join(PlayerGameNotifications(playerId), key);

    /// <summary><c>PlayerStats/&lt;playerId&gt;</c>.</summary>
    public static string PlayerStatsOf(string playerId) => Join(PlayerStats, playerId);

    /// <summary><c>CoinTransactions/&lt;pushKey&gt;</c>.</summary>
    public static string CoinTransaction(string pushKey) => Join(CoinTransactions, pushKey);

    /// <summary><c>FriendRequests/&lt;pushKey&gt;</c>.</summary>
    public static string FriendRequest(string pushKey) => Join(FriendRequests, pushKey);

    /// <summary><c>SearchedPlayers/&lt;pushKey&gt;</c>.</summary>
    public static string SearchedPlayer(string pushKey) => Join(SearchedPlayers, pushKey);

    /// <summary><c>Decks/&lt;deckId&gt;</c>.</summary>
    public static string Deck(string deckId) => Join(Decks, deckId);

    /// <summary><c>GlobalChat/Messages/&lt;pushKey&gt;</c>.</summary>
    public static string GlobalChatMessage(string pushKey) => Join(GlobalChatMessages, pushKey);

    /// <summary><c>GlobalChat/Players/&lt;pushKey&gt;</c>.</summary>
    public static string GlobalChatPlayer(string pushKey) => Join(GlobalChatPlayers, pushKey);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;</c>.</summary>
    public static string Room(string roomId) => Join(PrivateRooms, roomId);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/&lt;field&gt;</c>, a field of <see cref="Globals.Room"/> or a child named here.</summary>
    public static string RoomChild(string roomId, string child) => Room(roomId) + "/" + Segment(child);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/state</c>.</summary>
    public static string RoomState(string roomId) => RoomChild(roomId, nameof(Globals.Room.state));

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/playerCount</c>.</summary>
    public static string RoomPlayerCount(string roomId) => RoomChild(roomId, nameof(Globals.Room.playerCount));

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/accumulatedCoins</c>.</summary>
    public static string RoomAccumulatedCoins(string roomId) => RoomChild(roomId, nameof(Globals.Room.accumulatedCoins));

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/playersIdList</c>.</summary>
    public static string RoomPlayers(string roomId) => RoomChild(roomId, PlayersIdList);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/playersIdList/&lt;key&gt;</c>.</summary>
    public static string RoomPlayer(string roomId, string key) => Join(RoomPlayers(roomId), key);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/calleddCardsDic</c>.</summary>
    public static string RoomCalledCards(string roomId) => RoomChild(roomId, nameof(Globals.Room.calleddCardsDic));

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/Buenas</c>.</summary>
    public static string RoomBuenas(string roomId) => RoomChild(roomId, Buenas);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/lastWinner</c>.</summary>
    public static string RoomLastWinner(string roomId) => RoomChild(roomId, nameof(Globals.Room.lastWinner));

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/winners</c>.</summary>
    public static string RoomWinners(string roomId) => RoomChild(roomId, nameof(Globals.Room.winners));

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/rulesChange</c>.</summary>
    public static string RoomRulesChange(string roomId) => RoomChild(roomId, RulesChange);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/emojees</c>.</summary>
    public static string RoomEmojees(string roomId) => RoomChild(roomId, Emojees);

    /// <summary><c>PrivateRooms/&lt;roomId&gt;/rascadas</c>.</summary>
    public static string RoomRascadas(string roomId) => RoomChild(roomId, Rascadas);

    /// <summary>The file-store path of a player's photo: <c>ProfileImages/&lt;playerId&gt;.jpg</c>.</summary>
    public static string ProfileImage(string playerId) => ProfileImages + "/" + Segment(playerId) + ".jpg";

    /// <summary>
    /// A key of a multi-path update relative to the node it is sent to: "/" followed by the segments joined by "/"
    /// (<c>UpdateKey(tableKey, "groupIds")</c> is "/&lt;tableKey&gt;/groupIds"). Each segment is checked.
    /// </summary>
    public static string UpdateKey(params string[] segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Length == 0)
        {
            throw new ArgumentException("An update key needs at least one segment.", nameof(segments));
        }

        var key = new StringBuilder();
        foreach (var s in segments)
        {
            key.Append('/').Append(Segment(s));
        }

        return key.ToString();
    }

    /// <summary>True when <paramref name="value"/> can stand as one key of the tree.</summary>
    public static bool IsValidSegment(string? value)
    {
        if (string.IsNullOrEmpty(value) || Encoding.UTF8.GetByteCount(value) > MaxKeyBytes)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private static string Join(string parent, string segment) => parent + "/" + Segment(segment);

    private static string Segment(string value)
    {
        if (!IsValidSegment(value))
        {
            throw new ArgumentException($"\"{value}\" cannot be a key of the tree.", nameof(value));
        }

        return value;
    }
}
