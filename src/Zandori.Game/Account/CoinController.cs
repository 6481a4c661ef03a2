using System.Collections;
using System.Globalization;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Account;

/// <summary>
/// The client side of coins: writes coin transactions, applies the own mailbox (<c>coinsInput</c>) to the own balance
/// and shows it. Only the owner's client writes a player's <c>coins</c>. Mailbox amounts are applied strictly one at a
/// time in the order their children were added: a local queue holds them, and the read of the old balance for one
/// starts only after the set of the previous one has finished. Main thread only; continuations queue their follow-ups.
/// </summary>
public sealed class CoinController : ZandoriElement
{
    /// <summary>The own mailbox listener, while one runs.</summary>
    public IDisposable? _player_coinInput_ref;

    /// <summary>The own balance listener, while one runs.</summary>
    public IDisposable? _player_coins_ref;

    // Amounts taken from the mailbox, each with the session and player it belongs to, applied one at a time.
    private readonly Queue<(Globals.ReceivedCoinTransaction Input, IGameTree Tree, string PlayerId)> pending = new();
    private string? listeningFor;
    private int removing;
    private bool running;
    private bool inFlight;

    /// <summary>Amounts taken from the mailbox (or being taken) and not yet applied.</summary>
    public int PendingCount => removing + pending.Count + (inFlight ? 1 : 0);

    /// <summary>Records one movement of coins; a zero or negative amount writes nothing.</summary>
    public void SetCoinTransaction(string _originId, string _destinyId, long _quantity)
    {
        if (_quantity <= 0)
        {
            Log.Warning($"Coin transaction of {_quantity} from {_originId} to {_destinyId} not written: the amount must be positive.");
            return;
        }

        var tree = app.mainController.Tree;
        var key = tree.NewPushKey();
        var update = new Dictionary<string, object?>
        {
            [TreePaths.UpdateKey(nameof(Globals.CoinTransaction.id))] = key,
            [TreePaths.UpdateKey(nameof(Globals.CoinTransaction.originId))] = _originId,
            [TreePaths.UpdateKey(nameof(Globals.CoinTransaction.destinyId))] = _destinyId,
            [TreePaths.UpdateKey(nameof(Globals.CoinTransaction.quantity))] = _quantity,
            [TreePaths.UpdateKey(nameof(Globals.CoinTransaction.timestamp))] = ServerValue.Timestamp,
        };
        tree.UpdateAsync(TreePaths.CoinTransaction(key), update)
            .ContinueWith(t => TaskLog.Outcome(t, $"Coin transaction {_originId} -> {_destinyId}: {_quantity}"), TaskScheduler.Default);
    }

    /// <summary>Starts the mailbox and balance listeners of the signed-in player (once per sign-in).</summary>
    public void InitCoinInput()
    {
        var id = app.mainController.myPlayer.id;
        if (_player_coinInput_ref is not null && listeningFor == id)
        {
            // A second sign-in success of the same player: the listeners already run.
            return;
        }

        EndCoinInput();
        listeningFor = id;
        var tree = app.mainController.Tree;
        _player_coinInput_ref = tree.ListenChildAdded(TreePaths.PlayerCoinsInput(id), Handle_CoinInputAdded, error => Log.Error(error));
        _player_coins_ref = tree.ListenValue(TreePaths.PlayerCoins(id), Handle_CoinsChanged, error => Log.Error(error));
    }

    /// <summary>
    /// Stops both listeners (the session is ending). Amounts already taken from the mailbox still reach the balance:
    /// the session's connection is closed only once <see cref="PendingCount"/> is 0.
    /// </summary>
    public void EndCoinInput()
    {
        _player_coinInput_ref?.Dispose();
        _player_coinInput_ref = null;
        _player_coins_ref?.Dispose();
        _player_coins_ref = null;
        listeningFor = null;
    }

