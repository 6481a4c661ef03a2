/*
 * Checks transactions through real client connections to a test server: concurrent increments must
 * all count, and an aborted transaction must leave the stored value alone.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class TransactionTests
{
    [Fact]
    public async Task Contending_transactions_from_several_clients_lose_no_update()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var clients = new List<TreeClient>();
        for (var i = 0; i < 4; i++)
        {
            clients.Add(await fixture.ConnectAsync("u" + i, seed: i));
        }

        var runs = new List<Task<TransactionResult>>();
        foreach (var client in clients)
        {
            for (var n = 0; n < 5; n++)
            {
                // The new value comes from the snapshot passed in, never from one captured
                // outside, so running the function again on a newer value still adds 10 to the
                // right number.
                runs.Add(client.Reference("PrivateRooms/r1/accumulatedCoins").TransactionAsync(s => TransactionUpdate.SetTo(s.GetLong() + 10)));
            }
        }

        var results = await Task.WhenAll(runs).WaitAsync(ServerFixture.WAIT);
        Assert.All(results, r => Assert.True(r.Committed));
        // Four clients with five transactions each add 10, so 20 × 10 = 200 from a missing value
        // that reads as 0. One lost update would leave 190.
        Assert.Equal(200, (await clients[0].Reference("PrivateRooms/r1/accumulatedCoins").GetAsync()).GetLong());
        // The transaction that commits last must report the full total in its own snapshot.
        Assert.Equal(200, results.Max(r => r.Snapshot.GetLong()));
    }

    [Fact]
    public async Task An_aborted_transaction_writes_nothing()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        await client.Reference("claim").SetAsync("first");
        // The value already exists, so the function chooses Abort; "second" would show up below if
        // the abort were ignored.
        var result = await client.Reference("claim").TransactionAsync(s => s.Exists ? TransactionUpdate.Abort : TransactionUpdate.SetTo("second"));
        Assert.False(result.Committed);
        Assert.Equal("first", result.Snapshot.GetString());
        Assert.Equal("first", (await client.Reference("claim").GetAsync()).GetString());
    }
}
