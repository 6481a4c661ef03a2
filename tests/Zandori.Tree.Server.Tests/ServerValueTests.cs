/*
 * Writes through connected clients and reads the result back, covering values the server works out
 * itself (timestamp, increment) and raw JSON that must survive the round trip. Each test starts
 * its own server and disposes it at the end. Writes are awaited before the read that checks them,
 * so the assertions see the settled state.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class ServerValueTests
{
    [Fact]
    public async Task Timestamp_takes_the_server_clock_and_increment_adds_atomically_across_clients()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var alice = await fixture.ConnectAsync("alice");
        var bob = await fixture.ConnectAsync("bob");

        // The coins are 2^53 + 1, the first whole number a double cannot hold: a pass through
        // double would give back ...992.
        await alice.Reference("players/a").UpdateAsync(new Dictionary<string, object?>
        {
            ["lastLoginDateTime"] = TreeServerValue.Timestamp,
            ["coins"] = 9_007_199_254_740_993L,
        });
        var player = await bob.Reference("players/a").GetAsync();
        // Exact equality holds only while the server's clock still reads START as the write is
        // applied.
        Assert.Equal(ServerFixture.START.ToUnixTimeMilliseconds(), player.Child("lastLoginDateTime").GetLong());
        Assert.Equal(9_007_199_254_740_993L, player.Child("coins").GetLong());

        var adds = new List<Task>();
        for (var i = 0; i < 20; i++)
        {
            // Ten adds of 2 from alice and ten of -1 from bob overlap: 20 - 10 = 10 in whatever
            // order they land, while a lost update would change the sum.
            adds.Add((i % 2 == 0 ? alice : bob).Reference("OnlinePlayerCount").SetAsync(TreeServerValue.Increment(i % 2 == 0 ? 2 : -1)));
        }

        await Task.WhenAll(adds).WaitAsync(ServerFixture.WAIT);
        Assert.Equal(10, (await alice.Reference("OnlinePlayerCount").GetAsync()).GetLong());

        // Raw JSON carries server values too; an increment of a non-number starts from zero.
        await alice.Reference("players/a/name").SetAsync("x");
        await alice.Reference("players/a").SetRawJsonAsync("""{"name":{".sv":{"increment":1.5}},"t":{".sv":"timestamp"}}""");
        var raw = await alice.Reference("players/a").GetAsync();
        Assert.Equal(1.5, raw.Child("name").GetDouble());
        Assert.Equal(ServerFixture.START.ToUnixTimeMilliseconds(), raw.Child("t").GetLong());
    }

    [Fact]
    public async Task Raw_json_keeps_64_bit_integers_arrays_and_priorities_and_a_repeated_key_takes_its_later_value()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        var table = client.Reference("Players/p1/tablesDic").Push();
        await table.SetRawJsonAsync("""{"coins":9223372036854775807,"low":-9223372036854775808,"checked":[3,1,2],"name":"a","name":"b","f":0.1}""", priority: 1);

        var snapshot = await table.GetAsync();
        // Keys come back in sorted order, not as written, and the priority stays out of this text.
        Assert.Equal("""{"checked":[3,1,2],"coins":9223372036854775807,"f":0.1,"low":-9223372036854775808,"name":"b"}""", snapshot.RawJson);
        Assert.Equal(long.MaxValue, snapshot.Child("coins").GetLong());
        Assert.Equal(1L, snapshot.Priority);
        Assert.Equal(["3", "1", "2"], snapshot.Child("checked").Children.Select(c => c.GetString()));

        // Writing null removes, and parents left empty vanish.
        await table.UpdateAsync(new Dictionary<string, object?> { ["coins"] = null, ["low"] = null, ["checked"] = null, ["name"] = null, ["f"] = null });
        Assert.False((await client.Reference("Players/p1").GetAsync()).Exists);
    }
}
