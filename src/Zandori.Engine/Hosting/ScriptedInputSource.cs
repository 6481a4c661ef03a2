using System.Numerics;
using Zandori.Engine.Input;

namespace Zandori.Engine.Hosting;

/// <summary>
/// The input source of headless runs: tests set the pointer, press and release, type and press keys, and the next
/// frame's poll delivers it through the same input path the window uses. Typed text and keys are queued and delivered
/// on the next frame; pointer state persists until changed.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<TextInputEvent> pending = [];
    private Vector2 position;
    private bool down;
    private Vector2 wheel;
    private bool close;

    /// <summary>The pointer position the next frames report.</summary>
    public Vector2 Position => position;

    /// <summary>Whether the primary button is held.</summary>
    public bool IsDown => down;

    /// <summary>Moves the pointer.</summary>
    public void MoveTo(Vector2 canvasPosition) => position = canvasPosition;

    /// <summary>Presses the primary button (at the current position, or after moving to <paramref name="at"/>).</summary>
    public void Press(Vector2? at = null)
    {
        if (at is { } p)
        {
            position = p;
        }

        down = true;
    }

    /// <summary>Releases the primary button.</summary>
    public void Release() => down = false;

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive up) on the next frame.</summary>
    public void Scroll(float notches) => wheel += new Vector2(0, notches);

    /// <summary>Queues the characters of <paramref name="text"/> for the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            pending.Add(new TextInputEvent(rune, default));
        }
    }

    /// <summary>Queues a key press for the next frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => pending.Add(new TextInputEvent(default, new KeyPress(key, modifiers)));

    /// <summary>Asks the host to close on the next frame, as the window's close button would.</summary>
    public void RequestClose() => close = true;

    /// <inheritdoc />
    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.PointerPosition = position;
        snapshot.PointerInCanvas = true;
        snapshot.PrimaryDown = down;
        snapshot.Wheel = wheel;
        snapshot.CloseRequested = close;
        foreach (var e in pending)
        {
            snapshot.Add(e);
        }

        pending.Clear();
        wheel = Vector2.Zero;
        close = false;
    }
}
