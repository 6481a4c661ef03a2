using System.Text.Json;
using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// A snapshot of the whole tree at one commit: <c>{"seq":S,"root":tree}</c>, written to a temporary file, flushed to disk
/// and renamed into place, so a snapshot file either is complete or does not exist. Only the server's user may read it.
/// </summary>
public static class SnapshotFile
{
    /// <summary>The file name of the snapshot at <paramref name="seq"/>.</summary>
    public static string NameOf(long seq) => $"snapshot-{seq:D20}.json";

    /// <summary>Writes the snapshot of <paramref name="root"/> at <paramref name="seq"/> into <paramref name="directory"/>.</summary>
    public static string Write(string directory, TreeNode root, long seq)
    {
        var final = Path.Combine(directory, NameOf(seq));
        var temporary = final + ".tmp";
        // Owner-only: the tree holds the accounts' password hashes.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 << 16 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        {
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteNumber("seq", seq);
                writer.WritePropertyName("root");
                TreeJson.Write(root, writer, includePriority: true);
                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, final, overwrite: true);
        return final;
    }

    /// <summary>Reads a snapshot; throws <see cref="InvalidDataException"/> when it is unreadable.</summary>
    public static StoredTree Read(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { MaxDepth = (2 * TreePath.MAX_DEPTH) + 8 });
            var root = document.RootElement;
            return new StoredTree(TreeJson.FromElement(root.GetProperty("root")), root.GetProperty("seq").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"snapshot {file} is unreadable: {e.Message}", e);
        }
    }
}
