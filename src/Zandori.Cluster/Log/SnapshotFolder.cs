using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>
/// A cluster process's own snapshots of the tree, each named by the log sequence it covers; the newest plus the stream
/// after it rebuild the tree. One snapshot is written at a time, in the background; the two newest are kept (the older in
/// case the newer is torn by a crash). Thread-safe.
/// </summary>
public sealed class SnapshotFolder
{
    private const int KEEP = 2;

    private readonly string directory;
    private readonly ILogger logger;
    private readonly object gate = new();
    private Task running = Task.CompletedTask;
    private long lastSeq;

    /// <summary>Snapshots in <paramref name="directory"/> (created when missing).</summary>
    public SnapshotFolder(string directory, ILogger logger)
    {
        this.directory = Path.GetFullPath(directory);
        this.logger = logger;
        Directory.CreateDirectory(this.directory);
    }

    /// <summary>The newest readable snapshot, or the empty tree at 0.</summary>
    public StoredTree Latest()
    {
        foreach (var file in Files().Reverse())
        {
            try
            {
                var stored = SnapshotFile.Read(file);
                Volatile.Write(ref lastSeq, stored.Seq);
                return stored;
            }
            catch (InvalidDataException e)
            {
                logger.LogWarning(e, "skipping the unreadable snapshot {File}", file);
            }
        }

        return new StoredTree(TreeNode.Empty, 0);
    }

    /// <summary>
    /// Writes a snapshot of <paramref name="root"/> at <paramref name="seq"/> in the background when at least
    /// <paramref name="every"/> commits passed since the last one and none is being written.
    /// </summary>
    public void MaybeWrite(TreeNode root, long seq, long every)
    {
        lock (gate)
        {
            if (seq - lastSeq < every || !running.IsCompleted)
            {
                return;
            }

            lastSeq = seq;
            running = Task.Run(() => Write(root, seq));
        }
    }

    /// <summary>Waits for a snapshot being written (at most <paramref name="timeout"/>).</summary>
    public void WaitIdle(TimeSpan timeout)
    {
        Task current;
        lock (gate)
        {
            current = running;
        }

        current.Wait(timeout);
    }

    private void Write(TreeNode root, long seq)
    {
        try
        {
            SnapshotFile.Write(directory, root, seq);
            foreach (var old in Files().Reverse().Skip(KEEP))
            {
                File.Delete(old);
            }
        }
        catch (IOException e)
        {
            // The stream still holds every record: a missed snapshot only makes the next rebuild longer.
            logger.LogError(e, "snapshot at {Seq} failed", seq);
        }
    }

    // Oldest first: the names carry the sequence zero-padded, so name order is sequence order.
    private IEnumerable<string> Files() =>
        Directory.EnumerateFiles(directory, "snapshot-*.json").Order(StringComparer.Ordinal);
}
