using System.Security.Cryptography;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// Objects on disk under <c>&lt;data&gt;/files/</c>. Every path is validated by <see cref="ObjectPath"/> and then
/// checked again, after resolving, to lie inside the store folder. Writes go to a temporary file that is renamed into
/// place, so readers see the old or the new photo, never half of one. Thread-safe per file through the file system;
/// a photo and its variant are replaced one after the other (the variant first, so the photo's address never leads to
/// a missing variant).
/// </summary>
public sealed class FileStore
{
    private readonly string root;

    public FileStore(string dataDirectory)
    {
        root = Path.GetFullPath(Path.Combine(dataDirectory, "files"));
        Directory.CreateDirectory(root);
    }

    /// <summary>Stores a photo and its variant; returns the photo's entity tag.</summary>
    public async Task<string> WritePhotoAsync(string path, byte[] photo, byte[] variant, CancellationToken cancellationToken)
    {
        await WriteAsync(ObjectPath.VariantOf(path), variant, cancellationToken);
        await WriteAsync(path, photo, cancellationToken);
        return ETagOf(photo);
    }

    /// <summary>The object, or null when there is none (or the path is invalid).</summary>
    public async Task<StoredObject?> ReadAsync(string path, CancellationToken cancellationToken)
    {
        var file = Resolve(path);
        if (file is null || !File.Exists(file))
        {
            return null;
        }

        try
        {
            var bytes = await File.ReadAllBytesAsync(file, cancellationToken);
            return new StoredObject(bytes, ContentTypeOf(path), ETagOf(bytes), File.GetLastWriteTimeUtc(file));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Removes an object and its variant; false when there was no object.</summary>
    public bool Delete(string path)
    {
        var file = Resolve(path);
        if (file is null || !File.Exists(file))
        {
            return false;
        }

        File.Delete(file);
        if (Resolve(ObjectPath.VariantOf(path)) is { } variant)
        {
            File.Delete(variant);
        }

        return true;
    }

    /// <summary>The strong entity tag of some content: the first 128 bits of its SHA-256, quoted.</summary>
    public static string ETagOf(byte[] content) => "\"" + Convert.ToHexStringLower(SHA256.HashData(content), 0, 16) + "\"";

    private async Task WriteAsync(string path, byte[] content, CancellationToken cancellationToken)
    {
        var file = Resolve(path) ?? throw new ArgumentException("Invalid object path.", nameof(path));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            await stream.WriteAsync(content, cancellationToken);
            await stream.FlushAsync(cancellationToken);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, file, overwrite: true);
    }

    // The file of a valid path, or null; the second check holds even if ObjectPath's rules are ever loosened.
    private string? Resolve(string path)
    {
        if (ObjectPath.Normalize(path) is null)
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string ContentTypeOf(string path) =>
        path.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "application/octet-stream";
}
