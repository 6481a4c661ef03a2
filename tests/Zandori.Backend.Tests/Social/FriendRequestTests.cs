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

    private static string? Json(BackendFixture f, string path) => f.Tree.Read(path)?.ToJsonString();

    [Fact]
    public async Task A_request_then_its_acceptance_makes_both_players_confirmed_friends_under_one_key()
    {
        await using var f = await PlayersAsync();

        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        Assert.Equal($$"""{"playerId":"{{BETO}}","timestamp_Since":1766491200000,"isConfirmed":false}""", Json(f, $"Players/{ANA}/friendList/fk1"));
        Assert.Equal($$"""{"type":0,"originId":"{{ANA}}","destinyId":"{{BETO}}","content":"ana","timestamp":1766491200000}""",
            Json(f, $"Players/{BETO}/gameNotifications/fk1"));
        Assert.Null(f.Tree.Read($"Players/{BETO}/friendList"));

        await SendAsync(f, "ack1", 2, BETO, ANA, "fk1");
        Assert.True(f.Tree.Read($"Players/{ANA}/friendList/fk1/isConfirmed")!.GetValue<bool>());
        Assert.Equal($$"""{"playerId":"{{ANA}}","timestamp_Since":1766491200000,"isConfirmed":true}""", Json(f, $"Players/{BETO}/friendList/fk1"));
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
        await f.RemoveAsync($"Players/{BETO}", null);

        await SendAsync(f, "rm1", 1, ANA, BETO, "fk1");

        Assert.Null(f.Tree.Read($"Players/{ANA}/friendList"));
        Assert.Null(f.Tree.Read($"Players/{BETO}"));
    }

    [Fact]
    public async Task A_table_invitation_lands_in_the_receivers_inbox()
    {
        await using var f = await PlayersAsync();

        await SendAsync(f, "inv1", 3, ANA, BETO, "R,mesa,ana");

        Assert.Equal($$"""{"type":3,"originId":"{{ANA}}","destinyId":"{{BETO}}","content":"R,mesa,ana","timestamp":1766491200000}""",
            Json(f, $"Players/{BETO}/gameNotifications/inv1"));
    }

    [Fact]
    public async Task Forged_requests_change_no_friendship()
    {
        await using var f = await PlayersAsync();
        await SendAsync(f, "fk1", 0, ANA, BETO, "ana");
        var before = Json(f, "Players");

        await SendAsync(f, "x1", 0, BETO, CARLA, "beto", writer: CARLA); // written in another player's name
        await SendAsync(f, "x2", 2, CARLA, ANA, "fk1");                  // accepting a request sent to someone else
        await SendAsync(f, "x3", 1, CARLA, ANA, "fk1");                  // removing someone else's friendship
        await SendAsync(f, "x4", 0, CARLA, "nobody_uid_00000000000", "carla");

        Assert.Equal(before, Json(f, "Players"));
        Assert.Equal(4, f.Host.Metrics.Get("friend_requests_refused"));
    }
}
