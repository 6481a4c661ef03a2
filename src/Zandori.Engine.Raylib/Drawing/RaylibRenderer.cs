using System.Numerics;
using System.Text;
using Raylib_cs;
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Window;
using Zandori.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Zandori.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Zandori.Engine.Raylib.Drawing;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> with raylib: coloured and textured quads, rounded rectangles and outlines,
/// text runs in the four DejaVu Sans faces, and scissor clips. Commands are in canvas units; <see cref="Render(DrawList, Letterbox, bool)"/>
/// maps them into the target's pixels through a pushed scale and offset (the window's letterbox, or 1:1 for a full-size
/// export), with text rasterised at the size it lands on screen so it stays sharp at any window size. Nothing is drawn
/// outside the canvas. Rotated commands are drawn through a pushed rotation about their origin. The host calls it
/// between <see cref="Window.RaylibWindow.BeginFrame"/> and <see cref="Window.RaylibWindow.EndFrame"/> (or an export).
/// Main thread only.
/// </summary>
public sealed class RaylibRenderer(FontCache fonts, RaylibMediaBackend media) : IRenderer
{
    // Underline placement below the baseline and thickness, in ems (DejaVu Sans's post table rounded).
    private const float UnderlineOffset = 0.075f;
    private const float UnderlineThickness = 0.05f;

    private readonly FontCache fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    private readonly RaylibMediaBackend media = media ?? throw new ArgumentNullException(nameof(media));
    private readonly Stack<Rect> clips = new();
    private readonly RoundedRectMesh mesh = new();
    private int[] codepoints = new int[256];
    private Letterbox view = Letterbox.Fit(Canvas.Width, Canvas.Height, Canvas.Width, Canvas.Height);
    private Rect canvasRect = new(0, 0, Canvas.Width, Canvas.Height);
    private bool allowStandIn = true;

    /// <summary>Draws <paramref name="list"/> at the canvas's own size (one canvas unit per pixel).</summary>
    public void Render(DrawList list) =>
        Render(list, Letterbox.Fit(Canvas.Width, Canvas.Height, Canvas.Width, Canvas.Height), exact: true);

    /// <summary>
    /// Draws <paramref name="list"/> with the canvas placed by <paramref name="placement"/> in the target's pixels.
    /// <paramref name="exact"/> rasterises every text size it needs now (a picture to keep) instead of standing in a
    /// near size for a frame (a live window, where a text growing through an animation must not rasterise an atlas per
    /// pixel size in one frame).
    /// </summary>
    public void Render(DrawList list, Letterbox placement, bool exact) => Render(list, placement, exact, null);

