using System.Text.Json;
using Zandori.Tree.Data;

namespace Zandori.Tree.Protocol;

/// <summary>
/// A decoded client-to-server frame. Which fields are set depends on <see cref="Type"/> (see PROTOCOL.md).
/// Produced by <see cref="Parse"/>, which validates paths, values and queries so the server only ever sees sound requests.
/// </summary>
public sealed class RequestFrame
{
    /// <summary>The frame type, one of <see cref="TreeProtocol.Types"/>.</summary>
    public required string Type { get; init; }

    /// <summary>The request id the reply echoes (absent on hello and bye).</summary>
    public long? Id { get; init; }

    /// <summary>The location, for requests that name one.</summary>
    public TreePath? Path { get; init; }

    /// <summary>The value of set, cas and on-disconnect set.</summary>
    public TreeNode? Value { get; init; }

    /// <summary>The relative paths and values of update and on-disconnect update, in frame order.</summary>
    public IReadOnlyList<KeyValuePair<TreePath, TreeNode>>? Updates { get; init; }

    /// <summary>The query of get and listen (the default query when absent).</summary>
    public TreeQuery Query { get; init; } = TreeQuery.Default;

    /// <summary>The client's listen id for listen and unlisten.</summary>
    public long? ListenId { get; init; }

    /// <summary>The expected value's <see cref="TreeHash"/> for cas.</summary>
    public string? Hash { get; init; }

    /// <summary>The on-disconnect operation, one of <see cref="TreeProtocol.OnDisconnectOps"/>.</summary>
    public string? Op { get; init; }

    /// <summary>The ID token of hello and auth (null for an anonymous connection).</summary>
    public string? Token { get; init; }

    /// <summary>The resume token of hello, or null for a new session.</summary>
    public string? Resume { get; init; }

    /// <summary>For hello and ping: the id of the last reply the client received (the server may forget older replies).</summary>
    public long ReceivedUpTo { get; init; }

    /// <summary>The protocol version of hello.</summary>
    public int Version { get; init; }

