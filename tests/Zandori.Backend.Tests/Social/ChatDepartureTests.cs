/*
 * Checks the line posted to the global chat when a player's entry under GlobalChat/Players is
 * removed, and that the AnnounceChatDepartures option turns it off. The entry holds only the
 * player's id, so the name in the message has to come from the player's record.
 */
namespace Zandori.Backend.Tests.Social;

public sealed class ChatDepartureTests
{
    private const string ANA = "ana_uid_00000000000000";

    [Fact]
    public async Task Leaving_the_chat_posts_an_offline_line_with_the_players_name_and_the_server_time()
    {
        await using var f = await BackendFixture.StartAsync();
        await f.AddPlayerAsync(ANA, "ana");
        await f.SetAsync("GlobalChat/Players/-chatKey000000000001", $"\"{ANA}\"", ANA);
        // Joining posts nothing, so the single message found later can only come from the
        // departure.
        Assert.Null(f.Tree.Read("GlobalChat/Messages"));

        // Moves the clock on between joining and leaving, so the timestamp asserted below can only
        // be that of the departure.
        f.Time.Advance(TimeSpan.FromSeconds(30));
        await f.RemoveAsync("GlobalChat/Players/-chatKey000000000001", null);

        var (key, message) = Assert.Single(f.Tree.Read("GlobalChat/Messages")!.AsObject());
        Assert.Equal(20, key.Length);
        Assert.Equal(ANA, message!["playerId"]!.GetValue<string>());
        Assert.Equal("ana", message["playerName"]!.GetValue<string>());
        Assert.Equal("<_!offline!_>", message["message"]!.GetValue<string>());
        Assert.Equal(f.Time.GetUtcNow().ToUnixTimeMilliseconds(), message["timestamp"]!.GetValue<long>());
    }

    [Fact]
    public async Task Departures_are_not_announced_when_turned_off()
    {
        await using var f = await BackendFixture.StartAsync(options: new BackendOptions { AnnounceChatDepartures = false });
        await f.AddPlayerAsync(ANA, "ana");
        await f.SetAsync("GlobalChat/Players/k1", $"\"{ANA}\"", ANA);

        await f.RemoveAsync("GlobalChat/Players/k1", ANA);

        Assert.Null(f.Tree.Read("GlobalChat/Messages"));
    }
}
