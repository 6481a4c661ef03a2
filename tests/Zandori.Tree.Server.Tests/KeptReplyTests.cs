/*
 * Checks the replies a TreeSession keeps for a resume, and the test of ServerFrames.IsOk for a
 * plain ok. Processed records a request id, its reply and a sequence number; RepliesAfter returns
 * what was recorded for higher ids.
 */
using System.Text;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Sessions;

namespace Zandori.Tree.Server.Tests;

public sealed class KeptReplyTests
{
    // A plain ok is kept without its bytes and made again for a resume; anything else is kept as it was sent.
    [Fact]
    public void Replies_handed_to_a_resume_are_the_ones_sent()
    {
        var session = new TreeSession(TreePrincipal.Anonymous);
        var denied = Encoding.UTF8.GetBytes("""{"t":"err","id":8,"code":"denied","msg":"no"}""");
        session.Processed(7, ServerFrames.Ok(7), 3);
        session.Processed(8, denied, 4);
        // The frame says 90 while the request is 9, so it cannot be made again from the request id
        // and must come back as it was sent.
        session.Processed(9, ServerFrames.Ok(90), 5);

        var kept = session.RepliesAfter(6);
        Assert.Equal(
            ["""{"t":"ok","id":7}""", Encoding.UTF8.GetString(denied), """{"t":"ok","id":90}"""],
            kept.Select(r => Encoding.UTF8.GetString(r.Utf8!)));
        Assert.Equal([3L, 4L, 5L], kept.Select(r => r.AfterSeq));
        // The bound is exclusive: after 8 only request 9 is left.
        Assert.Equal([5L], session.RepliesAfter(8).Select(r => r.AfterSeq));
    }

    /// <summary>
    /// The rows with 5 and 50 rule out a match on a mere prefix of the number, in either direction.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"ok","id":5}""", 5, true)]
    [InlineData("""{"t":"ok","id":5}""", 50, false)]
    [InlineData("""{"t":"ok","id":50}""", 5, false)]
    [InlineData("""{"t":"ok","id":5,"x":1}""", 5, false)]
    [InlineData("""{"t":"err","id":5}""", 5, false)]
    public void A_frame_is_a_plain_ok_only_when_it_is_exactly_one(string frame, long id, bool ok)
    {
        Assert.Equal(ok, ServerFrames.IsOk(Encoding.UTF8.GetBytes(frame), id));
    }
}
