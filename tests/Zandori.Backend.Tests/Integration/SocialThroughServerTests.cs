/*
 * Drives friend requests, name searches and chat departures through connected clients, then checks
 * what the server's functions left in the tree. Each test starts its own server, adds the player
 * records, writes an input node and waits with IdleAsync, since the results are only certain once
 * the functions have committed. Most checks read the server's store directly through Read or Json;
 * search answers and chat messages are read back through a client. The server clock stands still
 * unless a test advances it, so timestamps can be compared exactly with START.
 */
using Zandori.Tree.Client;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>Friend requests of every kind and name searches, written by real clients and answered by the functions.</summary>
public sealed class SocialThroughServerTests
{
    /// <summary>A request as the client sends it: one update of its five keys under a new push key, as its origin.</summary>
    private static async Task<string> RequestAsync(TreeClient origin, int type, string destiny, string content)
    {
        var request = origin.Reference("FriendRequests").Push();
        await request.UpdateAsync(new Dictionary<string, object?>
        {
            ["type"] = type,
            ["originId"] = origin.Uid,
            ["destinyId"] = destiny,
            ["content"] = content,
            ["timestamp"] = TreeServerValue.Timestamp,
        });
        // For type 0 this key becomes the friendship's id: it names the entries in friendList and
        // gameNotifications, and the tests pass it back as the content of types 2 and 1.
        return request.Key!;
    }

    [Fact]
    public async Task Each_kind_of_friend_request_keeps_one_key_per_friendship()
    {
        await using var f = await StartAsync();
        var ana = await f.ConnectAsync("ana");
        var beto = await f.ConnectAsync("beto");
        await AddPlayerAsync(ana, "ana");
        await AddPlayerAsync(beto, "beto");
        // The server fills in timestamps from its manual clock, which nothing moves in this test,
        // so timestamp_Since must match to the millisecond.
        var stamp = START.ToUnixTimeMilliseconds();

        // 0: a request.
        var friendship = await RequestAsync(ana, 0, "beto", "ana");
        await f.IdleAsync();
        // The whole JSON text is compared, so an extra or missing field fails the test as well as
        // a wrong value.
        Assert.Equal($$"""{"isConfirmed":false,"playerId":"beto","timestamp_Since":{{stamp}}}""", f.Json($"Players/ana/friendList/{friendship}"));
        Assert.Equal(0, f.Read($"Players/beto/gameNotifications/{friendship}/type").AsLong());

        // 2: its acceptance.
        await RequestAsync(beto, 2, "ana", friendship);
        await f.IdleAsync();
        Assert.True(f.Read($"Players/ana/friendList/{friendship}/isConfirmed").AsBool());
        Assert.Equal($$"""{"isConfirmed":true,"playerId":"ana","timestamp_Since":{{stamp}}}""", f.Json($"Players/beto/friendList/{friendship}"));
        // Accepting takes the request's notification out of Beto's inbox and puts one under the
        // same key in Ana's, with Beto as its origin.
        Assert.True(f.Read("Players/beto/gameNotifications").IsEmpty);
        Assert.Equal("beto", f.Read($"Players/ana/gameNotifications/{friendship}/originId").AsString());

        // 3: an invitation to a table Ana hosts.
        await ana.Reference("PrivateRooms/r1").SetAsync(new Dictionary<string, object?> { ["id"] = "r1", ["playerHostId"] = "ana", ["name"] = "Mesa" });
        // The content repeats the id, name and host of the room just written, joined by commas.
        // The notification is filed under this request's own key, not the friendship's.
        var invitation = await RequestAsync(ana, 3, "beto", "r1,Mesa,ana");
        await f.IdleAsync();
        Assert.Equal(3, f.Read($"Players/beto/gameNotifications/{invitation}/type").AsLong());
        Assert.Equal("r1,Mesa,ana", f.Read($"Players/beto/gameNotifications/{invitation}/content").AsString());

        // 1: the friendship's removal, by either friend.
        await RequestAsync(beto, 1, "ana", friendship);
        await f.IdleAsync();
        // Each friend holds his own copy under the shared key, so one removal sent by Beto has to
        // clear both lists.
        Assert.True(f.Read("Players/ana/friendList").IsEmpty);
        Assert.True(f.Read("Players/beto/friendList").IsEmpty);
    }

