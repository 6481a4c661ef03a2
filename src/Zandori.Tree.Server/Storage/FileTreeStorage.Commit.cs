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
        while (true)
        {
            TaskCompletionSource? compact;
            lock (gate)
            {
                while (queue.Count == 0 && compactRequest is null && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (abandoned || failure is not null)
                {
                    return;
                }

                while (queue.Count > 0 && batch.Count < options.MaxBatchRecords)
                {
                    batch.Add(queue.Dequeue());
                }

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
            if (compact is not null || segmentLength >= options.CompactAfterBytes)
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
            RandomAccess.Write(segment!, buffer.WrittenSpan, segmentLength);
            RandomAccess.FlushToDisk(segment!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogCritical(e, "tree log write failed; no further write can be acknowledged");
            TaskCompletionSource failedSignal;
            lock (gate)
            {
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

    private void StartSnapshot(TaskCompletionSource? done)
    {
        if (!snapshotTask.IsCompleted)
        {
            // One snapshot at a time; a requested one is asked for again once the running one ends.
            if (done is not null)
            {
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
        if (segmentLength > 0)
        {
            OpenNewSegment(seq + 1);
        }

        latestSnapshotSeq = seq;
        var active = segmentFile;
        snapshotTask = Task.Run(() =>
        {
            try
            {
                var written = SnapshotFile.Write(directory, root, seq);
                DeleteCoveredFiles(seq, written, active);
                done?.TrySetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log still holds everything; a failed snapshot only delays compaction.
                logger.LogError(e, "tree snapshot at commit {Seq} failed", seq);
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
