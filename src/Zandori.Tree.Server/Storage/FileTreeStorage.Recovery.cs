/*
 * Rebuilds the tree at startup and manages the segment files. Recover loads the newest snapshot,
 * replays the segments in order of their first commit, cuts off a torn tail, and leaves the
 * segment handle and byte counts where the commit loop picks them up. It takes no lock because
 * Load starts the committer thread after it returns. ListSegments and OpenNewSegment also serve
 * the running log when a snapshot is cut.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

public sealed partial class FileTreeStorage
{
    private const string SEGMENT_PREFIX = "log-";
    private const string SEGMENT_SUFFIX = ".wal";

    /// <summary>
    /// Twenty digits hold any long, so names sort as their numbers do: 42 gives
    /// log-00000000000000000042.wal.
    /// </summary>
    private static string SegmentName(long firstSeq) => $"{SEGMENT_PREFIX}{firstSeq:D20}{SEGMENT_SUFFIX}";

    private StoredTree Recover()
    {
        foreach (var leftover in Directory.GetFiles(directory, "*.tmp"))
        {
            File.Delete(leftover);
        }

        // The last name counts as the newest, so snapshot names must sort by commit. Several may
        // remain if the process died before the old ones were deleted.
        var snapshots = Directory.GetFiles(directory, "snapshot-*.json").Order(StringComparer.Ordinal).ToList();
        var tree = snapshots.Count == 0 ? new StoredTree(TreeNode.Empty, 0) : SnapshotFile.Read(snapshots[^1]);
        latestSnapshotSeq = tree.Seq;
        var root = tree.Root;
        var seq = tree.Seq;

        var segments = ListSegments();
        var soundBytes = new List<long>(segments.Count);
        for (var i = 0; i < segments.Count; i++)
        {
            var (file, _) = segments[i];
            var records = LogRecordCodec.ReadFile(file, out var validLength, out var cleanEnd);
            soundBytes.Add(validLength);
            foreach (var (recordSeq, writes) in records)
            {
                // A segment left from before the snapshot is passed over: with a snapshot at 500,
                // records 301 to 500 change nothing and 501 applies, while 502 straight after 500
                // throws below.
                if (recordSeq <= seq)
                {
                    continue;
                }

                if (recordSeq != seq + 1)
                {
                    throw new InvalidDataException($"log {file} jumps from commit {seq} to {recordSeq}");
                }

                foreach (var (path, value) in writes)
                {
                    root = root.SetPath(path, value);
                }

                seq = recordSeq;
            }

            // Zeros after the records are a preallocated segment's unused room, not a tear.
            if (!cleanEnd)
            {
                // A torn tail: the crash came mid-write, so nothing after it was ever acknowledged.
                logger.LogWarning("log {File}: ignoring a torn record at byte {Offset}", file, validLength);
                // New records go in at validLength, so torn bytes left beyond them could read as a
                // bad record on the next start.
                using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    stream.SetLength(validLength);
                    stream.Flush(flushToDisk: true);
                }

                foreach (var (later, _) in segments.Skip(i + 1))
                {
                    File.Delete(later);
                }

                // The torn segment is now the last one, so it is reopened below and appended to.
                segments = segments.Take(i + 1).ToList();
                break;
            }
        }

        if (segments.Count > 0)
        {
            var last = segments[^1].File;
            segmentFile = last;
            segment = File.OpenHandle(last, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            // Writing resumes after the sound records, not at the file's end: a 24 MiB file with
            // 3,000 bytes of records goes on at byte 3,000.
            segmentLength = soundBytes[segments.Count - 1];
            preallocator.Fill(segment, RandomAccess.GetLength(segment));
            preallocator.PrepareNext();

            // Older segments are still here only when the snapshot meant to cover them never finished.
            olderLogBytes = soundBytes.Take(segments.Count - 1).Sum();
        }
        else
        {
            OpenNewSegment(seq + 1, fillNow: true);
        }

        logger.LogInformation("tree storage {Directory}: recovered commit {Seq} (snapshot at {SnapshotSeq})", directory, seq, tree.Seq);
        return new StoredTree(root, seq);
    }

    private List<(string File, long FirstSeq)> ListSegments()
    {
        var list = new List<(string, long)>();
        foreach (var file in Directory.GetFiles(directory, SEGMENT_PREFIX + "*" + SEGMENT_SUFFIX))
        {
            var name = Path.GetFileName(file);
            var digits = name[SEGMENT_PREFIX.Length..^SEGMENT_SUFFIX.Length];
            // Names whose middle part is not plain digits are ignored.
            if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var first))
            {
                list.Add((file, first));
            }
        }

        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    // A prepared segment when one is ready; else an empty one, zero-filled here when fillNow (before the first write only:
    // on the committer's path it would hold up every write behind it) and left to grow otherwise.
    private void OpenNewSegment(long firstSeq, bool fillNow = false)
    {
        // The old segment must be flushed and its length added to olderLogBytes by now, since
        // segmentLength restarts at 0.
        segment?.Dispose();
        segmentFile = Path.Combine(directory, SegmentName(firstSeq));
        var prepared = preallocator.TryTake(segmentFile);
        // CreateNew throws on an existing file rather than write over a log.
        segment = File.OpenHandle(segmentFile, prepared ? FileMode.Open : FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
        segmentLength = 0;
        if (!prepared && fillNow)
        {
            preallocator.Fill(segment, 0);
        }

        preallocator.PrepareNext();
    }
}
