using System.Text.Json;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

/// <summary>
/// A client that sends a run of writes without waiting for each reply: the connection queues them without a round trip
/// each, yet every reply follows its write's events, replies keep the order of the requests, and whatever comes after the
/// run (a read, the end of the session) sees all of it.
/// </summary>
public sealed class WriteRunTests
{
    // More than a connection may have in flight, so the run also waits on that bound.
    private const int WRITES = ConnectionHandler.MAX_WRITES_IN_FLIGHT * 3;

    [Fact]
    public async Task A_run_of_writes_is_answered_in_order_each_after_its_event_and_a_read_after_it_sees_them_all()
    {
        await using var fixture = await ServerFixture.StartAsync();
        await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        await raw.SendAsync("""{"t":"listen","id":1,"l":7,"p":"run"}""");
        await ReceiveUntilReplyAsync(raw, 1);

        // Sets and updates mixed; ids 2 .. WRITES + 1, then a read and a ping.
        for (var i = 2; i <= WRITES + 1; i++)
        {
            await raw.SendAsync(i % 3 == 0
                ? $$$"""{"t":"update","id":{{{i}}},"p":"run","d":{"k{{{i}}}":{{{i}}}}}"""
                : $$"""{"t":"set","id":{{i}},"p":"run/k{{i}}","d":{{i}}}""");
        }

        await raw.SendAsync($$"""{"t":"get","id":{{WRITES + 2}},"p":"run"}""");
        await raw.SendAsync($$"""{"t":"ping","id":{{WRITES + 3}}}""");
        var frames = await ReceiveUntilReplyAsync(raw, WRITES + 3);

        var replies = frames.Where(f => f.GetProperty("t").GetString() != "ev").ToList();
        Assert.All(replies, r => Assert.Equal("ok", r.GetProperty("t").GetString()));
        Assert.Equal(Enumerable.Range(2, WRITES + 2), replies.Select(r => (int)r.GetProperty("id").GetInt64()));
        var events = frames.Select((f, at) => (Frame: f, At: at)).Where(e => e.Frame.GetProperty("t").GetString() == "ev").ToList();
        Assert.Equal(Enumerable.Range(2, WRITES).Select(i => "k" + i), events.Select(e => e.Frame.GetProperty("c")[0].GetProperty("k").GetString()));
        for (var i = 2; i <= WRITES + 1; i++)
        {
            var reply = frames.FindIndex(f => f.GetProperty("t").GetString() == "ok" && f.GetProperty("id").GetInt64() == i);
            Assert.True(events[i - 2].At < reply, $"the reply to write {i} came before its event");
        }

        var read = replies[^2].GetProperty("d");
        Assert.Equal(WRITES, read.EnumerateObject().Count());
        Assert.Equal(WRITES + 1, read.GetProperty("k" + (WRITES + 1)).GetInt32());
    }

    [Theory]
    [InlineData("bye")]
    [InlineData("close handshake")]
    public async Task A_session_ending_right_after_a_run_of_writes_answers_them_all_and_then_runs_its_on_disconnect_writes(string end)
    {
        await using var fixture = await ServerFixture.StartAsync();
        var bob = await fixture.ConnectAsync("bob");
        await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        await raw.SendAsync("""{"t":"od","id":1,"op":"set","p":"run/last","d":"gone"}""");
        await ReceiveUntilReplyAsync(raw, 1);

        for (var i = 2; i <= WRITES + 1; i++)
        {
            await raw.SendAsync($$"""{"t":"set","id":{{i}},"p":"run/last","d":{{i}}}""");
        }

        if (end == "bye")
        {
            await raw.SendAsync("""{"t":"bye"}""");
        }
        else
        {
            await raw.CloseOutputAsync();
        }

        var replies = await ReceiveUntilReplyAsync(raw, WRITES + 1);
        await raw.WaitClosedAsync();

        Assert.Equal(WRITES, replies.Count);
        Assert.Equal("gone", (await bob.Reference("run/last").GetAsync()).GetString());
    }

    // Every frame up to and including the reply to request id (bounded by the socket's own wait per frame).
    private static async Task<List<JsonElement>> ReceiveUntilReplyAsync(RawSocket raw, long id)
    {
        var frames = new List<JsonElement>();
        for (var n = 0; n < (4 * WRITES) + 10; n++)
        {
            var frame = await raw.ReceiveAsync();
            if (frame.GetProperty("t").GetString() == "ev" && frame.TryGetProperty("full", out _))
            {
                continue;
            }

            frames.Add(frame);
            if (frame.TryGetProperty("id", out var replyTo) && replyTo.GetInt64() == id)
            {
                return frames;
            }
        }

        throw new InvalidOperationException($"no reply to request {id}");
    }
}
