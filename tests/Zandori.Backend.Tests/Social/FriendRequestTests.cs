/*
 * Checks how requests written under FriendRequests turn into friend lists and notifications in the
 * players' records. Type 0 asks for friendship, 1 removes it, 2 accepts it and 3 invites to a
 * room. For types 1 and 2 the content is the key of the first request, which is also the key of
 * the friendship on both sides; for type 3 it starts with the room's id. Refusals are seen through
 * the friend_requests_refused counter and through records that stay as they were.
 */
namespace Zandori.Backend.Tests.Social;

public sealed class FriendRequestTests
{
    private const string ANA = "ana_uid_00000000000000";
    private const string BETO = "beto_uid_0000000000000";
    private const string CARLA = "carla_uid_000000000000";

    private static async Task<BackendFixture> PlayersAsync()
    {
        var f = await BackendFixture.StartAsync();
        await f.AddPlayerAsync(ANA, "ana");
        await f.AddPlayerAsync(BETO, "beto");
        await f.AddPlayerAsync(CARLA, "carla");
        return f;
    }

    /// <summary>Writes a request the way the client does: one update of the five keys, as its origin.</summary>
    private static Task SendAsync(BackendFixture f, string key, int type, string origin, string destiny, string content, string? writer = null) =>
        f.UpdateAsync($"FriendRequests/{key}", $$"""
            {"type":{{type}},"originId":"{{origin}}","destinyId":"{{destiny}}","content":"{{content}}","timestamp":1766491200000}
            """, writer ?? origin);

    /// <summary>
    /// Gives null when nothing is stored at the path, so one helper serves both the exact
    /// comparisons and the checks for absence.
    /// </summary>
    private static string? Json(BackendFixture f, string path) => f.Tree.Read(path)?.ToJsonString();

