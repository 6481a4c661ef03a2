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
    // Keys that repeat while held, as editing keys do in every text field.
    private static readonly (KeyboardKey Native, Key Key)[] RepeatingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
    ];

    private static readonly (KeyboardKey Native, Key Key)[] SingleKeys =
    [
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
    ];

    // Letters that are commands only with Control held (select all, copy, paste, cut); alone they are typed text.
    private static readonly (KeyboardKey Native, Key Key)[] ControlKeys =
    [
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
    ];

    private readonly RaylibWindow window = window ?? throw new ArgumentNullException(nameof(window));
    private bool releaseNextPoll;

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

        var modifiers = Modifiers();
        foreach (var (native, key) in RepeatingKeys)
        {
            if (IsKeyPressed(native) || IsKeyPressedRepeat(native))
            {
                snapshot.AddKey(key, modifiers);
            }
        }

        foreach (var (native, key) in SingleKeys)
        {
            if (IsKeyPressed(native))
            {
                snapshot.AddKey(key, modifiers);
            }
        }

        if ((modifiers & KeyModifiers.Control) != 0)
        {
            foreach (var (native, key) in ControlKeys)
            {
                if (IsKeyPressed(native))
                {
                    snapshot.AddKey(key, modifiers);
                }
            }
        }
    }

    private bool PrimaryDown()
    {
        if (releaseNextPoll)
        {
            releaseNextPoll = false;
            return false;
        }

        var down = IsMouseButtonDown(MouseButton.Left);

        // A click shorter than a frame is pressed and released between two polls; report it down for one frame and
        // up on the next so the tap still reaches the interface.
        if (!down && IsMouseButtonPressed(MouseButton.Left))
        {
            releaseNextPoll = true;
            return true;
        }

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
