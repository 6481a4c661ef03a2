namespace Zandori.Assets;

/// <summary>How an icon is coloured.</summary>
public enum IconStyle
{
    /// <summary>Full colour with darker outlines.</summary>
    Color,

    /// <summary>White with the shading kept as transparency, for the interface to tint with any colour.</summary>
    Mono,
}
