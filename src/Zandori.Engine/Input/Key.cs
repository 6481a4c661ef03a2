namespace Zandori.Engine.Input;

/// <summary>The keys the interface reacts to. Text itself arrives as characters, not keys.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,

    /// <summary>Deletes the character before the caret.</summary>
    Backspace,

    /// <summary>Deletes the character after the caret.</summary>
    Delete,

    /// <summary>Ends editing of a single-line field; submits.</summary>
    Enter,

    /// <summary>The back key.</summary>
    Escape,

    /// <summary>Moves focus on.</summary>
    Tab,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>Arrow up.</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,

    /// <summary>Start of line.</summary>
    Home,

    /// <summary>End of line.</summary>
    End,

    /// <summary>Page up.</summary>
    PageUp,

    /// <summary>Page down.</summary>
    PageDown,

    /// <summary>The A key (select all with Control).</summary>
    A,

    /// <summary>The C key (copy with Control).</summary>
    C,

    /// <summary>The V key (paste with Control).</summary>
    V,

    /// <summary>The X key (cut with Control).</summary>
    X,
}