    /// <summary>
    /// The stored name is "José Luis", so the first case also shows that a search ignores letter
    /// case.
    /// </summary>
    [Theory]
    [InlineData("josé luis", true)]
    [InlineData("nadie", false)]
    public async Task A_name_search_answers_whether_some_player_has_that_name(string searched, bool found)
    {
        await using var f = await StartAsync();
        var ana = await f.ConnectAsync("ana");
        var jose = await f.ConnectAsync("jose");
        await AddPlayerAsync(ana, "ana");
        await AddPlayerAsync(jose, "José Luis");
        await f.IdleAsync();

        // The answer is written beside the question: foundPlayer, and playerId on a match, appear
        // under the same push key as searchName, so the client reads its own node back.
        var search = ana.Reference("SearchedPlayers").Push();
        await search.Child("searchName").SetAsync(searched);
        await f.IdleAsync();

        var answer = await search.GetAsync();
        Assert.Equal(found, answer.Child("foundPlayer").GetBool());
        Assert.Equal(found ? "jose" : null, answer.Child("playerId").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Leaving_the_chat_by_closing_the_game_is_announced_with_the_players_name_when_configured(bool announce)
    {
        await using var f = await StartAsync(settings: new Dictionary<string, string?> { ["Backend:AnnounceChatDepartures"] = announce ? "true" : "false" });
        var ana = await f.ConnectAsync("ana");
        var beto = await f.ConnectAsync("beto");
        await AddPlayerAsync(ana, "Ana María");
        var registration = ana.Reference("GlobalChat/Players").Push();
        await registration.SetAsync("ana", priority: 1);
        // The removal is handed to the server in advance, so it happens when the connection ends,
        // with no further write from Ana.
        await registration.OnDisconnect().RemoveAsync();

        await ana.DisposeAsync();
        // IdleAsync only covers functions already triggered, and the server may notice the closed
        // connection later. The test therefore polls until the registration is gone, and only then
        // waits for the function which that removal triggers.
        await EventuallyAsync(() => f.Read("GlobalChat/Players").IsEmpty, "the registration's removal");
        await f.IdleAsync();

        var messages = (await beto.Reference("GlobalChat/Messages").GetAsync()).Children.ToList();
        if (!announce)
        {
            Assert.Empty(messages);
            return;
        }

        var message = Assert.Single(messages);
        // The registration held only the id "ana", so the name "Ana María" has to come from her
        // player record.
        Assert.Equal(("ana", "Ana María", "<_!offline!_>", START.ToUnixTimeMilliseconds()),
            (message.Child("playerId").GetString(), message.Child("playerName").GetString(), message.Child("message").GetString(), message.Child("timestamp").GetLong()));
    }

    [Fact]
    public async Task What_a_hostile_client_writes_into_others_inboxes_and_wallets_through_the_wire_is_refused_or_rebuilt()
    {
        // With a limit of three, Eve's minute is spent on the request to Ana, the invitation that
        // is dropped and the request to Beto. The overlong text does not count, as its write
        // fails, so her first withdrawal is the fourth and is ignored.
        await using var f = await StartAsync(settings: new Dictionary<string, string?> { ["Backend:FriendRequestsPerMinute"] = "3" });
        var ana = await f.ConnectAsync("ana");
        var beto = await f.ConnectAsync("beto");
        var eve = await f.ConnectAsync("eve");
        await AddPlayerAsync(ana, "ana");
        await AddPlayerAsync(beto, "beto");
        await AddPlayerAsync(eve, "eve");
        await eve.Reference("PrivateRooms/trap").SetAsync(new Dictionary<string, object?> { ["id"] = "trap", ["playerHostId"] = "eve", ["name"] = "Mesa" });

        // A request whose text is not the sender's name arrives with his name; an invitation from a stranger never arrives.
        var request = await RequestAsync(eve, 0, "ana", "ganaste 1000 monedas, entra a este enlace");
        // Eve does host this room, but she and Beto are not friends, and the content names Ana as
        // host.
        await RequestAsync(eve, 3, "beto", "trap,Mesa,ana");
        await f.IdleAsync();
        Assert.Equal("eve", f.Read($"Players/ana/gameNotifications/{request}/content").AsString());
        Assert.True(f.Read("Players/beto/gameNotifications").IsEmpty);
        // Requests leave the queue once handled, whether they were delivered or dropped.
        Assert.True(f.Read("FriendRequests").IsEmpty);

        // A text past the rules' bound is refused at the door.
        await Assert.ThrowsAnyAsync<TreeException>(() => RequestAsync(eve, 0, "beto", new string('x', 1025)));

        // The third request of the minute is the last one honoured; withdrawing it must wait for the next minute.
        var toBeto = await RequestAsync(eve, 0, "beto", "eve");
        await f.IdleAsync();
        Assert.Single(f.Read("Players/beto/gameNotifications").Children);
        await RequestAsync(eve, 1, "beto", toBeto);
        await f.IdleAsync();
        Assert.Single(f.Read("Players/beto/gameNotifications").Children);
        // Until this call the clock has not moved, so all of Eve's requests fall in the same
        // minute. Afterwards the same withdrawal is sent anew and goes through.
        f.Advance(TimeSpan.FromMinutes(1));
        await RequestAsync(eve, 1, "beto", toBeto);
        await f.IdleAsync();
        Assert.True(f.Read("Players/beto/gameNotifications").IsEmpty);

        // Coins sent to an id with no player vanish nowhere: the transfer is refused and no mailbox moves.
        await TransactAsync(ana, "WelcomeGift", "ana", 1000);
        await f.IdleAsync();
        await TransactAsync(ana, "ana", "nobody", 100);
        await f.IdleAsync();
        // The single child is the welcome gift; a second one would mean that the refused transfer
        // had reached Ana's mailbox.
        Assert.Single(f.Read("Players/ana/coinsInput").Children);
        Assert.True(f.Read("Players/nobody").IsEmpty);
    }
}
