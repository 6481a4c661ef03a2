using System.Numerics;
using System.Text;
using Raylib_cs;
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Zandori.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Zandori.Engine.Raylib.Drawing;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> into the canvas render texture with raylib: coloured and textured quads,
/// rounded rectangles and outlines, text runs in the four DejaVu Sans faces, and scissor clips. Rotated commands are
/// drawn through a pushed rotation about their origin. The host calls <see cref="Render"/> between
/// <see cref="Window.RaylibWindow.BeginCanvas"/> and <see cref="Window.RaylibWindow.EndCanvas"/>. Main thread only.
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

    /// <inheritdoc />
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ClearBackground(ToRaylib(list.ClearColor));
        clips.Clear();

        // Flat 2D needs no face culling, and the feathered meshes do not keep one winding order.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawCommandKind.PushClip:
                    // The scene intersects nested clips already; intersecting again costs nothing and keeps a
                    // hand-built list from drawing outside its outer clip.
                    var clip = clips.Count > 0 ? clips.Peek().Intersect(command.Rect) : command.Rect;
                    clips.Push(clip);
                    ApplyClip(clip);
                    break;
                case DrawCommandKind.PopClip:
                    PopClip();
                    break;
                default:
                    DrawShape(command);
                    break;
            }
        }

        // A list that pushed more than it popped must not leak its scissor into the next frame.
        if (clips.Count > 0)
        {
            clips.Clear();
            EndScissorMode();
        }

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

        var (atlas, scale) = fonts.Resolve(command.FontStyle, command.FontSize, text, allowStandIn: true);
        var metrics = fonts.Metrics(command.FontStyle);
        var count = ToCodepoints(text, atlas);
        var pixelHeight = atlas.PixelHeight * scale;

        // Raylib places glyphs from the top of the ascent; centre that box in the line box so any extra line spacing
        // the layout asked for is shared above and below, and keep the start on a whole pixel for crisp glyphs.
        var x = MathF.Round(command.Rect.X);
        var y = MathF.Round(command.Rect.Y + ((command.Rect.Height - pixelHeight) / 2));
        var color = ToRaylib(command.Color);
        // Glyph by glyph with the atlas's own advances (the ones layout measured with), so a combining mark, which
        // has none, sits on the character before it.
        var pen = x;
        var glyphScale = pixelHeight / atlas.Font.BaseSize;
        for (var i = 0; i < count; i++)
        {
            var c = codepoints[i];
            if (c != ' ')
            {
                DrawTextCodepoint(atlas.Font, c, new Vector2(pen, y), pixelHeight, color);
            }

            pen += atlas.Advance(c) * glyphScale;
        }

        if (command.Underline)
        {
            var baseline = y + (pixelHeight * metrics.Ascent / metrics.Extent);
            var thickness = MathF.Max(1.5f, command.FontSize * UnderlineThickness);
            DrawRectangleRec(new Rectangle(x, baseline + (command.FontSize * UnderlineOffset), command.Rect.Width, thickness), color);
        }
    }

    // The characters to draw: each one the atlas has, the placeholder for the others (raylib would draw a '?').
    private int ToCodepoints(string text, Fonts.FontAtlas atlas)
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
        if (clips.Count > 0)
        {
            ApplyClip(clips.Peek());
        }
        else
        {
            EndScissorMode();
        }
    }

    private static void ApplyClip(Rect clip)
    {
        // Whole pixels, growing outwards so a clip never cuts into the edge pixels of what it holds. Raylib maps the
        // top-left rectangle onto the render texture's bottom-up framebuffer itself while a texture is bound.
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(clip.Y);
        var x1 = (int)MathF.Ceiling(clip.XMax);
        var y1 = (int)MathF.Ceiling(clip.YMax);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static float ClampRadius(Rect rect, float radius) => Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);

    // Enough segments per quarter circle that the curve stays smooth at the canvas scale.
    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 3), 6, 32);

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
