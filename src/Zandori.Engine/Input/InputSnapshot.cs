using System.Numerics;
using System.Text;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Input;

/// <summary>
/// What the input source saw during one frame. The engine owns one instance, resets it with <see cref="BeginFrame"/>
/// and hands it to <see cref="IInputSource.Poll"/> to be filled; the lists keep their storage, so polling allocates
/// nothing. Main thread only.
/// </summary>
public sealed class InputSnapshot
{
    private readonly List<Rune> characters = new(16);
    private readonly List<KeyPress> keys = new(8);
    private readonly List<TextInputEvent> textEvents = new(24);

    /// <summary>Pointer position in reference-canvas units (1080 x 1920, y down); may lie outside the canvas.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the window or over the letterbox bars.</summary>
    public bool PointerInCanvas { get; set; } = true;

    /// <summary>True while the primary button (the touch) is held at the end of the frame.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>Wheel movement this frame in notches: positive Y scrolls up (content moves down), positive X right.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Characters typed this frame, in order (already composed by the keyboard layout: "ñ", "¿", "é").</summary>
    public ListView<Rune> Characters => new(characters);

    /// <summary>Key presses and auto-repeats this frame, in order.</summary>
    public ListView<KeyPress> Keys => new(keys);

    /// <summary>Characters and key presses together, in the order they were added (what text fields consume).</summary>
    public ListView<TextInputEvent> TextEvents => new(textEvents);

    /// <summary>True when the window was asked to close this frame (the close button).</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Clears the per-frame parts (characters, keys, wheel, close request); pointer state carries over.</summary>
    public void BeginFrame()
    {
        characters.Clear();
        keys.Clear();
        textEvents.Clear();
        Wheel = Vector2.Zero;
        CloseRequested = false;
    }

    /// <summary>Adds a typed character. Control characters (below U+0020, U+007F) are ignored: editing keys come as keys.</summary>
    public void AddCharacter(Rune character)
    {
        if (character.Value < 0x20 || character.Value == 0x7F)
        {
            return;
        }

        characters.Add(character);
        textEvents.Add(new TextInputEvent(character, default));
    }

    /// <summary>Adds a typed character given as a code point; invalid code points are ignored.</summary>
    public void AddCharacter(int codePoint)
    {
        if (Rune.IsValid(codePoint))
        {
            AddCharacter(new Rune(codePoint));
        }
    }

    /// <summary>Adds a key press.</summary>
    public void AddKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (key != Key.None)
        {
            keys.Add(new KeyPress(key, modifiers));
            textEvents.Add(new TextInputEvent(default, new KeyPress(key, modifiers)));
        }
    }

    /// <summary>True when this frame brought any event: typed text, a key, the wheel or a close request.</summary>
    public bool HasEvents => textEvents.Count > 0 || Wheel != Vector2.Zero || CloseRequested;

    /// <summary>Makes <paramref name="target"/> a copy of this snapshot (its lists keep their storage).</summary>
    public void CopyTo(InputSnapshot target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.BeginFrame();
        target.PointerPosition = PointerPosition;
        target.PointerInCanvas = PointerInCanvas;
        target.PrimaryDown = PrimaryDown;
        target.Wheel = Wheel;
        target.CloseRequested = CloseRequested;
        foreach (var e in textEvents)
        {
            target.Add(e);
        }
    }

    /// <summary>Adds a typed character or a key press, whichever <paramref name="e"/> is.</summary>
    public void Add(TextInputEvent e)
    {
        if (e.IsKey)
        {
            AddKey(e.Key.Key, e.Key.Modifiers);
        }
        else
        {
            AddCharacter(e.Character);
        }
    }

    /// <summary>True when <paramref name="key"/> was pressed this frame.</summary>
    public bool WasPressed(Key key)
    {
        foreach (var k in keys)
        {
            if (k.Key == key)
            {
                return true;
            }
        }

        return false;
    }
}
