using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

public sealed partial class Text
{
    private const string EllipsisMark = "…";

    private readonly List<TextSpan> spans = [];
    private readonly List<TextRun> runs = [];
    private readonly List<LineInfo> lines = [];
    private int version = 1;
    private int spansVersion;
    private int layoutVersion;
    private float layoutWidth = -1;
    private float layoutHeight = -1;
    private int preferredWidthVersion;
    private float preferredWidth;
    private int preferredHeightVersion;
    private float preferredHeightWidth;
    private float preferredHeight;

    /// <summary>Horizontal offset of line <paramref name="line"/> from the rect's left edge (alignment), after layout.</summary>
    public float LineOffsetX(int line)
    {
        EnsureLayout();
        return line >= 0 && line < lines.Count ? lines[line].OffsetX : 0;
    }

    /// <summary>Top of the first line relative to the rect's top (vertical alignment), after layout.</summary>
    public float FirstLineTop
    {
        get
        {
            EnsureLayout();
            return lines.Count > 0 ? lines[0].Top : 0;
        }
    }

    /// <summary>Line height of the base face at <see cref="FontSize"/>.</summary>
    public float BaseLineHeight => Measurer.LineHeight(fontStyle, fontSize) * lineSpacing;

    /// <summary>Width of <paramref name="characters"/> in the base face and size (for carets in plain text).</summary>
    public float MeasurePlain(ReadOnlySpan<char> characters) => Measurer.MeasureWidth(characters, fontStyle, fontSize);

    private ITextMeasurer Measurer => Scene.TextMeasurer;

    private void EnsureLayout()
    {
        if (!IsAttached)
        {
            return;
        }

        Scene.EnsureLayout();
        var size = Node.Rect.LocalRectCache.Size;
        if (layoutVersion == version && layoutWidth == size.X && layoutHeight == size.Y)
        {
            return;
        }

        layoutVersion = version;
        layoutWidth = size.X;
        layoutHeight = size.Y;
        runs.Clear();
        lines.Clear();
        Measure(size.X, wrap, runs, out _, out var total);
        Align(size.X, size.Y, total);
    }

    private void EnsureSpans()
    {
        if (spansVersion == version)
        {
            return;
        }

        spansVersion = version;
        spans.Clear();
        var bold = fontStyle is FontStyle.Bold or FontStyle.BoldOblique;
        var italic = fontStyle is FontStyle.Oblique or FontStyle.BoldOblique;
        if (richText)
        {
            RichTextParser.Parse(text, bold, italic, Color.White, fontSize, spans);
        }
        else if (text.Length > 0)
        {
            spans.Add(new TextSpan(text, bold, italic, false, Color.White, fontSize));
        }
    }

    // Lays the spans out in lines of at most maxWidth (when wrapping). With output null only the size is computed.
    private void Measure(float maxWidth, bool wrapping, List<TextRun>? output, out float width, out float height)
    {
        EnsureSpans();
        var m = Measurer;
        var line = default(LineBuilder);
        width = 0;
        height = 0;
        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            var s = span.Text;
            var style = span.Style;
            var lineHeight = m.LineHeight(style, span.Size) * lineSpacing;
            var pos = 0;
            while (pos < s.Length)
            {
                if (s[pos] == '\n')
                {
                    EndLine(ref line, output, ref width, ref height);
                    line.Started = true;
                    pos++;
                    continue;
                }

                var wordEnd = pos;
                while (wordEnd < s.Length && s[wordEnd] != ' ' && s[wordEnd] != '\n')
                {
                    wordEnd++;
                }

                var end = wordEnd;
                while (end < s.Length && s[end] == ' ')
                {
                    end++;
                }

                var wordWidth = m.MeasureWidth(s.AsSpan(pos, wordEnd - pos), style, span.Size);
                if (wrapping && line.HasContent && line.X + wordWidth > maxWidth + 0.01f)
                {
                    EndLine(ref line, output, ref width, ref height);
                }

                if (wrapping && !line.HasContent && wordWidth > maxWidth + 0.01f && wordEnd - pos > 1)
                {
                    // A word longer than the line: break it where it stops fitting (at least one character per line).
                    var take = FitCharacters(s.AsSpan(pos, wordEnd - pos), style, span.Size, maxWidth);
                    var pieceWidth = m.MeasureWidth(s.AsSpan(pos, take), style, span.Size);
                    Emit(ref line, output, span, si, pos, take, pieceWidth, pieceWidth, lineHeight);
                    EndLine(ref line, output, ref width, ref height);
                    pos += take;
                    continue;
                }

                var fullWidth = end > wordEnd ? m.MeasureWidth(s.AsSpan(pos, end - pos), style, span.Size) : wordWidth;
                Emit(ref line, output, span, si, pos, end - pos, wordWidth, fullWidth, lineHeight);
                pos = end;
            }
        }

