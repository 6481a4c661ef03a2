using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Engine.Threading;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// This client's seat in one room, host included: registration, the room's listeners, the reaction to every room
/// state, tables, marks, the victory check, claims and leaving. The host's own duties (countdowns, caller,
/// settlement, bots, pot) are in <see cref="RoomHost"/>. Everything runs on the scene's main thread; tree
/// continuations only log and enqueue. Screens read the public state and redraw on <see cref="Changed"/>.
/// </summary>
public sealed partial class RoomSeat
{
    private readonly RoomContext ctx;
    private readonly MainThreadDispatcher dispatcher;
    private TreeListener? playersListener;
    private TreeListener? stateListener;
    private TreeListener? roomListener;
    private TreeListener? rulesListener;
    private TreeListener? tablesListener;
    private TreeListener? buenasListener;
    private TreeListener? calledCardsListener;

    public RoomSeat(RoomContext context, Globals.Room room, bool createWithBots = false)
    {
        ctx = context ?? throw new ArgumentNullException(nameof(context));
        Room = room ?? throw new ArgumentNullException(nameof(room));
        dispatcher = ctx.Scene.Dispatcher;
        RoomId = room.id;
        IsHost = room.playerHostId == ctx.PlayerId;
        CreateWithBots = createWithBots;
        if (IsHost)
        {
            Host = new RoomHost(ctx, this);
        }
    }

    /// <summary>Something shown on the room's screens changed.</summary>
    public event Action? Changed;

    /// <summary>A card was called (its index); the screens show it and play its voice.</summary>
    public event Action<int>? CardCalled;

    /// <summary>A claim was accepted on this client: the victory panel shows it.</summary>
    public event Action<Globals.Buenas>? ClaimAccepted;

    /// <summary>A notification bubble: a rule change, a player arriving or leaving (with his id; "" for a rule change).</summary>
    public event Action<Globals.NotificationType, string, string>? Bubble;

    /// <summary>The seat is over; the shell returns to the main window.</summary>
    public event Action? SeatEnded;

    /// <summary>Every room state this client saw, in order (the demo and the tests read it).</summary>
    public event Action<string>? StateSeen;

    public RoomContext Context => ctx;

    public string RoomId { get; }

    public bool IsHost { get; }

    public bool CreateWithBots { get; private set; }

    /// <summary>Host only: the host's duties; null on a guest.</summary>
    public RoomHost? Host { get; }

    /// <summary>The latest copy of the room record (the shell's <c>currentRoom</c>).</summary>
    public Globals.Room Room { get; private set; }

    public string State { get; private set; } = string.Empty;

    /// <summary>This client's key under <c>playersIdList</c> (<c>curretRoomPlayerFbId</c>).</summary>
    public string MyKey { get; private set; } = string.Empty;

    public bool Registered { get; private set; }

    public bool ClosedLobby { get; private set; }

    public bool Ended { get; private set; }

    public List<Globals.PlayerInRoom> PlayersInRoom { get; } = [];

    /// <summary>Record key → record, for every seat the list reported.</summary>
    public Dictionary<string, Globals.PlayerInRoom> PlayersByKey { get; } = [];

    /// <summary>Player id → profile (bots as synthetic players), for every row built.</summary>
    public Dictionary<string, Globals.Player> PlayersList { get; } = [];

    public List<PlayTable> MyTables { get; } = [];

    public List<PlayTable> SelectedTables { get; } = [];

    public bool GameInitialized { get; private set; }

