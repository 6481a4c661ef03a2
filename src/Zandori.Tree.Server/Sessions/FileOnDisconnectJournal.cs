using System.Buffers;
using Microsoft.Win32.SafeHandles;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// On-disconnect registrations in an append-only file of checksummed records (registered, cancelled, ended), each flushed to
/// disk before the call returns. The server keeps its registrations in the tree's log now (<see cref="TreeOnDisconnectJournal"/>)
/// and reads a file left by an earlier version once, through this class, at start. It mirrors the live registrations in memory and rewrites the file with only those when it
/// grows past its limit. Thread-safe.
/// </summary>
public sealed class FileOnDisconnectJournal : IOnDisconnectJournal
{
    private const string FILE = "ondisconnect.journal";
    private const long COMPACT_AFTER_BYTES = 1 << 20;

    private readonly object gate = new();
    private readonly string path;
    private readonly Dictionary<string, (TreePrincipal Who, List<OnDisconnectOperation> Operations)> live = new(StringComparer.Ordinal);
    private SafeFileHandle? handle;
    private long length;

    /// <summary>Creates the journal in <paramref name="directory"/>.</summary>
    public FileOnDisconnectJournal(string directory)
    {
        Directory.CreateDirectory(directory);
        path = Path.Combine(directory, FILE);
    }

    /// <inheritdoc/>
    public List<(TreePrincipal Who, List<OnDisconnectOperation> Operations)> Recover()
    {
        lock (gate)
        {
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
            var payloads = RecordFraming.Read(bytes, out var validLength);
            foreach (var payload in payloads)
            {
                Replay(payload);
            }

            var recovered = live.Values.Where(s => s.Operations.Count > 0).ToList();

            // The recovered sessions are the caller's to run; the file keeps them until RecoveredRan, so a crash before
            // their writes are durable runs them again at the next start.
            live.Clear();
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            length = validLength;
            RandomAccess.SetLength(handle, length);
            return recovered;
        }
    }

    /// <inheritdoc/>
    public Task<long> RegisteredAsync(string sessionId, TreePrincipal who, OnDisconnectOperation operation)
    {
        lock (gate)
        {
            if (!live.TryGetValue(sessionId, out var entry))
            {
                entry = (who, []);
                live[sessionId] = entry;
            }

            entry.Operations.Add(operation);
            live[sessionId] = (who, entry.Operations);
            Append(OnDisconnectRecord.Registration(sessionId, who, operation));
            return Task.FromResult(0L);
        }
    }

    /// <inheritdoc/>
    public Task<long> CancelledAsync(string sessionId, TreePath at)
    {
        lock (gate)
        {
            if (live.TryGetValue(sessionId, out var entry))
            {
                entry.Operations.RemoveAll(o => o.Path.IsAtOrBelow(at));
            }

            Append(OnDisconnectRecord.Cancel(sessionId, at));
            return Task.FromResult(0L);
        }
    }

    /// <inheritdoc/>
    public void Ended(string sessionId)
    {
        lock (gate)
        {
            if (!live.Remove(sessionId))
            {
                return;
            }

            if (length > COMPACT_AFTER_BYTES)
            {
                Rewrite();
                return;
            }

            Append(OnDisconnectRecord.End(sessionId));
        }
    }

    /// <inheritdoc/>
    public void RecoveredRan()
    {
        lock (gate)
        {
            Rewrite();
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (gate)
        {
            handle?.Dispose();
            handle = null;
        }
    }

    private void Append(byte[] payload)
    {
        if (handle is null)
        {
            // Disposed: the server is stopping and the record would be read by nobody before the next start.
            return;
        }

        var framed = new ArrayBufferWriter<byte>(payload.Length + RecordFraming.HEADER_BYTES);
        RecordFraming.Write(payload, framed);
        RandomAccess.Write(handle!, framed.WrittenSpan, length);
        RandomAccess.FlushToDisk(handle!);
        length += framed.WrittenCount;
    }

    private void Rewrite()
    {
        handle?.Dispose();
        var temporary = path + ".tmp";
        var output = new ArrayBufferWriter<byte>(4096);
        foreach (var (sessionId, (who, operations)) in live)
        {
            foreach (var operation in operations)
            {
                RecordFraming.Write(OnDisconnectRecord.Registration(sessionId, who, operation), output);
            }
        }

        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            stream.Write(output.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite);
        length = output.WrittenCount;
    }

    private void Replay(ReadOnlyMemory<byte> payload)
    {
        switch (OnDisconnectRecord.Read(payload))
        {
            case { Kind: "reg" } registration:
                if (!live.TryGetValue(registration.SessionId, out var entry))
                {
                    entry = (registration.Who!, []);
                }

                entry.Operations.Add(registration.Operation!);
                live[registration.SessionId] = (registration.Who!, entry.Operations);
                break;
            case { Kind: "cancel" } cancel:
                if (live.TryGetValue(cancel.SessionId, out var cancelled))
                {
                    cancelled.Operations.RemoveAll(o => o.Path.IsAtOrBelow(cancel.Path!));
                }

                break;
            case { } end:
                live.Remove(end.SessionId);
                break;
            default:
                break;
        }
    }

}
