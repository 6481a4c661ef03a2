namespace Zandori.Assets.Fonts;

/// <summary>The fonts the asset painters ask for.</summary>
public enum FontRole
{
    /// <summary>Noto Color Emoji: the card pictures.</summary>
    Emoji,

    /// <summary>DejaVu Sans Bold: card numbers, names and labels.</summary>
    Bold,
}
