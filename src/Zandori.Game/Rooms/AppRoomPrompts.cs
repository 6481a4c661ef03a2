using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room's prompts on the application's prompt dialog. Yes/no prompts carry their command ("ExitPrivateRoom,",
/// "KickPlayer," + key, "Password," + room id ...), which the dialog routes to the room's components when accepted,
/// so the accept action given here is not kept.
/// </summary>
public sealed class AppRoomPrompts(PromptComponent prompt) : IRoomPrompts
{
    public bool IsShown => prompt.promptPanel.ActiveSelf;

    public RoomPrompt? Current { get; private set; }

    public void Show(RoomPrompt room, Action? onAccept = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        Current = room;
        prompt.ShowPrompt(room.Title, room.Message, room.Kind, room.Command, room.Color);
    }

    public void Accept() => prompt.OnAcceptPrompt();

    public void Close()
    {
        Current = null;
        prompt.promptPanel.SetActive(false);
    }
}
