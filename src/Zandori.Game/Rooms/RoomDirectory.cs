using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room list (a live mirror of <c>PrivateRooms</c> while open, with search), entering a room with its password,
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

    public bool Searching { get; private set; }

    /// <summary>The rows shown under the current search: name contains the text, case-insensitive.</summary>
    public IEnumerable<Globals.Room> VisibleRooms => privateRoomList.Where(r => r.name.Contains(SearchText, StringComparison.OrdinalIgnoreCase));

    public static bool CanJoin(Globals.Room room) => room.playerCount < room.maxPlayers && room.Broken.Length == 0;

    public void StartFillPrivateRoomsList()
    {
        privateRoomList = [];
        SearchText = string.Empty;
        listener?.Stop();
        listener = ctx.Tree.Reference(TreePaths.PrivateRooms).Listen(l =>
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
            return RoomRecordReader.Read(s.RawJson);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Unreadable room " + s.Key + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The join button: an open room is entered at once; a locked one asks for its password first. The typed
    /// password must equal the room's exactly; one containing a comma is refused like a wrong one.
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

    public void EnterRoom(string args)
    {
        var parts = (args ?? string.Empty).Split(',');
        var wrong = parts.Length > 2 || (parts.Length == 2 && !privateRoomList.Any(r => r.id == parts[0] && r.password == parts[1]));
        if (wrong)
        {
            ctx.Prompts.Show(new RoomPrompt("Error al entrar a mesa", "La contraseña es incorrecta", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
            return;
        }

        var room = privateRoomList.FirstOrDefault(r => r.id == parts[0]);
        if (room is null)
        {
            return;
        }

        EndPrivateRoomsRefresh();
        RoomChosen?.Invoke(room, false);
    }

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
        ctx.Tree.Reference(TreePaths.PrivateRooms).GetAsync().Then(ctx.Scene.Dispatcher, "Got private rooms list", snapshot =>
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
        reference.SetRawJsonAsync(RecordJson.ToJson(room), 1).Then(ctx.Scene.Dispatcher, "Room created", () =>
        {
            Searching = false;
            RoomChosen?.Invoke(room, createBots);
        });
    }
}
