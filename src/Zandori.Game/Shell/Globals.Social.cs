namespace Zandori.Game.Shell;

// Records of the global chat and the name search.
public static partial class Globals
{
    /// <summary>A chat message (child of <c>GlobalChat/Messages</c>).</summary>
    public class ChatMessage
    {
        public string playerId = "";

        public string playerName = "";

        public string message = "";

        /// <summary>Milliseconds since the Unix epoch.</summary>
        public long timestamp;
    }

    /// <summary>A name search (node <c>SearchedPlayers/&lt;pushKey&gt;</c>), answered by the backend.</summary>
    public class SearchName
    {
        public string searchName = "";

        public string playerId = "";

        public bool foundPlayer;
    }
}
