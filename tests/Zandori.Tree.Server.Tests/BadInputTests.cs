/*
 * Feeds the tree server malformed, oversize, random and forbidden input, and checks that it
 * answers with a named error and goes on serving. RawSocket sends frames that the real client
 * would not produce, while TreeClient covers what callers see as exceptions or failed listeners.
 * Tests that need denials start the server with ReadOnlyUnder, which closes one top-level key.
 * Most tests finish with a valid request, because an error reply alone doesn't prove that the
 * connection or server survived.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Pairs of a frame and the error code it must get. A frame that can't be understood as a
    /// request, such as a set without "d", is bad-frame; a well-formed one fails on its path or
    /// value. In the update case "b" and "b/c" overlap, so the result would depend on their order;
    /// in the query case an order by child names no child.
    /// </summary>
    public static TheoryData<string, string> BadFrames => new()
    {
        { "not json at all", "bad-frame" },
        { "[1,2]", "bad-frame" },
        { """{"id":1}""", "bad-frame" },
        { """{"t":"fly","id":2}""", "unknown-type" },
        { """{"t":"set","id":3,"p":"a/b"}""", "bad-frame" },
        { """{"t":"set","id":4,"p":"a/b.c","d":1}""", "invalid-path" },
        { """{"t":"set","id":5,"p":"a//b","d":1}""", "invalid-path" },
        { """{"t":"set","id":6,"p":"a","d":{"x$":1}}""", "invalid-value" },
        { """{"t":"set","id":7,"p":"a","d":{".sv":"tomorrow"}}""", "invalid-value" },
        { """{"t":"update","id":8,"p":"a","d":{"b":1,"b/c":2}}""", "invalid-value" },
        { """{"t":"get","id":9,"p":"a","q":{"order":"child"}}""", "invalid-value" },
        { """{"t":"hello","v":1}""", "hello-first" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_gets_an_error_naming_the_cause_and_the_connection_keeps_working(string frame, string code)
    {
        await using var fixture = await ServerFixture.StartAsync();
        await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        await raw.SendAsync(frame);
        var error = await raw.ReceiveAsync();
        Assert.Equal("error", error.GetProperty("t").GetString());
        Assert.Equal(code, error.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));

        // A valid write on the same socket: its ok with id 100 must be the very next reply, so the
        // bad frame got one error and no more.
        await raw.SendAsync("""{"t":"set","id":100,"p":"still/here","d":true}""");
        var ok = await raw.ReceiveAsync();
        Assert.Equal("ok", ok.GetProperty("t").GetString());
        Assert.Equal(100, ok.GetProperty("id").GetInt64());
    }

    [Fact]
    public async Task Oversize_and_binary_frames_are_refused_and_the_next_frame_is_served()
    {
        await using var fixture = await ServerFixture.StartAsync(tree: new TreeServerOptions { MaxFrameBytes = 64 * 1024 });
        await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        // The frame is valid JSON, so size is the sole reason to refuse it: 204,800 characters of
        // value against a limit of 65,536 bytes.
        var huge = """{"t":"set","id":1,"p":"a","d":""" + "\"" + new string('x', 200 * 1024) + "\"}";
        await raw.SendAsync(huge);
        Assert.Equal("too-large", (await raw.ReceiveAsync()).GetProperty("code").GetString());
        // The bytes are a JSON object in text form; the binary message type is what makes the
        // frame bad.
        await raw.SendAsync(Encoding.UTF8.GetBytes("{}"), WebSocketMessageType.Binary);
        Assert.Equal("bad-frame", (await raw.ReceiveAsync()).GetProperty("code").GetString());
        await raw.SendAsync("""{"t":"get","id":2,"p":"a"}""");
        var reply = await raw.ReceiveAsync();
        Assert.Equal(2, reply.GetProperty("id").GetInt64());
        // Null at "a" shows that the refused oversize set wrote nothing.
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("d").ValueKind);
    }

    [Fact]
    public async Task Client_reports_invalid_paths_values_and_denials_as_typed_failures()
    {
        await using var fixture = await ServerFixture.StartAsync(authorizer: new ReadOnlyUnder("locked"));
        var client = await fixture.ConnectAsync();
        // The path is checked when the reference is made, so this throws at once and needs no
        // request.
        Assert.Throws<TreePathException>(() => client.Reference("a/b#c"));
        // The path has 32 keys, k0 to k31, and the value adds "x" below them. The write would
        // reach 33 levels, which is reported as a fault of the value and not of the path.
        var deep = string.Join('/', Enumerable.Range(0, 32).Select(i => "k" + i));
        var tooDeep = await Assert.ThrowsAsync<TreeException>(() => client.Reference(deep).SetAsync(new Dictionary<string, object?> { ["x"] = 1 }));
        Assert.Equal("invalid-value", tooDeep.Code);
        var badJson = await Assert.ThrowsAsync<TreeException>(() => client.Reference("a").SetRawJsonAsync("{\"a\":"));
        Assert.Equal("invalid-value", badJson.Code);
        // Keys of an update are paths relative to the reference, so the brackets give invalid-path
        // and not invalid-value.
        var badKey = await Assert.ThrowsAsync<TreeException>(() => client.Reference("a").UpdateAsync(new Dictionary<string, object?> { ["x/[y]"] = 1 }));
        Assert.Equal("invalid-path", badKey.Code);

        var denied = await Assert.ThrowsAsync<TreeException>(() => client.Reference("locked/x").SetAsync(1));
        Assert.Equal("denied", denied.Code);
        // The text comes from ReadOnlyUnder's decision, so the reason given by the authorizer must
        // travel to the client.
        Assert.Contains("locked", denied.Message);
        var log = new EventLog();
        // A refused listener has no task to throw from; the denial arrives as a failure event in
        // the log.
        client.Reference("locked").Listen(log.Attach);
        Assert.Equal(["failed: denied"], await log.WaitForAsync(1));

        await client.Reference("open/x").SetAsync(1);
        Assert.Equal(1, (await client.Reference("open/x").GetAsync()).GetLong());
        // The refused write and the refused listener are both the server's doing, hence at least
        // two.
        Assert.True(fixture.Server.Metrics.Errors >= 2);
    }

    [Fact]
    public async Task Random_and_malformed_frames_get_errors_while_the_server_serves_a_well_behaved_client()
    {
        const int FRAMES = 600;
        await using var fixture = await ServerFixture.StartAsync();
        var good = await fixture.ConnectAsync("good");
        var log = new EventLog();
        using var listener = good.Reference("good/calls").Listen(log.Attach);
        // One socket says hello and the other never does, so the fuzzed frames hit the server in
        // both states.
        await using var greeted = await RawSocket.ConnectAsync(fixture.Host.TreeUrl, """{"t":"hello","v":1,"token":"test:fuzz"}""");
        await using var stranger = await RawSocket.ConnectAsync(fixture.Host.TreeUrl, hello: null);
        var fuzzer = new FrameFuzzer(20260301);
        var codes = new Dictionary<string, int>();
        for (var i = 0; i < FRAMES; i++)
        {
            // Mostly after hello, some before it; now and then a binary frame.
            var raw = i % 5 == 4 ? stranger : greeted;
            // Out of 600 frames, 120 go to the socket without hello (i = 4, 9, 14 and so on) and
            // 36 are binary (i = 0, 17, up to 595).
            if (i % 17 == 0)
            {
                await raw.SendAsync(fuzzer.NextBytes(), WebSocketMessageType.Binary);
            }
            else
            {
                await raw.SendAsync(fuzzer.NextText());
            }

            // A ping after each frame marks where its replies end: everything before the pong answers the fuzzed frame.
            var mark = 1_000_000_000_000L + i;
            await raw.SendAsync($$"""{"t":"ping","id":{{mark}},"got":{{mark}}}""");
            while (true)
            {
                var reply = await raw.ReceiveAsync();
                // Matching goes by id and not by type, so an error that answers the ping itself
                // also ends the loop and isn't counted. The kind is checked first because GetInt64
                // throws on anything but a number.
                if (reply.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.GetInt64() == mark)
                {
                    break;
                }

                // Other replies are skipped, since a random frame may happen to be valid.
                if (reply.GetProperty("t").GetString() == "error")
                {
                    var code = reply.GetProperty("code").GetString()!;
                    Assert.False(string.IsNullOrWhiteSpace(reply.GetProperty("message").GetString()), $"error {code} without a message");
                    codes[code] = codes.GetValueOrDefault(code) + 1;
                }
            }

            // The good client writes between fuzzed frames at i = 0, 50, up to 550, which makes 12
            // children to count at the end.
            if (i % 50 == 0)
            {
                await good.Reference("good/calls").Push().SetAsync(i);
            }
        }

        Assert.Equal(WebSocketState.Open, greeted.State);
        Assert.Equal(WebSocketState.Open, stranger.State);
        // Guards the test itself: fewer than four codes, or 300 errors or less, would mean that
        // the fuzzer hardly reached the checks.
        Assert.True(codes.Count >= 4 && codes.Values.Sum() > FRAMES / 2, "error codes seen: " + string.Join(", ", codes));
        Assert.All(codes.Keys, code => Assert.Contains(code, new[] { "bad-frame", "unknown-type", "hello-first", "invalid-path", "invalid-value", "bad-token", "bad-version", "denied" }));
        Assert.Equal(FRAMES / 50, (await good.Reference("good/calls").GetAsync()).ChildrenCount);
        // Events reach the listener on their own time, so the test waits for the last value
        // pushed, 550.
        await log.WaitUntilAsync(l => l.StartsWith("added", StringComparison.Ordinal) && l.EndsWith(": 550", StringComparison.Ordinal));
        // Three connections must be open: the good client and the two raw sockets.
        Assert.Equal(1, fixture.Server.Metrics.ConnectionsOpen - 2);
    }

    [Fact]
    public async Task On_disconnect_writes_are_checked_by_the_rules_as_their_owner()
    {
        await using var fixture = await ServerFixture.StartAsync(authorizer: new ReadOnlyUnder("locked"));
        var alice = await fixture.ConnectAsync("alice");
        var bob = await fixture.ConnectAsync("bob");
        // Registering the write succeeds even under the locked key; the rules decide when the
        // disconnect carries it out.
        await alice.Reference("locked/presence").OnDisconnect().SetAsync("Offline");
        await alice.Reference("open/presence").OnDisconnect().SetAsync("Offline");
        await alice.DisposeAsync();
        Assert.Equal("Offline", (await bob.Reference("open/presence").GetAsync()).GetString());
        // Read from the server's store because the authorizer would deny bob a read there. No leaf
        // means the "Offline" value was not written.
        Assert.False(fixture.Server.Store.Root.GetPath(TreePath.Parse("locked/presence")).IsLeaf);
    }

    /// <summary>Denies writes under one top-level key and listens on it: a stand-in for rules.</summary>
    private sealed class ReadOnlyUnder(string top) : ITreeAuthorizer
    {
        /// <summary>
        /// Compares the whole first key, so "locked/x" is denied and "open/x" allowed. An empty
        /// path has no first key, so FirstOrDefault gives null and the root is allowed. Who asks
        /// doesn't matter.
        /// </summary>
        public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now)
        {
            return path.Segments.FirstOrDefault() == top ? AccessDecision.Deny($"\"{path}\" is not readable") : AccessDecision.Allow;
        }

        public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now)
        {
            return path.Segments.FirstOrDefault() == top ? AccessDecision.Deny($"\"{path}\" is read-only") : AccessDecision.Allow;
        }
    }
}
