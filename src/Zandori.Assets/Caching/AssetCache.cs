using System.Collections.Concurrent;

namespace Zandori.Assets.Caching;

/// <summary>
/// Generated assets by key: kept in memory once made, and kept on disk under <see cref="Folder"/> so the next run
/// reads them instead of generating them again. Each key is generated at most once at a time, whatever the number of
/// threads asking; a failed generation is forgotten so the next request tries again. Files are written to a
/// temporary name and renamed, so a crash never leaves a half-written asset behind; a file that fails its check
/// (truncated, foreign) is generated again. A cache folder that cannot be written costs speed, never an asset.
/// </summary>
internal sealed class AssetCache
{
    private readonly ConcurrentDictionary<string, Lazy<Task<byte[]>>> entries = new(StringComparer.Ordinal);
    private readonly AssetLog log;

    public AssetCache(string folder, AssetLog log)
    {
        Folder = folder;
        this.log = log;
    }

    /// <summary>The folder holding this version's files.</summary>
    public string Folder { get; }

    /// <summary>
    /// The bytes stored under <paramref name="key"/> (a relative path with "/" separators), reading the file or
    /// running <paramref name="create"/> when there is none. The returned array is shared: callers must not change it.
    /// </summary>
    public Task<byte[]> GetOrCreateAsync(string key, Func<byte[], bool> isValid, Func<Task<GeneratedAsset>> create)
    {
        // Started on the thread pool, never on the caller's synchronization context: a caller that blocks on the result
        // (the main thread using a synchronous getter) must not be the thread the work waits for.
        return entries.GetOrAdd(key, k => new Lazy<Task<byte[]>>(() => Task.Run(() => LoadOrCreateAsync(k, isValid, create)))).Value;
    }

    private async Task<byte[]> LoadOrCreateAsync(string key, Func<byte[], bool> isValid, Func<Task<GeneratedAsset>> create)
    {
        var path = Path.Combine(Folder, key.Replace('/', Path.DirectorySeparatorChar));
        var stored = TryRead(path);
        if (stored is not null && isValid(stored))
        {
            return stored;
        }

        GeneratedAsset made;
        try
        {
            made = await create().ConfigureAwait(false);
        }
        catch
        {
            entries.TryRemove(key, out _);
            throw;
        }

        if (made.Persist)
        {
            TryWrite(path, made.Bytes);
        }

        return made.Bytes;
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void TryWrite(string path, byte[] bytes)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WarnOnce("cache-write", $"Asset cache folder {Folder} cannot be written ({e.Message}); assets are kept in memory only");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the temporary name is unique and harmless.
            }
        }
    }
}
