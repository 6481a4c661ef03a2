/*
 * Runs an embedded server on a temporary folder and talks to it with the real client and over
 * plain HTTP. A second server on the same folder then has to return what the first acknowledged.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Tree.Server.Tests;

public sealed class EmbeddingTests
{
    [Fact]
    public async Task An_embedded_server_keeps_acknowledged_writes_across_restarts_and_serves_health_and_metrics()
    {
        var data = Directory.CreateTempSubdirectory("zandori-embedded-").FullName;
        try
        {
            var dispatcher = new QueueTreeEventDispatcher();
            await using (var server = await EmbeddedTreeServer.StartAsync(data, verifier: new TestTokenVerifier()))
            {
                Assert.Equal("ws", server.Url.Scheme);
                Assert.Equal("127.0.0.1", server.Url.Host);
                await using var client = new TreeClient(new TreeClientOptions { Url = server.Url, Dispatcher = dispatcher, TokenProvider = _ => Task.FromResult<string?>("test:ana") });
                var values = new List<string>();
                // The listener reports the missing value first, as null, and then the name once
                // the deck is written.
                using var listener = client.Reference("Decks/d1/name").Listen(l => l.ValueChanged += s => values.Add(s.RawJson));
                await client.Reference("Decks/d1").SetRawJsonAsync("""{"id":"d1","name":"Clásica","cardList":[{"id":"0","name":"El Gallo"}]}""");

                // Events wait in the dispatcher's queue until its thread drains it, in order.
                Assert.Empty(values);
                // Runs the queued events on this thread, so the values can be checked right after
                // without waiting.
                dispatcher.Drain();
                Assert.Equal(["null", "\"Clásica\""], values);

                using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
                Assert.Equal("ok\n", await http.GetStringAsync("healthz"));
                var metrics = await http.GetStringAsync("metrics");
                // The line break belongs to the expected text: without it, a count of 10 would
                // match too.
                Assert.Contains("tree_writes_total 1\n", metrics);
                Assert.Contains("tree_connections_open 1\n", metrics);

                await client.AuthenticateAsync();
                Assert.Equal("ana", client.Uid);
            }

            // Starts only after the first server has been disposed, and with no verifier, so this
            // client reads without a token.
            await using (var again = await EmbeddedTreeServer.StartAsync(data))
            {
                await using var client = new TreeClient(new TreeClientOptions { Url = again.Url });
                var deck = await client.Reference("Decks/d1").GetAsync();
                Assert.Equal("El Gallo", deck.Child("cardList/0/name").GetString());
                // The list must come back as a JSON array, though its items are also reachable by
                // index as children.
                Assert.Equal("""[{"id":"0","name":"El Gallo"}]""", deck.Child("cardList").RawJson);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
