/*
 * Draws the central picture of a card onto a canvas that the caller supplies, in the card's fixed
 * design coordinates. DrawPicture paints a tinted halo first and then picks one of four renderings
 * over it: a vector flag, a vector harp, emoji glyphs, or a numbered medallion when no emoji
 * typeface is loaded. Later drawing covers earlier drawing, so the order of calls decides what is
 * visible. The typefaces come from the shared fonts field, and paints, fonts and paths are created
 * per call and disposed when their scope ends.
 */
using System.Globalization;
using SkiaSharp;

namespace Zandori.Assets.Cards;

public sealed partial class CardPainter
{
    /// <summary>
    /// The halo, the main emoji and the medallion all hang on this point. The flag, the harp and
    /// the accent positions are literal coordinates, so moving it shifts the former without the
    /// latter.
    /// </summary>
    private static readonly SKPoint PictureCenter = new(DESIGN_WIDTH / 2, 250);

    /// <summary>
    /// Any art value other than the flag and the harp, undefined ones included, takes the emoji
    /// branch. Only the halo and the medallion use the tint; the flag and the harp bring their own
    /// colours.
    /// </summary>
    private void DrawPicture(SKCanvas canvas, LoteriaCard card, SKColor tint)
    {
        DrawHalo(canvas, tint);
        switch (card.Art)
        {
            case CardArt.MexicanFlag:
                DrawFlag(canvas, card.Emoji);
                break;
            case CardArt.Harp:
                DrawHarp(canvas);
                break;
            default:
                // Without the typeface the accent is left out too, since it is also a glyph of
                // that font.
                if (fonts.Emoji is null)
                {
                    DrawPlainPicture(canvas, card, tint);
                }
                else
                {
                    DrawEmoji(canvas, card.Emoji, PictureCenter, 235, shadow: true);
                    if (card.Accent is not null)
                    {
                        // A hat goes on the figure's head; any other accent sits in the lower right.
                        var onHead = card.Accent == "🎩";
                        // Painted after the main emoji so that it overlaps it. The hat's centre
                        // lies 110 units above the picture's centre, the other position 102 units
                        // below it.
                        DrawEmoji(canvas, card.Accent, onHead ? new SKPoint(176, 140) : new SKPoint(272, 352), onHead ? 112 : 88, shadow: true);
                    }
                }

                break;
        }
    }

    // A soft disc of the tint behind the picture, ringed with a dotted line: the folk-art look of painted cards.
    private static void DrawHalo(SKCanvas canvas, SKColor tint)
    {
        using var disc = new SKPaint { IsAntialias = true };
        // The gradient's radius equals the circle's, and its last stop is fully transparent at
        // that radius, so the disc fades out with no visible rim.
        disc.Shader = SKShader.CreateRadialGradient(
            PictureCenter, 150, [tint.WithAlpha(0x40), tint.WithAlpha(0x22), tint.WithAlpha(0x00)], [0f, 0.8f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawCircle(PictureCenter, 150, disc);
        // A dash only 0.1 long with round caps of a 4-unit stroke shows as a dot about 4 units
        // across. The pattern repeats every 13.1 units, which gives about 66 dots on a
        // circumference of 867.
        using var dots = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 4,
            StrokeCap = SKStrokeCap.Round,
            Color = tint.WithAlpha(0x70),
            PathEffect = SKPathEffect.CreateDash([0.1f, 13f], 0),
        };
        canvas.DrawCircle(PictureCenter, 138, dots);
    }

    private void DrawEmoji(SKCanvas canvas, string emoji, SKPoint center, float size, bool shadow)
    {
        // DrawFlag calls this without checking the typeface and relies on this exit: with no emoji
        // font the flag is still drawn, just without its emblem.
        if (fonts.Emoji is null || emoji.Length == 0)
        {
            return;
        }

        using var font = new SKFont(fonts.Emoji, size);
        using var paint = new SKPaint { IsAntialias = true };
        if (shadow)
        {
            // Offset and blur scale with the glyph, so large and small emoji look equally raised:
            // at size 235 the shadow drops about 7 units and blurs by about 6.
            paint.ImageFilter = SKImageFilter.CreateDropShadow(0, size * 0.03f, size * 0.025f, size * 0.025f, new SKColor(0x3A, 0x22, 0x10, 0x55));
        }

        DrawCentered(canvas, emoji, center, font, paint);
    }

    // Without the emoji font: the card's number large on a medallion of its tint, which stays legible and distinct.
    private void DrawPlainPicture(SKCanvas canvas, LoteriaCard card, SKColor tint)
    {
        using var medal = new SKPaint { IsAntialias = true, Color = tint };
        canvas.DrawCircle(PictureCenter, 108, medal);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Paper };
        // The 5-unit stroke spans radii 93.5 to 98.5, which leaves a 9.5-unit rim of tint outside
        // the ring.
        canvas.DrawCircle(PictureCenter, 96, ring);
        using var font = new SKFont(fonts.TextTypeface, 110) { Subpixel = true };
        using var paint = new SKPaint { IsAntialias = true, Color = Paper };
        DrawCentered(canvas, card.Number.ToString(CultureInfo.InvariantCulture), PictureCenter, font, paint);
    }

