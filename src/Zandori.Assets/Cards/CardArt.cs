namespace Zandori.Assets.Cards;

/// <summary>Pictures that no emoji shows well, drawn by our own painter instead.</summary>
public enum CardArt
{
    /// <summary>The card's emoji is its picture.</summary>
    Emoji,

    /// <summary>The green, white and red tricolour, with the card's emoji (an eagle) in the white band.</summary>
    MexicanFlag,

    /// <summary>A wooden harp with strings; the emoji font has no harp.</summary>
    Harp,
}
