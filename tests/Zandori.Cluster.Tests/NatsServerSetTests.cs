/*
 * Checks that a stream replicated on three local NATS servers still takes messages after one
 * server is killed. The test publishes once, kills server 0 and publishes again, and the second
 * sequence number shows whether the same log carried on. Creating the stream and the second
 * publish go through retry loops, since the cluster may refuse either while it settles.
 */
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using Zandori.Cluster.Nats;

namespace Zandori.Cluster.Tests;

public sealed class NatsServerSetTests
{
    // Three local servers form one JetStream cluster: a replicated stream survives one server's crash.
    [Fact]
    public async Task ReplicatedStreamOutlivesOneServer()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-nats-").FullName;
        try
        {
            // The connection and then the servers are disposed on leaving the try block, before
            // the finally deletes the folder they use.
            await using var servers = await NatsServerSet.StartAsync(folder, 3, TimeSpan.FromSeconds(20), token: "t0ken");
            await using var connection = new NatsConnection(new NatsOpts { Url = servers.ClientUrls, AuthOpts = new NatsAuthOpts { Token = "t0ken" } });
            var js = new NatsJSContext(connection);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await CreateWhenReadyAsync(js, timeout.Token);
            var first = await js.PublishAsync("probe.a", "one"u8.ToArray(), cancellationToken: timeout.Token);
            first.EnsureSuccess();

            servers.Kill(0);
            var second = await PublishWhenReadyAsync(js, timeout.Token);
            // In this fresh stream the first message has sequence 1, so 2 here means the survivors
            // kept it.
            Assert.Equal(first.Seq + 1, second.Seq);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task CreateWhenReadyAsync(NatsJSContext js, CancellationToken cancellationToken)
    {
        // The cluster elects its meta leader a moment after the servers listen.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // Attempts 0 to 99 each wait 200 ms after a failure, about 20 seconds of delay in
                // all; a failure of attempt 100 goes to the caller.
                await js.CreateStreamAsync(new StreamConfig("PROBE", ["probe.>"]) { NumReplicas = 3 }, cancellationToken);
                return;
            }
            catch (NatsJSException) when (attempt < 100)
            {
                await Task.Delay(200, cancellationToken);
            }
        }
    }

    private static async Task<PubAckResponse> PublishWhenReadyAsync(NatsJSContext js, CancellationToken cancellationToken)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var ack = await js.PublishAsync("probe.a", "two"u8.ToArray(), cancellationToken: cancellationToken);
                // An error carried in the ack becomes an exception here, so it is retried like a
                // failed send.
                ack.EnsureSuccess();
                return ack;
            }
            catch (Exception e) when (e is NatsJSException or NatsNoRespondersException or NatsException && attempt < 100)
            {
                // The attempt limit applies to all three exception types, as the or patterns bind
                // before the &&.
                await Task.Delay(200, cancellationToken);
            }
        }
    }
}
