using System.Text.Json;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// A player may upload his photo at most once per <see cref="FileStoreOptions.PhotoUploadInterval"/> (an accepted
/// upload counts, whether moderation later keeps or rejects it; deleting the photo does not give the time back). The
/// server's own clock decides, never the client's stamp. Kept in the tree's server-only <c>_server/photoUploads/&lt;uid&gt;</c>
/// (Unix ms), claimed by compare-and-set, so the limit holds across the gateways of a cluster. An earlier version's
/// <c>&lt;data&gt;/photo-uploads.json</c> is moved in once and left renamed. Thread-safe.
/// </summary>
public sealed class PhotoUploadLimit
{
    /// <summary>The upload times' node.</summary>
    public static readonly TreePath Location = ServerOnlyData.Location.Child("photoUploads");

    private const string OLD_FILE = "photo-uploads.json";

    private readonly IServerTreeReader reader;
    private readonly IServerTreeWriter writer;
    private readonly TimeSpan interval;
    private readonly TimeProvider clock;

    public PhotoUploadLimit(IServerTreeReader reader, IServerTreeWriter writer, TimeSpan interval, TimeProvider clock)
    {
        this.reader = reader;
        this.writer = writer;
        this.interval = interval;
        this.clock = clock;
    }

    /// <summary>
    /// Claims an upload for <paramref name="uid"/> now: <c>Wait</c> null when allowed (the time is recorded; give it back
    /// with <see cref="ReleaseAsync"/> and <c>Previous</c> if the upload then fails), else how long he must still wait.
    /// </summary>
    public async Task<(TimeSpan? Wait, long? Previous)> TryClaimAsync(string uid)
    {
        if (Node(uid) is not { } node)
        {
            return (null, null);
        }

        for (var attempt = 0; ; attempt++)
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var current = reader.Read(node);
            var previous = current.AsLong();
            var wait = previous is { } at ? TimeSpan.FromMilliseconds(at + (long)interval.TotalMilliseconds - now) : TimeSpan.Zero;
            if (wait > TimeSpan.Zero)
            {
                return (wait, previous);
            }

            var claimed = await writer.WriteAsync(TreeWrite.CompareAndSet(node, TreeHash.Of(current), TreeNode.FromLong(now)));
            if (claimed.Status == WriteStatus.Committed)
            {
                return (null, previous);
            }

            // Another upload of his claimed first: read its time and judge again.
            if (claimed.Status != WriteStatus.Conflict || attempt >= 8)
            {
                throw new IOException($"The photo upload time could not be written ({claimed.Status}): {claimed.Reason}");
            }
        }
    }

    /// <summary>Gives back a claim whose upload was refused (not an image, too large): the earlier time holds again.</summary>
    public async Task ReleaseAsync(string uid, long? previous)
    {
        if (Node(uid) is { } node)
        {
            await writer.WriteAsync(TreeWrite.Set(node, previous is { } at ? TreeNode.FromLong(at) : TreeNode.Empty));
        }
    }

    /// <summary>Moves the upload times of an earlier version's file into the tree once; a damaged file is dropped (players may upload again).</summary>
    public async Task MigrateFileAsync(string dataDirectory)
    {
        var file = Path.Combine(Path.GetFullPath(dataDirectory), OLD_FILE);
        if (!File.Exists(file))
        {
            return;
        }

        Dictionary<string, long> times;
        try
        {
            times = JsonSerializer.Deserialize<Dictionary<string, long>>(await File.ReadAllTextAsync(file)) ?? [];
        }
        catch (JsonException)
        {
            times = [];
        }

        var values = times.Where(t => Node(t.Key) is not null)
            .Select(t => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(t.Key), TreeNode.FromLong(t.Value))).ToList();
        if (values.Count > 0)
        {
            var result = await writer.WriteAsync(TreeWrite.Update(Location, values));
            if (result.Status != WriteStatus.Committed)
            {
                throw new IOException($"The photo upload times could not be moved into the tree ({result.Status}): {result.Reason}");
            }
        }

        File.Move(file, file + ".migrated", overwrite: true);
    }

    // A player id is one tree key; anything else cannot be a player's.
    private static TreePath? Node(string uid) =>
        TreePath.TryParse(uid, out var key, out _) && key.Depth == 1 ? Location.Child(key) : null;
}