        if (line.HasContent || line.Started)
        {
            EndLine(ref line, output, ref width, ref height);
        }
    }

    private int FitCharacters(ReadOnlySpan<char> word, FontStyle style, float size, float maxWidth)
    {
        var take = 1;
        while (take < word.Length)
        {
            var next = take + (char.IsHighSurrogate(word[take - 1]) ? 1 : 0) + 1;
            if (next > word.Length || Measurer.MeasureWidth(word[..next], style, size) > maxWidth)
            {
                break;
            }

            take = next;
        }

        if (take < word.Length && char.IsHighSurrogate(word[take - 1]))
        {
            take++;
        }

        return take;
    }

    private void Emit(ref LineBuilder line, List<TextRun>? output, in TextSpan span, int spanIndex, int start, int length, float visibleWidth, float fullWidth, float lineHeight)
    {
        line.Height = MathF.Max(line.Height, lineHeight);
        if (output is not null)
        {
            var piece = start == 0 && length == span.Text.Length ? span.Text : span.Text.Substring(start, length);
            var ownColor = span.Color == Color.White ? (Color?)null : span.Color;
            var lastIndex = output.Count - 1;
            if (line.RunCount > 0 && line.LastSpan == spanIndex)
            {
                // Same look as the previous run on this line: merge, so a plain sentence is one run.
                var last = output[lastIndex];
                output[lastIndex] = last with
                {
                    Text = string.Concat(last.Text, piece),
                    Box = last.Box with { Width = line.X - last.Box.X + fullWidth },
                };
            }
            else
            {
                output.Add(new TextRun(piece, new Rect(line.X, 0, fullWidth, lineHeight), span.Style, span.Size, ownColor, span.Underline, lines.Count));
                line.RunCount++;
            }
        }

        line.LastSpan = spanIndex;
        line.VisibleWidth = line.X + visibleWidth;
        line.X += fullWidth;
        line.HasContent = true;
    }

    private void EndLine(ref LineBuilder line, List<TextRun>? output, ref float width, ref float height)
    {
        var lineHeight = line.Height > 0 ? line.Height : BaseLineHeight;
        if (output is not null)
        {
            // Runs sit on the line's bottom so mixed sizes share a baseline (near enough for one face).
            for (var i = output.Count - line.RunCount; i < output.Count; i++)
            {
                var r = output[i];
                output[i] = r with { Box = r.Box with { Y = height + (lineHeight - r.Box.Height) } };
            }

            lines.Add(new LineInfo(output.Count - line.RunCount, line.RunCount, line.VisibleWidth, height, lineHeight, 0));
        }

        width = MathF.Max(width, line.VisibleWidth);
        height += lineHeight;
        line = default;
    }

    private void Align(float rectWidth, float rectHeight, float totalHeight)
    {
        if (overflow != TextOverflow.Overflow)
        {
            Truncate(rectWidth, rectHeight, ref totalHeight);
        }

        var offsetY = (rectHeight - totalHeight) * alignment.Vertical();
        var h = alignment.Horizontal();
        for (var li = 0; li < lines.Count; li++)
        {
            var info = lines[li];
            var offsetX = (rectWidth - info.Width) * h;
            lines[li] = info with { Top = info.Top + offsetY, OffsetX = offsetX };
            for (var i = info.FirstRun; i < info.FirstRun + info.RunCount; i++)
            {
                var r = runs[i];
                runs[i] = r with { Box = r.Box with { X = r.Box.X + offsetX, Y = r.Box.Y + offsetY } };
            }
        }
    }

    private void Truncate(float rectWidth, float rectHeight, ref float totalHeight)
    {
        var keep = lines.Count;
        while (keep > 1 && lines[keep - 1].Top + lines[keep - 1].Height > rectHeight + 0.5f)
        {
            keep--;
        }

        var dropped = keep < lines.Count;
        if (dropped)
        {
            var firstDropped = lines[keep].FirstRun;
            runs.RemoveRange(firstDropped, runs.Count - firstDropped);
            lines.RemoveRange(keep, lines.Count - keep);
            totalHeight = lines[keep - 1].Top + lines[keep - 1].Height;
        }

        if (overflow != TextOverflow.Ellipsis || lines.Count == 0)
        {
            return;
        }

        for (var li = 0; li < lines.Count; li++)
        {
            var isLast = li == lines.Count - 1;
            if (lines[li].Width > rectWidth + 0.5f || (isLast && dropped))
            {
                AddEllipsis(li, rectWidth);
            }
        }
    }

    // Cuts line li so that it ends with "…" inside rectWidth.
    private void AddEllipsis(int li, float rectWidth)
    {
        var info = lines[li];
        if (info.RunCount == 0)
        {
            return;
        }

        var lastIndex = info.FirstRun + info.RunCount - 1;
        var last = runs[lastIndex];
        var mark = Measurer.MeasureWidth(EllipsisMark, last.Style, last.Size);
        var room = rectWidth - last.Box.X - mark;
        var chars = last.Text.TrimEnd().Length;
        while (chars > 0 && Measurer.MeasureWidth(last.Text.AsSpan(0, chars), last.Style, last.Size) > room)
        {
            chars--;
        }

        if (chars > 0 && char.IsHighSurrogate(last.Text[chars - 1]))
        {
            chars--;
        }

        var cut = string.Concat(last.Text.AsSpan(0, chars).TrimEnd(), EllipsisMark);
        var width = Measurer.MeasureWidth(cut, last.Style, last.Size);
        runs[lastIndex] = last with { Text = cut, Box = last.Box with { Width = width } };
        lines[li] = info with { Width = last.Box.X + width };
    }

    private struct LineBuilder
    {
        public float X;
        public float VisibleWidth;
        public float Height;
        public int RunCount;
        public int LastSpan;
        public bool HasContent;
        public bool Started;
    }

    private readonly record struct LineInfo(int FirstRun, int RunCount, float Width, float Top, float Height, float OffsetX);
}
