/*
 * Drives a real server through raw WebSocket frames, so the text and bytes written here reach the
 * decoder as they stand. Each test starts its own ServerFixture, opens connections with RawSocket,
 * and reads replies one by one in the order the server sends them. The three tests cover malformed
 * input, the cap on connections per account, and an authorizer that throws. In all of them
 * ConnectionsOpen is compared with a known number, polled through Eventually because a slot comes
 * back some time after the socket closes.
 */
using System.Text;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

/// <summary>
/// Frames an attacker writes by hand to break the decoder: each must get an error reply on a connection that goes on
/// working, and a connection that ends, however it ends, must give its slot back.
/// </summary>
public sealed class HostileFrameTests
{
    /// <summary>
    /// The brackets balance, so this is well-formed JSON and its depth of 400 is what the decoder
    /// has to object to. It is sent both bare, where it is also no object, and as the d of an
    /// otherwise ordinary set.
    /// </summary>
    private static readonly string Deep = new string('[', 400) + new string(']', 400);

    /// <summary>Escaped lone surrogates in every place a string goes, numbers no type holds, and JSON oddities.</summary>
    public static readonly string[] Frames =
    [
        """{"t":"\uD800"}""",
        """{"t":"hello","v":1,"token":"\uDC00"}""",
        """{"t":"auth","id":1,"token":"\uD800"}""",
        """{"t":"get","id":1,"p":"a\uD800"}""",
        """{"t":"set","id":1,"p":"a","d":"\uDFFF"}""",
        """{"t":"set","id":1,"p":"a","d":{"k\uD800":1}}""",
        """{"t":"update","id":1,"p":"a","d":{"\uDBFF":1}}""",
        """{"t":"update","id":1,"p":"a","d":{"b":{"\uD800x":true}}}""",
        """{"t":"cas","id":1,"p":"a","h":"\uD800","d":1}""",
        """{"t":"od","id":1,"op":"\uD800","p":"a"}""",
        """{"t":"od","id":1,"op":"set","p":"a","d":{"\uDC00":1}}""",
        """{"t":"listen","id":1,"l":1,"p":"a","q":{"order":"child","child":"\uD800"}}""",
        """{"t":"get","id":1,"p":"a","q":{"order":"value","start":{"v":"\uD800"}}}""",
        """{"t":"get","id":1,"p":"a","q":{"order":"key","end":{"v":"x","k":"\uDC00"}}}""",
        """{"t":"\uD800","id":1}""",
        """{"t":"set","id":1,"p":"a","d":1e999999}""",
        """{"t":"set","id":1,"p":"a","d":-1e400}""",
        """{"t":"set","id":1,"p":"a","d":{".sv":{"increment":1e999}}}""",
        """{"t":"set","id":99999999999999999999999,"p":"a","d":1}""",
        """{"t":"get","id":1,"p":"a","q":{"first":1e30}}""",
        """{"t":"get","id":1,"p":"a","q":{"last":-1}}""",
        """{"t":"listen","id":1,"l":1e400,"p":"a"}""",
        """{"t":"set","id":1,"p":"a","d":NaN}""",
        """{"t":"set","id":1,"p":"a","d":{".priority":{"x":1},"b":1}}""",
        """{"t":"ping","id":1} trailing""",
        """{"t":"ping","id":1,}""",
        """{'t':'ping','id':1}""",
        "",
        "\uFEFF",
        Deep,
        """{"t":"set","id":1,"p":"a","d":""" + Deep + "}",
    ];

    /// <summary>Text frames that are not UTF-8: the WebSocket layer itself must close on them (1007), and does.</summary>
    private static readonly byte[][] RawFrames =
    [
        [0xFF, 0xFE, 0xFD],
        [.. Encoding.UTF8.GetBytes("""{"t":"set","id":1,"p":"a","d":"""), 0x22, 0xED, 0xA0, 0x80, 0x22, 0x7D],
        [.. Encoding.UTF8.GetBytes("""{"t":"set","id":1,"p":"a","d":"""), 0x22, 0xC0, 0x80, 0x22, 0x7D],
    ];

    [Fact]
    public async Task Every_hostile_frame_gets_an_error_and_the_connection_slot_comes_back()
    {
        await using var fixture = await ServerFixture.StartAsync();
        // Read before this test opens a connection, so the later wait asks for the same number
        // rather than assuming zero.
        var baseline = fixture.Server.Metrics.ConnectionsOpen;
        var payloads = Frames.Select(Encoding.UTF8.GetBytes).ToList();

        // Before hello and after it, each on a connection of its own that must stay usable.
        foreach (var hello in new[] { null, """{"t":"hello","v":1,"token":"test:mallory"}""" })
        {
            // With null the frame is the first thing the server hears on the connection. With a
            // hello, ConnectAsync has already taken the welcome, so the next reply read is the one
            // to the hostile frame.
            foreach (var payload in payloads)
            {
                // Disposed at the end of each round, so the connections of one account do not pile
                // up towards MaxConnectionsPerAccount.
                await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl, hello);
                await raw.SendAsync(payload);
                var reply = await raw.ReceiveAsync();
                Assert.True(reply.GetProperty("t").GetString() == "error", $"{Encoding.UTF8.GetString(payload)} got {reply}");
                // The follow-up must suit the state of the connection: one that has not said hello
                // still can, and answers "welcome"; one that has gets a ping and answers "ok".
                await raw.SendAsync(hello is null ? """{"t":"hello","v":1,"token":null}""" : """{"t":"ping","id":50}""");
                var next = (await raw.ReceiveAsync()).GetProperty("t").GetString();
                Assert.True(next is "welcome" or "ok", $"after {Encoding.UTF8.GetString(payload)} the connection answered {next}");
            }
        }

