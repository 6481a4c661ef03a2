namespace Zandori.Game.Social;

/// <summary>
/// Masks offensive Spanish words in text players type and others see (chat messages, player and room names).
/// The chat sends the masked text; the name checks refuse any input that the filter changes.
/// </summary>
public static class WordFilter
{
    /// <summary>
    /// The masked words, in the order they are applied. The order matters: a longer word listed before a shorter one it
    /// contains ("culero" before "culo") is masked whole; a shorter word listed first ("chinga" before "chingadera")
    /// masks only its own letters and the longer word no longer matches.
    /// </summary>
    public static readonly IReadOnlyList<string> badWords =
    [
        "chingado", "chingada", "chingao", "chingadazo", "chingazo", "chinga", "chingadera", "chingaderita", "chingar",
        "chingadamadre", "chingadamare", "pendejo", "pendeja", "pendejazo", "pendejito", "pendejita", "puto", "putito",
        "puta", "putita", "zorra", "zorrita", "joto", "jotito", "maricón", "maricon", "verga", "vergazo", "vergo",
        "verguiza", "pucha", "panocha", "mames", "mamón", "mamon", "puñetas", "punetas", "culero", "culo", "emputado",
        "cabrón", "encabronado", "encabronao", "cabron", "pinche", "jodido", "jodida", "putiza", "estupido", "estupida",
        "idiota", "imbecil", "pene", "vagina", "escroto", "vulva", "mierda",
    ];

    /// <summary>
    /// <paramref name="text"/> with every listed word masked: its first ⌊n/3⌋ characters kept and the other ones
    /// replaced by "*" (puta → p***). Matching is ordinal and case-sensitive, anywhere in the text, inside longer words
    /// too; callers that want case-insensitive filtering lower-case the text first. Null reads as "".
    /// </summary>
    public static string BadWordValidator(string? text)
    {
        var result = text ?? string.Empty;
        foreach (var word in badWords)
        {
            if (!result.Contains(word, StringComparison.Ordinal))
            {
                continue;
            }

            var mask = Mask(word);

            // Each pass turns letters into "*" and never adds letters, so the loop ends.
            while (result.Contains(word, StringComparison.Ordinal))
            {
                result = result.Replace(word, mask, StringComparison.Ordinal);
            }
        }

        return result;
    }

    private static string Mask(string word)
    {
        var kept = word.Length / 3;
        return string.Concat(word.AsSpan(0, kept), new string('*', word.Length - kept));
    }
}
