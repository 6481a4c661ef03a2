using SkiaSharp;

namespace Zandori.Assets.Icons;

/// <summary>
/// Draws the interface's icons with paths on a 100 × 100 design grid, scaled to the requested size: flat colours,
/// each shape outlined in a darker shade of its own colour, rounded joins, a transparent background. Needs no font, so
/// icons look the same on every machine. Thread-safe; the same kind, size and style always give the same PNG bytes.
/// </summary>
public static partial class IconPainter
{
    /// <summary>The outline width on the design grid.</summary>
    private const float OUTLINE = 5f;

    /// <summary>The icon as a square PNG of <paramref name="size"/> pixels.</summary>
    public static byte[] RenderPng(IconKind kind, int size, IconStyle style = IconStyle.Color)
    {
        using var bitmap = Render(kind, size, style);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The icon as a bitmap the caller owns.</summary>
    public static SKBitmap Render(IconKind kind, int size, IconStyle style = IconStyle.Color)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(size / 100f);
            Draw(canvas, kind);
            canvas.Flush();
        }

        if (style == IconStyle.Mono)
        {
            ToMono(bitmap);
        }

        return bitmap;
    }

    private static void Draw(SKCanvas c, IconKind kind)
    {
        switch (kind)
        {
            case IconKind.Coin: Coin(c); break;
            case IconKind.Lock: Lock(c); break;
            case IconKind.Heart: Heart(c, filled: true); break;
            case IconKind.HeartOutline: Heart(c, filled: false); break;
            case IconKind.Trophy: Trophy(c); break;
            case IconKind.Chip: Chip(c); break;
            case IconKind.Star: Star(c); break;
            case IconKind.Crown: Crown(c); break;
            case IconKind.Bot: Bot(c); break;
            case IconKind.Friend: Friend(c); break;
            case IconKind.User: User(c); break;
            case IconKind.Chat: Chat(c); break;
            case IconKind.Mail: Mail(c); break;
            case IconKind.Gear: Gear(c); break;
            case IconKind.SpeakerOn: Speaker(c, on: true); break;
            case IconKind.SpeakerOff: Speaker(c, on: false); break;
            case IconKind.MicOn: Mic(c, on: true); break;
            case IconKind.MicOff: Mic(c, on: false); break;
            case IconKind.Plus: Plus(c); break;
            case IconKind.Minus: Minus(c); break;
            case IconKind.Back: Back(c); break;
            case IconKind.Close: Close(c); break;
            case IconKind.Check: Check(c); break;
            case IconKind.Search: Search(c); break;
            case IconKind.Pencil: Pencil(c); break;
            case IconKind.Dice: Dice(c); break;
            case IconKind.Cart: Cart(c); break;
            case IconKind.Gift: Gift(c); break;
            case IconKind.Clock: Clock(c); break;
            case IconKind.ArrowUp: Arrow(c, up: true); break;
            case IconKind.ArrowDown: Arrow(c, up: false); break;
            case IconKind.Clover: Clover(c); break;
            case IconKind.Table: Table(c); break;
            case IconKind.Play: Play(c); break;
            case IconKind.Pause: Pause(c); break;
            case IconKind.Exit: Exit(c); break;
            case IconKind.Camera: Camera(c); break;
            case IconKind.MedalGold: Medal(c, Hue.Gold); break;
            case IconKind.MedalSilver: Medal(c, Hue.Grey); break;
            case IconKind.MedalBronze: Medal(c, Hue.Brown); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown icon");
        }
    }

    /// <summary>White with the original shading kept as transparency: outlines and details stay visible once tinted.</summary>
    private static void ToMono(SKBitmap bitmap)
    {
        var pixels = bitmap.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.Alpha == 0)
            {
                continue;
            }

            var luma = ((0.299f * p.Red) + (0.587f * p.Green) + (0.114f * p.Blue)) / 255f;
            var alpha = (byte)Math.Round(p.Alpha * Math.Clamp(0.45f + (0.75f * luma), 0f, 1f));
            pixels[i] = new SKColor(255, 255, 255, alpha);
        }

        bitmap.Pixels = pixels;
    }

    private static SKPath Svg(string data) =>
        SKPath.ParseSvgPathData(data) ?? throw new InvalidOperationException("Bad icon path: " + data);

    /// <summary>One path of rounded rectangles (radius 0: square corners).</summary>
    private static SKPath Rects(params (SKRect Rect, float Radius)[] rects)
    {
        using var builder = new SKPathBuilder();
        foreach (var (rect, radius) in rects)
        {
            builder.AddRoundRect(new SKRoundRect(rect, radius), SKPathDirection.Clockwise);
        }

        return builder.Detach();
    }

    /// <summary>Fills a shape and outlines it in the hue's dark shade.</summary>
    private static void Shape(SKCanvas c, SKPath path, Hue hue, float outline = OUTLINE)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = hue.Fill };
        c.DrawPath(path, fill);
        using var stroke = Stroke(hue.Dark, outline);
        c.DrawPath(path, stroke);
    }

    /// <summary>A thick stroked line with a dark rim: used for symbols (plus, arrows, check).</summary>
    private static void Line(SKCanvas c, SKPath path, Hue hue, float width)
    {
        using var rim = Stroke(hue.Dark, width + (OUTLINE * 1.6f));
        c.DrawPath(path, rim);
        using var core = Stroke(hue.Fill, width);
        c.DrawPath(path, core);
    }

    private static void Circle(SKCanvas c, float x, float y, float r, Hue hue, float outline = OUTLINE)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = hue.Fill };
        c.DrawCircle(x, y, r, fill);
        if (outline > 0)
        {
            using var stroke = Stroke(hue.Dark, outline);
            c.DrawCircle(x, y, r, stroke);
        }
    }

    private static void Dot(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = color };
        c.DrawCircle(x, y, r, fill);
    }

    private static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        Color = color,
    };

    /// <summary>A light gloss on the upper left, common to round objects so the set reads as one family.</summary>
    private static void Gloss(SKCanvas c, SKRect oval)
    {
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0x55) };
        c.DrawOval(oval, shine);
    }
}
