using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

public sealed partial class Text
{
    private const string EllipsisMark = "…";

    // The narrowest advance, in ems, a shown character is assumed to have when a box's character budget is worked out.
    private const float NarrowestAdvance = 0.2f;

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
    private bool sourceCut;
    private bool cutShort;

    // Truncating rules draw nothing outside the rect, so what lies outside it need not be laid out.
    private bool CutsToBox => singleLine || overflow != TextOverflow.Overflow;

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
        Measure(size.X, wrap && !singleLine, runs, out _, out var total, size.Y);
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
        var source = text;
        sourceCut = source.Length > maxCharacters;
        if (sourceCut)
        {
            var keep = maxCharacters;
            keep -= keep > 0 && char.IsHighSurrogate(source[keep - 1]) ? 1 : 0;
            source = source[..keep];
        }

        if (singleLine)
        {
            source = TextCut.Spaces(source);
        }

        var bold = fontStyle is FontStyle.Bold or FontStyle.BoldOblique;
        var italic = fontStyle is FontStyle.Oblique or FontStyle.BoldOblique;
        if (richText)
        {
            RichTextParser.Parse(source, bold, italic, Color.White, fontSize, spans);
        }
        else if (source.Length > 0)
        {
            spans.Add(new TextSpan(source, bold, italic, false, Color.White, fontSize));
        }
    }

    // Lays the spans out in lines of at most maxWidth (when wrapping). With output null only the size is computed.
    // Linear in the text: every character is measured once (a word is measured only up to what the line has room
    // for), and a run's characters are cut out of their span once, when the run ends. With a box (maxHeight finite
    // and an overflow rule that cuts), nothing past what the box can show is even looked at: lines stop below the
    // rect, and a line stops taking characters once it holds more than its width could show at the narrowest glyph.
    private void Measure(float maxWidth, bool wrapping, List<TextRun>? output, out float width, out float height, float maxHeight = float.PositiveInfinity)
    {
        EnsureSpans();
        var m = Measurer;
        var line = default(LineBuilder);
        var boxed = CutsToBox && float.IsFinite(maxHeight) && float.IsFinite(maxWidth);
        width = 0;
        height = 0;
        cutShort = sourceCut;
        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            var s = span.Text;
            var style = span.Style;
            var lineHeight = m.LineHeight(style, span.Size) * lineSpacing;
            var perLine = boxed ? LineCharacterBudget(maxWidth, span.Size) : int.MaxValue;
            var pos = 0;
            while (pos < s.Length)
            {
                if (boxed && height >= maxHeight && height > 0)
                {
                    // Everything from here on would start below the rect: the box cannot show it.
                    cutShort = true;
                    si = spans.Count;
                    break;
                }

                if (s[pos] == '\n')
                {
                    EndLine(ref line, output, ref width, ref height);
                    line.Started = true;
                    pos++;
                    continue;
                }

                if (line.Characters >= perLine)
                {
                    // The line is full past any width: skip to the next line break.
                    cutShort = true;
                    var next = s.IndexOf('\n', pos);
                    pos = next < 0 ? s.Length : next;
                    continue;
                }

                var wordEnd = pos;
                while (wordEnd < s.Length && s[wordEnd] != ' ' && s[wordEnd] != '\n')
                {
                    wordEnd++;
                }

                if (wordEnd - pos > perLine - line.Characters)
                {
                    wordEnd = Math.Max(pos + 1, pos + perLine - line.Characters);
                    wordEnd += wordEnd < s.Length && char.IsLowSurrogate(s[wordEnd]) ? 1 : 0;
                }

                var word = s.AsSpan(pos, wordEnd - pos);
                float wordWidth;
                if (wrapping)
                {
                    var room = maxWidth - (line.HasContent ? line.X : 0);
                    var fits = FitCharacters(word, style, span.Size, room + 0.01f, out wordWidth);
                    if (fits < word.Length && line.HasContent)
                    {
                        // Does not fit after what the line holds: start a new line and look at the word again.
                        EndLine(ref line, output, ref width, ref height);
                        continue;
                    }

                    if (fits < word.Length)
                    {
                        // A word longer than the line: break it where it stops fitting (at least one character per line).
                        var take = Math.Max(fits, RuneLength(word));
                        var pieceWidth = take == fits ? wordWidth : m.MeasureWidth(word[..take], style, span.Size);
                        Emit(ref line, output, span, si, pos, take, pieceWidth, pieceWidth, lineHeight);
                        EndLine(ref line, output, ref width, ref height);
                        pos += take;
                        continue;
                    }
                }
                else
                {
                    wordWidth = m.MeasureWidth(word, style, span.Size);
                }

                var end = wordEnd;
                while (end < s.Length && s[end] == ' ' && line.Characters + (end - pos) < perLine)
                {
                    end++;
                }

                var fullWidth = end > wordEnd ? wordWidth + m.MeasureWidth(s.AsSpan(wordEnd, end - wordEnd), style, span.Size) : wordWidth;
                Emit(ref line, output, span, si, pos, end - pos, wordWidth, fullWidth, lineHeight);
                pos = end;
            }
        }

        if (line.HasContent || line.Started)
        {
            EndLine(ref line, output, ref width, ref height);
        }
    }

    // The most characters a line of maxWidth could show at fontSize: every glyph at least NarrowestAdvance ems wide
    // (zero-width marks past that are not shown; a line of them is hostile, not text).
    private static int LineCharacterBudget(float maxWidth, float fontSize)
    {
        var budget = maxWidth / (NarrowestAdvance * MathF.Max(fontSize, 1)) + 2;
        return budget >= int.MaxValue / 2 ? int.MaxValue / 2 : Math.Max(2, (int)budget);
    }

    private static int RuneLength(ReadOnlySpan<char> text) => text.Length > 1 && char.IsHighSurrogate(text[0]) && char.IsLowSurrogate(text[1]) ? 2 : 1;

    // The longest prefix of word (whole code points) whose width is at most limit, and that width. Glyph advances
    // add up (no kerning), so each character is measured once.
    private int FitCharacters(ReadOnlySpan<char> word, FontStyle style, float size, float limit, out float fittedWidth)
    {
        var m = Measurer;
        var taken = 0;
        var total = 0f;
        while (taken < word.Length)
        {
            var length = RuneLength(word[taken..]);
            var next = total + m.MeasureWidth(word.Slice(taken, length), style, size);
            if (next > limit)
            {
                break;
            }

            total = next;
            taken += length;
        }

        fittedWidth = total;
        return taken;
    }

    private void Emit(ref LineBuilder line, List<TextRun>? output, in TextSpan span, int spanIndex, int start, int length, float visibleWidth, float fullWidth, float lineHeight)
    {
        line.Height = MathF.Max(line.Height, lineHeight);
        if (output is not null)
        {
            var ownColor = span.Color == Color.White ? (Color?)null : span.Color;
            if (line.RunCount > 0 && line.LastSpan == spanIndex && line.RunEnd == start)
            {
                // Same look as the previous run on this line: extend it, so a plain sentence is one run. Its text
                // is cut out of the span once, when the run ends.
                var last = output[^1];
                output[^1] = last with { Box = last.Box with { Width = line.X - last.Box.X + fullWidth } };
            }
            else
            {
                FinishRun(ref line, output);
                output.Add(new TextRun(string.Empty, new Rect(line.X, 0, fullWidth, lineHeight), span.Style, span.Size, ownColor, span.Underline, lines.Count));
                line.RunCount++;
                line.RunStart = start;
            }

            line.RunEnd = start + length;
        }

        line.LastSpan = spanIndex;
        line.VisibleWidth = line.X + visibleWidth;
        line.X += fullWidth;
        line.Characters += length;
        line.HasContent = true;
    }

    // Gives the line's open run its characters.
    private void FinishRun(ref LineBuilder line, List<TextRun> output)
    {
        if (line.RunCount == 0 || line.RunEnd <= line.RunStart)
        {
            return;
        }

        var source = spans[line.LastSpan].Text;
        var length = line.RunEnd - line.RunStart;
        var piece = line.RunStart == 0 && length == source.Length ? source : source.Substring(line.RunStart, length);
        output[^1] = output[^1] with { Text = piece };
        line.RunEnd = line.RunStart;
    }

    private void EndLine(ref LineBuilder line, List<TextRun>? output, ref float width, ref float height)
    {
        var lineHeight = line.Height > 0 ? line.Height : BaseLineHeight;
        if (output is not null)
        {
            FinishRun(ref line, output);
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
        if (CutsToBox)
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

        var dropped = keep < lines.Count || cutShort;
        if (keep < lines.Count)
        {
            var firstDropped = lines[keep].FirstRun;
            runs.RemoveRange(firstDropped, runs.Count - firstDropped);
            lines.RemoveRange(keep, lines.Count - keep);
            totalHeight = lines[keep - 1].Top + lines[keep - 1].Height;
        }

        if ((overflow != TextOverflow.Ellipsis && !singleLine) || lines.Count == 0)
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

    // Cuts line li so that it ends with "…" inside rectWidth: the run where the room runs out is cut (measured once
    // from its start) and the runs after it on the line are emptied.
    private void AddEllipsis(int li, float rectWidth)
    {
        var info = lines[li];
        if (info.RunCount == 0)
        {
            return;
        }

        var end = info.FirstRun + info.RunCount;
        var cutIndex = end - 1;
        for (var i = info.FirstRun; i < end; i++)
        {
            var r = runs[i];
            var mark = Measurer.MeasureWidth(EllipsisMark, r.Style, r.Size);
            if (r.Box.X + r.Box.Width + mark > rectWidth + 0.5f || i == end - 1)
            {
                cutIndex = i;
                break;
            }
        }

        var run = runs[cutIndex];
        var markWidth = Measurer.MeasureWidth(EllipsisMark, run.Style, run.Size);
        var kept = run.Text.AsSpan().TrimEnd();
        var chars = FitCharacters(kept, run.Style, run.Size, rectWidth - run.Box.X - markWidth, out _);
        var cut = string.Concat(kept[..chars].TrimEnd(), EllipsisMark);
        var width = Measurer.MeasureWidth(cut, run.Style, run.Size);
        runs[cutIndex] = run with { Text = cut, Box = run.Box with { Width = width } };
        for (var i = cutIndex + 1; i < end; i++)
        {
            runs[i] = runs[i] with { Text = string.Empty, Box = runs[i].Box with { X = run.Box.X + width, Width = 0 } };
        }

        lines[li] = info with { Width = run.Box.X + width };
    }

    private struct LineBuilder
    {
        public float X;
        public float VisibleWidth;
        public float Height;
        public int RunCount;
        public int LastSpan;
        public int RunStart;
        public int RunEnd;
        public int Characters;
        public bool HasContent;
        public bool Started;
    }

    private readonly record struct LineInfo(int FirstRun, int RunCount, float Width, float Top, float Height, float OffsetX);
}
