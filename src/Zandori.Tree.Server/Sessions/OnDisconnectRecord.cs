using System.Text.Json;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// One on-disconnect journal record as JSON: a registration (session, owner, location, write), a cancel (session,
/// location) or an end (session). Both journals keep these records, so they read each other's. Stateless.
/// </summary>
public static class OnDisconnectRecord
{
    /// <summary>The record of <paramref name="operation"/> registered by <paramref name="sessionId"/> for <paramref name="who"/>.</summary>
    public static byte[] Registration(string sessionId, TreePrincipal who, OnDisconnectOperation operation) =>
        Encode(w => WriteRegistration(w, sessionId, who, operation));

    /// <summary>The record of a cancel at or below <paramref name="at"/>.</summary>
    public static byte[] Cancel(string sessionId, TreePath at) => Encode(w =>
    {
        w.WriteString("k", "cancel");
        w.WriteString("s", sessionId);
        w.WriteString("p", at.ToString());
    });

    /// <summary>The record of a session's end.</summary>
    public static byte[] End(string sessionId) => Encode(w =>
    {
        w.WriteString("k", "end");
        w.WriteString("s", sessionId);
    });

    /// <summary>
    /// Reads a record: its kind ("reg", "cancel", "end"), session, and for a registration its owner and operation, for a
    /// cancel its location. Null when this version cannot read it (it is skipped rather than blocking the start).
    /// </summary>
    public static Decoded? Read(ReadOnlyMemory<byte> payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            var root = document.RootElement;
            var sessionId = root.GetProperty("s").GetString()!;
            switch (root.GetProperty("k").GetString())
            {
                case "reg":
                    var who = PrincipalJson.Read(root);
                    var at = TreePath.Parse(root.GetProperty("p").GetString()!);
                    var data = root.GetProperty("d");
                    TreeWrite write = root.GetProperty("w").GetString() == "update"
                        ? TreeWrite.Update(at, data.EnumerateObject().Select(p => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(p.Name), TreeJson.FromElement(p.Value))).ToList())
                        : TreeWrite.Set(at, TreeJson.FromElement(data));
                    return new Decoded("reg", sessionId, who, new OnDisconnectOperation(at, write), at);
                case "cancel":
                    return new Decoded("cancel", sessionId, null, null, TreePath.Parse(root.GetProperty("p").GetString()!));
                default:
                    return new Decoded("end", sessionId, null, null, null);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static void WriteRegistration(Utf8JsonWriter w, string sessionId, TreePrincipal who, OnDisconnectOperation operation)
    {
        w.WriteString("k", "reg");
        w.WriteString("s", sessionId);
        PrincipalJson.WriteFields(w, who);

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

    private static byte[] Encode(Action<Utf8JsonWriter> write) => Zandori.Tree.Protocol.FrameText.Build(write);

    /// <summary>A record read back.</summary>
    public readonly record struct Decoded(string Kind, string SessionId, TreePrincipal? Who, OnDisconnectOperation? Operation, TreePath? Path);
}
