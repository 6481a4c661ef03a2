namespace Zandori.Game.Shell;

// The player's own records: Players/<playerId> with its friend list and inbox, and PlayerStats/<playerId>.
public static partial class Globals
{
    /// <summary>A player (node <c>Players/&lt;playerId&gt;</c>).</summary>
    public class Player
    {
        /// <summary>The authentication user id (a push key for a room's pot holder).</summary>
        public string id = "";

        /// <summary>Display name: a generated name is lower case; a chosen name is stored as typed.</summary>
        public string name = "";

        /// <summary>Download address of the profile photo; "" for the default avatar.</summary>
        public string profileImageUrl = "";

        /// <summary>Number of photo-moderation warnings.</summary>
        public int warnings;

        /// <summary>Map (never in JSON): friendship key to friend.</summary>
        public Dictionary<string, Friend> friendList = [];

        /// <summary>Map (never in JSON): table push key to the player's own table.</summary>
        public Dictionary<string, Table> tablesDic = [];

        /// <summary>Presence: "Online" or "Offline".</summary>
        public string status = "";

        public int level;

        /// <summary>Total experience ever gained; never reset at a level-up.</summary>
        public float experience;

        /// <summary>Coin balance; written only by the owner's client.</summary>
        public long coins;

        /// <summary>
        /// Map (never in JSON): incoming coin amounts waiting for the owner's client. In the tree a child is either a
        /// <see cref="ReceivedCoinTransaction"/> object or a bare integer amount; both are kept here as the record.
        /// </summary>
        public Dictionary<string, ReceivedCoinTransaction> coinsInput = [];

        /// <summary>Local date and time of the last photo upload, as date-time text.</summary>
        public string lastPhotoUploadDateTime = "";

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long lastDailyGiftDateTime;

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long lastMinutesGiftDateTime;

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long lastLoginDateTime;

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long timestampCheck;

        /// <summary>Map (never in JSON): notification key to notification.</summary>
        public Dictionary<string, GameNotification> gameNotifications = [];
    }

    /// <summary>A friendship (child of <c>friendList</c>).</summary>
    public class Friend
    {
        /// <summary>The other player.</summary>
        public string playerId = "";

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long timestamp_Since;

        /// <summary>False while the request is pending.</summary>
        public bool isConfirmed;
    }

    /// <summary>An inbox entry (child of <c>gameNotifications</c>); <c>FriendRequests</c> entries use the same keys.</summary>
    public class GameNotification
    {
        /// <summary>A request kind: 0 request, 1 removal, 2 acceptance, 3 table invitation (not a <see cref="NotificationType"/>).</summary>
        public int type;

        /// <summary>The sending player.</summary>
        public string originId = "";

        /// <summary>The receiving player.</summary>
        public string destinyId = "";

        public string content = "";

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long timestamp;
    }

    /// <summary>A player's statistics (node <c>PlayerStats/&lt;playerId&gt;</c>).</summary>
    public class PlayerStats
    {
        public long playedGames;

        public long wonGames;

        public long abandonedGame;

        public long totalCoinsEarned;

        public long maxStreak;

        public float totalExperience;

        public int level;

        /// <summary>Seconds spent hosting rooms.</summary>
        public float hostTime;
    }
}
