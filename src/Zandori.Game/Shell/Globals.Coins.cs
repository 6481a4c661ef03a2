namespace Zandori.Game.Shell;

// Coin movements: requests under CoinTransactions and what the backend delivers into a player's coinsInput.
public static partial class Globals
{
    /// <summary>A coin movement requested by a client (node <c>CoinTransactions/&lt;pushKey&gt;</c>).</summary>
    public class CoinTransaction
    {
        /// <summary>The push key.</summary>
        public string id = "";

        /// <summary>The paying player's id, or a named origin such as "WelcomeGift".</summary>
        public string originId = "";

        /// <summary>The receiving player's id, or a named destination such as "BuenasBank_BuyTabe".</summary>
        public string destinyId = "";

        /// <summary>Always positive.</summary>
        public long quantity;

        /// <summary>Server timestamp, milliseconds since the Unix epoch.</summary>
        public long timestamp;
    }

    /// <summary>An incoming amount (child of <c>coinsInput</c>).</summary>
    public class ReceivedCoinTransaction
    {
        public string originId = "";

        /// <summary>Signed: negative amounts take coins away.</summary>
        public long quantity;
    }
}
