/*
 * Draws the plain signs and a few tools on the 100 × 100 grid, called from Draw. Simple strokes go
 * through Line, which adds a dark rim around a coloured core, and closed figures go through Shape.
 */
using SkiaSharp;

namespace Zandori.Assets.Icons;

public static partial class IconPainter
{
    /// <summary>
    /// Line adds a rim of 8 units, so a symbol is 21 wide and its round caps reach 10.5 past each
    /// end: a bar from 20 to 80 covers 9.5 to 90.5. A larger width needs shorter paths to stay on
    /// the grid.
    /// </summary>
    private const float SYMBOL_WIDTH = 13f;

    private static void Plus(SKCanvas c)
    {
        using var plus = Svg("M50 20 V80 M20 50 H80");
        Line(c, plus, Hue.Green, SYMBOL_WIDTH);
    }

    private static void Minus(SKCanvas c)
    {
        using var minus = Svg("M20 50 H80");
        Line(c, minus, Hue.Red, SYMBOL_WIDTH);
    }

    private static void Back(SKCanvas c)
    {
        using var back = Svg("M54 20 L24 50 L54 80 M26 50 H80");
        Line(c, back, Hue.Paper, SYMBOL_WIDTH);
    }

    private static void Close(SKCanvas c)
    {
        using var cross = Svg("M25 25 L75 75 M75 25 L25 75");
        Line(c, cross, Hue.Red, SYMBOL_WIDTH);
    }

    private static void Check(SKCanvas c)
    {
        using var check = Svg("M18 52 L40 74 L82 28");
        Line(c, check, Hue.Green, SYMBOL_WIDTH);
    }

    private static void Arrow(SKCanvas c, bool up)
    {
        // The second path is the first mirrored about y 50 (14 becomes 86, 50 stays), so edit both
        // together.
        using var arrow = Svg(up
            ? "M50 14 L84 50 H63 V86 H37 V50 H16 Z"
            : "M50 86 L84 50 H63 V14 H37 V50 H16 Z");
        Shape(c, arrow, up ? Hue.Green : Hue.Red);
    }

    private static void Play(SKCanvas c)
    {
        using var play = Svg("M30 16 Q30 12 34 14 L82 46 Q86 50 82 54 L34 86 Q30 88 30 84 Z");
        Shape(c, play, Hue.Green);
    }

    private static void Pause(SKCanvas c)
    {
        using var bars = Rects((new SKRect(24, 16, 44, 84), 6), (new SKRect(56, 16, 76, 84), 6));
        Shape(c, bars, Hue.Blue);
    }

    private static void Search(SKCanvas c)
    {
        // Painted first, so the ring of the lens covers the end that touches it.
        using var handle = Svg("M62 62 L84 84");
        Line(c, handle, Hue.Brown, 11);
        using var glass = new SKPaint { IsAntialias = true, Color = new SKColor(0xD6, 0xEC, 0xFF, 0xE0) };
        c.DrawCircle(42, 42, 25, glass);
        // The arc stops at 41.9 because an SVG arc whose two ends coincide is not drawn; Z closes
        // the last 0.1.
        using var lens = Svg("M42 17 A25 25 0 1 1 41.9 17 Z");
        Line(c, lens, Hue.Blue, 8);
        Gloss(c, new SKRect(28, 28, 42, 38));
    }

    private static void Pencil(SKCanvas c)
    {
        using (new SKAutoCanvasRestore(c))
        {
            // The pencil is laid out flat along y 50, eraser at the left, and this turn points its
            // tip to the upper right.
            c.RotateDegrees(-45, 50, 50);
            using var eraser = Svg("M10 40 H26 V60 H10 Q6 60 6 56 V44 Q6 40 10 40 Z");
            Shape(c, eraser, Hue.Pink);
            using var ferrule = Svg("M26 40 H34 V60 H26 Z");
            Shape(c, ferrule, Hue.Grey);
            using var body = Svg("M34 40 H72 V60 H34 Z");
            Shape(c, body, Hue.Gold);
            using var wood = Svg("M72 40 L92 50 L72 60 Z");
            Shape(c, wood, new Hue(new SKColor(0xF3, 0xD2, 0xA2), Hue.Brown.Dark));
            // Follows the slope of the wood: 7 units from the tip, the half height is 10 × 7 / 20
            // = 3.5, hence 46.5 and 53.5.
            using var lead = Svg("M85 46.5 L92 50 L85 53.5 Z");
            using var ink = new SKPaint { IsAntialias = true, Color = Hue.Grey.Dark };
            c.DrawPath(lead, ink);
            using var groove = Stroke(Hue.Gold.Dark.WithAlpha(0x90), 2.5f);
            c.DrawLine(36, 50, 70, 50, groove);
        }
    }

    private static void Exit(SKCanvas c)
    {
        using var door = Svg("M18 12 H60 V88 H18 Z");
        Shape(c, door, Hue.Brown);
        using var panel = Stroke(Hue.Brown.Dark.WithAlpha(0xA0), 3);
        c.DrawRoundRect(new SKRoundRect(new SKRect(26, 20, 52, 46), 3), panel);
        c.DrawRoundRect(new SKRoundRect(new SKRect(26, 54, 52, 80), 3), panel);
        Dot(c, 52, 51, 4, Hue.Gold.Fill);
        // Starts inside the door, whose right edge is at 60, and is painted over it, so it appears
        // to lead out.
        using var arrow = Svg("M50 50 H86 M74 37 L87 50 L74 63");
        Line(c, arrow, Hue.Green, 8);
    }
}
