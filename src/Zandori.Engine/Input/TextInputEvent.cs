using System.Text;

namespace Zandori.Engine.Input;

/// <summary>One typed character or one key press, in the order they happened within a frame.</summary>
public readonly record struct TextInputEvent(Rune Character, KeyPress Key)
{
    /// <summary>True when this is a key press; false when it is a typed character.</summary>
    public bool IsKey => Key.Key != Input.Key.None;
}
