/*
 * Builds each control message as a small JSON object whose "t" names its kind, then serializes it
 * to UTF-8 bytes; the relay queues one array to several members, so it must not be modified
 * afterwards.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Voice;

/// <summary>The relay's control messages, as UTF-8 JSON ready to send.</summary>
internal static class VoiceMessages
{
    public static byte[] LoggedIn(string uid) => Json(new JsonObject { ["t"] = "loggedIn", ["id"] = uid });

    /// <summary>
    /// Relay matches this number against a talker's frames to find the channel.
    /// </summary>
    public static byte[] Joined(string channel, ushort number) => Json(new JsonObject { ["t"] = "joined", ["channel"] = channel, ["number"] = number });

    public static byte[] Added(string channel, string uid, string name, ushort peer) =>
        Json(new JsonObject { ["t"] = "added", ["channel"] = channel, ["id"] = uid, ["name"] = name, ["peer"] = peer });

    /// <summary>
    /// The id suffices without a peer, since Join first removes the account's older member from the
    /// channel.
    /// </summary>
    public static byte[] Removed(string channel, string uid) => Json(new JsonObject { ["t"] = "removed", ["channel"] = channel, ["id"] = uid });

    public static byte[] Left(string channel, string reason) => Json(new JsonObject { ["t"] = "left", ["channel"] = channel, ["reason"] = reason });

    public static byte[] Text(string channel, string uid, string text) =>
        Json(new JsonObject { ["t"] = "text", ["channel"] = channel, ["id"] = uid, ["text"] = text });

    public static byte[] Error(string code, string message, string? channel = null)
    {
        var error = new JsonObject { ["t"] = "error", ["code"] = code, ["message"] = message };
        // Assigning null would still write "channel":null, so the key is left out.
        if (channel is not null)
        {
            error["channel"] = channel;
        }

        return Json(error);
    }

    private static byte[] Json(JsonObject message) => JsonSerializer.SerializeToUtf8Bytes(message);
}
