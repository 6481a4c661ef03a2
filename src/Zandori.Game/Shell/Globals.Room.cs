namespace Zandori.Game.Shell;

// A room (PrivateRooms/<roomId>) and the records stored under it.
public static partial class Globals
{
    /// <summary>A room (node <c>PrivateRooms/&lt;roomId&gt;</c>).</summary>
    public class Room
    {
        /// <summary>The push key.</summary>
        public string id = "";

        public string playerHostId = "";

        public string name = "";

        /// <summary>"" for an open room.</summary>
        public string password = "";

        public int maxPlayers;

        /// <summary>Seconds between called cards (written as a whole number of seconds).</summary>
        public float cantadaSpeed;

        /// <summary>The selected victory type numbers, joined by ",".</summary>
        public string victoryTypes = "";

        public long betPerTable;

        /// <summary>The room state.</summary>
        public string state = "";

        public int playerCount;

        /// <summary>Map (never in JSON, not stored): the players live under <c>playersIdList</c>.</summary>
        public Dictionary<string, PlayerInRoom> playersIdDict = [];

        /// <summary>Map (never in JSON): push key to called card index.</summary>
        public Dictionary<string, int> calleddCardsDic = [];

        /// <summary>The room's pot.</summary>
        public long accumulatedCoins;

        public LastWinner lastWinner = new();

        /// <summary>Map (never in JSON): push key to winner, one per won game.</summary>
        public Dictionary<string, Winner> winners = [];

        /// <summary>
        /// Never in JSON: "" for a room this client can play; else what cannot be read into a playable room ("su
        /// apuesta"), set when the room is read.
        /// </summary>
        public string Broken { get; set; } = string.Empty;
    }

    /// <summary>The winner of the room's last game and his streak.</summary>
    public class LastWinner
    {
        public string playerId = "";

        public int winStreak;

        /// <summary>"", "WinStreak" or "StreakKiller".</summary>
        public string emblemType = "";
    }

    /// <summary>One won game (child of <c>winners</c>).</summary>
    public class Winner
    {
        public string playerId = "";
    }

    /// <summary>A seat in a room (child of <c>playersIdList</c>).</summary>
    public class PlayerInRoom
    {
        /// <summary>A player id, or a bot id: "Bot_" + host id + "_" + difficulty + "_" + the bot's push key.</summary>
        public string playerId = "";

        public int tablesQty;

        /// <summary>Panel numbers 0..15 of the reported table.</summary>
        public List<int> checkedPanels = [];

        public float rankPoints;

        public bool isAway;
    }

    /// <summary>A rule change announced by the host (child of <c>rulesChange</c>).</summary>
    public class RuleChanged
    {
        public string ruleType = "";

        public string val = "";
    }
}
