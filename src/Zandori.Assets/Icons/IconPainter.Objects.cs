/*
 * Draws the icons that picture things, on the 100 × 100 grid. Draw picks one method per kind and
 * hands it a canvas that is already scaled, so the coordinates here never depend on the pixel
 * size. Each method paints from back to front, and later shapes hide the ends and seams of earlier
 * ones, so the order of the calls is part of the picture. Paths come from Svg, Rects or StarPath
 * and belong to the method that asked for them, which disposes them. No state is kept between
 * calls.
 */
using SkiaSharp;

namespace Zandori.Assets.Icons;

public static partial class IconPainter
{
    private static void Coin(SKCanvas c)
    {
        Circle(c, 50, 50, 40, Hue.Gold);
        using var ring = Stroke(Hue.Gold.Dark.WithAlpha(0xB0), 3);
        c.DrawCircle(50, 50, 30, ring);
        // The centre is 1 unit low because a five-pointed star reaches less far down than up: with
        // radius 18 it spans y 33 to 65.6, which puts its middle near 49.3.
        using var star = StarPath(50, 51, 18, 8, 5);
        using var emboss = new SKPaint { IsAntialias = true, Color = Hue.Gold.Dark.WithAlpha(0xC8) };
        c.DrawPath(star, emboss);
        Gloss(c, new SKRect(26, 18, 52, 34));
    }

    private static void Lock(SKCanvas c)
    {
        // Drawn before the body, which hides the open ends: the legs stop at y 46 and their round
        // caps reach 54, while the body starts at 44.
        using var shackle = Svg("M32 46 V34 A18 18 0 0 1 68 34 V46");
        Line(c, shackle, Hue.Grey, 8);
        using var body = Rects((new SKRect(20, 44, 80, 90), 10));
        Shape(c, body, Hue.Gold);
        Dot(c, 50, 62, 7, Hue.Gold.Dark);
        using var slot = new SKPaint { IsAntialias = true, Color = Hue.Gold.Dark };
        // Starts at the centre of the dot above and is half as wide (7 against 14), so the two
        // merge into one keyhole.
        c.DrawRoundRect(new SKRoundRect(new SKRect(46.5f, 62, 53.5f, 78), 3), slot);
    }

    private static void Heart(SKCanvas c, bool filled)
    {
        using var heart = Svg("M50 86 C20 66 8 48 14 32 C20 16 42 14 50 30 C58 14 80 16 86 32 C92 48 80 66 50 86 Z");
        if (filled)
        {
            Shape(c, heart, Hue.Red);
            Gloss(c, new SKRect(22, 26, 40, 38));
        }
        else
        {
            // Line leaves the inside transparent, where Shape would fill it.
            Line(c, heart, Hue.Red, 7);
        }
    }

