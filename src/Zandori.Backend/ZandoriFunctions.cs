using Zandori.Backend.Coins;
using Zandori.Backend.Presence;
using Zandori.Backend.Rooms;
using Zandori.Backend.Social;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend;

/// <summary>The backend functions of Zandori, registered on a function host in one call.</summary>
public static class ZandoriFunctions
{
    /// <summary>
    /// Registers every function. The room ledger and the pot holders come before the coin transactions, so that in a
    /// commit that fires several, the bookkeeping a settlement relies on is written first.
    /// </summary>
    public static void Register(IFunctionRegistry registry, BackendOptions? options = null)
    {
        var settings = options ?? new BackendOptions();
        IBackendFunction[] functions =
        [
            new RoomLedgerFunction(),
            new PotHolderFunction(),
            new CoinTransactionFunction(settings),
            new FriendRequestFunction(settings),
            new NameIndexFunction(),
            new NameSearchFunction(),
            new OnlinePlayerCountFunction(),
            new ChatDepartureFunction(settings),
            new ChatTrimFunction(),
        ];
        foreach (var function in functions)
        {
            function.Register(registry);
        }
    }
}
