/*
 * Turns each client request into the UTF-8 bytes of one JSON object that RequestFrame.Parse can
 * decode. A public method passes FrameText.Build a callback that writes only properties, because
 * Build adds the enclosing braces and returns a fresh array. The private helpers keep shared
 * fields under the names the parser looks up: "t" and "id" for the head, "d" for data, "q" for a
 * query. Build's writer skips validation, so a misplaced write in a callback produces broken JSON
 * instead of an exception.
 */
using System.Text.Json;
using Zandori.Tree.Data;

namespace Zandori.Tree.Protocol;

/// <summary>Builds the client-to-server frames (see PROTOCOL.md). Thread-safe (stateless).</summary>
public static class ClientFrames
{
    /// <summary>Opens (or resumes) a session.</summary>
    public static byte[] Hello(string? token, string? resume, long receivedUpTo)
    {
        return FrameText.Build(w =>
        {
            // Written without Head because the parser decodes a hello before it demands an "id".
            w.WriteString("t", TreeProtocol.Types.HELLO);
            w.WriteNumber("v", TreeProtocol.VERSION);
            WriteOptional(w, "token", token);
            WriteOptional(w, "resume", resume);
            w.WriteNumber("got", receivedUpTo);
        });
    }

    /// <summary>Replaces the connection's identity with the one <paramref name="token"/> proves.</summary>
    public static byte[] Auth(long id, string? token)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.AUTH, id);
            WriteOptional(w, "token", token);
        });
    }

    /// <summary>Reads once.</summary>
    public static byte[] Get(long id, TreePath path, TreeQuery query)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.GET, id);
            // The parser rejects a get without "p", so the path is written even for the root.
            w.WriteString("p", path.ToString());
            WriteQuery(w, query);
        });
    }

    /// <summary>Sets (or with the null node removes) a value.</summary>
    public static byte[] Set(long id, TreePath path, TreeNode value)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.SET, id);
            w.WriteString("p", path.ToString());
            // Removal still needs "d" in the frame: the parser refuses a set that lacks it.
            WriteValue(w, value);
        });
    }

    /// <summary>A multi-path update under <paramref name="path"/>.</summary>
    public static byte[] Update(long id, TreePath path, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> values)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.UPDATE, id);
            w.WriteString("p", path.ToString());
            WriteUpdates(w, values);
        });
    }

    /// <summary>A compare-and-set against the value hashing to <paramref name="expectedHash"/>.</summary>
    public static byte[] CompareAndSet(long id, TreePath path, string expectedHash, TreeNode value)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.CAS, id);
            w.WriteString("p", path.ToString());
            // The parser requires "h" as a string; a null hash would be written as JSON null and
            // refused as missing.
            w.WriteString("h", expectedHash);
            WriteValue(w, value);
        });
    }

    /// <summary>Starts listen <paramref name="listenId"/>.</summary>
    public static byte[] Listen(long id, long listenId, TreePath path, TreeQuery query)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.LISTEN, id);
            // Separate from the request id: Listen(8, 3, ...) writes "id":8 and "l":3, and a later
            // Unlisten must repeat the 3 under an id of its own.
            w.WriteNumber("l", listenId);
            w.WriteString("p", path.ToString());
            WriteQuery(w, query);
        });
    }

    /// <summary>Ends listen <paramref name="listenId"/>.</summary>
    public static byte[] Unlisten(long id, long listenId)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.UNLISTEN, id);
            w.WriteNumber("l", listenId);
        });
    }

    /// <summary>Registers (or cancels) an on-disconnect write. <paramref name="value"/> for set, <paramref name="updates"/> for update.</summary>
    public static byte[] OnDisconnect(long id, string op, TreePath path, TreeNode? value, IReadOnlyList<KeyValuePair<TreePath, TreeNode>>? updates)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.ON_DISCONNECT, id);
            w.WriteString("op", op);
            w.WriteString("p", path.ToString());
            // Pass at most one of value and updates, since both are written as "d". The op decides
            // which the parser needs: set a value, update an object of paths, remove and cancel
            // neither.
            if (value is not null)
            {
                WriteValue(w, value);
            }

            if (updates is not null)
            {
                WriteUpdates(w, updates);
            }
        });
    }

    /// <summary>The heartbeat, confirming replies up to <paramref name="receivedUpTo"/>.</summary>
    public static byte[] Ping(long id, long receivedUpTo)
    {
        return FrameText.Build(w =>
        {
            Head(w, TreeProtocol.Types.PING, id);
            w.WriteNumber("got", receivedUpTo);
        });
    }

    /// <summary>A clean goodbye: the session ends now and its on-disconnect writes run.</summary>
    public static byte[] Bye() => FrameText.Build(w => w.WriteString("t", TreeProtocol.Types.BYE));

    private static void Head(Utf8JsonWriter w, string type, long id)
    {
        w.WriteString("t", type);
        w.WriteNumber("id", id);
    }

    private static void WriteValue(Utf8JsonWriter w, TreeNode value)
    {
        w.WritePropertyName("d");
        TreeJson.Write(value, w, includePriority: true);
    }

    private static void WriteUpdates(Utf8JsonWriter w, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> values)
    {
        w.WriteStartObject("d");
        foreach (var (path, value) in values)
        {
            // Paths become property names in list order. If one repeats, the parser keeps the
            // later value at the earlier one's position.
            w.WritePropertyName(path.ToString());
            TreeJson.Write(value, w, includePriority: true);
        }

        w.WriteEndObject();
    }

    private static void WriteQuery(Utf8JsonWriter w, TreeQuery query)
    {
        // Record equality compares contents, so a separately built query with default settings is
        // left out too. The parser reads a missing "q" as TreeQuery.Default.
        if (query == TreeQuery.Default)
        {
            return;
        }

        w.WritePropertyName("q");
        query.WriteTo(w);
    }

    private static void WriteOptional(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null)
        {
            // The parser treats an explicit null like an absent field.
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }
}
