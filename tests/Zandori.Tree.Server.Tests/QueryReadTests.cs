/*
 * Checks one-time reads with a query: ordering, ranges and limits over a small set of player
 * levels. Ordered by level the set reads eli (none), beto 3, ana 7, dani 7, caro 9, with ties
 * broken by key.
 */
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class QueryReadTests
{
    [Fact]
    public async Task Read_once_with_a_query_returns_the_window_in_query_order()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        var stats = client.Reference("PlayerStats");
        await stats.SetRawJsonAsync("""{"ana":{"level":7},"beto":{"level":3},"caro":{"level":9},"dani":{"level":7},"eli":{"x":1}}""");

        // The limit picks the last three of that order but keeps them ascending, so caro's 9 comes
        // last.
        var top = await stats.OrderByChild("level").LimitToLast(3).GetAsync();
        Assert.Equal(["ana", "dani", "caro"], top.Children.Select(c => c.Key));
        Assert.Equal(3, top.ChildrenCount);

        var sevens = await stats.OrderByChild("level").EqualTo(7).GetAsync();
        Assert.Equal(["ana", "dani"], sevens.Children.Select(c => c.Key));
        // The key given with the start value cuts inside the tie at 7: ana is left out and dani is
        // kept.
        var fromDani = await stats.OrderByChild("level").StartAt(7, "dani").EndAt(9).GetAsync();
        Assert.Equal(["dani", "caro"], fromDani.Children.Select(c => c.Key));
        var byKey = await stats.OrderByKey().StartAt("b").LimitToFirst(2).GetAsync();
        Assert.Equal(["beto", "caro"], byKey.Children.Select(c => c.Key));
        // A child without a level sorts before the numbers, so eli comes first.
        var missing = await stats.OrderByChild("level").LimitToFirst(1).GetAsync();
        Assert.Equal("eli", missing.Children.Single().Key);
        Assert.Equal(9, top.Child("caro/level").GetLong());
    }
}
