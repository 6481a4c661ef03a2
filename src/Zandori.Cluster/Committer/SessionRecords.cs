using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Committer;

/// <summary>
/// The sessions of a cluster, kept in the committer's tree under <c>_server/sessions/&lt;key&gt;</c> (the key is the SHA-256 of
/// the session's resume token, so the tree never holds a token): <c>s</c> the session id, <c>u</c> its account, <c>g</c>
/// the gateway holding it, <c>l</c> the last request processed, <c>r/&lt;id&gt;</c> the replies its client has not
/// confirmed, <c>o/&lt;n&gt;</c> its on-disconnect writes (as <see cref="OnDisconnectRecord"/> text). In the server-only
/// part of the tree, so no connection reads or writes it, operators included. Stateless; every tree read is of the
/// committer's tree.
/// </summary>
public static class SessionRecords
{
    /// <summary>The node holding the sessions.</summary>
    public static readonly TreePath Node = ServerOnlyData.Location.Child("sessions");

    /// <summary>The record key of a session's resume token.</summary>
    public static string Key(string resumeToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(resumeToken)));

    /// <summary>The record of session <paramref name="key"/>.</summary>
    public static TreePath PathOf(string key) => Node.Child(TreePath.Parse(key));

    /// <summary>The record of session <paramref name="key"/> in <paramref name="root"/> (the empty node when there is none).</summary>
    public static TreeNode Of(TreeNode root, string key) => root.GetPath(PathOf(key));

    /// <summary>A new session's record.</summary>
    public static TreeNode New(string sessionId, string? uid, string gateway)
    {
        var fields = new Dictionary<string, TreeNode>(StringComparer.Ordinal)
        {
            ["s"] = TreeNode.FromString(sessionId),
            ["g"] = TreeNode.FromString(gateway),
            ["l"] = TreeNode.FromLong(0),
        };
        if (uid is not null)
        {
            fields["u"] = TreeNode.FromString(uid);
        }

        return TreeNode.FromChildren(fields);
    }

    /// <summary>
    /// The writes that note request <paramref name="id"/> processed with <paramref name="reply"/>, and forget the replies
    /// the client confirmed (up to <paramref name="confirmed"/>), relative to nothing: absolute paths.
    /// </summary>
    public static List<KeyValuePair<TreePath, TreeNode>> Processed(TreeNode record, string key, long id, byte[] reply, long confirmed)
    {
        var at = PathOf(key);
        var writes = new List<KeyValuePair<TreePath, TreeNode>>
        {
            new(at.Child("l"), TreeNode.FromLong(Math.Max(id, Last(record)))),
            new(at.Child("r/" + Number(id)), TreeNode.FromString(Encoding.UTF8.GetString(reply))),
        };
        foreach (var (kept, _) in record.GetChild("r").Children)
        {
            if (long.TryParse(kept, NumberStyles.None, CultureInfo.InvariantCulture, out var keptId) && keptId <= confirmed && keptId != id)
            {
                writes.Add(new(at.Child("r/" + kept), TreeNode.Empty));
            }
        }

        return writes;
    }

    /// <summary>The last request processed in the session.</summary>
    public static long Last(TreeNode record) => record.GetChild("l").AsLong() ?? 0;

    /// <summary>The kept reply to request <paramref name="id"/>, or null.</summary>
    public static byte[]? Reply(TreeNode record, long id) =>
        record.GetChild("r").GetChild(Number(id)).AsString() is { } text ? Encoding.UTF8.GetBytes(text) : null;

    /// <summary>Every kept reply, in request order.</summary>
    public static List<KeyValuePair<long, byte[]>> Replies(TreeNode record) =>
        [.. record.GetChild("r").Children
            .Select(c => (Ok: long.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var id), Id: id, Text: c.Value.AsString()))
            .Where(c => c.Ok && c.Text is not null)
            .OrderBy(c => c.Id)
            .Select(c => new KeyValuePair<long, byte[]>(c.Id, Encoding.UTF8.GetBytes(c.Text!)))];

    /// <summary>The next number for an on-disconnect record of the session.</summary>
    public static long NextOnDisconnect(TreeNode record) =>
        record.GetChild("o").Children.Select(c => long.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).DefaultIfEmpty(0).Max() + 1;

    /// <summary>The session's on-disconnect writes with their owners, in registration order.</summary>
    public static List<(long Number, OnDisconnectRecord.Decoded Record)> OnDisconnect(TreeNode record) =>
        [.. record.GetChild("o").Children
            .Select(c => (Ok: long.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n), Number: n, Record: c.Value.AsString() is { } text ? OnDisconnectRecord.Read(Encoding.UTF8.GetBytes(text)) : null))
            .Where(c => c.Ok && c.Record is { Kind: "reg" })
            .OrderBy(c => c.Number)
            .Select(c => (c.Number, c.Record!.Value))];

    /// <summary>The path of on-disconnect record <paramref name="number"/> of session <paramref name="key"/>.</summary>
    public static TreePath OnDisconnectPath(string key, long number) => PathOf(key).Child("o/" + Number(number));

    /// <summary>The write that records <paramref name="text"/> as the session's next on-disconnect write.</summary>
    public static KeyValuePair<TreePath, TreeNode> Registration(TreeNode record, string key, byte[] text) =>
        new(OnDisconnectPath(key, NextOnDisconnect(record)), TreeNode.FromString(Encoding.UTF8.GetString(text)));

    /// <summary>The writes that drop the session's on-disconnect records at or below <paramref name="at"/>.</summary>
    public static IEnumerable<KeyValuePair<TreePath, TreeNode>> Cancel(TreeNode record, string key, TreePath at) =>
        OnDisconnect(record).Where(o => o.Record.Path!.IsAtOrBelow(at)).Select(o => new KeyValuePair<TreePath, TreeNode>(OnDisconnectPath(key, o.Number), TreeNode.Empty));

    /// <summary>The update of <paramref name="writes"/> (absolute paths below the record) as one write at the record.</summary>
    public static TreeWrite AsUpdate(string key, IEnumerable<KeyValuePair<TreePath, TreeNode>> writes)
    {
        var at = PathOf(key);
        return TreeWrite.Update(at, [.. writes.Select(w => new KeyValuePair<TreePath, TreeNode>(w.Key.RelativeTo(at), w.Value))]);
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}
