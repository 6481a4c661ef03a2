namespace Zandori.Engine.Input;

/// <summary>The stage of the single touch (the mouse's primary button) this frame.</summary>
public enum TouchPhase
{
    /// <summary>No touch.</summary>
    None,

    /// <summary>The touch started this frame.</summary>
    Began,

    /// <summary>The touch is held and moved this frame.</summary>
    Moved,

    /// <summary>The touch is held without moving.</summary>
    Stationary,

    /// <summary>The touch ended this frame.</summary>
    Ended,
}