    // La Bandera: a tricolour waving from a pole, with the emblem emoji in the white band.
    private void DrawFlag(SKCanvas canvas, string emblem)
    {
        using var pole = new SKPaint { IsAntialias = true, Color = new SKColor(0x7A, 0x4E, 0x25), StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        canvas.DrawLine(70, 125, 70, 400, pole);
        using var finial = new SKPaint { IsAntialias = true, Color = new SKColor(0xD9, 0xA4, 0x1E) };
        canvas.DrawCircle(70, 118, 10, finial);

        const float left = 75, right = 305, top = 135, bottom = 305;
        using var clothBuilder = new SKPathBuilder();
        clothBuilder.MoveTo(left, top);
        // Both long edges use the same control offsets (-22, then +22) and the same -4 at the
        // right end, so the cloth stays 170 units high along the whole wave. The bottom edge is
        // traced from right to left, hence its controls come in reverse; change the two edges
        // together.
        clothBuilder.CubicTo(140, top - 22, 230, top + 22, right, top - 4);
        clothBuilder.LineTo(right, bottom - 4);
        clothBuilder.CubicTo(230, bottom + 22, 140, bottom - 22, left, bottom);
        clothBuilder.Close();
        using var cloth = clothBuilder.Detach();

        // The restore at the end of this scope undoes the 7-unit shift, so only the shadow is
        // displaced and the cloth lands on its own outline.
        using (new SKAutoCanvasRestore(canvas))
        {
            using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x22, 0x10, 0x40), ImageFilter = SKImageFilter.CreateBlur(5, 5) };
            canvas.Translate(0, 7);
            canvas.DrawPath(cloth, shadow);
        }

        using (new SKAutoCanvasRestore(canvas))
        {
            canvas.ClipPath(cloth, antialias: true);
            // Each band is 230 / 3, about 76.7 units, and is drawn one unit wider so no seam shows
            // between neighbours; the next band covers the excess and the clip trims the last one.
            // The 40 extra units above and below exceed the 22-unit swing of the edges, so the
            // bands fill the wave completely.
            var third = (right - left) / 3;
            using var band = new SKPaint { IsAntialias = true };
            band.Color = new SKColor(0x00, 0x68, 0x47);
            canvas.DrawRect(left, top - 40, third + 1, bottom - top + 80, band);
            band.Color = SKColors.White;
            canvas.DrawRect(left + third, top - 40, third + 1, bottom - top + 80, band);
            band.Color = new SKColor(0xCE, 0x11, 0x26);
            canvas.DrawRect(left + (2 * third), top - 40, third + 1, bottom - top + 80, band);

            // Folds: light and shade following the wave.
            using var folds = new SKPaint { IsAntialias = true };
            folds.Shader = SKShader.CreateLinearGradient(
                new SKPoint(left, 0), new SKPoint(right, 0),
                [SKColors.Black.WithAlpha(0x00), SKColors.White.WithAlpha(0x30), SKColors.Black.WithAlpha(0x22), SKColors.White.WithAlpha(0x26), SKColors.Black.WithAlpha(0x18)],
                [0f, 0.28f, 0.55f, 0.78f, 1f],
                SKShaderTileMode.Clamp);
            canvas.DrawRect(left, top - 40, right - left, bottom - top + 80, folds);
        }

