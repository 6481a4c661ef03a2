using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>A piece of text with one look, as produced by <see cref="RichTextParser"/>.</summary>
public readonly record struct TextSpan(string Text, bool Bold, bool Italic, bool Underline, Color Color, float Size)
{
    /// <summary>The font face for this span.</summary>
    public FontStyle Style => (Bold, Italic) switch
    {
        (true, true) => FontStyle.BoldOblique,
        (true, false) => FontStyle.Bold,
        (false, true) => FontStyle.Oblique,
        _ => FontStyle.Regular,
    };
}
