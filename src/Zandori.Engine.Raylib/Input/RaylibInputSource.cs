using Raylib_cs;
using Zandori.Engine.Input;
using Zandori.Engine.Raylib.Window;
using static Raylib_cs.Raylib;

namespace Zandori.Engine.Raylib.Input;

/// <summary>
/// The window's input as the engine sees it: the mouse is the touch (position mapped through the letterbox into canvas
/// units), the wheel scrolls, typed characters arrive composed by the keyboard layout, and the editing keys come as
/// key presses with auto-repeat. Escape is the back key. Main thread only.
/// </summary>
public sealed class RaylibInputSource(RaylibWindow window) : IInputSource
{
    // The keys the interface knows. Those marked repeating also come again while held, as editing keys do in every
    // text field; the letters are commands only with Control held (select all, copy, paste, cut) and text otherwise.
    private static readonly Dictionary<KeyboardKey, (Key Key, bool Repeats, bool NeedsControl)> Keys = new()
    {
        [KeyboardKey.Backspace] = (Key.Backspace, true, false),
        [KeyboardKey.Delete] = (Key.Delete, true, false),
        [KeyboardKey.Left] = (Key.Left, true, false),
        [KeyboardKey.Right] = (Key.Right, true, false),
        [KeyboardKey.Up] = (Key.Up, true, false),
        [KeyboardKey.Down] = (Key.Down, true, false),
        [KeyboardKey.PageUp] = (Key.PageUp, true, false),
        [KeyboardKey.PageDown] = (Key.PageDown, true, false),
        [KeyboardKey.Enter] = (Key.Enter, false, false),
        [KeyboardKey.KpEnter] = (Key.Enter, false, false),
        [KeyboardKey.Escape] = (Key.Escape, false, false),
        [KeyboardKey.Tab] = (Key.Tab, false, false),
        [KeyboardKey.Home] = (Key.Home, false, false),
        [KeyboardKey.End] = (Key.End, false, false),
        [KeyboardKey.A] = (Key.A, false, true),
        [KeyboardKey.C] = (Key.C, false, true),
        [KeyboardKey.V] = (Key.V, false, true),
        [KeyboardKey.X] = (Key.X, false, true),
    };

    private readonly RaylibWindow window = window ?? throw new ArgumentNullException(nameof(window));
    private bool releaseNextPoll;
    private bool reportedDown;

    /// <inheritdoc />
    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var letterbox = window.Letterbox;
        var pointer = letterbox.ToCanvas(GetMousePosition());
        snapshot.PointerPosition = pointer;
        snapshot.PointerInCanvas = IsCursorOnScreen() && letterbox.Contains(pointer);
        snapshot.PrimaryDown = PrimaryDown();
        snapshot.Wheel = GetMouseWheelMoveV();
        snapshot.CloseRequested = window.CloseRequested;

        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            snapshot.AddCharacter(c);
        }

        // Presses come from raylib's queue, which keeps a key tapped faster than a frame; the held-state checks
        // would miss it. Auto-repeats are flagged per frame.
        var modifiers = Modifiers();
        var control = (modifiers & KeyModifiers.Control) != 0;
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (Keys.TryGetValue((KeyboardKey)k, out var known) && (control || !known.NeedsControl))
            {
                snapshot.AddKey(known.Key, modifiers);
            }
        }

        foreach (var (native, known) in Keys)
        {
            if (known.Repeats && IsKeyPressedRepeat(native))
            {
                snapshot.AddKey(known.Key, modifiers);
            }
        }
    }

    private bool PrimaryDown()
    {
        if (releaseNextPoll)
        {
            releaseNextPoll = false;
            reportedDown = false;
            return false;
        }

        var down = IsMouseButtonDown(MouseButton.Left);

        // A click shorter than a frame (touchpad taps) is pressed and released between two polls, and the held state
        // never shows it. Raylib still flags the edge; report the button down for one frame and up on the next so the
        // tap reaches the interface.
        if (!down && !reportedDown && (IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonReleased(MouseButton.Left)))
        {
            releaseNextPoll = true;
            down = true;
        }

        reportedDown = down;
        return down;
    }

    private static KeyModifiers Modifiers()
    {
        var modifiers = KeyModifiers.None;
        if (IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }

        if (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }

        if (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt))
        {
            modifiers |= KeyModifiers.Alt;
        }

        return modifiers;
    }
}
