using System.Numerics;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Raylib.Hosting;

/// <summary>
/// The part of the canvas a new frame changes against the one shown: the union of the bounds of every command that
/// differs, old and new. Null when the frame is better drawn whole: the lists differ in length, clear colour or clips,
/// or the change covers much of the canvas. Bounds are generous (rotation, glyph overhang, feathered edges), so
/// drawing everything that meets the region again, over a cleared region, gives the same picture as a whole frame.
/// </summary>
public static class Damage
{
    // Past this share of the canvas a partial frame saves too little to be worth it.
    private const float WholeFrameShare = 0.5f;

    /// <summary>The changed region of the canvas, in canvas units, or null to draw the whole frame.</summary>
    public static Rect? Between(DrawList shown, DrawList next, float margin)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(next);
        if (shown.Count != next.Count || shown.ClearColor != next.ClearColor)
        {
            return null;
        }

        var old = shown.Commands;
        var now = next.Commands;
        var any = false;
        var region = default(Rect);
        for (var i = 0; i < now.Length; i++)
        {
            if (DrawList.SameCommand(in old[i], in now[i]))
            {
                continue;
            }

            if (old[i].Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip || now[i].Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip)
            {
                return null;
            }

            var changed = Union(Bounds(in old[i], margin), Bounds(in now[i], margin));
            region = any ? Union(region, changed) : changed;
            any = true;
        }

        if (!any)
        {
            return new Rect(0, 0, 0, 0);
        }

        return region.Width * region.Height > Canvas.Width * Canvas.Height * WholeFrameShare ? null : region;
    }

    /// <summary>Where a command can put pixels: its rect, turned about its origin, widened by <paramref name="margin"/> (and a text run's overhang).</summary>
    public static Rect Bounds(in DrawCommand command, float margin)
    {
        var r = command.Rect;
        if (command.Kind == DrawCommandKind.Text)
        {
            // Italic and accented glyphs reach past the line box a little.
            margin += command.FontSize * 0.3f;
        }

        if (command.Rotation != 0)
        {
            var turn = Matrix3x2.CreateRotation(command.Rotation * MathF.PI / 180f, command.Origin);
            var a = Vector2.Transform(new Vector2(r.X, r.Y), turn);
            var b = Vector2.Transform(new Vector2(r.XMax, r.Y), turn);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), turn);
            var d = Vector2.Transform(new Vector2(r.X, r.YMax), turn);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            r = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }

        return new Rect(r.X - margin, r.Y - margin, r.Width + (2 * margin), r.Height + (2 * margin));
    }

    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }
}