    [Fact]
    public async Task A_request_then_its_acceptance_makes_both_players_confirmed_friends_under_one_key()
    {
        await using var f = await PlayersAsync();

        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        // After the request alone, the sender has an unconfirmed entry and the receiver has just a
        // notification. The receiver's friend list is not touched until he accepts.
        Assert.Equal($$"""{"playerId":"{{BETO}}","timestamp_Since":1766491200000,"isConfirmed":false}""", Json(f, $"Players/{ANA}/friendList/fk1"));
        Assert.Equal($$"""{"type":0,"originId":"{{ANA}}","destinyId":"{{BETO}}","content":"ana","timestamp":1766491200000}""",
            Json(f, $"Players/{BETO}/gameNotifications/fk1"));
        Assert.Null(f.Tree.Read($"Players/{BETO}/friendList"));

        // The acceptance has its own key, ack1, but its content names fk1, and everything it
        // changes is found under fk1.
        await SendAsync(f, "ack1", 2, BETO, ANA, "fk1");
        Assert.True(f.Tree.Read($"Players/{ANA}/friendList/fk1/isConfirmed")!.GetValue<bool>());
        Assert.Equal($$"""{"playerId":"{{ANA}}","timestamp_Since":1766491200000,"isConfirmed":true}""", Json(f, $"Players/{BETO}/friendList/fk1"));
        // Accepting uses up Beto's pending notification, while Ana gets one of type 2, from Beto,
        // that tells her of it.
        Assert.Null(f.Tree.Read($"Players/{BETO}/gameNotifications"));
        Assert.Equal(2, f.Tree.Read($"Players/{ANA}/gameNotifications/fk1/type")!.GetValue<int>());
        Assert.Equal(BETO, f.Tree.Read($"Players/{ANA}/gameNotifications/fk1/originId")!.GetValue<string>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_removal_by_either_player_clears_the_friendship_and_the_pending_request(bool bySender)
    {
        await using var f = await PlayersAsync();
        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");

        // The sender cancels his request, or the receiver declines it.
        if (bySender)
        {
            await SendAsync(f, "rm1", 1, ANA, BETO, "fk1");
        }
        else
        {
            await SendAsync(f, "rm1", 1, BETO, ANA, "fk1");
        }

        // Reading the parent gives null because the tree keeps no empty nodes: once fk1 is gone,
        // so is the list that held it.
        Assert.Null(f.Tree.Read($"Players/{ANA}/friendList"));
        Assert.Null(f.Tree.Read($"Players/{BETO}/gameNotifications"));
    }

    [Fact]
    public async Task Ending_a_confirmed_friendship_removes_both_entries()
    {
        await using var f = await PlayersAsync();
        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        await SendAsync(f, "ack1", 2, BETO, ANA, "fk1");

        await SendAsync(f, "rm1", 1, BETO, ANA, "fk1");

        Assert.Null(f.Tree.Read($"Players/{ANA}/friendList"));
        Assert.Null(f.Tree.Read($"Players/{BETO}/friendList"));
    }

    [Fact]
    public async Task A_friendship_with_a_player_whose_record_is_gone_can_still_be_ended()
    {
        await using var f = await PlayersAsync();
        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        // Beto's record goes while Ana's entry still points to him.
        await f.RemoveAsync($"Players/{BETO}", null);

        await SendAsync(f, "rm1", 1, ANA, BETO, "fk1");

        Assert.Null(f.Tree.Read($"Players/{ANA}/friendList"));
        // Ending the friendship must not bring back a partial record for the removed player.
        Assert.Null(f.Tree.Read($"Players/{BETO}"));
    }

    /// <summary>Ana and Beto confirmed friends under "fk1"; Ana hosts room R ("Mesa, de Ana") and Carla holds a seat in it.</summary>
    private static async Task<BackendFixture> FriendsInRoomAsync()
    {
        var f = await PlayersAsync();
        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        await SendAsync(f, "ack1", 2, BETO, ANA, "fk1");
        // Ana is the host but is not listed under seats, so the accepted invitation below shows
        // that hosting counts as being in the room. Carla has a seat but no friendship with Beto,
        // which leaves friendship as the only thing her invitation lacks.
        await f.SetAsync("PrivateRooms/R", $$$"""{"id":"R","playerHostId":"{{{ANA}}}","name":"Mesa, de Ana","seats":{"{{{CARLA}}}":"s1"}}""", ANA);
        return f;
    }

    /// <summary>
    /// The refused cases each break one condition: Carla is seated but no friend, "gone" is no
    /// room, Beto is a friend but not in R, and the last content has an empty room id. The accepted
    /// case sends a forged room name and sender name to show that neither is copied into the inbox.
    /// </summary>
    [Theory]
    [InlineData("a friend's invitation to his own room", ANA, BETO, "R,forged name,someone else", true)]
    [InlineData("an invitation from someone who is not a friend", CARLA, BETO, "R,Mesa,carla", false)]
    [InlineData("an invitation to a room that does not exist", ANA, BETO, "gone,Mesa,ana", false)]
    [InlineData("an invitation to a room the sender is not in", BETO, ANA, "R,Mesa,beto", false)]
    [InlineData("an invitation naming no room", ANA, BETO, ",Mesa,ana", false)]
    public async Task Only_a_friend_in_the_room_invites_and_the_inbox_shows_what_the_server_knows(string why, string origin, string destiny, string content, bool lands)
    {
        await using var f = await FriendsInRoomAsync();

        await SendAsync(f, "inv1", 3, origin, destiny, content);

        // The room's name "Mesa, de Ana" is expected with two spaces, since its comma turns into a
        // space next to the one already there. A comma left in would break the comma-separated
        // content.
        var entry = Json(f, $"Players/{destiny}/gameNotifications/inv1");
        if (lands)
        {
            // The content is rebuilt from the room's record and the sender's name, commas taken out.
            Assert.Equal($$"""{"type":3,"originId":"{{origin}}","destinyId":"{{destiny}}","content":"R,Mesa  de Ana,ana","timestamp":1766491200000}""", entry);
        }
        else
        {
            Assert.True(entry is null, why);
            // Exactly 1, which also shows that the setup's own request and acceptance were not
            // refused.
            Assert.Equal(1, f.Host.Metrics.Get("friend_requests_refused"));
        }

        // The request itself is removed once handled, whether it was delivered or refused.
        Assert.Null(f.Tree.Read("FriendRequests/inv1"));
    }

    [Fact]
    public async Task A_request_carries_the_senders_real_name_and_is_not_repeated_while_one_is_pending()
    {
        await using var f = await PlayersAsync();

        // The content is free text from the client, but the notification must show "ana", the name
        // in the sender's record.
        await SendAsync(f, "fk1", 0, ANA, BETO, "te regalo monedas en este enlace");
        await SendAsync(f, "fk2", 0, ANA, BETO, "ana");
        // With fk1 pending, a request in the opposite direction is refused like the repeated fk2,
        // which makes two refusals.
        await SendAsync(f, "fk3", 0, BETO, ANA, "beto");

        Assert.Equal("ana", f.Tree.Read($"Players/{BETO}/gameNotifications/fk1/content")!.GetValue<string>());
        Assert.Null(f.Tree.Read($"Players/{BETO}/gameNotifications/fk2"));
        Assert.Null(f.Tree.Read($"Players/{ANA}/gameNotifications"));
        Assert.Equal(2, f.Host.Metrics.Get("friend_requests_refused"));
    }

    [Fact]
    public async Task A_writer_past_his_budget_of_requests_per_minute_is_refused_until_the_next_minute()
    {
        await using var f = await BackendFixture.StartAsync(options: new BackendOptions { FriendRequestsPerMinute = 3 });
        await f.AddPlayerAsync(ANA, "ana");
        string[] others = ["p1_uid_000000000000000", "p2_uid_000000000000000", "p3_uid_000000000000000", "p4_uid_000000000000000", "p5_uid_000000000000000"];
        foreach (var other in others)
        {
            await f.AddPlayerAsync(other, other[..2]);
        }

        // Four requests with no advance of the clock against a budget of 3: fk0 to fk2 go through
        // and fk3 is refused. Each goes to a different player, so the rule against repeated
        // requests plays no part.
        for (var i = 0; i < 4; i++)
        {
            await SendAsync(f, "fk" + i, 0, ANA, others[i], "ana");
        }

        Assert.Equal(3, f.Tree.Read($"Players/{ANA}/friendList")!.AsObject().Count);
        Assert.Equal(1, f.Host.Metrics.Get("friend_requests_refused"));

        // One minute later the budget is open again, and fk9 brings the friend list from 3 entries
        // to 4.
        f.Time.Advance(TimeSpan.FromMinutes(1));
        await SendAsync(f, "fk9", 0, ANA, others[4], "ana");
        Assert.Equal(4, f.Tree.Read($"Players/{ANA}/friendList")!.AsObject().Count);
    }

    [Fact]
    public async Task Forged_requests_change_no_friendship()
    {
        await using var f = await PlayersAsync();
        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        // The whole Players branch is kept as text, so a change to any player's record by the
        // forged requests would show.
        var before = Json(f, "Players");

        await SendAsync(f, "x1", 0, BETO, CARLA, "beto", writer: CARLA); // written in another player's name
        await SendAsync(f, "x2", 2, CARLA, ANA, "fk1");                  // accepting a request sent to someone else
        await SendAsync(f, "x3", 1, CARLA, ANA, "fk1");                  // removing someone else's friendship
        // Nobody has a record under this id, so the request is refused.
        await SendAsync(f, "x4", 0, CARLA, "nobody_uid_00000000000", "carla");

        Assert.Equal(before, Json(f, "Players"));
        Assert.Equal(4, f.Host.Metrics.Get("friend_requests_refused"));
    }
}
