namespace Zandori.Game.Rooms;

/// <summary>
/// A prompt dialog's state without a window: what is shown and what accepting does. The room screens draw it; the
/// shell's prompt dialog takes its place when the room runs inside the application.
/// </summary>
public sealed class RoomPrompts : IRoomPrompts
{
    private Action? accept;

    public event Action? Changed;

    public bool IsShown => Current is not null;

    public RoomPrompt? Current { get; private set; }

    /// <summary>Every prompt shown, oldest first (for tests and the demo's log).</summary>
    public List<RoomPrompt> History { get; } = [];

    public void Show(RoomPrompt prompt, Action? onAccept = null)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        Current = prompt;
        accept = onAccept;
        History.Add(prompt);
        Changed?.Invoke();
    }

    public void Accept()
    {
        var action = accept;
        Close();
        action?.Invoke();
    }

    public void Close()
    {
        Current = null;
        accept = null;
        Changed?.Invoke();
    }
}
