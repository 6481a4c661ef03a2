/*
 * Checks how a Text component wraps, aligns, cuts and styles its content inside a fixed box. Each
 * test sets the label's properties, steps the host so that layout runs, and then reads the
 * resulting runs or draw commands. A property changed later shows in the runs only after another
 * step.
 */
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Returns before any layout has run, so callers can still set options and must step the host
    /// themselves.
    /// </summary>
    private static Text Label(Zandori.Engine.Hosting.HeadlessHost host, string content, float w, float h)
    {
        var node = TestHost.Box(host.Scene.Root, "label", 0, 0, w, h);
        var text = node.AddComponent<Text>();
        text.FontSize = 40;
        text.Content = content;
        return text;
    }

    [Fact]
    public void WrapsAtWordsBreaksLongWordsAndHonoursLineBreaks()
    {
        using var host = TestHost.Create();
        var text = Label(host, "uno dos tres\nsupercalifragilisticoespialidoso", 200, 800);
        host.Step();

        // A line may consist of several runs, so they are joined by line number before comparing.
        var lines = text.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text))).ToList();
        Assert.True(lines.Count >= 4);
        // The space at a wrap stays at the end of its line, while the newline after "tres" appears
        // in no run.
        Assert.Equal("uno dos ", lines[0]);
        Assert.Equal("tres", lines[1]);
        // Joining the pieces gives the word back, so breaking it neither loses letters nor adds a
        // hyphen.
        Assert.Equal("supercalifragilisticoespialidoso", string.Concat(lines.Skip(2)));
        Assert.All(text.Runs, r => Assert.True(r.Box.Width <= 200 + 25, r.Text));
    }

    [Fact]
    public void AlignmentPlacesLinesInTheRect()
    {
        using var host = TestHost.Create();
        var text = Label(host, "hola", 1000, 500);
        text.Alignment = Alignment.LowerRight;
        host.Step();
        var run = text.Runs[0];
        Assert.Equal(1000, run.Box.XMax, 1);
        // Y grows downwards, so the lower edge of the box is at 500.
        Assert.Equal(500, run.Box.YMax, 1);

        text.Alignment = Alignment.MiddleCenter;
        host.Step();
        Assert.Equal(500, text.Runs[0].Box.Center.X, 1);
        Assert.Equal(250, text.Runs[0].Box.Center.Y, 1);
    }

    [Fact]
    public void EllipsisCutsWhatDoesNotFit()
    {
        using var host = TestHost.Create();
        var text = Label(host, "un nombre de jugador demasiado largo", 300, 50);
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        host.Step();
        Assert.Single(text.Runs);
        Assert.EndsWith("…", text.Runs[0].Text);
        Assert.True(text.Runs[0].Box.XMax <= 300.5f);

        // With wrapping on, further lines would fall below the 50 unit box, and truncation drops
        // them.
        text.Wrap = true;
        text.Overflow = TextOverflow.Truncate;
        host.Step();
        Assert.Equal(1, text.LineCount);
    }

    [Fact]
    public void RichRunsCarryTheirLookIntoTheDrawList()
    {
        using var host = TestHost.Create();
        var text = Label(host, "<b>Lotería</b> <color=#FF000080><u>¡ya!</u></color>", 1000, 100);
        text.RichText = true;
        host.Step();
        var commands = host.Scene.DrawList.Commands.ToArray().Where(c => c.Kind == Zandori.Engine.Rendering.DrawCommandKind.Text).ToList();
        // The space between the two tagged parts becomes a run of its own, which puts the
        // underlined text at index 2.
        Assert.Equal(["Lotería", " ", "¡ya!"], commands.Select(c => c.Text));
        Assert.Equal(Zandori.Engine.Rendering.FontStyle.Bold, commands[0].FontStyle);
        Assert.True(commands[2].Underline);
        // The last two hex digits are alpha: 80 is 128.
        Assert.Equal(new Zandori.Engine.Rendering.Color(255, 0, 0, 128), commands[2].Color);
    }
}
