/*
 * Draws the figures, the robot and the sound and speech icons, each called from Draw on the scaled
 * 100 × 100 grid. Shapes are layered from back to front with the shared helpers. Speaker and Mic
 * take a flag, so both states share one body that stays in place when the interface switches
 * between them.
 */
using SkiaSharp;

namespace Zandori.Assets.Icons;

public static partial class IconPainter
{
    private static void User(SKCanvas c)
    {
        using var shoulders = Svg("M16 90 C16 66 30 56 50 56 C70 56 84 66 84 90 Z");
        Shape(c, shoulders, Hue.Blue);
        Circle(c, 50, 32, 18, Hue.Blue);
    }

    private static void Friend(SKCanvas c)
    {
        // The green figure is painted whole, then the blue one over it; reversing the order would
        // put the friend in front.
        using var backShoulders = Svg("M44 80 C44 60 54 52 68 52 C82 52 92 60 92 80 Z");
        Shape(c, backShoulders, Hue.Green);
        Circle(c, 68, 32, 14, Hue.Green);
        using var shoulders = Svg("M8 90 C8 68 20 60 38 60 C56 60 68 68 68 90 Z");
        Shape(c, shoulders, Hue.Blue);
        Circle(c, 38, 38, 16, Hue.Blue);
    }

    private static void Bot(SKCanvas c)
    {
        using var antenna = Svg("M50 24 V14");
        Line(c, antenna, Hue.Grey, 4);
        Circle(c, 50, 11, 6, Hue.Red, 3.5f);
        // One path with two rectangles. The head starts at x 16 and ends at 84, so it covers the
        // inner 2 units of each ear.
        using var ears = Rects((new SKRect(6, 42, 18, 64), 4), (new SKRect(82, 42, 94, 64), 4));
        Shape(c, ears, Hue.Grey);
        using var head = Rects((new SKRect(16, 24, 84, 86), 16));
        Shape(c, head, Hue.Blue);
        using var face = Rects((new SKRect(25, 34, 75, 74), 11));
        Shape(c, face, Hue.Paper, 3.5f);
        // An outline of 0 makes Circle skip the stroke, which matters because Skia draws a stroke
        // of width 0 as a hairline.
        Circle(c, 39, 50, 6.5f, Hue.Blue, 0);
        Circle(c, 61, 50, 6.5f, Hue.Blue, 0);
        using var mouth = Stroke(Hue.Paper.Dark, 4);
        c.DrawLine(40, 63, 60, 63, mouth);
    }

    private static void Speaker(SKCanvas c, bool on)
    {
        using var body = Svg("M12 38 H28 L50 20 V80 L28 62 H12 Z");
        Shape(c, body, Hue.Grey);
        if (on)
        {
            using var waves = Svg("M62 36 Q70 50 62 64 M73 25 Q88 50 73 75");
            Line(c, waves, Hue.Blue, 5);
        }
        else
        {
            using var cross = Svg("M62 38 L86 62 M86 38 L62 62");
            Line(c, cross, Hue.Red, 6);
        }
    }

    private static void Mic(SKCanvas c, bool on)
    {
        using var holder = Svg("M26 44 Q26 70 50 70 Q74 70 74 44 M50 70 V84 M36 86 H64");
        Line(c, holder, Hue.Grey, 5);
        using var capsule = Rects((new SKRect(36, 12, 64, 60), 14));
        // Muting greys the capsule as well as adding the slash, so the state doesn't rest on the
        // slash alone.
        Shape(c, capsule, on ? Hue.Blue : Hue.Grey);
        using var grille = Stroke(SKColors.White.WithAlpha(0x90), 3);
        c.DrawLine(42, 28, 58, 28, grille);
        c.DrawLine(42, 37, 58, 37, grille);
        if (!on)
        {
            // Comes last so that it crosses over the capsule and the holder.
            using var slash = Svg("M18 14 L82 86");
            Line(c, slash, Hue.Red, 6);
        }
    }

    private static void Chat(SKCanvas c)
    {
        using var bubble = Svg("M14 22 Q14 12 24 12 H76 Q86 12 86 22 V58 Q86 68 76 68 H46 L26 86 L30 68 H24 Q14 68 14 58 Z");
        Shape(c, bubble, Hue.Blue);
        Dot(c, 33, 40, 5.5f, SKColors.White);
        Dot(c, 50, 40, 5.5f, SKColors.White);
        Dot(c, 67, 40, 5.5f, SKColors.White);
    }
}
