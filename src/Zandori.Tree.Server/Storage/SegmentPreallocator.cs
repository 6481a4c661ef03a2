using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// Log segments written full of zeros and flushed before any record goes in. A group commit that overwrites blocks the
/// file already has changes neither its size nor its block map, so its fsync flushes the data alone instead of also
/// committing the file system's journal: a third of the time on an idle disk (under heavy load the disk's own flush
/// dominates either way). The next segment is made in the background while the active one fills, and renamed into place when the log moves on.
/// Readers stop at the zeros (<see cref="LogRecordCodec.ReadFile"/>: a zero length is no record).
/// </summary>
internal sealed class SegmentPreallocator(string directory, long bytes, ILogger logger)
{
    // Recovery deletes every *.tmp of the directory, so a half-made one never outlives a crash.
    private const string PREPARED = "next-segment.tmp";
    private static readonly byte[] ZEROS = new byte[1 << 20];

    private Task<string?> next = Task.FromResult<string?>(null);

    /// <summary>Writes zeros into <paramref name="handle"/> from <paramref name="from"/> up to the segment size and flushes them.</summary>
    public void Fill(SafeFileHandle handle, long from)
    {
        if (from >= bytes)
        {
            return;
        }

        for (var offset = from; offset < bytes; offset += ZEROS.Length)
        {
            RandomAccess.Write(handle, ZEROS.AsSpan(0, (int)Math.Min(ZEROS.Length, bytes - offset)), offset);
        }

        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Starts making the next segment, unless one is made or under way. Thread: the log's committer.</summary>
    public void PrepareNext()
    {
        if (!next.IsCompleted || next is { IsCompletedSuccessfully: true, Result: not null })
        {
            return;
        }

        next = Task.Run(() =>
        {
            var file = Path.Combine(directory, PREPARED);
            try
            {
                using var handle = File.OpenHandle(file, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                Fill(handle, 0);
                return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log goes on in a segment that grows as it is written, as fast as ever but with a slower fsync.
                logger.LogWarning(e, "could not prepare the next log segment");
                return null;
            }
        });
    }

    /// <summary>
    /// Moves the prepared segment to <paramref name="segmentFile"/>; false when none is ready yet (the caller makes an
    /// empty one instead). Thread: the log's committer.
    /// </summary>
    /// <remarks>
    /// The rename needs no flush of its own: the segment's first group commit flushes the file, which commits the
    /// file system's journal holding the rename, before any write in it is acknowledged.
    /// </remarks>
    public bool TryTake(string segmentFile)
    {
        if (next is not { IsCompletedSuccessfully: true, Result: { } file })
        {
            return false;
        }

        next = Task.FromResult<string?>(null);
        try
        {
            File.Move(file, segmentFile, overwrite: false);
            return true;
        }
        catch (IOException e)
        {
            logger.LogWarning(e, "could not use the prepared log segment");
            return false;
        }
    }

    /// <summary>Waits (bounded) for a segment being made. Thread: whoever stops the log, after the committer has ended.</summary>
    public void Finish()
    {
        next.Wait(TimeSpan.FromSeconds(30));
    }
}
