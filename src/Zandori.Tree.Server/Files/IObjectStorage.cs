namespace Zandori.Tree.Server.Files;

/// <summary>
/// Where the file store keeps its objects' bytes: a folder on one machine (<see cref="FolderObjectStorage"/>), the
/// cluster's replicated object store in cluster mode. Paths arrive already checked by <see cref="ObjectPath"/>. Each
/// object is replaced whole, so a reader sees the old or the new bytes, never part of either. Thread-safe.
/// </summary>
public interface IObjectStorage
{
    /// <summary>Stores (or replaces) an object; returns once it is durable.</summary>
    Task WriteAsync(string path, byte[] content, CancellationToken cancellationToken);

    /// <summary>The object's bytes and last change, or null when there is none.</summary>
    Task<(byte[] Content, DateTimeOffset LastModified)?> ReadAsync(string path, CancellationToken cancellationToken);

    /// <summary>Removes an object; false when there was none.</summary>
    Task<bool> DeleteAsync(string path, CancellationToken cancellationToken);
}
