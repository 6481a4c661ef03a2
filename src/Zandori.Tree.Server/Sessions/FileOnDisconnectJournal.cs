using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// On-disconnect registrations in an append-only file of checksummed records (registered, cancelled, ended), each flushed to
/// disk before the call returns. It mirrors the live registrations in memory and rewrites the file with only those when it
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
    public void Registered(string sessionId, TreePrincipal who, OnDisconnectOperation operation)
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
            Append(Encode(w => WriteRegistration(w, sessionId, who, operation)));
        }
    }

    /// <inheritdoc/>
    public void Cancelled(string sessionId, TreePath at)
    {
        lock (gate)
        {
            if (live.TryGetValue(sessionId, out var entry))
            {
                entry.Operations.RemoveAll(o => o.Path.IsAtOrBelow(at));
            }

            Append(Encode(w =>
            {
                w.WriteString("k", "cancel");
                w.WriteString("s", sessionId);
                w.WriteString("p", at.ToString());
            }));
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

            Append(Encode(w =>
            {
                w.WriteString("k", "end");
                w.WriteString("s", sessionId);
            }));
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
                RecordFraming.Write(Encode(w => WriteRegistration(w, sessionId, who, operation)), output);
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
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            var sessionId = root.GetProperty("s").GetString()!;
            switch (root.GetProperty("k").GetString())
            {
                case "reg":
                    var who = ReadPrincipal(root);
                    var at = TreePath.Parse(root.GetProperty("p").GetString()!);
                    var data = root.GetProperty("d");
                    TreeWrite write = root.GetProperty("w").GetString() == "update"
                        ? TreeWrite.Update(at, data.EnumerateObject().Select(p => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(p.Name), TreeJson.FromElement(p.Value))).ToList())
                        : TreeWrite.Set(at, TreeJson.FromElement(data));
                    if (!live.TryGetValue(sessionId, out var entry))
                    {
                        entry = (who, []);
                    }

                    entry.Operations.Add(new OnDisconnectOperation(at, write));
                    live[sessionId] = (who, entry.Operations);
                    break;
                case "cancel":
                    if (live.TryGetValue(sessionId, out var cancelled))
                    {
                        var path = TreePath.Parse(root.GetProperty("p").GetString()!);
                        cancelled.Operations.RemoveAll(o => o.Path.IsAtOrBelow(path));
                    }

                    break;
                default:
                    live.Remove(sessionId);
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A record this version cannot read is skipped rather than blocking the start.
        }
    }

    private static void WriteRegistration(Utf8JsonWriter w, string sessionId, TreePrincipal who, OnDisconnectOperation operation)
    {
        w.WriteString("k", "reg");
        w.WriteString("s", sessionId);
        w.WriteBoolean("full", who.FullRights);
        if (who.Identity is { } identity)
        {
            w.WriteString("uid", identity.Uid);
            w.WriteString("email", identity.Email);
            w.WriteString("provider", identity.Provider);
            w.WriteBoolean("operator", identity.IsOperator);
        }

        w.WriteString("p", operation.Path.ToString());
        switch (operation.Write)
        {
            case UpdateWrite update:
                w.WriteString("w", "update");
                w.WriteStartObject("d");
                foreach (var (relative, value) in update.Values)
                {
                    w.WritePropertyName(relative.ToString());
                    TreeJson.Write(value, w, includePriority: true);
                }

                w.WriteEndObject();
                break;
            case SetWrite set:
                w.WriteString("w", "set");
                w.WritePropertyName("d");
                TreeJson.Write(set.Value, w, includePriority: true);
                break;
        }
    }

    private static TreePrincipal ReadPrincipal(JsonElement root)
    {
        var full = root.GetProperty("full").GetBoolean();
        if (!root.TryGetProperty("uid", out var uid))
        {
            return full ? TreePrincipal.Server : TreePrincipal.Anonymous;
        }

        var identity = new AuthIdentity(
            uid.GetString()!,
            root.GetProperty("email").GetString(),
            root.GetProperty("provider").GetString()!,
            root.GetProperty("operator").GetBoolean());
        return new TreePrincipal(identity, full);
    }

    private static byte[] Encode(Action<Utf8JsonWriter> write) => Zandori.Tree.Protocol.FrameText.Build(write);
}
