/*
 * Lays out labels in a scene whose text measurer counts the characters it is handed, and checks
 * both that cost and the runs produced. Options are set on a label first, then one frame performs
 * the layout, and only then are runs, line count and counter read. The counter adds up over the
 * whole scene until a test sets it back to 0. The last two theories check TextCut, which shortens
 * plain strings without any scene.
 */
using System.Text;
using Zandori.Engine.Hosting;
using Zandori.Engine.Media;
using Zandori.Engine.Platform;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

/// <summary>
/// Text layout costs what the box shows, not what the string holds: the work is counted in characters measured,
/// so a megabyte of somebody else's name is laid out in a handful of measurements, and never in quadratic time.
/// </summary>
public class TextBoundsTests
{
    /// <summary>
    /// Counted in UTF-16 characters, not bytes.
    /// </summary>
    private const int Megabyte = 1_200_000;

    /// <summary>
    /// Pairs a kind, which must match a case in Hostile, with whether the label parses it as rich
    /// text.
    /// </summary>
    public static TheoryData<string, bool> HostileTexts => new()
    {
        { "short words", false },
        { "one endless word", false },
        { "combining marks", false },
        { "angle brackets", true },
        { "size tags", true },
        { "line breaks", false },
    };

    /// <summary>
    /// Each text is built to about the same length: the size tag piece has 11 characters, so
    /// 109,090 repeats give 1,199,990. The combining marks all attach to the single "a", leaving no
    /// boundary between whole characters to cut at.
    /// </summary>
    private static string Hostile(string kind) => kind switch
    {
        "short words" => Repeat("ab ", Megabyte / 3),
        "one endless word" => new string('m', Megabyte),
        "combining marks" => "a" + new string('\u0301', Megabyte),
        "angle brackets" => new string('<', Megabyte),
        "size tags" => Repeat("<size=500>x", Megabyte / 11),
        "line breaks" => Repeat("x\n", Megabyte / 2),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static string Repeat(string piece, int times) => new StringBuilder(piece.Length * times).Insert(0, piece, times).ToString();

    /// <summary>
    /// Hands back the measurer along with the scene, since the tests read and reset its count. The
    /// random folder name keeps each scene's storage apart.
    /// </summary>
    private static (SceneRoot Scene, CountingMeasurer Measurer) NewScene()
    {
        var measurer = new CountingMeasurer();
        var platform = new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "zandori-engine-tests", Guid.NewGuid().ToString("N")));
        return (new SceneRoot(new ScriptedInputSource(), measurer, platform, new HeadlessMediaBackend()), measurer);
    }

    /// <summary>
    /// Content is set before the caller chooses single line or rich text, so anything measured at
    /// that point counts against the limit too.
    /// </summary>
    private static Text Label(SceneRoot scene, float width, float height, string content)
    {
        var text = TestHost.Box(scene.Root, "label", 0, 0, width, height).AddComponent<Text>();
        text.FontSize = 40;
        text.Content = content;
        return text;
    }

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void A_megabyte_in_a_box_is_laid_out_in_what_the_box_shows(string kind, bool rich)
    {
        var (scene, measurer) = NewScene();
        var content = Hostile(kind);

        // One line, 600 wide: a few dozen characters could ever show.
        var line = Label(scene, 600, 60, content);
        line.SingleLine = true;
        line.RichText = rich;
        scene.Frame(1.0 / 60);
        Assert.True(measurer.Characters < 2_000, $"{measurer.Characters} characters measured");
        Assert.Equal(1, line.LineCount);
        // Empty runs are skipped, because the ellipsis belongs to the last run that has text.
        Assert.EndsWith("…", line.Runs.Last(r => r.Text.Length > 0).Text);
        Assert.True(line.Runs.Sum(r => r.Text.Length) < 200);
        Assert.All(line.Runs, r => Assert.True(r.Box.XMax <= 600.5f, $"run '{r.Text}' ends at {r.Box.XMax}"));

        // A wrapping block of 600 × 300 under the ellipsis rule: a few lines' worth.
        measurer.Characters = 0;
        var block = Label(scene, 600, 300, content);
        block.Overflow = TextOverflow.Ellipsis;
        block.RichText = rich;
        scene.Frame(1.0 / 60);
        Assert.True(measurer.Characters < 5_000, $"{measurer.Characters} characters measured");
        // Six lines in 300 units means 50 each for a font size of 40. At least one line must
        // remain even when tags ask for size 500.
        Assert.InRange(block.LineCount, 1, 6);
        Assert.EndsWith("…", block.Runs.Last(r => r.Text.Length > 0).Text);

        // A text that may grow past its rect: linear, and never past MaxCharacters.
        measurer.Characters = 0;
        var free = Label(scene, 600, 300, content);
        free.RichText = rich;
        // The height itself is not needed; the call adds its measuring to the frame's, and both
        // together must stay under eight times the cap.
        _ = free.GetPreferredHeight(600);
        scene.Frame(1.0 / 60);
        Assert.True(measurer.Characters < 8 * Text.DefaultMaxCharacters, $"{measurer.Characters} characters measured");
        Assert.True(free.Runs.Sum(r => r.Text.Length) <= Text.DefaultMaxCharacters);
    }

    [Fact]
    public void One_line_shows_breaks_as_spaces_and_cuts_only_what_does_not_fit()
    {
        var (scene, _) = NewScene();
        // The newline, tab, line separator and carriage return each become one space, including
        // the one at the end.
        var name = Label(scene, 1000, 60, "Ana\nBeto\tCarmen\u2028Diana\r");
        name.SingleLine = true;
        scene.Frame(1.0 / 60);
        Assert.Equal(1, name.LineCount);
        Assert.Equal("Ana Beto Carmen Diana ", string.Concat(name.Runs.Select(r => r.Text)));

        // The same label must lay itself out again, and text that fits gets no ellipsis.
        name.Content = "Ana";
        scene.Frame(1.0 / 60);
        Assert.Equal("Ana", Assert.Single(name.Runs).Text);

        // Wide enough for "Maximiliano" and a little more: cut on a whole character, ending in "…" inside the rect.
        name.Content = "Maximiliano de la Santísima Trinidad";
        name.Node.Rect.SizeDelta = new System.Numerics.Vector2(300, 60);
        scene.Frame(1.0 / 60);
        var run = Assert.Single(name.Runs);
        Assert.StartsWith("Maxim", run.Text);
        Assert.EndsWith("…", run.Text);
        Assert.True(run.Box.XMax <= 300.5f);
    }

    [Fact]
    public void An_ellipsis_in_rich_text_cuts_the_run_that_runs_out_of_room_and_drops_those_after_it()
    {
        var (scene, _) = NewScene();
        // The bold run alone is wider than 400, so the cut falls inside it and neither the space
        // nor the red run is shown.
        var text = Label(scene, 400, 60, "<b>primera parte muy larga</b> <color=#FF0000>segunda</color>");
        text.RichText = true;
        text.SingleLine = true;
        scene.Frame(1.0 / 60);
        var shown = text.Runs.Where(r => r.Text.Length > 0).ToList();
        Assert.Single(shown);
        Assert.StartsWith("primera", shown[0].Text);
        Assert.EndsWith("…", shown[0].Text);
        Assert.True(shown[0].Box.XMax <= 400.5f);
        Assert.DoesNotContain(scene.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && string.IsNullOrEmpty(c.Text));
    }

    /// <summary>
    /// The limit includes the ellipsis: 6 leaves five letters of "Maximiliano". With a limit of 4,
    /// three characters would split the emoji's surrogate pair, so only "ab" is kept.
    /// </summary>
    [Theory]
    [InlineData("Ana", 10, "Ana")]
    [InlineData("Ana\nBeto", 10, "Ana Beto")]
    [InlineData("Maximiliano", 6, "Maxim…")]
    [InlineData("ab\U0001F600cd", 4, "ab…")]
    [InlineData(null, 5, "")]
    public void A_value_cut_for_a_longer_string_is_one_line_and_bounded(string? value, int max, string expected) =>
        Assert.Equal(expected, TextCut.Line(value, max));

    /// <summary>
    /// The emoji takes two chars and is kept whole. A leading line break or an empty name gives
    /// "?".
    /// </summary>
    [Theory]
    [InlineData("ana", "A")]
    [InlineData("\U0001F600 feliz", "\U0001F600")]
    [InlineData("\nAna", "?")]
    [InlineData("", "?")]
    public void An_initial_is_one_whole_character(string name, string expected) => Assert.Equal(expected, TextCut.Initial(name));

    /// <summary>
    /// Adds the length of every span measured, so measuring the same text twice counts twice and
    /// repeated work shows up in the total. Line heights are not counted.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly ApproximateTextMeasurer inner = new();

        public long Characters { get; set; }

        public float MeasureWidth(ReadOnlySpan<char> text, FontStyle style, float fontSize)
        {
            Characters += text.Length;
            return inner.MeasureWidth(text, style, fontSize);
        }

        public float LineHeight(FontStyle style, float fontSize) => inner.LineHeight(style, fontSize);
    }
}
