/*
 * Writes queued records to the log and cuts snapshots of the tree. CommitLoop drains the queue
 * under gate and hands each batch to WriteBatch, which writes and flushes it, then publishes the
 * new durable number and wakes the waiters. Between batches SnapshotDue weighs the log that no
 * snapshot covers, and StartSnapshot switches to a new segment before a pool task writes the
 * snapshot and deletes what it covers. State shared with callers is changed here under gate; the
 * segment and its byte counts belong to the committer.
 */
using System.Buffers;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Storage;

public sealed partial class FileTreeStorage
{
    // Thread: the committer thread only. Everything below touches the segment handle, which no other thread uses.
    private void CommitLoop()
    {
        var batch = new List<LogRecord>();
        var buffer = new ArrayBufferWriter<byte>(1 << 16);
        if (SnapshotDue())
        {
            // The last run left more log than a segment behind its snapshot: cut one before taking new writes' time.
            StartSnapshot(null);
        }

        while (true)
        {
            TaskCompletionSource? compact;
            lock (gate)
            {
                while (queue.Count == 0 && compactRequest is null && !stopping)
                {
                    Monitor.Wait(gate);
                }

                // An abandoned log leaves with nothing more written, while a plain stop goes on
                // until the queue is empty.
                if (abandoned || failure is not null)
                {
                    return;
                }

                while (queue.Count > 0 && batch.Count < options.MaxBatchRecords)
                {
                    batch.Add(queue.Dequeue());
                }

                // A request is taken once the queue is drained, so its snapshot covers what was
                // queued before it: with 10,000 records waiting and batches of 4,096, three
                // batches are flushed first (4,096, 4,096 and 1,808).
                compact = batch.Count == 0 ? compactRequest : null;
                if (compact is not null)
                {
                    compactRequest = null;
                }

                if (batch.Count == 0 && compact is null && stopping)
                {
                    return;
                }
            }

            if (batch.Count > 0 && !WriteBatch(batch, buffer))
            {
                return;
            }

            batch.Clear();
            if (compact is not null || SnapshotDue())
            {
                StartSnapshot(compact);
            }
        }
    }

    private bool WriteBatch(List<LogRecord> batch, ArrayBufferWriter<byte> buffer)
    {
        buffer.Clear();
        foreach (var record in batch)
        {
            LogRecordCodec.Encode(record, buffer);
        }

        try
        {
            // The offset is the end of the records, not of the file, which may run on in zeros.
            RandomAccess.Write(segment!, buffer.WrittenSpan, segmentLength);
            RandomAccess.FlushToDisk(segment!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogCritical(e, "tree log write failed; no further write can be acknowledged");
            TaskCompletionSource failedSignal;
            lock (gate)
            {
                // Waiters on the old signal wake, loop in WaitDurableAsync, find failure set and
                // throw.
                failure = e;
                failedSignal = flushSignal;
                flushSignal = NewSignal();
            }

            failedSignal.TrySetResult();
            WakeFlushWaiters();
            return false;
        }

        segmentLength += buffer.WrittenCount;
        var last = batch[^1];
        latestRoot = last.RootAfter;
        latestSeq = last.Seq;
        TaskCompletionSource signal;
        // The number and the signal change under one lock, so a waiter either sees the new number
        // or holds the signal completed below. After a batch of 11 to 14, waiters for 12 and 14
        // both return.
        lock (gate)
        {
            durable = last.Seq;
            signal = flushSignal;
            flushSignal = NewSignal();
        }

        signal.TrySetResult();
        WakeFlushWaiters();
        return true;
    }

    /// <summary>
    /// Settles a finished snapshot first: its task only raises a flag and leaves the byte counts to
    /// the committer.
    /// </summary>
    private bool SnapshotDue()
    {
        if (snapshotSucceeded)
        {
            snapshotSucceeded = false;
            olderLogBytes = 0;
            snapshotRetryBytes = 0;
        }

        var uncovered = olderLogBytes + segmentLength;
        return snapshotTask.IsCompleted && uncovered >= Math.Max(options.CompactAfterBytes, Volatile.Read(ref snapshotRetryBytes));
    }

    private void StartSnapshot(TaskCompletionSource? done)
    {
        if (!snapshotTask.IsCompleted)
        {
            // One snapshot at a time; a requested one is asked for again once the running one ends.
            if (done is not null)
            {
                // The running snapshot was cut before this request and may miss commits the caller
                // expects in it, so the request goes back through gate to the committer.
                snapshotTask.ContinueWith(
                    _ =>
                    {
                        lock (gate)
                        {
                            if (compactRequest is null)
                            {
                                compactRequest = done;
                            }
                            else
                            {
                                compactRequest.Task.ContinueWith(t => done.TrySetResult(), TaskScheduler.Default);
                            }

                            Monitor.Pulse(gate);
                        }
                    },
                    TaskScheduler.Default);
            }

            return;
        }

        if (latestSeq == latestSnapshotSeq && segmentLength == 0)
        {
            done?.TrySetResult();
            return;
        }

        var root = latestRoot;
        var seq = latestSeq;
        // A requested compaction skips SnapshotDue, so a finished snapshot may still be unsettled;
        // that must happen before this segment's bytes are added.
        if (snapshotSucceeded)
        {
            olderLogBytes = 0;
        }

        snapshotSucceeded = false;
        if (segmentLength > 0)
        {
            olderLogBytes += segmentLength;
            OpenNewSegment(seq + 1);
        }

        latestSnapshotSeq = seq;
        var active = segmentFile;
        // With the default 16 MiB threshold, a first failure at 16 MiB puts the next try at 20 MiB
        // of uncovered log.
        var retryAt = olderLogBytes + Math.Max(1, options.CompactAfterBytes / 4);
        snapshotTask = Task.Run(() =>
        {
            try
            {
                // Deletion waits for the written snapshot, so a crash in between leaves surplus
                // files, not a gap.
                var written = SnapshotFile.Write(directory, root, seq);
                DeleteCoveredFiles(seq, written, active);
                snapshotSucceeded = true;
                done?.TrySetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log still holds everything; the snapshot is tried again after another quarter segment of log.
                logger.LogError(e, "tree snapshot at commit {Seq} failed", seq);
                Volatile.Write(ref snapshotRetryBytes, retryAt);
                done?.TrySetException(e);
            }
        });
    }

    private void DeleteCoveredFiles(long snapshotSeq, string keep, string active)
    {
        foreach (var file in Directory.GetFiles(directory, "snapshot-*.json"))
        {
            if (!string.Equals(Path.GetFullPath(file), Path.GetFullPath(keep), StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }

        // With a snapshot at 500 and segments starting at 1, 301 and 501, the first two go.
        foreach (var (file, firstSeq) in ListSegments())
        {
            // Segments starting at or before the snapshot hold only commits it covers, except the active one.
            if (firstSeq <= snapshotSeq && !string.Equals(file, active, StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }
    }
}
