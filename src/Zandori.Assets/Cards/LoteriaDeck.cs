namespace Zandori.Assets.Cards;

/// <summary>
/// The 54 cards of the traditional Mexican lotería deck, in their traditional order: card index i is the card
/// numbered i + 1. Two traditional cards whose names are hurtful today are replaced by cards of our own
/// (26 "El Maíz", 38 "El Jinete"); every other card keeps its traditional name and number.
/// </summary>
public static class LoteriaDeck
{
    /// <summary>The cards in deck order; <c>Cards[i].Index == i</c>.</summary>
    public static IReadOnlyList<LoteriaCard> Cards { get; } = Build(
    [
        ("El Gallo", "🐓", null),
        ("El Diablito", "😈", null),
        ("La Dama", "💃", null),
        ("El Catrín", "🤵", "🎩"),
        ("El Paraguas", "☂", null),
        ("La Sirena", "🧜", null),
        ("La Escalera", "🪜", null),
        ("La Botella", "🍾", null),
        ("El Barril", "🛢", null),
        ("El Árbol", "🌳", null),
        ("El Melón", "🍈", null),
        ("El Valiente", "🗡", "😠"),
        ("El Gorrito", "🧢", null),
        ("La Muerte", "⚰", null),
        ("La Pera", "🍐", null),
        ("La Bandera", "🦅", null),
        ("El Bandolón", "🪕", null),
        ("El Violoncello", "🎻", null),
        ("La Garza", "🦩", null),
        ("El Pájaro", "🐦", null),
        ("La Mano", "✋", null),
        ("La Bota", "👢", null),
        ("La Luna", "🌛", null),
        ("El Cotorro", "🦜", null),
        ("El Borracho", "🥴", "🍺"),
        ("El Maíz", "🌽", null),
        ("El Corazón", "❤", null),
        ("La Sandía", "🍉", null),
        ("El Tambor", "🥁", null),
        ("El Camarón", "🦐", null),
        ("Las Jaras", "🏹", null),
        ("El Músico", "🎸", "🎶"),
        ("La Araña", "🕷", null),
        ("El Soldado", "💂", null),
        ("La Estrella", "⭐", null),
        ("El Cazo", "🍲", null),
        ("El Mundo", "🌎", null),
        ("El Jinete", "🏇", null),
        ("El Nopal", "🌵", null),
        ("El Alacrán", "🦂", null),
        ("La Rosa", "🌹", null),
        ("La Calavera", "💀", null),
        ("La Campana", "🔔", null),
        ("El Cantarito", "🏺", null),
        ("El Venado", "🦌", null),
        ("El Sol", "🌞", null),
        ("La Corona", "👑", null),
        ("La Chalupa", "🛶", null),
        ("El Pino", "🌲", null),
        ("El Pescado", "🐟", null),
        ("La Palma", "🌴", null),
        ("La Maceta", "🪴", null),
        ("El Arpa", "", null),
        ("La Rana", "🐸", null),
    ]);

    /// <summary>The number of cards, N: valid card indices are 0 to N-1.</summary>
    public static int Count => Cards.Count;

    /// <summary>The card at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a card index of this deck.</exception>
    public static LoteriaCard Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Cards.Count);
        return Cards[index];
    }

    private static LoteriaCard[] Build((string Name, string Emoji, string? Accent)[] rows)
    {
        var cards = new LoteriaCard[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var art = rows[i].Name switch
            {
                "La Bandera" => CardArt.MexicanFlag,
                "El Arpa" => CardArt.Harp,
                _ => CardArt.Emoji,
            };
            cards[i] = new LoteriaCard(i, rows[i].Name, rows[i].Emoji, rows[i].Accent, art);
        }

        return cards;
    }
}