    private static void Trophy(SKCanvas c)
    {
        // The handles go first so that the cup covers their inner ends, at (30, 24) and (32, 50).
        using var handles = Svg("M30 24 H16 C16 42 24 48 32 50 M70 24 H84 C84 42 76 48 68 50");
        Line(c, handles, Hue.Gold, 5);
        using var cup = Svg("M28 14 H72 V38 C72 56 62 64 50 64 C38 64 28 56 28 38 Z");
        Shape(c, cup, Hue.Gold);
        // Starts at y 63, just above the cup's lowest point at 64, so no gap shows between them.
        using var stem = Svg("M44 63 H56 L58 76 H42 Z");
        Shape(c, stem, Hue.Gold);
        using var basePath = Rects((new SKRect(28, 76, 72, 90), 4));
        Shape(c, basePath, Hue.Brown);
        using var star = StarPath(50, 37, 12, 5, 5);
        using var emboss = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0xC0) };
        c.DrawPath(star, emboss);
    }

    // A medal: two ribbon tails crossing behind a disc in the place's metal, with an inner rim; the place's number goes on it.
    private static void Medal(SKCanvas c, Hue metal)
    {
        // The blue tail is painted second and lies over this one where they cross. Both end at y
        // 48, and the disc, whose top is at 34, must come after them to cover those ends.
        using var left = Svg("M22 6 H44 L60 48 H38 Z");
        Shape(c, left, Hue.Red, 4);
        using var right = Svg("M78 6 H56 L40 48 H62 Z");
        Shape(c, right, Hue.Blue, 4);
        Circle(c, 50, 64, 30, metal);
        using var rim = Stroke(metal.Dark.WithAlpha(0x90), 3);
        c.DrawCircle(50, 64, 22, rim);
        Gloss(c, new SKRect(32, 42, 52, 54));
    }

    // The marker on a called card: a glossy clay chip, the colour of a red bean.
    private static void Chip(SKCanvas c)
    {
        using var body = new SKPaint { IsAntialias = true };
        // The light centre sits up and to the left of the disc's own centre, which makes the chip
        // look domed. The far edge of the disc is about 55.6 units from it, beyond the radius of
        // 52, so Clamp is what keeps the darkest red going to the rim.
        body.Shader = SKShader.CreateRadialGradient(
            new SKPoint(40, 38), 52, [new SKColor(0xE0, 0x55, 0x3C), new SKColor(0xB0, 0x2A, 0x1E), new SKColor(0x7A, 0x16, 0x10)],
            [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(50, 50, 40, body);
        using var rim = Stroke(new SKColor(0x5A, 0x0E, 0x0A), OUTLINE);
        c.DrawCircle(50, 50, 40, rim);
        using var ring = Stroke(new SKColor(0xFF, 0xE8, 0xD0, 0xB0), 3.5f);
        // The round caps from Stroke add 1.75 at each end of a dash, so 9 units show as 12.5 and
        // the 6.7 gap shows as 3.2. A wider stroke closes the gaps further.
        ring.PathEffect = SKPathEffect.CreateDash([9f, 6.7f], 0);
        c.DrawCircle(50, 50, 29, ring);
        Gloss(c, new SKRect(28, 20, 54, 36));
    }

    private static void Star(SKCanvas c)
    {
        using var star = StarPath(50, 53, 44, 19, 5);
        Shape(c, star, Hue.Gold);
        Gloss(c, new SKRect(40, 24, 52, 38));
    }

    private static void Crown(SKCanvas c)
    {
        using var crown = Svg("M16 72 L12 32 L34 52 L50 22 L66 52 L88 32 L84 72 Z");
        Shape(c, crown, Hue.Gold);
        // The three balls sit on the crown's points, each centred 2 units above its tip; move them
        // together with the path.
        Circle(c, 12, 30, 6, Hue.Gold, 3.5f);
        Circle(c, 50, 20, 6, Hue.Gold, 3.5f);
        Circle(c, 88, 30, 6, Hue.Gold, 3.5f);
        // Painted over the crown's lower edge at y 72, so the band hides that outline.
        using var band = Rects((new SKRect(14, 70, 86, 86), 4));
        Shape(c, band, Hue.Gold);
        Circle(c, 50, 78, 5, Hue.Red, 2.5f);
        Circle(c, 30, 78, 4, Hue.Blue, 2.5f);
        Circle(c, 70, 78, 4, Hue.Blue, 2.5f);
    }

    private static void Gift(SKCanvas c)
    {
        // Both loops meet at (50, 32), the top edge of the lid, which is painted later and covers
        // the knot.
        using var bow = Svg("M50 32 C40 10 20 14 26 28 C28 32 40 33 50 32 Z M50 32 C60 10 80 14 74 28 C72 32 60 33 50 32 Z");
        Shape(c, bow, Hue.Gold, 4);
        using var box = Rects((new SKRect(18, 46, 82, 88), 0f));
        Shape(c, box, Hue.Red);
        using var lid = Rects((new SKRect(12, 32, 88, 48), 3));
        Shape(c, lid, Hue.Red);
        using var ribbon = new SKPaint { IsAntialias = true, Color = Hue.Gold.Fill };
        // Fits between the outlines instead of crossing them: the lid's top edge at 32 plus half
        // of the 5-unit outline gives 34.5, and the box's bottom edge at 88 minus half gives 85.5,
        // hence a height of 51.
        c.DrawRect(44, 34.5f, 12, 51, ribbon);
        using var edge = Stroke(Hue.Gold.Dark, 2.5f);
        c.DrawLine(44, 35, 44, 86, edge);
        c.DrawLine(56, 35, 56, 86, edge);
    }

    private static void Dice(SKCanvas c)
    {
        using var face = Rects((new SKRect(14, 14, 86, 86), 16));
        Shape(c, face, Hue.Paper);
        foreach (var (x, y) in new[] { (32f, 32f), (68f, 32f), (50f, 50f), (32f, 68f), (68f, 68f) })
        {
            Dot(c, x, y, 7, Hue.Red.Dark);
        }
    }

    private static void Cart(SKCanvas c)
    {
        using var basket = Svg("M24 28 H86 L78 62 H34 Z");
        Shape(c, basket, Hue.Blue);
        using var frame = Svg("M8 18 H18 L32 62 L27 72 H80");
        Line(c, frame, Hue.Grey, 5);
        Circle(c, 36, 82, 7, Hue.Grey);
        Circle(c, 72, 82, 7, Hue.Grey);
        // The slats lean with the basket's tapering sides and stay inside its outline.
        using var slats = Stroke(Hue.Blue.Dark.WithAlpha(0x90), 3);
        c.DrawLine(46, 32, 48, 58, slats);
        c.DrawLine(62, 32, 62, 58, slats);
    }

    private static void Clock(SKCanvas c)
    {
        Circle(c, 50, 50, 40, Hue.Paper, 6);
        using var tick = Stroke(Hue.Paper.Dark, 3.5f);
        for (var h = 0; h < 12; h++)
        {
            // The angle runs clockwise from twelve o'clock, so x uses the sine and y subtracts the
            // cosine, as y grows downwards. For h = 3 the tick goes from (77, 50) to (83, 50).
            var a = h * MathF.PI / 6;
            // Ticks end at radius 33; the quarter hours start further in and are 6 units long
            // instead of 3.
            var inner = h % 3 == 0 ? 27f : 30f;
            c.DrawLine(50 + (inner * MathF.Sin(a)), 50 - (inner * MathF.Cos(a)), 50 + (33 * MathF.Sin(a)), 50 - (33 * MathF.Cos(a)), tick);
        }

        using var hand = Stroke(Hue.Paper.Dark, 5);
        c.DrawLine(50, 50, 50, 26, hand);
        // This red hand is the shorter one, about 19 units against 24 for the dark one, so the
        // face reads about four o'clock.
        using var minute = Stroke(Hue.Red.Fill, 4);
        c.DrawLine(50, 50, 66, 60, minute);
        Dot(c, 50, 50, 5, Hue.Paper.Dark);
    }

    private static void Gear(SKCanvas c)
    {
        const int teeth = 8;
        var points = new List<SKPoint>();
        for (var i = 0; i < teeth; i++)
        {
            var a = i * 2 * MathF.PI / teeth;
            // Four corners per tooth, as angle offset in radians and radius: root, tip, tip, root.
            // They must stay in rising angle order or the outline crosses itself. Teeth are 0.785
            // apart and 0.60 wide at the root, which leaves a valley of 0.185.
            foreach (var (da, r) in new[] { (-0.30f, 31f), (-0.17f, 42f), (0.17f, 42f), (0.30f, 31f) })
            {
                points.Add(new SKPoint(50 + (r * MathF.Cos(a + da)), 50 + (r * MathF.Sin(a + da))));
            }
        }

        // Even-odd filling turns the inner circle into a transparent hole whatever its direction;
        // Shape then outlines the hole as well as the teeth.
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        builder.AddPoly(points.ToArray(), close: true);
        builder.AddCircle(50, 50, 13, SKPathDirection.Clockwise);
        using var gear = builder.Detach();
        Shape(c, gear, Hue.Grey);
    }

    private static void Clover(SKCanvas c)
    {
        using var stem = Svg("M50 50 Q56 74 72 88");
        Line(c, stem, Hue.Green, 5);
        // The leaf's tip is at (50, 47), which is also the pivot of the rotation below, so the
        // four tips meet there under the final dot.
        using var leaf = Svg("M50 47 C40 41 26 32 32 20 C36 12 47 13 50 22 C53 13 64 12 68 20 C74 32 60 41 50 47 Z");
        for (var i = 0; i < 4; i++)
        {
            // Restoring after each leaf makes its angle count from upright: 0, 90, 180 and 270
            // degrees.
            using (new SKAutoCanvasRestore(c))
            {
                c.RotateDegrees(i * 90, 50, 47);
                Shape(c, leaf, Hue.Green, 4);
            }
        }

        Dot(c, 50, 47, 4, Hue.Green.Dark);
    }

    // A 4 × 4 board of coloured cards: the player's tables.
    private static void Table(SKCanvas c)
    {
        using var board = Rects((new SKRect(12, 12, 88, 88), 9));
        Shape(c, board, Hue.Paper);
        // Four cells and three gaps take 4 × 14 + 3 × 2.67 = 64 units, so the cards run from 19 to
        // 83 within the board's 12 to 88. Change the three numbers together.
        const float start = 19, cell = 14, gap = 2.67f;
        using var paint = new SKPaint { IsAntialias = true };
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Adding the row once more moves the index on by 5 per row, not 4: the rows take 0
                // to 3, 5 to 8, 10 to 13 and 15 to 18.
                paint.Color = Cards.CardPalette.Tint((row * 4) + col + row);
                var x = start + (col * (cell + gap));
                var y = start + (row * (cell + gap));
                c.DrawRoundRect(new SKRoundRect(new SKRect(x, y, x + cell, y + cell), 2.5f), paint);
            }
        }
    }

    private static void Mail(SKCanvas c)
    {
        using var envelope = Rects((new SKRect(10, 24, 90, 78), 8));
        Shape(c, envelope, Hue.Paper);
        // An open V that is only stroked, so the envelope's fill shows through it.
        using var flap = Svg("M14 30 L50 56 L86 30");
        using var line = Stroke(Hue.Paper.Dark, OUTLINE);
        c.DrawPath(flap, line);
    }

    private static void Camera(SKCanvas c)
    {
        // Goes down to y 32, past the body's top at 30, so the body hides the seam.
        using var bump = Svg("M33 32 L40 18 H60 L67 32 Z");
        Shape(c, bump, Hue.Grey);
        using var body = Rects((new SKRect(10, 30, 90, 82), 10));
        Shape(c, body, Hue.Grey);
        Circle(c, 50, 56, 19, Hue.Blue);
        Dot(c, 50, 56, 8, Hue.Blue.Dark);
        Gloss(c, new SKRect(40, 44, 50, 51));
        using var flash = new SKPaint { IsAntialias = true, Color = Hue.Gold.Fill };
        c.DrawRoundRect(new SKRoundRect(new SKRect(72, 37, 82, 44), 2), flash);
    }

    /// <summary>
    /// Builds a star by alternating between the outer and inner radius, turning half a point each
    /// step and starting straight up. For Star's values (50, 53, 44, 19, 5) there are 10 corners 36
    /// degrees apart: the first is (50, 9), the second about (61.2, 37.6). The caller must dispose
    /// the path.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var corners = new SKPoint[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (i * MathF.PI / points) - (MathF.PI / 2);
            corners[i] = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        using var builder = new SKPathBuilder();
        builder.AddPoly(corners, close: true);
        return builder.Detach();
    }
}
