using System.Globalization;
using SkiaSharp;
using Zandori.Assets.Fonts;

namespace Zandori.Assets.Cards;

/// <summary>
/// Paints lotería cards: cream paper inside a coloured, rounded border, the number in a badge at the top left, the
/// picture in the middle and the name in a banner at the bottom. Without the emoji font the picture becomes the card's
/// number on a plain medallion; our own drawings (flag, harp) need no font. The output depends only on the card, the
/// size and the fonts, so the same inputs always give the same PNG bytes. Thread-safe: every call paints on its own surface.
/// </summary>
public sealed partial class CardPainter
{
    /// <summary>The design width; every length below is in these units and scaled to the requested size.</summary>
    private const float DESIGN_WIDTH = 360f;
    private const float DESIGN_HEIGHT = 540f;

    private static readonly SKColor Paper = new(0xFF, 0xF7, 0xE4);
    private static readonly SKColor PaperEdge = new(0xF1, 0xE0, 0xB8);
    private static readonly CultureInfo Spanish = CultureInfo.GetCultureInfo("es-MX");

    private readonly FontSet fonts;

    public CardPainter(FontSet fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Whether the card pictures are emoji (true) or the plain fallback (false).</summary>
    public bool HasPictures => fonts.Emoji is not null;

    /// <summary>The card as PNG bytes, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public byte[] RenderPng(LoteriaCard card, int width, int height)
    {
        using var bitmap = Render(card, width, height);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The card as a bitmap the caller owns.</summary>
    public SKBitmap Render(LoteriaCard card, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / DESIGN_WIDTH, height / DESIGN_HEIGHT);
        var tint = CardPalette.Tint(card.Index);
        DrawFrame(canvas, tint);
        DrawPicture(canvas, card, tint);
        DrawNumber(canvas, card.Number, tint);
        DrawBanner(canvas, card.Name, tint);
        canvas.Flush();
        return bitmap;
    }

    private static void DrawFrame(SKCanvas canvas, SKColor tint)
    {
        using var border = new SKPaint { IsAntialias = true };
        border.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(0, DESIGN_HEIGHT),
            [CardPalette.Lighter(tint, 0.12f), CardPalette.Darker(tint, 0.18f)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, DESIGN_WIDTH, DESIGN_HEIGHT), 26), border);

        var paperRect = new SKRect(13, 13, DESIGN_WIDTH - 13, DESIGN_HEIGHT - 13);
        using var paper = new SKPaint { IsAntialias = true };
        paper.Shader = SKShader.CreateRadialGradient(
            new SKPoint(DESIGN_WIDTH / 2, 230), 330, [Paper, Paper, PaperEdge], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRoundRect(paperRect, 16), paper);

        using var line = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2.5f,
            Color = CardPalette.Darker(tint, 0.1f).WithAlpha(0xB0),
        };
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(21, 21, DESIGN_WIDTH - 21, DESIGN_HEIGHT - 21), 10), line);
    }

    private void DrawNumber(SKCanvas canvas, int number, SKColor tint)
    {
        var center = new SKPoint(56, 56);
        using var badge = new SKPaint { IsAntialias = true, Color = tint };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Paper };
        canvas.DrawCircle(center, 27, badge);
        canvas.DrawCircle(center, 23, ring);
        var text = number.ToString(CultureInfo.InvariantCulture);
        using var font = new SKFont(fonts.TextTypeface, number >= 10 ? 25 : 28) { Subpixel = true };
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        DrawCentered(canvas, text, center, font, paint);
    }

    private void DrawBanner(SKCanvas canvas, string name, SKColor tint)
    {
        var rect = new SKRect(30, 440, DESIGN_WIDTH - 30, 504);
        using var shadow = new SKPaint { IsAntialias = true, Color = CardPalette.Darker(tint, 0.45f).WithAlpha(0x70) };
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left, rect.Top + 4, rect.Right, rect.Bottom + 4), 12), shadow);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
            [CardPalette.Lighter(tint, 0.08f), CardPalette.Darker(tint, 0.12f)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRoundRect(rect, 12), fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Paper.WithAlpha(0xC0) };
        canvas.DrawRoundRect(new SKRoundRect(SKRect.Inflate(rect, -5, -5), 8), edge);

        var text = name.ToUpper(Spanish);
        using var font = new SKFont(fonts.TextTypeface, 30) { Subpixel = true };
        var maxWidth = rect.Width - 30;
        var measured = font.MeasureText(text);
        if (measured > maxWidth)
        {
            font.Size = 30 * maxWidth / measured;
        }

        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        DrawCentered(canvas, text, new SKPoint(rect.MidX, rect.MidY), font, paint, capHeightOnly: true);
    }

    /// <summary>Draws a text centred on a point: glyph bounds for emoji, cap height for words so accents do not shift them.</summary>
    private static void DrawCentered(SKCanvas canvas, string text, SKPoint center, SKFont font, SKPaint paint, bool capHeightOnly = false)
    {
        font.MeasureText(text, out var bounds);
        float baseline;
        if (capHeightOnly)
        {
            var capHeight = font.Metrics.CapHeight > 0 ? font.Metrics.CapHeight : font.Size * 0.72f;
            baseline = center.Y + (capHeight / 2);
        }
        else
        {
            baseline = center.Y - bounds.MidY;
        }

        canvas.DrawText(text, center.X - bounds.MidX, baseline, SKTextAlign.Left, font, paint);
    }
}
