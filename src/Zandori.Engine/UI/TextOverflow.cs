namespace Zandori.Engine.UI;

/// <summary>What a <see cref="Text"/> does with lines that do not fit its rect.</summary>
public enum TextOverflow
{
    /// <summary>Draw everything, past the rect's edges if need be.</summary>
    Overflow,

    /// <summary>Drop lines below the rect (the first line always stays).</summary>
    Truncate,

    /// <summary>Like truncate, and end the last line shown with "…"; a line too wide is cut with "…".</summary>
    Ellipsis,
}
