/*
 * Checks that JSON frames come out whole from the shared builder and that the hand-written ok
 * frame matches it. Build supplies the outer braces, so each callback writes only properties.
 */
using System.Text;
using System.Text.Json;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Tests.Protocol;

public sealed class FrameTextTests
{
    [Fact]
    public void Frames_built_in_turn_nested_and_past_the_kept_buffer_are_each_whole()
    {
        // Large enough to outgrow the buffer kept between builds; the small frames after it show
        // that building still works.
        var big = new string('x', 200_000);
        var frames = new List<byte[]>
        {
            FrameText.Build(w => w.WriteString("a", "first")),
            FrameText.Build(w => w.WriteString("big", big)),
            FrameText.Build(w =>
            {
                // A frame built while another is being written gets its own writer.
                var inner = FrameText.Build(x => x.WriteNumber("n", 7));
                w.WriteString("inner", Encoding.UTF8.GetString(inner));
            }),
            FrameText.Build(w => w.WriteString("a", "last")),
        };

        // Compared only after the last build, so a frame still pointing into a reused buffer would
        // show overwritten text.
        Assert.Equal(
            ["""{"a":"first"}""", "{\"big\":\"" + big + "\"}", """{"inner":"{\"n\":7}"}""", """{"a":"last"}"""],
            frames.Select(Encoding.UTF8.GetString));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(1234567890123L)]
    [InlineData(long.MaxValue)]
    [InlineData(-5L)]
    public void The_hand_written_ok_is_the_text_the_json_writer_gives(long id)
    {
        // Property order counts, since the comparison is on text: t first, then id.
        var expected = FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.OK);
            w.WriteNumber("id", id);
        });

        Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(ServerFrames.Ok(id)));
        Assert.Equal(id, JsonDocument.Parse(ServerFrames.Ok(id)).RootElement.GetProperty("id").GetInt64());
    }
}
