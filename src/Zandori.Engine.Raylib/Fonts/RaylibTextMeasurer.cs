using System.Text;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// Measures text with the very atlases <see cref="Drawing.RaylibRenderer"/> draws with, so laid-out lines fit what
/// appears on screen to the pixel. Measuring a new size rasterises its atlas. Main thread only.
/// </summary>
public sealed class RaylibTextMeasurer(FontCache fonts) : ITextMeasurer
{
    private readonly FontCache fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, FontStyle style, float fontSize)
    {
        if (text.IsEmpty || !(fontSize > 0))
        {
            return 0;
        }

        var (atlas, scale) = fonts.Resolve(style, fontSize, text);
        var width = 0f;
        while (!text.IsEmpty)
        {
            // An unpaired surrogate decodes as U+FFFD, drawn as the placeholder like any character the face lacks.
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            width += atlas.Advance(rune.Value);
            text = text[used..];
        }

        return width * scale;
    }

    /// <inheritdoc />
    public float LineHeight(FontStyle style, float fontSize) => fontSize > 0 ? fonts.Metrics(style).LineHeight * fontSize : 0;
}
