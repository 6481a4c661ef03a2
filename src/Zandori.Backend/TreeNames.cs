namespace Zandori.Backend;

/// <summary>The tree's node names and the fixed texts the functions use, kept in one place.</summary>
public static class TreeNames
{
    public const string PLAYERS = "Players";
    public const string COIN_TRANSACTIONS = "CoinTransactions";
    public const string FRIEND_REQUESTS = "FriendRequests";
    public const string SEARCHED_PLAYERS = "SearchedPlayers";
    public const string ONLINE_PLAYER_COUNT = "OnlinePlayerCount";
    public const string GLOBAL_CHAT_PLAYERS = "GlobalChat/Players";
    public const string GLOBAL_CHAT_MESSAGES = "GlobalChat/Messages";
    public const string PRIVATE_ROOMS = "PrivateRooms";
    public const string ROOM_LOCKS = "RoomLocks";

    public const string COINS_INPUT = "coinsInput";
    public const string FRIEND_LIST = "friendList";
    public const string GAME_NOTIFICATIONS = "gameNotifications";

    public const string ONLINE = "Online";
    public const string OFFLINE_MESSAGE = "<_!offline!_>";

    public const string WELCOME_GIFT = "WelcomeGift";
    public const string MINUTE_GIFT = "MinuteGift";
    public const string VIDEO_AD_REWARD = "VideoAdReward";
    public const string BUY_TABLE = "BuenasBank_BuyTabe";

    public const string BOT_PREFIX = "Bot_";

    /// <summary>The functions' own bookkeeping; the rules keep every client out of it.</summary>
    public const string FUNCTIONS = "_functions";

    /// <summary>True for the named origins and destinations that are not players.</summary>
    public static bool IsNamedAccount(string id) => id is WELCOME_GIFT or MINUTE_GIFT or VIDEO_AD_REWARD or BUY_TABLE;

    /// <summary><c>Players/&lt;id&gt;</c> joined with an optional relative path.</summary>
    public static string Player(string playerId, string relative = "") =>
        relative.Length == 0 ? $"{PLAYERS}/{playerId}" : $"{PLAYERS}/{playerId}/{relative}";
}
