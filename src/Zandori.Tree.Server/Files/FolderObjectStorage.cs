using System.Security.Cryptography;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// Objects as files under <c>&lt;data&gt;/files/</c>. Every path is checked again, after resolving, to lie inside that
/// folder. Writes go to a temporary file that is flushed and renamed into place. Thread-safe per file through the file system.
/// </summary>
public sealed class FolderObjectStorage : IObjectStorage
{
    private readonly string root;

    public FolderObjectStorage(string dataDirectory)
    {
        root = Path.GetFullPath(Path.Combine(dataDirectory, "files"));
        Directory.CreateDirectory(root);
    }

    /// <inheritdoc/>
    public async Task WriteAsync(string path, byte[] content, CancellationToken cancellationToken)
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

    /// <inheritdoc/>
    public async Task<(byte[] Content, DateTimeOffset LastModified)?> ReadAsync(string path, CancellationToken cancellationToken)
    {
        var file = Resolve(path);
        if (file is null || !File.Exists(file))
        {
            return null;
        }

        try
        {
            return (await File.ReadAllBytesAsync(file, cancellationToken), File.GetLastWriteTimeUtc(file));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public Task<bool> DeleteAsync(string path, CancellationToken cancellationToken)
    {
        var file = Resolve(path);
        if (file is null || !File.Exists(file))
        {
            return Task.FromResult(false);
        }

        File.Delete(file);
        return Task.FromResult(true);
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
}
