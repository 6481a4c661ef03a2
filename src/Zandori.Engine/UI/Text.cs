using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>
/// Draws a string in the interface font: rich tags (see <see cref="RichTextParser"/>) when <see cref="RichText"/> is on,
/// nine-way alignment, word wrapping (long words break between characters), explicit line breaks and an overflow rule.
/// The layout is computed when the text, its look or its rect's size changes, never in a steady frame. It is linear
/// in the text and bounded: at most <see cref="MaxCharacters"/> are looked at, and under a cutting rule
/// (<see cref="SingleLine"/>, <see cref="TextOverflow.Truncate"/>, <see cref="TextOverflow.Ellipsis"/>) only what the
/// rect can show, so a text from outside (another player's name) costs what its box costs, however long it is.
/// </summary>
public sealed partial class Text : Graphic, ILayoutSource
{
    /// <summary>The default of <see cref="MaxCharacters"/>: far past any text of the game's own.</summary>
    public const int DefaultMaxCharacters = 4096;

    private string text = string.Empty;
    private float fontSize = 36;
    private FontStyle fontStyle;
    private Alignment alignment = Alignment.UpperLeft;
    private bool wrap = true;
    private bool richText;
    private TextOverflow overflow;
    private float lineSpacing = 1f;
    private bool singleLine;
    private int maxCharacters = DefaultMaxCharacters;

    /// <summary>A text in the default dark grey (white text on the usual light panels would not show).</summary>
    public Text()
    {
        Color = new Color(50, 50, 50);
    }

    /// <summary>The text (with tags when <see cref="RichText"/> is on). Never null.</summary>
    public string Content
    {
        get => text;
        set => Change(ref text, value ?? string.Empty);
    }

    /// <summary>Font size in the node's units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => Change(ref fontSize, value);
    }

    /// <summary>The base face (tags make parts bold or oblique on top of it).</summary>
    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Change(ref fontStyle, value);
    }

    /// <summary>Where the block of lines sits in the rect, and how each line is aligned.</summary>
    public Alignment Alignment
    {
        get => alignment;
        set => Change(ref alignment, value);
    }

    /// <summary>True to wrap lines at the rect's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => Change(ref wrap, value);
    }

    /// <summary>
    /// True to interpret rich tags. Off by default: a text shows its characters as they are, so a value from outside
    /// (a name, a room, a message) can never format itself; turn it on only for the game's own rich strings, with any
    /// outside value inside them passed through <see cref="RichTextParser.Escape(string, int)"/>.
    /// </summary>
    public bool RichText
    {
        get => richText;
        set => Change(ref richText, value);
    }

    /// <summary>What happens to lines that do not fit.</summary>
    public TextOverflow Overflow
    {
        get => overflow;
        set => Change(ref overflow, value);
    }

    /// <summary>
    /// One line fitted into the rect's width: line breaks, tabs and other control characters show as spaces, the
    /// line never wraps, and when it is wider than the rect it is cut and ends with "…" (whatever
    /// <see cref="Overflow"/> says). The rule for every text that comes from outside: names, room names, messages
    /// shown in a row.
    /// </summary>
    public bool SingleLine
    {
        get => singleLine;
        set => Change(ref singleLine, value);
    }

    /// <summary>
    /// At most this many characters (UTF-16 units, tags included) of <see cref="Content"/> are laid out; the rest is
    /// dropped (and an ellipsis rule shows "…"). Never below 1.
    /// </summary>
    public int MaxCharacters
    {
        get => maxCharacters;
        set => Change(ref maxCharacters, Math.Max(1, value));
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Change(ref lineSpacing, value);
    }

    /// <summary>The runs of the current layout (valid after a layout pass or draw).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return runs;
        }
    }

    /// <summary>Number of lines of the current layout.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return lines.Count;
        }
    }

    /// <inheritdoc />
    public float GetPreferredWidth()
    {
        if (preferredWidthVersion != version)
        {
            Measure(float.PositiveInfinity, false, null, out preferredWidth, out _);
            preferredWidthVersion = version;
        }

        return preferredWidth;
    }

    /// <inheritdoc />
    public float GetPreferredHeight(float width)
    {
        if (preferredHeightVersion != version || preferredHeightWidth != width)
        {
            Measure(width, wrap, null, out _, out preferredHeight);
            preferredHeightVersion = version;
            preferredHeightWidth = width;
        }

        return preferredHeight;
    }

    /// <inheritdoc />
    protected internal override void Draw(in DrawContext context)
    {
        EnsureLayout();
        var baseColor = DrawColor;
        foreach (var run in runs)
        {
            if (run.Text.Length == 0)
            {
                continue;
            }

            var color = run.OwnColor is { } own ? own.Multiply(StateTint) : baseColor;
            context.Text(run.Text, run.Box, run.Style, run.Size, color, run.Underline);
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        version++;
        if (IsAttached)
        {
            Node.Rect.MarkDirty();
        }
    }
}
