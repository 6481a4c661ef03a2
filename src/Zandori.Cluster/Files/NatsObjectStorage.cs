using NATS.Client.JetStream;
using NATS.Client.ObjectStore;
using Zandori.Tree.Server.Files;

namespace Zandori.Cluster.Files;

/// <summary>
/// The file store's objects in the cluster's JetStream object store (bucket <c>zandori_files</c>), replicated like the
/// log, so every gateway serves the same photos and decks and none is lost with a machine. A put replaces the object
/// whole once JetStream has stored every chunk. Thread-safe.
/// </summary>
public sealed class NatsObjectStorage : IObjectStorage
{
    /// <summary>The object store bucket.</summary>
    public const string BUCKET = "zandori_files";

    private readonly INatsObjStore store;

    private NatsObjectStorage(INatsObjStore store) => this.store = store;

    /// <summary>Opens the bucket, creating it with <paramref name="replicas"/> copies when absent (every process asks for the same).</summary>
    public static async Task<NatsObjectStorage> OpenAsync(INatsJSContext jetStream, int replicas, CancellationToken cancellationToken)
    {
        var objects = new NatsObjContext(jetStream);
        var config = new NatsObjConfig(BUCKET) { NumberOfReplicas = replicas, Storage = NatsObjStorageType.File };
        return new NatsObjectStorage(await objects.CreateObjectStoreAsync(config, cancellationToken).ConfigureAwait(false));
    }

    /// <inheritdoc/>
    public async Task WriteAsync(string path, byte[] content, CancellationToken cancellationToken) =>
        await store.PutAsync(path, content, cancellationToken).ConfigureAwait(false);

    /// <inheritdoc/>
    public async Task<(byte[] Content, DateTimeOffset LastModified)?> ReadAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            using var buffer = new MemoryStream();
            var info = await store.GetAsync(path, buffer, leaveOpen: true, cancellationToken).ConfigureAwait(false);
            return (buffer.ToArray(), info.MTime);
        }
        catch (NatsObjNotFoundException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public async Task<bool> DeleteAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            // Deleting writes a marker even over nothing: ask first, so an absent object answers false.
            await store.GetInfoAsync(path, showDeleted: false, cancellationToken).ConfigureAwait(false);
            await store.DeleteAsync(path, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (NatsObjNotFoundException)
        {
            return false;
        }
    }
}
