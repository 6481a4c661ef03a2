namespace Zandori.Game.Rooms;

/// <summary>
/// The prompt dialog as the room uses it. Main thread only. The accept action runs when the player accepts
/// a yes/no prompt (or, for the inactivity removal, when the room accepts it on his behalf).
/// </summary>
public interface IRoomPrompts
{
    bool IsShown { get; }

    RoomPrompt? Current { get; }

    void Show(RoomPrompt prompt, Action? onAccept = null);

    /// <summary>Runs the shown prompt's accept action and closes it.</summary>
    void Accept();

    void Close();
}
