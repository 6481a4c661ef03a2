namespace Zandori.Assets.Cards;

/// <summary>One card of the lotería deck.</summary>
/// <param name="Index">The card index used everywhere in a match (tables, calls, claims): 0 to N-1, in deck order.</param>
/// <param name="Name">The Spanish name printed on the card and spoken by the caller, accents included.</param>
/// <param name="Emoji">The emoji drawn as the card's picture (for <see cref="CardArt.MexicanFlag"/>, the emblem in the white band).</param>
/// <param name="Accent">An optional small second emoji set in the picture's lower right, or null.</param>
/// <param name="Art">Whether the picture is the emoji or one of our own drawings.</param>
public sealed record LoteriaCard(int Index, string Name, string Emoji, string? Accent = null, CardArt Art = CardArt.Emoji)
{
    /// <summary>The number printed on the card: its index plus one.</summary>
    public int Number => Index + 1;
}
