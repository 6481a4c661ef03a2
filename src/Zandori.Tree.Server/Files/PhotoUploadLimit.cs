using System.Text.Json;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// A player may upload his photo at most once per <see cref="FileStoreOptions.PhotoUploadInterval"/> (an accepted
/// upload counts, whether moderation later keeps or rejects it; deleting the photo does not give the time back). The
/// server's own clock decides, never the client's stamp. Kept in <c>&lt;data&gt;/photo-uploads.json</c> (uid → Unix ms),
/// rewritten atomically on each change. Thread-safe.
/// </summary>
public sealed class PhotoUploadLimit
{
    private readonly Lock gate = new();
    private readonly string file;
    private readonly TimeSpan interval;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, long> lastUploads;

    public PhotoUploadLimit(string dataDirectory, TimeSpan interval, TimeProvider clock)
    {
        Directory.CreateDirectory(dataDirectory);
        file = Path.Combine(Path.GetFullPath(dataDirectory), "photo-uploads.json");
        this.interval = interval;
        this.clock = clock;
        lastUploads = Load(file);
    }

    /// <summary>
    /// Claims an upload for <paramref name="uid"/> now: null when allowed (the time is recorded; give it back with
    /// <see cref="Release"/> if the upload then fails), else how long he must still wait.
    /// </summary>
    public TimeSpan? TryClaim(string uid, out long? previous)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (gate)
        {
            previous = lastUploads.TryGetValue(uid, out var last) ? last : null;
            var wait = previous is { } at ? TimeSpan.FromMilliseconds(at + (long)interval.TotalMilliseconds - now) : TimeSpan.Zero;
            if (wait > TimeSpan.Zero)
            {
                return wait;
            }

            lastUploads[uid] = now;
            Save();
            return null;
        }
    }

    /// <summary>Gives back a claim whose upload was refused (not an image, too large): the earlier time holds again.</summary>
    public void Release(string uid, long? previous)
    {
        lock (gate)
        {
            if (previous is { } at)
            {
                lastUploads[uid] = at;
            }
            else
            {
                lastUploads.Remove(uid);
            }

            Save();
        }
    }

    private static Dictionary<string, long> Load(string file)
    {
        try
        {
            return File.Exists(file) ? JsonSerializer.Deserialize<Dictionary<string, long>>(File.ReadAllText(file)) ?? [] : [];
        }
        catch (JsonException)
        {
            // A damaged file forgets the times (players may upload again); it is rewritten at the next upload.
            return [];
        }
    }

    private void Save()
    {
        var temp = file + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(lastUploads));
        File.Move(temp, file, overwrite: true);
    }
}