    /// <summary>The balance changed: the local copy and the header follow it.</summary>
    public void Handle_CoinsChanged(TreeValue value)
    {
        if (!value.Exists || !long.TryParse(value.RawJson, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
        {
            return;
        }

        app.mainController.myPlayer.coins = coins;
        app.mainController.playerInfo_coinsText.Content = Money.Format(coins);
    }

    /// <summary>A mailbox child arrived: it is removed, then applied after every amount that arrived before it.</summary>
    public void Handle_CoinInputAdded(TreeValue child)
    {
        if (!CoinInputs.TryRead(child.RawJson, out var input))
        {
            Log.Error("Unreadable coin input " + child.Key + ": " + child.RawJson);
            return;
        }

        var buyButton = app.tableBuilderComponent.buyTableButton;
        if (buyButton is not null && !buyButton.Interactable && !child.RawJson.Contains("quantity", StringComparison.Ordinal) && input.quantity == -500)
        {
            buyButton.Interactable = true;
        }

        var tree = app.mainController.Tree;
        var playerId = app.mainController.myPlayer.id;
        var dispatcher = Scene.Dispatcher;

        // Counted as pending from now on, so the session is not closed between the removal and the application.
        removing++;
        tree.RemoveAsync(TreePaths.PlayerCoinsInputEntry(playerId, child.Key)).ContinueWith(
            t =>
            {
                TaskLog.Outcome(t, "Removed coin input");
                dispatcher.Enqueue(() => Queue(input, tree, playerId));
            },
            TaskScheduler.Default);
    }

    private void Queue(Globals.ReceivedCoinTransaction input, IGameTree tree, string playerId)
    {
        removing--;
        pending.Enqueue((input, tree, playerId));
        if (!running)
        {
            running = true;
            StartRoutine(ApplyPending());
        }
    }

    private IEnumerator ApplyPending()
    {
        while (pending.Count > 0)
        {
            var (input, tree, playerId) = pending.Dequeue();
            inFlight = true;
            yield return null;
            var coinsPath = TreePaths.PlayerCoins(playerId);
            var read = tree.GetAsync(coinsPath);
            yield return new WaitUntil(() => read.IsCompleted);
            if (!TaskLog.Outcome(read, "Read coins"))
            {
                // The amount has already left the mailbox; without the old balance it cannot be applied.
                Log.Error($"Coin input of {input.quantity} dropped: the balance could not be read.");
                inFlight = false;
                continue;
            }

            var old = read.Result.Exists ? ParseCoins(read.Result.RawJson) : 0;
            yield return null;
            var set = tree.SetAsync(coinsPath, old + input.quantity);
            yield return new WaitUntil(() => set.IsCompleted);
            TaskLog.Outcome(set, $"Coins set to {old + input.quantity}");
            if (playerId == app.mainController.myPlayer.id && app.mainController.mDatabaseRef == tree)
            {
                AfterApplied(input);
            }

            inFlight = false;
        }

        running = false;
    }

    // The balance as stored: a whole number (a fraction, which no client writes, is dropped toward zero).
    private static long ParseCoins(string raw)
    {
        if (long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole;
        }

        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real))
        {
            return (long)Math.Clamp(Math.Truncate(real), long.MinValue, long.MaxValue);
        }

        Log.Error("The balance is not a number: " + raw + "; taken as 0.");
        return 0;
    }

    private void AfterApplied(Globals.ReceivedCoinTransaction input)
    {
        app.gameController.CheckYourBet();
        var gain = input.quantity > 0;
        StartRoutine(app.notificationsController.ReceiveNotificationRoutine(
            gain ? Globals.NotificationType.CoinsIn : Globals.NotificationType.CoinsOut,
            null,
            Money.Format(input.quantity),
            input.originId));
        if (gain)
        {
            StartRoutine(app.profileController.OnUpdatePlayerStats(new Globals.PlayerStats { totalCoinsEarned = input.quantity }, string.Empty));
        }
    }
}
