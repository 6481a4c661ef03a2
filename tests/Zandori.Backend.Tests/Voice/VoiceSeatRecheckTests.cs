/*
 * Checks over real WebSockets that the voice server goes on comparing channel members with the
 * room's seats after they have joined. Two players are seated in the store and join the channel,
 * then one seat is deleted behind the client's back. The server must tell that member he has left
 * and tell the other that he was removed. The helpers share one way of waiting, which reads a
 * socket until a wanted message arrives and drops those before it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zandori.Backend.Tests.Integration;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Voice;

namespace Zandori.Backend.Tests.Voice;

/// <summary>A player who leaves his room leaves its voice channel too, whatever his client does.</summary>
public sealed class VoiceSeatRecheckTests
{
    [Fact]
    public async Task A_member_whose_seat_is_gone_is_put_out_of_the_channel_and_the_others_told()
    {
        // The recheck runs every 200 ms here, so that it falls well within the fixture's wait.
        await using var fixture = await ZandoriServerFixture.StartAsync(settings: new Dictionary<string, string?> { ["Voice:RecheckInterval"] = "00:00:00.200" });
        var server = fixture.Server;
        Seat(server, "alice", "e1");
        Seat(server, "bob", "e2");
        using var alice = await JoinAsync(server, "alice");
        using var bob = await JoinAsync(server, "bob");
        // Alice must have seen Bob arrive before his seat goes; otherwise her later "removed"
        // message would not prove much.
        await UntilAsync(alice, m => m.GetProperty("t").GetString() == "added" && m.GetProperty("id").GetString() == "bob");

        // Bob's seat goes (he left, or the host put him out); his client stays in the channel as a hostile one would.
        server.Tree.Store.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse("PrivateRooms/room1/seats/bob"), TreeNode.Empty));
        // Bob's client sends nothing after joining, so this message comes from the server's own
        // recheck.
        var left = await UntilAsync(bob, m => m.GetProperty("t").GetString() == "left");
        Assert.Equal("notSeated", left.GetProperty("reason").GetString());
        await UntilAsync(alice, m => m.GetProperty("t").GetString() == "removed" && m.GetProperty("id").GetString() == "bob");
    }

    /// <summary>
    /// A seat is stored twice, as an entry holding the player's id and as a map from that id to the
    /// entry, and both are written in one update so they never disagree here. The test later
    /// deletes only the map's side, which is enough to lose the seat.
    /// </summary>
    private static void Seat(Zandori.Backend.Hosting.ZandoriServer server, string uid, string entry) =>
        server.Tree.Store.Write(TreePrincipal.Server, TreeWrite.Update(TreePath.Root, [
            new(TreePath.Parse($"PrivateRooms/room1/playersIdList/{entry}/playerId"), TreeNode.FromString(uid)),
            new(TreePath.Parse($"PrivateRooms/room1/seats/{uid}"), TreeNode.FromString(entry)),
        ]));

    private static async Task<ClientWebSocket> JoinAsync(Zandori.Backend.Hosting.ZandoriServer server, string uid)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(ZandoriServerFixture.WAIT);
        await socket.ConnectAsync(server.VoiceUrl, timeout.Token);
        await SendAsync(socket, JsonSerializer.Serialize(new { t = "login", token = "test:" + uid, name = uid }));
        await SendAsync(socket, """{"t":"join","channel":"room1"}""");
        // Returns only once the server has confirmed the join, so callers can rely on the
        // membership. The caller owns the socket and disposes it.
        await UntilAsync(socket, m => m.GetProperty("t").GetString() == "joined");
        return socket;
    }

    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, default);

    // Reads control messages until one matches; fails after the fixture's wait.
    private static async Task<JsonElement> UntilAsync(ClientWebSocket socket, Func<JsonElement, bool> match)
    {
        // One timeout covers the whole loop, so a stream of messages that do not match cannot
        // prolong the wait.
        using var timeout = new CancellationTokenSource(ZandoriServerFixture.WAIT);
        var buffer = new byte[VoiceWire.MAX_MESSAGE];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            // A close from the server can never be followed by the wanted message, so the test
            // fails here at once.
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            if (result.MessageType == WebSocketMessageType.Text)
            {
                // The parsed document reads directly from the buffer, which the next receive
                // overwrites. Clone gives the returned element its own copy of the data.
                var message = JsonDocument.Parse(buffer.AsMemory(0, result.Count)).RootElement.Clone();
                if (match(message))
                {
                    return message;
                }
            }
        }
    }
}
