namespace Zandori.Engine.Rendering;

/// <summary>
/// A deterministic stand-in for font metrics, close to DejaVu Sans: narrow glyphs (i, l, punctuation) count less,
/// wide ones (m, w, capitals) more, bold is wider. Headless tests get the same layout on every machine.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size (DejaVu Sans's ascent plus descent).</summary>
    public const float LineHeightFactor = 1.164f;

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, FontStyle style, float fontSize)
    {
        var em = 0f;
        foreach (var ch in text)
        {
            em += Advance(ch);
        }

        var bold = style is FontStyle.Bold or FontStyle.BoldOblique;
        return em * fontSize * (bold ? 1.1f : 1f);
    }

    /// <inheritdoc />
    public float LineHeight(FontStyle style, float fontSize) => fontSize * LineHeightFactor;

    private static float Advance(char ch) => ch switch
    {
        ' ' => 0.318f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or '¡' or 'í' => 0.278f,
        'm' or 'w' or 'M' or 'W' => 0.87f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.636f,
        _ when char.IsHighSurrogate(ch) => 1f,
        _ when char.IsLowSurrogate(ch) => 0f,
        _ => 0.6f,
    };
}
