/*
 * Pins how rich text is split into styled spans, and how typed text is kept from acting as markup.
 * The parser is given a starting style and a list to fill, and the tests compare the spans in that
 * list. The main theory goes through Describe, which turns the spans into one short string per
 * input. Tags that are unknown, malformed or unmatched must come out as plain characters.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class RichTextParserTests
{
    private static readonly Color Base = new(10, 20, 30);

    private static string Describe(string text)
    {
        var spans = new List<TextSpan>();
        RichTextParser.Parse(text, false, false, Base, 30, spans);
        return string.Join("|", spans.Select(s =>
            $"{s.Text}:{(s.Bold ? "b" : "")}{(s.Italic ? "i" : "")}{(s.Underline ? "u" : "")}" +
            $"{(s.Color == Base ? "" : "#" + s.Color.R.ToString("X2") + s.Color.G.ToString("X2") + s.Color.B.ToString("X2") + s.Color.A.ToString("X2"))}" +
            $"{(s.Size == 30 ? "" : "@" + s.Size)}"));
    }

    /// <summary>
    /// Neighbouring runs of equal style must merge: in the doubled bold case x and y form one span,
    /// and the first closing tag does not end the outer bold. A rejected opening tag leaves its
    /// closing tag literal too, as with size -3. An unclosed tag lasts to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:")]
    [InlineData("a <b>bold</b> c", "a :|bold:b| c:")]
    [InlineData("<b>x<i>y</i></b>z", "x:b|y:bi|z:")]
    [InlineData("<color=#FF0000>r<color=#00FF0080>g</color>r</color>", "r:#FF0000FF|g:#00FF0080|r:#FF0000FF")]
    [InlineData("<size=50>big</size> <u>under</u>", "big:@50| :|under:u")]
    [InlineData("<blink>hi</blink>", "<blink>hi</blink>:")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>:")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>:")]
    [InlineData("<size=-3>x</size><size=9999>y", "<size=-3>x</size><size=9999>y:")]
    [InlineData("</b>x", "</b>x:")]
    [InlineData("<b>open to the end", "open to the end:b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0:")]
    [InlineData("<b><b>x</b>y</b>z", "xy:b|z:")]
    [InlineData("a<b></b>b", "ab:")]
    [InlineData("<noparse><b>x</b></noparse>", "<b>x</b>:")]
    [InlineData("<b><noparse></b></noparse>y</b>", "</b>y:b")]
    [InlineData("<noparse><i>open", "<i>open:")]
    public void ParsesNestedTagsAndKeepsWhatItDoesNotKnow(string input, string expected)
    {
        Assert.Equal(expected, Describe(input));
    }

    [Theory]
    [InlineData("<b>Pepe</b>")]
    [InlineData("</noparse><color=#FF0000>x")]
    [InlineData("a < b <<size=90>")]
    [InlineData("sin etiquetas")]
    public void EscapedPlayerTextShowsExactlyAsTypedInsideRichText(string typed)
    {
        var spans = new List<TextSpan>();
        RichTextParser.Parse("<b>" + RichTextParser.Escape(typed) + "</b> dice hola", false, false, Base, 30, spans);
        // The typed text must come back as one span, even when it contains a closing noparse tag
        // itself.
        Assert.Equal(typed, spans[0].Text);
        Assert.True(spans[0].Bold);
        Assert.Equal(" dice hola", spans[1].Text);
        Assert.False(spans[1].Bold);
    }

    [Fact]
    public void AMessageMadeOfAngleBracketsStaysPlainText()
    {
        // A parser that searched for the closing bracket anew from each opening one would take
        // some 20 billion steps on this input.
        var hostile = new string('<', 200_000) + ">";
        var spans = new List<TextSpan>();
        RichTextParser.Parse(hostile, false, false, Base, 30, spans);
        Assert.Equal(hostile, Assert.Single(spans).Text);
    }

    [Fact]
    public void StripTagsLeavesTheShownText()
    {
        // The unknown tag stays, because it is shown as text.
        Assert.Equal("Hola Juan <x>", RichTextParser.StripTags("<b>Hola</b> <color=#112233>Juan</color> <x>"));
    }
}
