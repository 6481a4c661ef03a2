using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room list (a live mirror of the rooms' summaries, <c>PrivateRoomsList</c>, while open, with search: a room's calls
/// and marks cost the list nothing), entering a room with its password,
/// play-now and room creation. Main thread only. Entering raises <see cref="RoomChosen"/>; the shell then opens the
/// lobby on that room.
/// </summary>
public sealed class RoomDirectory
{
    private readonly RoomContext ctx;
    private TreeListener? listener;

    public RoomDirectory(RoomContext context)
    {
        ctx = context ?? throw new ArgumentNullException(nameof(context));
    }

    /// <summary>A room to enter: the room, and whether the lobby must create the default bots.</summary>
    public event Action<Globals.Room, bool>? RoomChosen;

    public event Action? Changed;

    /// <summary>The player this directory belongs to.</summary>
    public string PlayerId => ctx.PlayerId;

    /// <summary>The rooms, in the order they were reported.</summary>
    public List<Globals.Room> privateRoomList { get; private set; } = [];

    public string SearchText { get; private set; } = string.Empty;

    public bool IsOpen => listener is not null;

    /// <summary>The tree session this directory reads through.</summary>
    public Zandori.Tree.Client.TreeClient Tree => ctx.Tree;

    public bool Searching { get; private set; }

    /// <summary>The rows shown under the current search: name contains the text, case-insensitive.</summary>
    public IEnumerable<Globals.Room> VisibleRooms => privateRoomList.Where(r => r.name.Contains(SearchText, StringComparison.OrdinalIgnoreCase));

    public static bool CanJoin(Globals.Room room) => room.playerCount < room.maxPlayers && room.Broken.Length == 0;

    public void StartFillPrivateRoomsList()
    {
        privateRoomList = [];
        SearchText = string.Empty;
        listener?.Stop();
        listener = ctx.Tree.Reference(TreePaths.PrivateRoomsList).Listen(l =>
        {
            l.ChildAdded += e => Upsert(e.Snapshot, add: true);
            l.ChildChanged += e => Upsert(e.Snapshot, add: false);
            l.ChildRemoved += e =>
            {
                privateRoomList.RemoveAll(r => r.id == e.Snapshot.Key);
                Changed?.Invoke();
            };
            l.Failed += e => Log.Error(e.Message);
        });
        Changed?.Invoke();
    }

    public void EndPrivateRoomsRefresh()
    {
        listener?.Stop();
        listener = null;
    }

    public void OnSearchTableInputChange(string input)
    {
        SearchText = input ?? string.Empty;
        Changed?.Invoke();
    }

    private void Upsert(TreeSnapshot s, bool add)
    {
        var room = ReadRoom(s);
        if (room is null || room.id.Length == 0)
        {
            return;
        }

        var index = privateRoomList.FindIndex(r => r.id == room.id);
        if (index >= 0)
        {
            privateRoomList[index] = room;
        }
        else if (add)
        {
            privateRoomList.Add(room);
        }

        Changed?.Invoke();
    }

    private static Globals.Room? ReadRoom(TreeSnapshot s)
    {
        try
        {
            var room = RoomRecord.Read(s.Node);
            RoomRecordReader.Clamp(room);
            return room;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Unreadable room " + s.Key + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The join button: an open room is entered at once; a locked one asks for its password first. The server checks
    /// the typed password when the player takes his seat (the room record never shows it); a wrong one ends the seat
    /// with "La contraseña es incorrecta".
    /// </summary>
    public void OnJoin(Globals.Room room, Func<string>? typedPassword = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (room.password.Length == 0)
        {
            EnterRoom(room.id);
            return;
        }

        ctx.Prompts.Show(new RoomPrompt("Ingrese contraseña para entrar", string.Empty, Globals.PromptType.YesNoMessage, "Password," + room.id, Globals.PromptColors.Pink),
            () => EnterRoom(room.id + "," + (typedPassword?.Invoke() ?? string.Empty)));
    }

    /// <summary>
    /// Joins a room the player was invited to, by the same entry as a row's join button: the room is added to the
    /// list first (it may not be open), then a locked room asks for its password.
    /// </summary>
    public void JoinInvited(Globals.Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var index = privateRoomList.FindIndex(r => r.id == room.id);
        if (index >= 0)
        {
            privateRoomList[index] = room;
        }
        else
        {
            privateRoomList.Add(room);
        }

        OnJoin(room);
    }

    /// <summary>
    /// Enters a listed room: <paramref name="args"/> is its id, then for a locked room "," and the typed password
    /// (which may itself hold commas). Every way into a room that is not the player's own goes through here or
    /// <see cref="EnterRoom(Globals.Room, string)"/>.
    /// </summary>
    public void EnterRoom(string args)
    {
        var parts = (args ?? string.Empty).Split(',', 2);
        var room = privateRoomList.FirstOrDefault(r => r.id == parts[0]);
        if (room is null)
        {
            return;
        }

        EnterRoom(room, parts.Length == 2 ? parts[1] : string.Empty);
    }

    /// <summary>Enters <paramref name="room"/> with <paramref name="password"/> (ignored for an open room).</summary>
    public void EnterRoom(Globals.Room room, string password)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (room.password.Length > 0)
        {
            if (password.Length == 0)
            {
                ShowWrongPassword(ctx.Prompts);
                return;
            }

            ctx.Keys.Remember(room.id, password);
        }

        EndPrivateRoomsRefresh();
        RoomChosen?.Invoke(room, false);
    }

    /// <summary>The refusal of a locked room's password.</summary>
    internal static void ShowWrongPassword(IRoomPrompts prompts) =>
        prompts.Show(new RoomPrompt("Error al entrar a mesa", "La contraseña es incorrecta", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));

    /// <summary>Play-now: up to three reads of the rooms, then the best open room or a new default room with bots.</summary>
    public void OnPlayNow()
    {
        if (Searching)
        {
            return;
        }

        Searching = true;
        ctx.Scene.Routines.Start(SearchRooms(PlayNow.SEARCH_TRIES, 0), this);
    }

    /// <summary>Every read play-now made, as engine times (tests check the three reads).</summary>
    public List<double> SearchReads { get; } = [];

    private IEnumerator SearchRooms(int tries, float delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }

        tries--;
        SearchReads.Add(ctx.Now);
        ctx.Tree.Reference(TreePaths.PrivateRoomsList).GetAsync().Then(ctx.Scene.Dispatcher, "Got private rooms list", snapshot =>
        {
            if (snapshot is null)
            {
                Searching = false;
                return;
            }

            if (!snapshot.HasChildren)
            {
                ctx.Scene.Routines.Start(tries <= 0 ? CreateDefaultRoom() : SearchRooms(tries, PlayNow.SEARCH_DELAY), this);
                return;
            }

            Log.Message("\t\t\t===== Available rooms: " + snapshot.ChildrenCount);
            var rooms = snapshot.Children.Select(ReadRoom).OfType<Globals.Room>().ToList();
            ctx.Scene.Routines.Start(ChooseBestRoom(rooms), this);
        });
    }

    private IEnumerator ChooseBestRoom(List<Globals.Room> rooms)
    {
        yield return null;
        privateRoomList = rooms;
        var best = PlayNow.ChooseBestRoom(rooms);
        if (best is null)
        {
            ctx.Scene.Routines.Start(CreateDefaultRoom(), this);
            yield break;
        }

        yield return new WaitForSeconds(0.1);
        Searching = false;
        RoomChosen?.Invoke(best, false);
    }

    private IEnumerator CreateDefaultRoom()
    {
        ctx.Prompts.Show(new RoomPrompt("Creada nueva mesa", "No encontramos una mesa disponible, pero te creamos una con 4 bots para jugar YA!", Globals.PromptType.ConfirmMessage, "OfferCreateRoom", Globals.PromptColors.Yellow));
        yield return null;
        CreateNewRoom(PlayNow.CreateDefaultRoom(ctx.PlayerId, ctx.PlayerName, Guid.NewGuid()), createBots: true);
    }

    /// <summary>Writes a new room the player hosts; the lobby opens on it once written (even if the write failed).</summary>
    public void CreateNewRoom(Globals.Room room, bool createBots)
    {
        ArgumentNullException.ThrowIfNull(room);
        var reference = ctx.Tree.Reference(TreePaths.PrivateRooms).Push();
        room.id = reference.Key!;
        room.playerHostId = ctx.PlayerId;

        // The record only says the room is locked; its password goes where only the host reads it.
        var password = room.password;
        room.password = RoomKeyring.Shown(password);
        ctx.Keys.Remember(room.id, password);
        reference.SetRawJsonAsync(RecordJson.ToJson(room), 1).Then(ctx.Scene.Dispatcher, "Room created", () =>
        {
            if (password.Length == 0)
            {
                Opened();
                return;
            }

            ctx.Tree.Reference(TreePaths.RoomLockPassword(room.id)).SetAsync(password).Then(ctx.Scene.Dispatcher, "Room password stored", Opened);
        });

        void Opened()
        {
            Searching = false;
            RoomChosen?.Invoke(room, createBots);
        }
    }
}