    /// <summary>
    /// As <see cref="Render(DrawList, Letterbox, bool)"/>, but with <paramref name="region"/> (canvas units) only that
    /// part is drawn: it is cleared, and every command that can reach into it is drawn again, clipped to it; the rest
    /// of the target keeps its pixels.
    /// </summary>
    public void Render(DrawList list, Letterbox placement, bool exact, Rect? region)
    {
        ArgumentNullException.ThrowIfNull(list);

        // Whole-pixel offsets, so edges and glyphs that sit on canvas pixels sit on window pixels at 1:1.
        view = placement with { OffsetX = MathF.Round(placement.OffsetX), OffsetY = MathF.Round(placement.OffsetY) };
        canvasRect = new Rect(0, 0, placement.CanvasWidth, placement.CanvasHeight);
        if (region is { } part)
        {
            canvasRect = canvasRect.Intersect(part);
        }

        var margin = 2 / view.Scale;
        allowStandIn = !exact;
        mesh.Feather = 1f / view.Scale;
        clips.Clear();

        // Flat 2D needs no face culling, and the feathered meshes do not keep one winding order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Translatef(view.OffsetX, view.OffsetY, 0);
        Rlgl.Scalef(view.Scale, view.Scale, 1);
        // Clearing is a fill the renderer does without shading a pixel; the scissor keeps it to the canvas's area.
        ApplyClip(canvasRect);
        ClearBackground(ToRaylib(list.ClearColor));
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawCommandKind.PushClip:
                    // The scene intersects nested clips already; intersecting again costs nothing and keeps a
                    // hand-built list from drawing outside its outer clip.
                    var clip = (clips.Count > 0 ? clips.Peek() : canvasRect).Intersect(command.Rect);
                    clips.Push(clip);
                    ApplyClip(clip);
                    break;
                case DrawCommandKind.PopClip:
                    PopClip();
                    break;
                default:
                    if (region is null || Overlaps(Damage.Bounds(in command, margin), canvasRect))
                    {
                        DrawShape(command);
                    }

                    break;
            }
        }

        // A list that pushed more than it popped must not leak its scissor into the next frame.
        clips.Clear();
        EndScissorMode();
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawShape(in DrawCommand command)
    {
        if (command.Color.A == 0 || command.Rect.Width <= 0 || command.Rect.Height <= 0)
        {
            return;
        }

        var rotated = command.Rotation != 0;
        if (rotated)
        {
            // Draw the shape unrotated, turned about its origin by the pushed transform (clockwise on a y-down canvas).
            Rlgl.PushMatrix();
            Rlgl.Translatef(command.Origin.X, command.Origin.Y, 0);
            Rlgl.Rotatef(command.Rotation, 0, 0, 1);
            Rlgl.Translatef(-command.Origin.X, -command.Origin.Y, 0);
        }

        switch (command.Kind)
        {
            case DrawCommandKind.Quad:
                DrawQuad(command);
                break;
            case DrawCommandKind.RoundedRect:
                DrawRounded(command);
                break;
            case DrawCommandKind.RoundedRectOutline:
                DrawRoundedOutline(command);
                break;
            case DrawCommandKind.Text:
                DrawTextRun(command);
                break;
        }

        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    private void DrawQuad(in DrawCommand command)
    {
        var dest = ToRaylib(command.Rect);
        if (command.Texture is null)
        {
            DrawRectangleRec(dest, ToRaylib(command.Color));
            return;
        }

        if (!media.TryGetNative(command.Texture, out var native))
        {
            return;
        }

        var source = command.Source.Width > 0 && command.Source.Height > 0
            ? ToRaylib(command.Source)
            : new Rectangle(0, 0, native.Width, native.Height);
        DrawTexturePro(native, source, dest, Vector2.Zero, 0, ToRaylib(command.Color));
    }

    private void DrawRounded(in DrawCommand command)
    {
        var rect = command.Rect;
        var r = ClampRadius(rect, command.Radius);
        if (r <= 0.5f)
        {
            DrawRectangleRec(ToRaylib(rect), ToRaylib(command.Color));
            return;
        }

        mesh.Fill(rect, r, Segments(r), command.Color);
    }

    private void DrawRoundedOutline(in DrawCommand command)
    {
        var rect = command.Rect;
        var t = Math.Clamp(command.Thickness, 0, MathF.Min(rect.Width, rect.Height) / 2);
        if (t <= 0)
        {
            return;
        }

        var r = ClampRadius(rect, command.Radius);
        mesh.Outline(rect, r, t, Segments(r), command.Color);
    }

    private unsafe void DrawTextRun(in DrawCommand command)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || !(command.FontSize > 0))
        {
            return;
        }

        // The atlas is the one for the size the text has on screen (its glyphs loaded for this text), drawn back at
        // canvas size through the pushed scale: one atlas pixel per window pixel.
        var (atlas, scale) = fonts.Resolve(command.FontStyle, command.FontSize * view.Scale, text, allowStandIn);
        var metrics = fonts.Metrics(command.FontStyle);
        var count = ToCodepoints(text, atlas);
        var pixelHeight = atlas.PixelHeight * scale / view.Scale;

        // Raylib places glyphs from the top of the ascent; centre that box in the line box so any extra line spacing
        // the layout asked for is shared above and below, and keep the start on a whole window pixel for crisp glyphs.
        var x = OnPixel(command.Rect.X, view.OffsetX);
        var y = OnPixel(command.Rect.Y + ((command.Rect.Height - pixelHeight) / 2), view.OffsetY);
        var color = ToRaylib(command.Color);
        // Glyph by glyph with the atlas's own advances (the ones layout measured with), so a combining mark, which
        // has none, sits on the character before it; the fitting spacing goes only after characters that advance.
        var spacing = FitSpacing(atlas, count, pixelHeight, command.Rect.Width);
        var pen = x;
        var glyphScale = pixelHeight / atlas.Font.BaseSize;
        for (var i = 0; i < count; i++)
        {
            var c = codepoints[i];
            if (c != ' ')
            {
                DrawTextCodepoint(atlas.Font, c, new Vector2(pen, y), pixelHeight, color);
            }

            var advance = atlas.Advance(c);
            pen += (advance * glyphScale) + (advance > 0 ? spacing : 0);
        }

        if (command.Underline)
        {
            var baseline = y + (pixelHeight * metrics.Ascent / metrics.Extent);
            var thickness = MathF.Max(1.5f, command.FontSize * UnderlineThickness);
            DrawRectangleRec(new Rectangle(x, baseline + (command.FontSize * UnderlineOffset), command.Rect.Width, thickness), color);
        }
    }

    // Layout measured the run with the canvas-size atlas; glyph advances are whole pixels at every size, so the run
    // drawn from a smaller atlas comes out a little narrower or wider. The difference is shared between the gaps so
    // the run fills the width layout gave it (centred and right-aligned text stay where layout put them).
    private float FitSpacing(FontAtlas atlas, int count, float height, float layoutWidth)
    {
        if (count < 2 || layoutWidth <= 0)
        {
            return 0;
        }

        var advances = 0f;
        for (var i = 0; i < count; i++)
        {
            advances += atlas.Advance(codepoints[i]);
        }

        var drawn = advances * height / atlas.PixelHeight;
        var gap = (layoutWidth - drawn) / (count - 1);

        // A run whose box is not its measured width (hand-built lists) keeps plain spacing.
        return MathF.Abs(layoutWidth - drawn) <= drawn * 0.1f ? gap : 0;
    }

    // The characters to draw: each one the atlas has, the placeholder for the others (raylib would draw a '?').
    private int ToCodepoints(string text, FontAtlas atlas)
    {
        if (codepoints.Length < text.Length)
        {
            codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        }

        var count = 0;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out var used);
            codepoints[count++] = atlas.Shown(rune.Value);
            rest = rest[used..];
        }

        return count;
    }

    private void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        ApplyClip(clips.Count > 0 ? clips.Peek() : canvasRect);
    }

    // A canvas coordinate moved to the nearest whole pixel of the target.
    private float OnPixel(float canvas, float offset) => (MathF.Round((canvas * view.Scale) + offset) - offset) / view.Scale;

    private void ApplyClip(Rect clip)
    {
        // In target pixels (the scissor ignores the pushed matrix), whole pixels growing outwards so a clip never cuts
        // into the edge pixels of what it holds. Raylib maps the top-left rectangle onto the bottom-up framebuffer.
        var s = view.Scale;
        var x0 = (int)MathF.Floor((clip.X * s) + view.OffsetX);
        var y0 = (int)MathF.Floor((clip.Y * s) + view.OffsetY);
        var x1 = (int)MathF.Ceiling((clip.XMax * s) + view.OffsetX);
        var y1 = (int)MathF.Ceiling((clip.YMax * s) + view.OffsetY);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static float ClampRadius(Rect rect, float radius) => Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);

    // Enough segments per quarter circle that the curve stays smooth at the canvas scale.
    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 3), 6, 32);

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
