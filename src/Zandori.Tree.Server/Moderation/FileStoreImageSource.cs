using Zandori.Tree.Server.Files;

namespace Zandori.Tree.Server.Moderation;

/// <summary>
/// Reads pictures named by our own download addresses straight from the file store, whatever host the address
/// names. Other addresses are never fetched: a stand-in that fetched any address would let anyone make the server
/// request internal hosts.
/// </summary>
public sealed class FileStoreImageSource : IModerationImageSource
{
    private readonly FileStore store;

    public FileStoreImageSource(FileStore store)
    {
        this.store = store;
    }

    public async Task<byte[]?> ReadAsync(Uri url, CancellationToken cancellationToken)
    {
        if (ObjectPathOf(url) is not { } path)
        {
            return null;
        }

        var stored = await store.ReadAsync(path, cancellationToken);
        return stored?.Content;
    }

    /// <summary>The store's object path a download address names, or null when it names none.</summary>
    public static string? ObjectPathOf(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var path = Uri.UnescapeDataString(url.AbsolutePath);
        return path.StartsWith(FileStoreEndpoints.OBJECTS_PREFIX, StringComparison.Ordinal)
            ? ObjectPath.Normalize(path[FileStoreEndpoints.OBJECTS_PREFIX.Length..])
            : null;
    }
}
