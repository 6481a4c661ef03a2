using SkiaSharp;

namespace Zandori.Assets.Icons;

/// <summary>
/// Draws one emoji centred on a transparent square, for reactions and other pictures the interface takes from the
/// emoji font. Glyphs are looked up one code point at a time (no shaping), so sequences joined with U+200D and flags
/// show as their parts: use single-code-point emoji. Without the font it draws a plain disc of a colour picked from
/// the text, so each emoji still has its own look.
/// </summary>
public static class EmojiPainter
{
    /// <summary>The emoji as a square PNG of <paramref name="size"/> pixels.</summary>
    public static byte[] RenderPng(SKTypeface? emojiFont, string emoji, int size)
    {
        ArgumentException.ThrowIfNullOrEmpty(emoji);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            if (emojiFont is not null)
            {
                using var font = new SKFont(emojiFont, size * 0.84f);
                font.MeasureText(emoji, out var bounds);
                canvas.DrawText(emoji, (size / 2f) - bounds.MidX, (size / 2f) - bounds.MidY, SKTextAlign.Left, font, paint);
            }
            else
            {
                var hash = 0;
                foreach (var ch in emoji)
                {
                    hash = (hash * 31) + ch;
                }

                paint.Color = Cards.CardPalette.Tint(Math.Abs(hash % 8));
                canvas.DrawCircle(size / 2f, size / 2f, size * 0.4f, paint);
            }

            canvas.Flush();
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