    public bool InGame { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool PlayingFullTableVictory { get; private set; }

    public int VictoryIndex { get; private set; } = -1;

    public PlayTable? LastPlayedTable { get; private set; }

    public List<int> CalledCards { get; } = [];

    public Dictionary<string, long> InGameDisconnectedPlayers { get; } = [];

    /// <summary>The claim this client accepted in the current game or phase; null while none.</summary>
    public Globals.Buenas? Buenas { get; private set; }

    public bool VictoryShown { get; private set; }

    /// <summary>The room's winners and wins per player (the winners board).</summary>
    public WinnersTally WinnersTally { get; } = new();

    public string VictoryTitle { get; private set; } = string.Empty;

    public string VictoryCounter { get; private set; } = string.Empty;

    public bool StartCountdownShown { get; private set; }

    public string StartCountdownText { get; private set; } = string.Empty;

    public bool PauseShown { get; private set; }

    public string PauseText { get; private set; } = string.Empty;

    public bool SpectatorMode { get; private set; }

    public bool BuenasButtonShown { get; private set; }

    public bool BuenasIndicatorShown { get; private set; }

    public bool TableSelectionOpen { get; set; }

    public double InGameLastTouchTime { get; private set; }

    public double InitGameTime { get; private set; }

    public (int Count, int Ties) LastWinningTable { get; private set; }

    public int Humans => PlayersInRoom.Count(p => !BotIds.IsBot(p.playerId));

    public int BotCount => PlayersInRoom.Count(p => BotIds.IsBot(p.playerId));

    public int Spectators => PlayersInRoom.Count(p => !BotIds.IsBot(p.playerId) && p.tablesQty == 0);

    public int PlayersWithTables => Humans - Spectators;

    public long Prize => Settlement.Prize(PlayersInRoom, InGameDisconnectedPlayers, Room.betPerTable);

    public string PlayerId => ctx.PlayerId;

    internal MainThreadDispatcher Dispatcher => dispatcher;

    internal RoutineScheduler Routines => ctx.Scene.Routines;

    internal TreeReference RoomRef => ctx.Tree.Reference(TreePaths.Room(RoomId));

    /// <summary>Enters the room: listeners, registration, the host's disconnect removal, the player's tables.</summary>
    public void StartRefreshPrivateRoomPlayerList()
    {
        PlayersInRoom.Clear();
        PlayersByKey.Clear();
        PlayersList.Clear();
        ClosedLobby = false;
        notificationsEnabled = false;
        initialPlayerCount = Room.playerCount;
        InGameLastTouchTime = ctx.Now;
        var tree = ctx.Tree;

        playersListener?.Stop();
        playersListener = tree.Reference(TreePaths.RoomPlayers(RoomId)).Listen(l =>
        {
            l.ChildAdded += Handle_PrivateRoomPlayers_ChildAdded;
            l.ChildChanged += Handle_PrivateRoomPlayers_ChildChanged;
            l.ChildRemoved += Handle_PrivateRoomPlayers_ChildRemoved;
            l.Failed += e => Log.Error(e.Message);
        });

        rulesListener?.Stop();
        rulesListener = tree.Reference(TreePaths.RoomRulesChange(RoomId)).Listen(l =>
        {
            l.ChildAdded += Handle_RulesChange_ChildAdded;
            l.Failed += e => Log.Error(e.Message);
        });

        // The seat and the seat index in one update: the rules let a claim through only for a player seated this way.
        // In a locked room the password the player typed goes beside them; the server seats him only if it matches.
        MyKey = tree.NewPushKey();
        var room = TreePaths.Room(RoomId) + "/";
        var seat = new Dictionary<string, object?>
        {
            [room + TreePaths.PlayersIdList + "/" + MyKey + "/playerId"] = ctx.PlayerId,
            [room + TreePaths.PlayersIdList + "/" + MyKey + "/tablesQty"] = 0,
            [room + "seats/" + ctx.PlayerId] = MyKey,
        };
        var locked = !IsHost && Room.password.Length > 0;
        if (locked)
        {
            seat[TreePaths.RoomLockKey(RoomId, ctx.PlayerId)] = ctx.Keys.Of(RoomId) ?? string.Empty;
        }

        tree.Root.UpdateAsync(seat).ContinueWith(
            t =>
            {
                var seated = TaskLog.Outcome(t, "Player in room registered");
                dispatcher.Enqueue(() =>
                {
                    if (!seated && locked)
                    {
                        RefuseEntry();
                        return;
                    }

                    FinishJoinLobby();
                });
            },
            TaskScheduler.Default);

        stateListener?.Stop();
        stateListener = tree.Reference(TreePaths.RoomState(RoomId)).Listen(l =>
        {
            l.ValueChanged += Handle_PrivateRoomState_ValueChanged;
            l.Failed += e => Log.Error(e.Message);
        });

        roomListener?.Stop();
        roomListener = RoomRef.Listen(l =>
        {
            l.ValueChanged += Handle_RoomValueChanged;
            l.ChildRemoved += Handle_RoomRemoved;
            l.Failed += e => Log.Error(e.Message);
        });

        if (IsHost)
        {
            RoomRef.OnDisconnect().RemoveAsync().Then(dispatcher, "Room removal on disconnect registered");
            Host!.Enter();
        }
        else
        {
            tree.Reference(TreePaths.RoomPlayer(RoomId, MyKey)).OnDisconnect().RemoveAsync().Then(dispatcher, "Seat removal on disconnect registered");
        }

        CreatePlayerTables();
        Raise();
    }

    // A locked room's password was wrong: the seat was never taken, so the visit ends with the refusal.
    private void RefuseEntry()
    {
        ctx.Keys.Remember(RoomId, string.Empty);
        ctx.Tree.Reference(TreePaths.RoomPlayer(RoomId, MyKey)).OnDisconnect().CancelAsync().Then(dispatcher, "Seat removal on disconnect cancelled");
        ClosedLobby = true;
        EndPrivateRoomPlayerRefresh();
        RoomDirectory.ShowWrongPassword(ctx.Prompts);
    }

    private void FinishJoinLobby()
    {
        Registered = true;
        if (IsHost && CreateWithBots)
        {
            CreateWithBots = false;
            Host!.CreateDefaultBots();
        }

        Raise();
    }

    /// <summary>The player's own tables, loaded once per stay (new tables bought meanwhile arrive the same way).</summary>
    private void CreatePlayerTables()
    {
        MyTables.Clear();
        CurrentGroupSelected = -1;
        RebuildTableGroups();
        tablesListener?.Stop();
        tablesListener = ctx.Tree.Reference(TreePaths.PlayerTables(ctx.PlayerId)).Listen(l =>
        {
            l.ChildAdded += HandleTableChildAdded;
            l.Failed += e => Log.Error(e.Message);
        });
    }

    private void HandleTableChildAdded(TreeChildEvent e)
    {
        var raw = e.Snapshot.RawJson;
        Globals.Table record;
        try
        {
            record = Zandori.Engine.Json.RecordJson.FromJson<Globals.Table>(raw);
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Error with player " + ctx.PlayerId + " table data: " + raw);
            return;
        }

        if (record.name.Length == 0 || !TableEncoding.TryParsePanels(record.tablePanels, ctx.DeckSize, out var cards))
        {
            Log.Error("Error with player " + ctx.PlayerId + " table data: " + raw);
            return;
        }

        MyTables.Add(new PlayTable(cards, e.Snapshot.Key, record));
        RebuildTableGroups();
        Raise();
    }

    internal void Raise() => Changed?.Invoke();

    internal void RaiseBubble(Globals.NotificationType type, string text, string playerId = "") => Bubble?.Invoke(type, text, playerId);

    private void StopRoomListeners()
    {
        foreach (var l in new[] { playersListener, stateListener, roomListener, tablesListener, buenasListener, calledCardsListener })
        {
            l?.Stop();
        }

        playersListener = stateListener = roomListener = tablesListener = buenasListener = calledCardsListener = null;
    }
}
