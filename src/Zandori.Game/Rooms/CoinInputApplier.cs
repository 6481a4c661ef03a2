using Zandori.Engine.Logging;
using Zandori.Engine.Threading;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// Applies a player's coin mailbox (<c>Players/&lt;id&gt;/coinsInput</c>) to his balance, one input at a time on the
/// main thread, each exactly once, and removes it. Headless clients and the demo use it; inside the application the
/// shell's coin controller owns the player's mailbox.
/// </summary>
public sealed class CoinInputApplier : IDisposable
{
    private readonly TreeClient tree;
    private readonly MainThreadDispatcher dispatcher;
    private readonly string playerId;
    private readonly HashSet<string> applied = [];
    private TreeListener? listener;

    public CoinInputApplier(TreeClient tree, MainThreadDispatcher dispatcher, string playerId, long balance)
    {
        this.tree = tree;
        this.dispatcher = dispatcher;
        this.playerId = playerId;
        Balance = balance;
    }

    /// <summary>An input was applied: its origin and signed amount.</summary>
    public event Action<string, long>? Applied;

    public long Balance { get; private set; }

    /// <summary>Sum of every amount applied so far (positive in, negative out).</summary>
    public long Net { get; private set; }

    public void Start()
    {
        listener?.Stop();
        listener = tree.Reference(TreePaths.PlayerCoinsInput(playerId)).Listen(l =>
        {
            l.ChildAdded += OnInput;
            l.Failed += e => Log.Error(e.Message);
        });
    }

    private void OnInput(TreeChildEvent e)
    {
        var key = e.Snapshot.Key!;
        if (!applied.Add(key) || !CoinInputs.TryRead(e.Snapshot.RawJson, out var input))
        {
            return;
        }

        Balance += input.quantity;
        Net += input.quantity;
        tree.Reference(TreePaths.PlayerCoinsInputEntry(playerId, key)).RemoveAsync().Then(dispatcher, "Removed coin input");
        tree.Reference(TreePaths.PlayerCoins(playerId)).SetAsync(Balance).Then(dispatcher, "Coins updated: " + Balance);
        Applied?.Invoke(input.originId, input.quantity);
    }

    public void Dispose()
    {
        listener?.Stop();
        listener = null;
    }
}
