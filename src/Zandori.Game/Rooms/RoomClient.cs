using Zandori.Engine.Scene;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// One player's rooms side on one scene: the room list and play-now, the seat in the room he entered, and the
/// per-frame work of the seat. The shell's main controller drives it inside the application; headless clients
/// (tests, the demo) drive it directly. Main thread only.
/// </summary>
public sealed class RoomClient : Behaviour
{
    private RoomContext? ctx;

    /// <summary>A seat began (the lobby opens on it).</summary>
    public event Action<RoomSeat>? SeatStarted;

    /// <summary>The seat ended (the shell returns to the main window).</summary>
    public event Action<RoomSeat>? SeatFinished;

    public RoomContext Context => ctx ?? throw new InvalidOperationException("the room client has no context yet");

    public RoomDirectory Directory { get; private set; } = null!;

    public RoomSeat? Seat { get; private set; }

    /// <summary>Attaches the client to its player; called once, right after the component is added.</summary>
    public void Init(RoomContext context)
    {
        ctx = context ?? throw new ArgumentNullException(nameof(context));
        Directory = new RoomDirectory(context);
        Directory.RoomChosen += OpenPrivateRoomLobby;
    }

    /// <summary>Enters a room (from the list, play-now, creation or an invitation).</summary>
    public void OpenPrivateRoomLobby(Globals.Room room, bool createWithBots)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (Seat is { Ended: false })
        {
            return;
        }

        var seat = new RoomSeat(Context, room, createWithBots);
        seat.SeatEnded += () =>
        {
            if (Seat == seat)
            {
                SeatFinished?.Invoke(seat);
            }
        };
        Seat = seat;
        seat.StartRefreshPrivateRoomPlayerList();
        SeatStarted?.Invoke(seat);
    }

    protected override void Update()
    {
        Seat?.Update();
    }

    protected override void OnDestroy()
    {
        Directory?.EndPrivateRoomsRefresh();
        Seat?.EndPrivateRoomPlayerRefresh();
    }
}
