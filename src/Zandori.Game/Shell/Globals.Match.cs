namespace Zandori.Game.Shell;

// Records of the match: decks, tables, claims and the reactions sent during a game.
public static partial class Globals
{
    /// <summary>A deck description (node <c>Decks/&lt;deckId&gt;</c>).</summary>
    public class Deck
    {
        public string id = "";

        public string name = "";

        public List<Card> cardList = [];
    }

    /// <summary>One card of a deck description.</summary>
    public class Card
    {
        public string id = "";

        public string name = "";

        /// <summary>A PNG picture in Base64; "" in exported decks.</summary>
        public string imageBase64 = "";
    }

    /// <summary>A player's table (child of <c>tablesDic</c>).</summary>
    public class Table
    {
        public string name = "";

        public bool isFavorite;

        /// <summary>The 16 card indices, in panel order, joined by "," (see <c>TableEncoding</c>).</summary>
        public string tablePanels = "";

        public string dateTime = "";

        /// <summary>Games won with this table.</summary>
        public int victories;

        /// <summary>The table's group numbers joined by ","; "" when in no group.</summary>
        public string groupIds = "";

        /// <summary>Written as the server-timestamp placeholder, so the stored value is a number; no client reads it.</summary>
        public string timestamp = "";
    }

    /// <summary>A claim (node <c>PrivateRooms/&lt;roomId&gt;/Buenas</c>).</summary>
    public class Buenas
    {
        /// <summary>The claimant's player id, or the bot's id in the room.</summary>
        public string playerId = "";

        /// <summary>The winning table's 16 indices in the table encoding.</summary>
        public string winningTable = "";

        /// <summary>The table's key under the claimant's <c>tablesDic</c>; "" for a bot.</summary>
        public string winningTableId = "";

        /// <summary>The completed pattern.</summary>
        public int victoryIndex;

        /// <summary>Derived from <see cref="victoryIndex"/>.</summary>
        public int victoryType;

        /// <summary>"" when a human won.</summary>
        public string botName = "";

        /// <summary>The room's accumulative player id for a bot claim; "" otherwise.</summary>
        public string accumulativeCoinId = "";
    }

    /// <summary>An emoji reaction (child of <c>emojees</c>).</summary>
    public class Emojee
    {
        public string playerId = "";

        public int emojeeIndex;
    }

    /// <summary>A rascada (child of <c>rascadas</c>).</summary>
    public class Rascada
    {
        public string playerId = "";

        public int cardIndex;
    }
}
