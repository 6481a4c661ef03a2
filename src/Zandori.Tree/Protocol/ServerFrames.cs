using Zandori.Tree.Data;

namespace Zandori.Tree.Protocol;

/// <summary>Builds the server-to-client frames (see PROTOCOL.md). Thread-safe (stateless).</summary>
public static class ServerFrames
{
    /// <summary>The answer to hello.</summary>
    public static byte[] Welcome(string session, string resume, bool resumed, long lastRequest, long now, int heartbeatMs, string? uid)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.WELCOME);
            w.WriteNumber("v", TreeProtocol.VERSION);
            w.WriteString("session", session);
            w.WriteString("resume", resume);
            w.WriteBoolean("resumed", resumed);
            w.WriteNumber("last", lastRequest);
            w.WriteNumber("now", now);
            w.WriteNumber("heartbeat", heartbeatMs);
            if (uid is null)
            {
                w.WriteNull("uid");
            }
            else
            {
                w.WriteString("uid", uid);
            }
        });
    }

    /// <summary>A request succeeded.</summary>
    public static byte[] Ok(long id)
    {
        // The commonest reply (every write's), written by hand: the same text the JSON writer gives.
        ReadOnlySpan<byte> prefix = """{"t":"ok","id":"""u8;
        Span<byte> digits = stackalloc byte[20];
        System.Buffers.Text.Utf8Formatter.TryFormat(id, digits, out var length);
        var frame = new byte[prefix.Length + length + 1];
        prefix.CopyTo(frame);
        digits[..length].CopyTo(frame.AsSpan(prefix.Length));
        frame[^1] = (byte)'}';
        return frame;
    }

    /// <summary>Whether <paramref name="frame"/> is exactly <see cref="Ok"/> of <paramref name="id"/>.</summary>
    public static bool IsOk(ReadOnlySpan<byte> frame, long id)
    {
        ReadOnlySpan<byte> prefix = """{"t":"ok","id":"""u8;
        Span<byte> digits = stackalloc byte[20];
        System.Buffers.Text.Utf8Formatter.TryFormat(id, digits, out var length);
        return frame.Length == prefix.Length + length + 1
            && frame.StartsWith(prefix)
            && frame.Slice(prefix.Length, length).SequenceEqual(digits[..length])
            && frame[^1] == (byte)'}';
    }

    /// <summary>The connection's identity was replaced; <paramref name="uid"/> is the new user (null: anonymous).</summary>
    public static byte[] AuthOk(long id, string? uid)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.OK);
            w.WriteNumber("id", id);
            if (uid is null)
            {
                w.WriteNull("uid");
            }
            else
            {
                w.WriteString("uid", uid);
            }
        });
    }

    /// <summary>A read succeeded with <paramref name="value"/>.</summary>
    public static byte[] OkValue(long id, TreeNode value)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.OK);
            w.WriteNumber("id", id);
            w.WritePropertyName("d");
            TreeJson.Write(value, w, includePriority: true);
        });
    }

    /// <summary>The outcome of a compare-and-set: committed, or not with the value found.</summary>
    public static byte[] CasResult(long id, bool committed, TreeNode? current)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.OK);
            w.WriteNumber("id", id);
            w.WriteBoolean("committed", committed);
            if (current is not null)
            {
                w.WritePropertyName("d");
                TreeJson.Write(current, w, includePriority: true);
            }
        });
    }

    /// <summary>The answer to ping, with the server clock.</summary>
    public static byte[] Pong(long id, long now)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.OK);
            w.WriteNumber("id", id);
            w.WriteNumber("now", now);
        });
    }

    /// <summary>A request (or a frame without an id) failed for <paramref name="message"/>.</summary>
    public static byte[] Error(long? id, string code, string message)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.ERROR);
            if (id is { } n)
            {
                w.WriteNumber("id", n);
            }
            else
            {
                w.WriteNull("id");
            }

            w.WriteString("code", code);
            w.WriteString("message", message);
        });
    }

    /// <summary>The whole view of a listen.</summary>
    public static byte[] EventFull(long listenId, TreeNode view)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.EVENT);
            w.WriteNumber("l", listenId);
            w.WritePropertyName("full");
            TreeJson.Write(view, w, includePriority: true);
        });
    }

    /// <summary>
    /// The part of <paramref name="delta"/>'s event frame that every listen it goes to shares, as an object of its own
    /// (<c>{"c":[...]}</c> or <c>{"full":...}</c>); <see cref="EventForListen"/> makes each listen's frame from it.
    /// </summary>
    public static byte[] EventBody(ViewDelta delta)
    {
        return FrameText.Build(w =>
        {
            if (delta.Full is { } full)
            {
                w.WritePropertyName("full");
                TreeJson.Write(full, w, includePriority: true);
                return;
            }

            w.WriteStartArray("c");
            var children = delta.Children!;
            for (var i = 0; i < children.Count; i++)
            {
                var (key, value) = children[i];
                w.WriteStartObject();
                w.WriteString("k", key);
                w.WritePropertyName("d");
                TreeJson.Write(value, w, includePriority: true);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    /// <summary>The event frame of listen <paramref name="listenId"/> carrying <paramref name="body"/> (from <see cref="EventBody"/>).</summary>
    public static byte[] EventForListen(long listenId, ReadOnlySpan<byte> body)
    {
        ReadOnlySpan<byte> prefix = """{"t":"ev","l":"""u8;
        Span<byte> digits = stackalloc byte[20];
        System.Buffers.Text.Utf8Formatter.TryFormat(listenId, digits, out var length);
        var frame = new byte[prefix.Length + length + body.Length];
        prefix.CopyTo(frame);
        digits[..length].CopyTo(frame.AsSpan(prefix.Length));
        frame[prefix.Length + length] = (byte)',';
        body[1..].CopyTo(frame.AsSpan(prefix.Length + length + 1));
        return frame;
    }

    /// <summary>The server ended a listen (the rules no longer allow it).</summary>
    public static byte[] Revoked(long listenId, string code, string message)
    {
        return FrameText.Build(w =>
        {
            w.WriteString("t", TreeProtocol.Types.REVOKED);
            w.WriteNumber("l", listenId);
            w.WriteString("code", code);
            w.WriteString("message", message);
        });
    }
}
