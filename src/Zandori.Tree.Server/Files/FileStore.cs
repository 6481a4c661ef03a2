using System.Security.Cryptography;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// The file store's objects over an <see cref="IObjectStorage"/> (a folder on one machine, the cluster's object store in
/// cluster mode). Every path is validated by <see cref="ObjectPath"/> before it reaches the storage. A photo and its
/// variant are replaced one after the other (the variant first, so the photo's address never leads to a missing
/// variant). Thread-safe.
/// </summary>
public sealed class FileStore
{
    private readonly IObjectStorage storage;

    public FileStore(IObjectStorage storage) => this.storage = storage;

    /// <summary>A store over the data folder's <c>files/</c>.</summary>
    public FileStore(string dataDirectory)
        : this(new FolderObjectStorage(dataDirectory))
    {
    }

    /// <summary>Stores a photo and its variant; returns the photo's entity tag.</summary>
    public async Task<string> WritePhotoAsync(string path, byte[] photo, byte[] variant, CancellationToken cancellationToken)
    {
        if (ObjectPath.Normalize(path) is null)
        {
            throw new ArgumentException("Invalid object path.", nameof(path));
        }

        await storage.WriteAsync(ObjectPath.VariantOf(path), variant, cancellationToken);
        await storage.WriteAsync(path, photo, cancellationToken);
        return ETagOf(photo);
    }

    /// <summary>The object, or null when there is none (or the path is invalid).</summary>
    public async Task<StoredObject?> ReadAsync(string path, CancellationToken cancellationToken)
    {
        if (ObjectPath.Normalize(path) is null || await storage.ReadAsync(path, cancellationToken) is not { } stored)
        {
            return null;
        }

        return new StoredObject(stored.Content, ContentTypeOf(path), ETagOf(stored.Content), stored.LastModified);
    }

    /// <summary>Removes an object and its variant; false when there was no object.</summary>
    public async Task<bool> DeleteAsync(string path, CancellationToken cancellationToken)
    {
        if (ObjectPath.Normalize(path) is null || !await storage.DeleteAsync(path, cancellationToken))
        {
            return false;
        }

        await storage.DeleteAsync(ObjectPath.VariantOf(path), cancellationToken);
        return true;
    }

    /// <summary>The strong entity tag of some content: the first 128 bits of its SHA-256, quoted.</summary>
    public static string ETagOf(byte[] content) => "\"" + Convert.ToHexStringLower(SHA256.HashData(content), 0, 16) + "\"";

    private static string ContentTypeOf(string path) =>
        path.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "application/octet-stream";
}
