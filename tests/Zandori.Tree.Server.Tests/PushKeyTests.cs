/*
 * Checks that push keys made by clients whose clocks disagree still sort in the order of creation.
 * Three clients run 3 hours ahead, 40 minutes behind and on time, and take turns pushing into one
 * list. The list read back must then hold the values 0 to 29, and their keys, in the order they
 * were made.
 */
using Microsoft.Extensions.Time.Testing;
using Zandori.Tree.Client;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class PushKeyTests
{
    [Fact]
    public async Task Push_keys_from_clients_with_skewed_clocks_sort_in_the_order_they_were_made()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var skews = new[] { TimeSpan.FromHours(3), TimeSpan.FromMinutes(-40), TimeSpan.Zero };
        var clocks = skews.Select(s => new FakeTimeProvider(ServerFixture.START + s)).ToArray();
        var clients = new List<TreeClient>();
        // Clients are created inside the try and listed before they connect, so a failed
        // connection still gets them disposed.
        try
        {
            foreach (var (clock, i) in clocks.Select((c, i) => (c, i)))
            {
                var client = new TreeClient(new TreeClientOptions { Url = fixture.Host.TreeUrl, TokenProvider = _ => Task.FromResult<string?>("test:p" + i), Clock = clock, RandomSeed = i });
                clients.Add(client);
                await client.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);
            }

            // Round robin over the clients, one millisecond of real time apart: the keys carry the server-corrected time.
            var made = new List<string>();
            for (var n = 0; n < 30; n++)
            {
                var reference = clients[n % clients.Count].Reference("chat").Push();
                await reference.SetAsync(n);
                made.Add(reference.Key!);
                // All clocks move together, which keeps the skews constant and gives successive
                // keys different milliseconds. Within one millisecond, keys of different clients
                // would have no time order to sort by.
                foreach (var clock in clocks)
                {
                    clock.Advance(TimeSpan.FromMilliseconds(1));
                }
            }

            var stored = await clients[0].Reference("chat").GetAsync();
            Assert.Equal(Enumerable.Range(0, 30).Select(n => (long)n), stored.Children.Select(c => c.GetLong(-1)));
            Assert.Equal(made, stored.Children.Select(c => c.Key));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }
}
