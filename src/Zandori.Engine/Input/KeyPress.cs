namespace Zandori.Engine.Input;

/// <summary>One key press (or auto-repeat) of a frame, with the modifiers held at that moment.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    /// <summary>True when Shift was held.</summary>
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>True when Control was held.</summary>
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}
