/*
 * Checks FileStore over a JetStream object store, with one NATS server and two connections
 * standing in for two server processes. Each store has its own connection and storage object, so
 * what one writes reaches the other only through the server. The steps build on each other: write,
 * replace, delete from the other side, then confirm that nothing is left.
 */
using System.Security.Cryptography;
using NATS.Client.Core;
using NATS.Client.JetStream;
using Zandori.Cluster.Files;
using Zandori.Cluster.Nats;
using Zandori.Tree.Server.Files;

namespace Zandori.Cluster.Tests.Files;

public sealed class NatsObjectStorageTests
{
    // The file store over the cluster's object store, seen from two processes' connections: an object spanning several
    // chunks is read back whole by the other, a replacement replaces it, a deletion takes the variant too.
    [Fact]
    public async Task Photos_are_shared_replaced_whole_and_removed_with_their_variant()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-objects-").FullName;
        try
        {
            // One limit of 60 seconds shared by the server start and all store calls, not a fresh
            // one for each.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await using var servers = await NatsServerSet.StartAsync(folder, 1, TimeSpan.FromSeconds(20), token: "t0ken", timeout.Token);
            await using var first = Connect(servers);
            await using var second = Connect(servers);
            var writer = new FileStore(await OpenWhenReadyAsync(first, timeout.Token));
            var reader = new FileStore(await OpenWhenReadyAsync(second, timeout.Token));
            // Random bytes make a lost, repeated or swapped chunk show up in the comparison.
            var photo = RandomNumberGenerator.GetBytes(700_000);
            var variant = RandomNumberGenerator.GetBytes(9_000);
            const string path = "ProfileImages/u1.jpg";

            var tag = await writer.WritePhotoAsync(path, photo, variant, timeout.Token);
            var read = await reader.ReadAsync(path, timeout.Token);
            Assert.Equal(photo, read!.Content);
            // The tag must not depend on which process answers, so the one returned by the write
            // has to match the one the other store reads.
            Assert.Equal(tag, read.ETag);
            Assert.Equal("image/jpeg", read.ContentType);
            Assert.Equal(variant, (await reader.ReadAsync(ObjectPath.VariantOf(path), timeout.Token))!.Content);

            // Much shorter than the first photo, 1,000 bytes against 700,000, so any chunk left
            // over from the old object would make the content differ.
            var replacement = RandomNumberGenerator.GetBytes(1_000);
            await writer.WritePhotoAsync(path, replacement, variant, timeout.Token);
            Assert.Equal(replacement, (await reader.ReadAsync(path, timeout.Token))!.Content);

            // Deleted through the store that did not write it; the writer must then see both photo
            // and variant gone.
            Assert.True(await reader.DeleteAsync(path, timeout.Token));
            Assert.Null(await writer.ReadAsync(path, timeout.Token));
            Assert.Null(await writer.ReadAsync(ObjectPath.VariantOf(path), timeout.Token));
            // Nothing is left to delete, which is reported as false and not as an exception.
            Assert.False(await writer.DeleteAsync(path, timeout.Token));
            // A path that climbs upwards reads as null, just like a missing file.
            Assert.Null(await writer.ReadAsync("../" + path, timeout.Token));
        }
        finally
        {
            // The connections and the server are declared inside the try, so they are disposed
            // before their folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static NatsConnection Connect(NatsServerSet servers) => ClusterConnection.Open(servers.ClientUrls, "t0ken", "test");

    // JetStream takes a moment after the server listens.
    private static Task<NatsObjectStorage> OpenWhenReadyAsync(NatsConnection connection, CancellationToken cancellationToken) =>
        ClusterConnection.RetryAsync(() => NatsObjectStorage.OpenAsync(new NatsJSContext(connection), replicas: 1, cancellationToken), cancellationToken);
}