    /// <summary>Decodes one frame; throws <see cref="ProtocolException"/> naming the cause.</summary>
    public static RequestFrame Parse(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = (2 * TreePath.MAX_DEPTH) + 8 });
        }
        catch (JsonException e)
        {
            throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame is not JSON: " + e.Message);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame is not a JSON object");
            }

            long? id = null;
            if (root.TryGetProperty("id", out var idElement))
            {
                id = idElement.ValueKind == JsonValueKind.Number && idElement.TryGetInt64(out var n)
                    ? n
                    : throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "\"id\" is not an integer");
            }

            try
            {
                var type = root.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()!
                    : throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame has no \"t\"", id);
                return Decode(root, type, id);
            }
            catch (TreePathException e)
            {
                throw new ProtocolException(TreeProtocol.Errors.INVALID_PATH, e.Message, id);
            }
            catch (TreeJsonException e)
            {
                throw new ProtocolException(TreeProtocol.Errors.INVALID_VALUE, e.Message, id);
            }
            catch (InvalidOperationException e)
            {
                // The reader refuses text it cannot turn into a string (a lone surrogate in a key or value).
                throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame holds text that is not valid Unicode: " + e.Message, id);
            }
        }
    }

    private static RequestFrame Decode(JsonElement root, string type, long? id)
    {
        switch (type)
        {
            case TreeProtocol.Types.HELLO:
                return new RequestFrame
                {
                    Type = type,
                    Version = root.TryGetProperty("v", out var v) && v.TryGetInt32(out var version) ? version : 0,
                    Token = OptionalString(root, "token", id),
                    Resume = OptionalString(root, "resume", id),
                    ReceivedUpTo = OptionalLong(root, "got"),
                };
            case TreeProtocol.Types.BYE:
                return new RequestFrame { Type = type, Id = id };
        }

        if (id is null)
        {
            throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, $"\"{type}\" frame has no \"id\"");
        }

        switch (type)
        {
            case TreeProtocol.Types.AUTH:
                return new RequestFrame { Type = type, Id = id, Token = OptionalString(root, "token", id) };
            case TreeProtocol.Types.PING:
                return new RequestFrame { Type = type, Id = id, ReceivedUpTo = OptionalLong(root, "got") };
            case TreeProtocol.Types.GET:
                return new RequestFrame { Type = type, Id = id, Path = RequiredPath(root, id), Query = OptionalQuery(root) };
            case TreeProtocol.Types.SET:
                return new RequestFrame { Type = type, Id = id, Path = RequiredPath(root, id), Value = RequiredValue(root, id) };
            case TreeProtocol.Types.UPDATE:
                return new RequestFrame { Type = type, Id = id, Path = RequiredPath(root, id), Updates = RequiredUpdates(root, id) };
            case TreeProtocol.Types.CAS:
                return new RequestFrame
                {
                    Type = type,
                    Id = id,
                    Path = RequiredPath(root, id),
                    Value = RequiredValue(root, id),
                    Hash = OptionalString(root, "h", id) ?? throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "cas has no \"h\"", id),
                };
            case TreeProtocol.Types.LISTEN:
                return new RequestFrame
                {
                    Type = type,
                    Id = id,
                    ListenId = RequiredListenId(root, id),
                    Path = RequiredPath(root, id),
                    Query = OptionalQuery(root),
                };
            case TreeProtocol.Types.UNLISTEN:
                return new RequestFrame { Type = type, Id = id, ListenId = RequiredListenId(root, id) };
            case TreeProtocol.Types.ON_DISCONNECT:
                return DecodeOnDisconnect(root, id);
            default:
                throw new ProtocolException(TreeProtocol.Errors.UNKNOWN_TYPE, $"unknown frame type \"{type}\"", id);
        }
    }

    private static RequestFrame DecodeOnDisconnect(JsonElement root, long? id)
    {
        var op = OptionalString(root, "op", id);
        var path = RequiredPath(root, id);
        return op switch
        {
            TreeProtocol.OnDisconnectOps.SET => new RequestFrame { Type = TreeProtocol.Types.ON_DISCONNECT, Id = id, Op = op, Path = path, Value = RequiredValue(root, id) },
            TreeProtocol.OnDisconnectOps.UPDATE => new RequestFrame { Type = TreeProtocol.Types.ON_DISCONNECT, Id = id, Op = op, Path = path, Updates = RequiredUpdates(root, id) },
            TreeProtocol.OnDisconnectOps.REMOVE or TreeProtocol.OnDisconnectOps.CANCEL => new RequestFrame { Type = TreeProtocol.Types.ON_DISCONNECT, Id = id, Op = op, Path = path },
            _ => throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, $"unknown on-disconnect op \"{op}\"", id),
        };
    }

    private static string? OptionalString(JsonElement root, string name, long? id)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, $"\"{name}\" is not a string", id);
    }

    private static long OptionalLong(JsonElement root, string name)
    {
        return root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : 0;
    }

    private static TreePath RequiredPath(JsonElement root, long? id)
    {
        var text = OptionalString(root, "p", id) ?? throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame has no \"p\"", id);
        return TreePath.Parse(text);
    }

    private static TreeNode RequiredValue(JsonElement root, long? id)
    {
        return root.TryGetProperty("d", out var d)
            ? TreeJson.FromElement(d)
            : throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame has no \"d\"", id);
    }

    private static List<KeyValuePair<TreePath, TreeNode>> RequiredUpdates(JsonElement root, long? id)
    {
        if (!root.TryGetProperty("d", out var d) || d.ValueKind != JsonValueKind.Object)
        {
            throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "update needs \"d\": an object of relative paths", id);
        }

        // Later duplicates replace earlier ones, as in any JSON object of this protocol.
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var list = new List<KeyValuePair<TreePath, TreeNode>>();
        foreach (var property in d.EnumerateObject())
        {
            var path = TreePath.Parse(property.Name);
            var entry = new KeyValuePair<TreePath, TreeNode>(path, TreeJson.FromElement(property.Value));
            if (byPath.TryGetValue(path.ToString(), out var index))
            {
                list[index] = entry;
            }
            else
            {
                byPath[path.ToString()] = list.Count;
                list.Add(entry);
            }
        }

        return list;
    }

    private static long RequiredListenId(JsonElement root, long? id)
    {
        return root.TryGetProperty("l", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt64(out var n)
            ? n
            : throw new ProtocolException(TreeProtocol.Errors.BAD_FRAME, "frame has no integer \"l\"", id);
    }

    private static TreeQuery OptionalQuery(JsonElement root)
    {
        return root.TryGetProperty("q", out var q) && q.ValueKind != JsonValueKind.Null ? TreeQuery.FromElement(q) : TreeQuery.Default;
    }
}
