using System.Text.Json;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Forwarding;

/// <summary>
/// The parts of forwarded calls: a principal (as the gateway checked it), a write (values with their server values
/// still unresolved: the committer fills them in), a write's outcome. Stateless.
/// </summary>
public static class ForwardedJson
{
    /// <summary>Writes <paramref name="who"/> as the property <paramref name="name"/>.</summary>
    public static void WritePrincipal(Utf8JsonWriter w, string name, TreePrincipal who)
    {
        w.WriteStartObject(name);
        PrincipalJson.WriteFields(w, who);
        w.WriteEndObject();
    }

    /// <summary>Writes <paramref name="write"/> as the property <paramref name="name"/>.</summary>
    public static void WriteWrite(Utf8JsonWriter w, string name, TreeWrite write)
    {
        w.WriteStartObject(name);
        w.WriteString("p", write.Path.ToString());
        switch (write)
        {
            case SetWrite set:
                w.WriteString("t", "set");
                w.WritePropertyName("d");
                TreeJson.Write(set.Value, w, includePriority: true);
                break;
            case CompareAndSetWrite cas:
                w.WriteString("t", "cas");
                w.WriteString("h", cas.ExpectedHash);
                w.WritePropertyName("d");
                TreeJson.Write(cas.Value, w, includePriority: true);
                break;
            case UpdateWrite update:
                // A list, not an object: the relative paths are kept in order and a path given twice is not merged.
                w.WriteString("t", "update");
                w.WriteStartArray("d");
                foreach (var (relative, value) in update.Values)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(relative.ToString());
                    TreeJson.Write(value, w, includePriority: true);
                    w.WriteEndArray();
                }

                w.WriteEndArray();
                break;
            default:
                throw new ArgumentException("unknown write " + write.GetType().Name, nameof(write));
        }

        w.WriteEndObject();
    }

    /// <summary>Reads a write written by <see cref="WriteWrite"/>.</summary>
    public static TreeWrite ReadWrite(JsonElement e)
    {
        var path = TreePath.Parse(e.GetProperty("p").GetString()!);
        var data = e.GetProperty("d");
        return e.GetProperty("t").GetString() switch
        {
            "set" => TreeWrite.Set(path, TreeJson.FromElement(data)),
            "cas" => TreeWrite.CompareAndSet(path, e.GetProperty("h").GetString()!, TreeJson.FromElement(data)),
            "update" => TreeWrite.Update(path, [.. data.EnumerateArray().Select(u => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(u[0].GetString()!), TreeJson.FromElement(u[1])))]),
            var other => throw new JsonException($"unknown write kind \"{other}\""),
        };
    }

    /// <summary>Writes <paramref name="result"/>'s fields into the current object.</summary>
    public static void WriteResultFields(Utf8JsonWriter w, WriteResult result)
    {
        w.WriteString("st", result.Status.ToString());
        w.WriteNumber("s", result.Seq);
        if (result.Current is { } current)
        {
            w.WritePropertyName("c");
            TreeJson.Write(current, w, includePriority: true);
        }

        if (result.Reason is { } reason)
        {
            w.WriteString("r", reason);
        }
    }

    /// <summary>Reads the fields written by <see cref="WriteResultFields"/>.</summary>
    public static WriteResult ReadResult(JsonElement e) => new(
        Enum.Parse<WriteStatus>(e.GetProperty("st").GetString()!),
        e.GetProperty("s").GetInt64(),
        e.TryGetProperty("c", out var current) ? TreeJson.FromElement(current) : null,
        e.TryGetProperty("r", out var reason) ? reason.GetString() : null);
}