        foreach (var payload in RawFrames)
        {
            // No reply is read for these: the frame is refused below the JSON decoder, and the
            // connection closing is the whole expectation.
            await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
            await raw.SendAsync(payload);
            await raw.WaitClosedAsync();
        }

        await Eventually.HoldsAsync(() => fixture.Server.Metrics.ConnectionsOpen == baseline, "every connection's slot coming back");
        // The clock is moved only after every slot is back. Moved earlier, it could run ahead of a
        // connection still closing, whose session would then have its waiting time left and keep
        // SessionCount above zero.
        fixture.Advance(TimeSpan.FromSeconds(10));
        await Eventually.HoldsAsync(() => fixture.Server.Sessions.SessionCount == 0, "every dropped session ending");
    }

    [Fact]
    public async Task One_account_holds_only_its_share_of_connections_however_it_signs_in()
    {
        await using var fixture = await ServerFixture.StartAsync();
        // Taken from the server's own options, so the test fills exactly the share in force.
        var cap = fixture.Server.Options.MaxConnectionsPerAccount;
        var held = new List<RawSocket>();
        try
        {
            for (var i = 0; i < cap; i++)
            {
                held.Add(await RawSocket.ConnectAsync(fixture.Host.TreeUrl, """{"t":"hello","v":1,"token":"test:mallory"}"""));
            }

            // Connected without a hello because the refusal is the answer to it: sent by hand, its
            // error can be read here.
            await using var extra = await RawSocket.ConnectAsync(fixture.Host.TreeUrl, hello: null);
            await extra.SendAsync("""{"t":"hello","v":1,"token":"test:mallory"}""");
            Assert.Equal("too-many-connections", (await extra.ReceiveAsync()).GetProperty("code").GetString());
            // A refused hello ends the connection, while the refused auth below leaves its
            // connection open as anonymous; that one is used again for the second try.
            await extra.WaitClosedAsync();

            // Signing in later on an anonymous connection is held to the same cap.
            await using var later = await RawSocket.ConnectAsync(fixture.Host.TreeUrl, """{"t":"hello","v":1,"token":null}""");
            await later.SendAsync("""{"t":"auth","id":1,"token":"test:mallory"}""");
            Assert.Equal("too-many-connections", (await later.ReceiveAsync()).GetProperty("code").GetString());

            // Somebody else is not affected, and a slot given back can be taken again.
            await using var honest = await RawSocket.ConnectAsync(fixture.Host.TreeUrl, """{"t":"hello","v":1,"token":"test:alice"}""");
            await held[0].DisposeAsync();
            // Taken out of the list so that the finally block does not dispose the same socket
            // twice.
            held.RemoveAt(0);
            // The sum is cap - 1 sockets still held, plus later, plus honest, which makes cap + 1;
            // extra has closed. Without this wait the second auth could arrive while the old slot
            // is still counted and be refused.
            await Eventually.HoldsAsync(() => fixture.Server.Metrics.ConnectionsOpen == cap + 1, "the closed connection giving its slot back");
            await later.SendAsync("""{"t":"auth","id":2,"token":"test:mallory"}""");
            Assert.Equal("ok", (await later.ReceiveAsync()).GetProperty("t").GetString());
        }
        finally
        {
            // These sockets have no await using of their own, so they are closed here even when an
            // assertion above fails.
            foreach (var socket in held)
            {
                await socket.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_fault_of_the_server_itself_is_an_internal_error_and_ends_nothing_but_the_request()
    {
        await using var fixture = await ServerFixture.StartAsync(authorizer: new Faulty());
        var baseline = fixture.Server.Metrics.ConnectionsOpen;
        // The inner block disposes the socket before the wait below; declared for the whole
        // method, it would keep its slot and the count could not return to the baseline.
        await using (var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl))
        {
            // get and listen fail in AuthorizeRead and set in AuthorizeWrite, so both ways into
            // the authorizer are covered on one connection, which must then still commit the write
            // to "fine".
            foreach (var frame in new[] { """{"t":"get","id":1,"p":"boom"}""", """{"t":"listen","id":2,"l":1,"p":"boom"}""", """{"t":"set","id":3,"p":"boom","d":1}""" })
            {
                await raw.SendAsync(frame);
                Assert.Equal("internal", (await raw.ReceiveAsync()).GetProperty("code").GetString());
            }

            await raw.SendAsync("""{"t":"set","id":4,"p":"fine","d":1}""");
            Assert.Equal("ok", (await raw.ReceiveAsync()).GetProperty("t").GetString());
        }

        await Eventually.HoldsAsync(() => fixture.Server.Metrics.ConnectionsOpen == baseline, "the connection's slot coming back");
    }

    /// <summary>
    /// Throws for the path "boom" alone and allows any other, so one connection can meet both a
    /// failing and a working request.
    /// </summary>
    private sealed class Faulty : ITreeAuthorizer
    {
        public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now) =>
            path.ToString() == "boom" ? throw new InvalidOperationException("a bug") : AccessDecision.Allow;

        public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now) =>
            path.ToString() == "boom" ? throw new InvalidOperationException("a bug") : AccessDecision.Allow;
    }
}
