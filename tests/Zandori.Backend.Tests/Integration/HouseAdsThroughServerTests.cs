using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>The house-ads stand-in served by the composed server: promos made at run time, a rewarded video only while it would be paid.</summary>
public sealed class HouseAdsThroughServerTests
{
    [Fact]
    public async Task Ads_need_a_player_and_a_known_placement_and_the_rewarded_one_stops_with_the_days_rewards()
    {
        await using var f = await StartAsync();
        var alice = await f.ConnectAsync("alice");
        await AddPlayerAsync(alice, "alice");
        using var http = new HttpClient { BaseAddress = f.Server.BaseAddress, Timeout = WAIT };

        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("v1/ads/rewardedVideo")).StatusCode);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "test:alice");
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("v1/ads/popup")).StatusCode);

        using var video = JsonDocument.Parse(await http.GetStringAsync("v1/ads/rewardedVideo"));
        Assert.Equal(15, video.RootElement.GetProperty("seconds").GetInt32());
        var frames = video.RootElement.GetProperty("frames").EnumerateArray().ToList();
        Assert.True(frames.Count >= 2);
        Assert.All(frames, frame => Assert.NotEmpty(frame.GetProperty("headline").GetString()!));
        Assert.Contains(frames, frame => frame.GetProperty("body").GetString()!.Contains("mesas abiertas", StringComparison.Ordinal));

        // Twenty rewards paid today: no rewarded video is offered, the other placements still are.
        for (var i = 0; i < 20; i++)
        {
            await TransactAsync(alice, "VideoAdReward", "alice", 500);
        }

        await f.IdleAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync("v1/ads/rewardedVideo")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("v1/ads/video")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("v1/ads/victoryBanner")).StatusCode);

        // A new server day brings them back.
        f.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("v1/ads/rewardedVideo")).StatusCode);
    }
}
