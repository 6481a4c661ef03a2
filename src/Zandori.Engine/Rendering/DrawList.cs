using System.Numerics;
using Zandori.Engine.Media;

namespace Zandori.Engine.Rendering;

/// <summary>
/// The frame's draw commands in painter's order (first drawn first, so later commands are on top). The scene clears
/// and refills it each frame on the main thread; the host's renderer reads it right after. It reuses its array, so a
/// steady frame allocates nothing. A renderer must not keep references to it past <see cref="IRenderer.Render"/>.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private int clipDepth;

    /// <summary>Number of commands this frame.</summary>
    public int Count { get; private set; }

    /// <summary>The colour the canvas is cleared to before the commands are drawn.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The commands, in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(commands, 0, Count);

    /// <summary>The command at <paramref name="index"/>.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref commands[index];
        }
    }

    /// <summary>Current nesting of clip rects (pushes minus pops).</summary>
    public int ClipDepth => clipDepth;

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        // Drop references so disposed textures and old strings are not kept alive by stale slots.
        Array.Clear(commands, 0, Count);
        Count = 0;
        clipDepth = 0;
    }

    /// <summary>
    /// True when <paramref name="other"/> draws exactly what this list draws: the same clear colour and the same
    /// commands in the same order (textures by identity, texts by content). Hosts use it to skip redrawing a frame
    /// that would look like the one already shown.
    /// </summary>
    public bool ContentEquals(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Count != Count || other.ClearColor != ClearColor)
        {
            return false;
        }

        for (var i = 0; i < Count; i++)
        {
            if (!SameCommand(in commands[i], in other.commands[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="source"/> (its storage is reused; nothing is allocated once it is large enough).</summary>
    public void CopyFrom(DrawList source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        if (commands.Length < source.Count)
        {
            commands = new DrawCommand[source.commands.Length];
        }

        Array.Copy(source.commands, commands, source.Count);
        Count = source.Count;
        clipDepth = source.clipDepth;
        ClearColor = source.ClearColor;
    }

    /// <summary>Adds a plain colour rectangle.</summary>
    public void AddQuad(Rect rect, Color color, float rotation = 0, Vector2 origin = default)
    {
        Next(DrawCommandKind.Quad, rect, color, rotation, origin);
    }

    /// <summary>Adds a texture region stretched over <paramref name="rect"/>, tinted by <paramref name="tint"/>.</summary>
    public void AddTexturedQuad(Rect rect, Texture texture, Rect source, Color tint, float rotation = 0, Vector2 origin = default)
    {
        ref var c = ref Next(DrawCommandKind.Quad, rect, tint, rotation, origin);
        c.Texture = texture;
        c.Source = source;
    }

    /// <summary>Adds a filled rounded rectangle.</summary>
    public void AddRoundedRect(Rect rect, float radius, Color color, float rotation = 0, Vector2 origin = default)
    {
        ref var c = ref Next(DrawCommandKind.RoundedRect, rect, color, rotation, origin);
        c.Radius = radius;
    }

    /// <summary>Adds the outline of a rounded rectangle.</summary>
    public void AddRoundedRectOutline(Rect rect, float radius, float thickness, Color color, float rotation = 0, Vector2 origin = default)
    {
        ref var c = ref Next(DrawCommandKind.RoundedRectOutline, rect, color, rotation, origin);
        c.Radius = radius;
        c.Thickness = thickness;
    }

    /// <summary>Adds one run of text whose line box is <paramref name="lineBox"/>.</summary>
    public void AddText(
        string text, Rect lineBox, FontStyle style, float fontSize, Color color, bool underline = false, float rotation = 0, Vector2 origin = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        ref var c = ref Next(DrawCommandKind.Text, lineBox, color, rotation, origin);
        c.Text = text;
        c.FontStyle = style;
        c.FontSize = fontSize;
        c.Underline = underline;
    }

    /// <summary>Starts clipping to <paramref name="clip"/> (already intersected with any enclosing clip by the caller).</summary>
    public void PushClip(Rect clip)
    {
        Next(DrawCommandKind.PushClip, clip, Color.White, 0, default);
        clipDepth++;
    }

    /// <summary>Ends the latest clip.</summary>
    public void PopClip()
    {
        if (clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        Next(DrawCommandKind.PopClip, default, Color.White, 0, default);
        clipDepth--;
    }

    /// <summary>True when two commands draw the same thing (textures by identity, texts by content).</summary>
    public static bool SameCommand(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Rotation.Equals(b.Rotation) && a.Origin == b.Origin && a.Color == b.Color &&
        ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source && a.Radius.Equals(b.Radius) &&
        a.Thickness.Equals(b.Thickness) && string.Equals(a.Text, b.Text, StringComparison.Ordinal) &&
        a.FontStyle == b.FontStyle && a.FontSize.Equals(b.FontSize) && a.Underline == b.Underline;

    private ref DrawCommand Next(DrawCommandKind kind, Rect rect, Color color, float rotation, Vector2 origin)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var c = ref commands[Count++];
        c.Kind = kind;
        c.Rect = rect;
        c.Color = color;
        c.Rotation = rotation;
        c.Origin = origin;
        return ref c;
    }
}