        // Drawn once the clip is lifted and the folds are painted, so neither cuts nor shades it.
        // The centre works out at (190, 222), the middle of the white band.
        DrawEmoji(canvas, emblem, new SKPoint(left + ((right - left) / 2), ((top + bottom) / 2) + 2), 62, shadow: false);
    }

    // El Arpa: a wooden harp, pillar in front, curved neck on top, slanted sound box, strings between neck and box.
    private static void DrawHarp(SKCanvas canvas)
    {
        var wood = new SKColor(0x9A, 0x5E, 0x2A);
        var woodDark = new SKColor(0x5E, 0x36, 0x14);
        var pillarTop = new SKPoint(102, 120);
        var pillarFoot = new SKPoint(112, 402);
        var boxTop = new SKPoint(292, 158);
        var neckControl = new SKPoint(185, 58);

        using var shadowPaint = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x22, 0x10, 0x40), ImageFilter = SKImageFilter.CreateBlur(4, 4) };
        canvas.DrawOval(new SKRect(95, 396, 215, 414), shadowPaint);

        // Strings first, so the wood covers their ends.
        using var strings = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xB8, 0x93, 0x3C) };
        // Gives 13 strings, at x = 122, 135 and so on up to 278. The range must stay between the
        // pillar's head (102) and the top of the box (292), where NeckY has a curve point to find.
        for (var x = 122f; x < 285f; x += 13f)
        {
            var top = NeckY(pillarTop, neckControl, boxTop, x);
            // The lower end lies on the straight line from the pillar's foot to the top of the
            // box: at x = 122 it is about 388, at x = 278 about 177.
            var bottom = pillarFoot.Y + ((x - pillarFoot.X) * (boxTop.Y - pillarFoot.Y) / (boxTop.X - pillarFoot.X));
            canvas.DrawLine(x, top, x, bottom, strings);
        }

        // The sound box: wide at the foot, narrow at the top.
        using var boxBuilder = new SKPathBuilder();
        boxBuilder.MoveTo(pillarFoot.X - 8, pillarFoot.Y + 6);
        boxBuilder.LineTo(boxTop.X + 6, boxTop.Y - 8);
        boxBuilder.LineTo(boxTop.X + 16, boxTop.Y + 6);
        boxBuilder.LineTo(pillarFoot.X + 40, pillarFoot.Y + 8);
        boxBuilder.Close();
        using var box = boxBuilder.Detach();
        using var fill = new SKPaint { IsAntialias = true, Color = wood };
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round, Color = woodDark };
        canvas.DrawPath(box, fill);
        canvas.DrawPath(box, outline);
        using var holes = new SKPaint { IsAntialias = true, Color = woodDark };
        canvas.DrawCircle(170, 338, 7, holes);
        canvas.DrawCircle(218, 277, 6, holes);

        // The neck: a thick curved beam from the pillar's head to the top of the box.
        using var neckBuilder = new SKPathBuilder();
        neckBuilder.MoveTo(pillarTop);
        neckBuilder.QuadTo(neckControl, boxTop);
        using var neck = neckBuilder.Detach();
        using var beam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, Color = woodDark };
        canvas.DrawPath(neck, beam);
        // The same path stroked again 10 wide over 16 leaves a dark edge of 3 units on either
        // side; the pillar below gets its outline the same way.
        beam.StrokeWidth = 10;
        beam.Color = wood;
        canvas.DrawPath(neck, beam);

        // The pillar with a carved scroll on its head.
        using var pillar = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, Color = woodDark };
        canvas.DrawLine(pillarTop, pillarFoot, pillar);
        pillar.StrokeWidth = 10;
        pillar.Color = wood;
        canvas.DrawLine(pillarTop, pillarFoot, pillar);
        using var scroll = new SKPaint { IsAntialias = true, Color = new SKColor(0xD9, 0xA4, 0x1E) };
        // Has to follow the pillar, whose round cap would otherwise cover the scroll.
        canvas.DrawCircle(pillarTop.X - 4, pillarTop.Y - 6, 13, scroll);
        canvas.DrawCircle(pillarTop.X - 4, pillarTop.Y - 6, 13, outline);
        canvas.DrawCircle(pillarTop.X - 4, pillarTop.Y - 6, 5, holes);
    }

    /// <summary>The y of the quadratic neck curve at <paramref name="x"/> (x grows along the curve).</summary>
    private static float NeckY(SKPoint p0, SKPoint p1, SKPoint p2, float x)
    {
        // Bisects the curve parameter, which works only because the curve's x rises steadily from
        // p0 to p2; an x outside that span yields the nearer end's y. For the harp's neck and x =
        // 200, the first midpoint 0.5 gives 191, so lo becomes 0.5; then 0.75 gives 240, so hi
        // becomes 0.75. The search closes in on about 0.547, where y is about 101.
        float lo = 0, hi = 1;
        for (var i = 0; i < 30; i++)
        {
            var mid = (lo + hi) / 2;
            if (Quad(p0.X, p1.X, p2.X, mid) < x)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Quad(p0.Y, p1.Y, p2.Y, (lo + hi) / 2);
    }

    /// <summary>
    /// One coordinate of a quadratic Bézier: t = 0 returns a, t = 1 returns c, and b only pulls the
    /// curve towards itself. NeckY uses it for x and y alike, with the same t.
    /// </summary>
    private static float Quad(float a, float b, float c, float t) => ((1 - t) * (1 - t) * a) + (2 * (1 - t) * t * b) + (t * t * c);
}
