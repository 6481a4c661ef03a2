/*
 * Checks that OnlinePlayerCount equals the number of players whose status is Online, both as
 * players change and after a start over existing data. Changes go through the fixture, and the
 * count is read back from the tree after them.
 */
namespace Zandori.Backend.Tests.Presence;

public sealed class OnlinePlayerCountTests
{
    private static long Count(BackendFixture f) => f.Tree.Read("OnlinePlayerCount")!.GetValue<long>();

    [Fact]
    public async Task The_count_follows_status_changes_and_removed_players()
    {
        await using var f = await BackendFixture.StartAsync();
        Assert.Equal(0, Count(f));

        await f.AddPlayerAsync("a_uid_0000000000000000", "a", status: "Online");
        await f.AddPlayerAsync("b_uid_0000000000000000", "b");
        await f.SetAsync("Players/b_uid_0000000000000000/status", "\"Online\"", "b_uid_0000000000000000");
        // The same status is written twice: the count must react to a change of status, not to
        // each write, so it stays at 2.
        await f.SetAsync("Players/b_uid_0000000000000000/status", "\"Online\"", "b_uid_0000000000000000");
        Assert.Equal(2, Count(f));

        await f.SetAsync("Players/a_uid_0000000000000000/status", "\"Offline\"", null);
        Assert.Equal(1, Count(f));

        // Beto is removed while still Online, with no Offline write before it, so the removal
        // itself must take him off the count.
        await f.RemoveAsync("Players/b_uid_0000000000000000", null);
        Assert.Equal(0, Count(f));
    }

    [Fact]
    public async Task A_start_recounts_whatever_the_stored_count_says()
    {
        await using var f = await BackendFixture.StartAsync(seed: tree =>
        {
            // The stored 57 is wrong on purpose. Only a and c are Online, b is Offline and d has
            // no status, so a recount gives 2.
            tree.SetJson("OnlinePlayerCount", "57", null);
            tree.SetJson("Players", """
                {"a":{"status":"Online"},"b":{"status":"Offline"},"c":{"status":"Online"},"d":{"name":"no status"}}
                """, null);
        });

        Assert.Equal(2, Count(f));

        await f.SetAsync("Players/c/status", "\"Offline\"", "c");
        Assert.Equal(1, Count(f));
    }
}
