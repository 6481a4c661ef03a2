using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Shell;

// The player session: loading or creating the player after a sign-in, completing the login, presence, the online
// count and the server-time stamps.
public sealed partial class MainController
{
    private string? sessionUserId;

    /// <summary>The signed-in user's id (the player id), or "" while nobody is signed in.</summary>
    public string SignedInUserId => app.loginController.fbUser?.UserId ?? string.Empty;

    /// <summary>The tree session; fails when nobody is signed in (a caller error).</summary>
    public IGameTree Tree => mDatabaseRef ?? throw new InvalidOperationException("No tree session: nobody is signed in.");

    private void EnterLoggedIn()
    {
        var userId = SignedInUserId;

        // Two sign-ins may succeed one after the other (the kept session and the e-mail form): a session opened for
        // another user is closed, so no connection acts for one player while the screens show another.
        if (mDatabaseRef is not null && sessionUserId != userId)
        {
            EndSession();
        }

        if (mDatabaseRef is null)
        {
            var dispatcher = Scene.Dispatcher;
            mDatabaseRef = app.Services.Tree.Connect(app.Services.Auth, dispatcher.Enqueue);
            sessionUserId = userId;
        }

        ShowLoading("Obteniendo tu información!");
        var scene = Scene.Dispatcher;
        Tree.GetAsync(TreePaths.Player(userId)).ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                {
                    Log.Error("ERROR " + TaskLog.MessageOf(t.Exception!));
                    return;
                }

                if (!t.IsCompletedSuccessfully)
                {
                    return;
                }

                if (!t.Result.Exists)
                {
                    scene.Enqueue(GenerateNewPlayer());
                    return;
                }

                var raw = t.Result.RawJson;
                var player = RecordJson.FromJson<Globals.Player>(raw);
                player.friendList = [];
                if (!raw.Contains("coins", StringComparison.Ordinal))
                {
                    player.coins = -1;
                }

                scene.Enqueue(() =>
                {
                    myPlayer = player;
                    StartRoutine(GetPlayerImage());
                });
            },
            TaskScheduler.Default);
    }

    /// <summary>Completes the session of an existing player (the welcome gift for a record that never had coins).</summary>
    public IEnumerator GetPlayerImage()
    {
        if (myPlayer.coins < 0)
        {
            app.coinController.SetCoinTransaction("WelcomeGift", myPlayer.id, GIFT_WELCOME_COINS);
            app.promptComponent.ShowPrompt(
                "¡Bienvenido!",
                "Agradecemos que juegues Zandori!, ¡te damos de bienvenida $1,000 para que empieces a jugar!",
                Globals.PromptType.ConfirmMessage,
                "Welcome",
                Globals.PromptColors.Blue);
        }

        var dispatcher = Scene.Dispatcher;
        dispatcher.Enqueue(app.tools.DownloadPhoto(myPlayer.profileImageUrl, string.Empty, Globals.PhotoDownloadType.Profile));
        dispatcher.Enqueue(ChangeWindow());
        dispatcher.Enqueue(CompleteLogin());
        yield return null;
    }

    /// <summary>Creates the record of a new player, then his six random tables and the welcome gift.</summary>
    public IEnumerator GenerateNewPlayer()
    {
        var userId = SignedInUserId;
        var now = DateTime.Now;
        myPlayer = new Globals.Player
        {
            id = userId,
            name = NewPlayerName(userId),
            lastPhotoUploadDateTime = now.AddDays(-1).ToString(DateTimeText, CultureInfo.InvariantCulture),

            // Long past on the server's clock whatever this machine's reads: the first daily gift is announced at the
            // gift clock's first tick. (A time taken from the local clock could lie ahead of the server's and hold the
            // daily gift back for as long as the two differ.)
            lastDailyGiftDateTime = 1,
        };
        var dispatcher = Scene.Dispatcher;
        Tree.SetRawJsonAsync(TreePaths.Player(userId), RecordJson.ToJson(myPlayer), 1).ContinueWith(
            t =>
            {
                TaskLog.Outcome(t, "New player created");
                dispatcher.Enqueue(app.tableBuilderComponent.SetTableToPlayer(Enumerable.Repeat<Globals.Table?>(null, 6).ToList(), true));
            },
            TaskScheduler.Default);
        yield return null;
    }

    /// <summary>The date-time text form of <c>lastPhotoUploadDateTime</c>.</summary>
    public const string DateTimeText = "yyyy-MM-dd HH:mm:ss";

    /// <summary>"jugadore_" followed by the last 7 characters of the id, all lower case.</summary>
    public static string NewPlayerName(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var tail = userId.Length <= 7 ? userId : userId[^7..];
        return ("Jugadore_" + tail).ToLowerInvariant();
    }

    /// <summary>The common end of every sign-in: voice, header, presence, online count, login stamp, coin listeners.</summary>
    public IEnumerator CompleteLogin()
    {
        yield return null;
        var userId = SignedInUserId;
        app.voiceChatController.LoginToVoiceService(myPlayer.name, userId);
        app.profileController.nicknameInput.SetContentWithoutNotify(myPlayer.name);
        playerInfo_nameText.Content = myPlayer.name;
        app.profileController.SetNewPhoto(app.profileController.PlayerPhoto);
        app.profileController.FillExperienceUI();

        _player_status_ref = TreePaths.Player(myPlayer.id);
        var statusKey = TreePaths.UpdateKey(nameof(Globals.Player.status));
        Tree.UpdateAsync(_player_status_ref, new Dictionary<string, object?> { [statusKey] = "Online" })
            .ContinueWith(t => TaskLog.Outcome(t, "Player status set to Online"), TaskScheduler.Default);
        Tree.OnDisconnectSetAsync(TreePaths.PlayerStatus(myPlayer.id), "Offline")
            .ContinueWith(t => TaskLog.Outcome(t, "On-disconnect Offline registered"), TaskScheduler.Default);

        _online_players_count_ref?.Dispose();
        _online_players_count_ref = Tree.ListenValue(TreePaths.OnlinePlayerCount, Handle_OnlinePlayersCount, error => Log.Error(error));

        StartRoutine(SetTimeToPlayer("lastLoginDateTime"));
        app.coinController.InitCoinInput();
    }

    /// <summary>Shows the count of players online; an empty node leaves the text as it is.</summary>
    public void Handle_OnlinePlayersCount(TreeValue value)
    {
        if (!value.Exists)
        {
            return;
        }

        onlinePlayersText.Content = "Jugadores en linea: " + value.RawJson.Trim('"');
    }

    /// <summary>Stamps <paramref name="child"/> (and the unset gift times, and <c>timestampCheck</c>) with the server's time.</summary>
    public IEnumerator SetTimeToPlayer(string child)
    {
        var update = new Dictionary<string, object?>();
        if (!string.IsNullOrEmpty(child))
        {
            update[TreePaths.UpdateKey(child)] = ServerValue.Timestamp;
        }

        if (myPlayer.lastMinutesGiftDateTime <= 0)
        {
            update[TreePaths.UpdateKey(nameof(Globals.Player.lastMinutesGiftDateTime))] = ServerValue.Timestamp;
        }

        if (myPlayer.lastDailyGiftDateTime <= 0)
        {
            update[TreePaths.UpdateKey(nameof(Globals.Player.lastDailyGiftDateTime))] = ServerValue.Timestamp;
        }

        update[TreePaths.UpdateKey(nameof(Globals.Player.timestampCheck))] = ServerValue.Timestamp;
        var dispatcher = Scene.Dispatcher;
        var isUpdate = child != "lastLoginDateTime";
        var tree = Tree;
        tree.UpdateAsync(TreePaths.Player(myPlayer.id), update).ContinueWith(
            t =>
            {
                // A stamp that did not land leaves its gift pending: refreshing now would read the old time back and
                // give the same gift again.
                if (TaskLog.Outcome(t, "Time stamped: " + child))
                {
                    dispatcher.Enqueue(InitFreeCoins(isUpdate, child, tree));
                }
            },
            TaskScheduler.Default);
        yield return null;
    }

    /// <summary>
    /// Ends the tree session: its listeners stop at once; its connection (whose on-disconnect operations then run on
    /// the server) closes once the coin amounts already taken from the mailbox are applied, or after 10 seconds.
    /// </summary>
    public void EndSession()
    {
        gifts.StopGiftClock();
        _online_players_count_ref?.Dispose();
        _online_players_count_ref = null;
        app.coinController.EndCoinInput();
        var tree = mDatabaseRef;
        mDatabaseRef = null;
        if (tree is not null)
        {
            StartRoutine(CloseWhenCoinsApplied(tree));
        }
    }

    private IEnumerator CloseWhenCoinsApplied(IGameTree tree)
    {
        var until = Scene.Clock.Time + 10;
        yield return new WaitUntil(() => app.coinController.PendingCount == 0 || Scene.Clock.Time >= until);
        _ = tree.DisposeAsync().AsTask().ContinueWith(t => TaskLog.Outcome(t, "Tree session closed"), TaskScheduler.Default);
    }
}
