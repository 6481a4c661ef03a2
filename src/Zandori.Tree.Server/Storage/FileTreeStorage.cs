using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Win32.SafeHandles;
using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// The tree on disk: a snapshot plus a write-ahead log in segments (<c>log-&lt;first seq&gt;.wal</c>) in one directory.
/// A single committer thread takes every record queued since its last flush, writes them with one write and one fsync
/// (group commit), then marks them durable. When the active segment passes <see cref="FileStorageOptions.CompactAfterBytes"/>
/// the committer starts a new segment and a background task writes a snapshot of the tree as of the old segment's last
/// record, then deletes the old segments and snapshots. The threshold counts every segment no snapshot covers, so a
/// snapshot that failed or died with the process is tried again (at once after a restart), and restart replays at most
/// the snapshot plus about one segment. Restart loads the newest snapshot and replays the segments after it,
/// ignoring a torn last record (checksum per record). Segments are made full of zeros ahead of use
/// (<see cref="SegmentPreallocator"/>), so a flush overwrites blocks the file has instead of growing it; replay stops at the
/// zeros, and a clean stop cuts the active segment back to its records. A lock file keeps a second process off the same directory.
/// </summary>
public sealed partial class FileTreeStorage : ITreeStorage
{
    private const string LOCK_FILE = "LOCK";

    private readonly string directory;
    private readonly FileStorageOptions options;
    private readonly ILogger logger;
    private readonly object gate = new();
    private readonly Queue<LogRecord> queue = new();
    private readonly FlushWaiters flushWaiters = new();
    private readonly SegmentPreallocator preallocator;
    private TaskCompletionSource flushSignal = NewSignal();
    private TaskCompletionSource? compactRequest;
    private FileStream? lockStream;
    private SafeFileHandle? segment;
    private string segmentFile = "";
    private long segmentLength;
    private Thread? committer;
    private Task snapshotTask = Task.CompletedTask;
    private long durable;
    private TreeNode latestRoot = TreeNode.Empty;
    private long latestSeq;
    private long latestSnapshotSeq;

    // Committer thread only: the bytes of the segments before the active one that no finished snapshot covers yet (a
    // snapshot that failed or died with the process), and how much of log a failed snapshot waits for before it is tried again.
    private long olderLogBytes;
    private long snapshotRetryBytes;
    private volatile bool snapshotSucceeded;
    private bool stopping;
    private bool abandoned;
    private Exception? failure;

    /// <summary>Creates storage in <paramref name="directory"/> (created when missing). Call <see cref="Load"/> before use.</summary>
    public FileTreeStorage(string directory, FileStorageOptions? options = null, ILogger? logger = null)
    {
        this.directory = Path.GetFullPath(directory);
        this.options = options ?? new FileStorageOptions();
        this.logger = logger ?? NullLogger.Instance;
        preallocator = new SegmentPreallocator(this.directory, this.options.CompactAfterBytes + (this.options.CompactAfterBytes / 2), this.logger);
    }

    /// <inheritdoc/>
    public long DurableSeq => Volatile.Read(ref durable);

    /// <summary>The failure that stopped the log, or null while it is healthy.</summary>
    public Exception? Failure
    {
        get
        {
            lock (gate)
            {
                return failure;
            }
        }
    }

    /// <inheritdoc/>
    public StoredTree Load()
    {
        // Owner-only: the log and snapshots hold the accounts' password hashes.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        lockStream = new FileStream(Path.Combine(directory, LOCK_FILE), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var recovered = Recover();
        latestRoot = recovered.Root;
        latestSeq = recovered.Seq;
        durable = recovered.Seq;
        committer = new Thread(CommitLoop) { IsBackground = true, Name = "tree-log-committer" };
        committer.Start();
        return recovered;
    }

    /// <inheritdoc/>
    public void Append(LogRecord record)
    {
        lock (gate)
        {
            if (stopping)
            {
                throw new ObjectDisposedException(nameof(FileTreeStorage));
            }

            queue.Enqueue(record);
            Monitor.Pulse(gate);
        }
    }

    /// <inheritdoc/>
    public Task WhenDurableAsync(long seq)
    {
        return Volatile.Read(ref durable) >= seq ? Task.CompletedTask : WaitDurableAsync(seq);
    }

    /// <inheritdoc/>
    public void WakeAfterFlush(IThreadPoolWorkItem wake)
    {
        flushWaiters.Add(wake);
        if (Volatile.Read(ref stopping) || Volatile.Read(ref failure) is not null)
        {
            WakeFlushWaiters();
        }
    }

    // Thread: the committer after each flush, or whoever stops the log.
    private void WakeFlushWaiters() => flushWaiters.WakeAll();

    private async Task WaitDurableAsync(long seq)
    {
        while (true)
        {
            Task signal;
            lock (gate)
            {
                if (durable >= seq)
                {
                    return;
                }

                if (failure is not null)
                {
                    throw new StorageFailedException("the log is not writable: " + failure.Message, failure);
                }

                if (abandoned)
                {
                    throw new StorageFailedException("storage was abandoned");
                }

                signal = flushSignal.Task;
            }

            await signal.ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Cuts a snapshot now (after what is queued has been flushed) and deletes the log it covers. Completes when the snapshot
    /// is on disk.
    /// </summary>
    public Task CompactAsync()
    {
        lock (gate)
        {
            compactRequest ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Monitor.Pulse(gate);
            return compactRequest.Task;
        }
    }

    /// <summary>Flushes everything queued, waits for a running snapshot, and closes the files.</summary>
    public void Dispose()
    {
        Stop(abandon: false);
    }

    /// <summary>
    /// Stops as a crash would: records queued but not yet written are dropped, nothing more is flushed, files are closed.
    /// For tests of recovery; the store must not be used afterwards.
    /// </summary>
    public void Abandon()
    {
        Stop(abandon: true);
    }

    private void Stop(bool abandon)
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            abandoned = abandon;
            if (abandon)
            {
                queue.Clear();
            }

            Monitor.Pulse(gate);
        }

        committer?.Join();
        try
        {
            snapshotTask.Wait(TimeSpan.FromSeconds(30));
            preallocator.Finish();
        }
        catch (AggregateException e)
        {
            logger.LogError(e, "snapshot failed while stopping");
        }

        if (!abandon && segment is not null && failure is null)
        {
            // A clean stop leaves the active segment as long as its records; a crash leaves zeros, which replay skips.
            RandomAccess.SetLength(segment, segmentLength);
        }

        segment?.Dispose();
        lockStream?.Dispose();
        var signal = flushSignal;
        signal.TrySetResult();
        WakeFlushWaiters();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
