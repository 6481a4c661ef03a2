using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// What moderation said of each player's current photo (<c>ProfileImages/&lt;uid&gt;.jpg</c>), by version tag (the
/// 16 hex digits of its download address's <c>v</c>). Only an approved version may become a player's
/// <c>profileImageUrl</c>; a rejected one is counted once through <see cref="Rejected"/>. A new upload or a deletion
/// forgets the verdict. Kept in the server-only part of the tree (<c>_server/photos/&lt;uid&gt;</c>: <c>approved</c>,
/// <c>rejected</c>), so the verdict a gateway recorded is the one the committer's guard reads, in commit order, and it
/// outlives a restart. Thread-safe.
/// </summary>
public sealed class PhotoApprovals
{
    /// <summary>The verdicts' node.</summary>
    public static readonly TreePath Location = ServerOnlyData.Location.Child("photos");

    private const string APPROVED = "approved";
    private const string REJECTED = "rejected";

    private readonly IServerTreeReader reader;
    private readonly IServerTreeWriter writer;

    public PhotoApprovals(IServerTreeReader reader, IServerTreeWriter writer)
    {
        this.reader = reader;
        this.writer = writer;
    }

    /// <summary>Called once per rejected version with the owner's uid (counts his warning); may run on any thread.</summary>
    public Func<string, Task>? Rejected { get; set; }

    /// <summary>The version tag of a stored photo's entity tag.</summary>
    public static string VersionTag(string etag) => etag.Trim('"')[..16];

    /// <summary>The owner of a player photo path (either the photo or its variant), or null.</summary>
    public static string? OwnerOf(string path)
    {
        const string prefix = FileAccessPolicy.PROFILE_IMAGES + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return null;
        }

        var stem = path[prefix.Length..^".jpg".Length];
        if (stem.EndsWith(ObjectPath.VARIANT_SUFFIX, StringComparison.Ordinal))
        {
            stem = stem[..^ObjectPath.VARIANT_SUFFIX.Length];
        }

        return stem.Length > 0 && !stem.Contains('/', StringComparison.Ordinal) ? stem : null;
    }

    /// <summary>Moderation found the version safe.</summary>
    public async Task ApproveAsync(string uid, string versionTag)
    {
        if (Node(uid) is { } node)
        {
            Ensure(await writer.WriteAsync(TreeWrite.Set(node.Child(APPROVED), TreeNode.FromString(versionTag))));
        }
    }

    /// <summary>
    /// Moderation found the version unsafe: true the first time for that version (the warning is counted then, once
    /// even when two checks of it race on two gateways: the verdict is a compare-and-set).
    /// </summary>
    public async Task<bool> RejectAsync(string uid, string versionTag)
    {
        if (Node(uid) is not { } node)
        {
            return false;
        }

        var verdict = TreeNode.FromChildren([new(REJECTED, TreeNode.FromString(versionTag))]);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var current = reader.Read(node);
            if (current.GetChild(REJECTED).AsString() == versionTag)
            {
                return false;
            }

            var result = await writer.WriteAsync(TreeWrite.CompareAndSet(node, TreeHash.Of(current), verdict));
            if (result.Status == WriteStatus.Committed)
            {
                if (Rejected is { } count)
                {
                    await count(uid);
                }

                return true;
            }

            if (result.Status != WriteStatus.Conflict)
            {
                Ensure(result);
            }
        }

        return false;
    }

    /// <summary>
    /// The photo went (<paramref name="uploaded"/> false) or was replaced: its approval no longer holds. Only a new
    /// upload clears the rejection too, so a check racing the removal of a rejected photo is not counted twice.
    /// </summary>
    public async Task ForgetAsync(string uid, bool uploaded)
    {
        if (Node(uid) is { } node)
        {
            Ensure(await writer.WriteAsync(TreeWrite.Set(uploaded ? node : node.Child(APPROVED), TreeNode.Empty)));
        }
    }

    /// <summary>Whether <paramref name="versionTag"/> is <paramref name="uid"/>'s current, approved photo in the tree <paramref name="root"/>.</summary>
    public static bool IsApproved(TreeNode root, string uid, string versionTag) =>
        Node(uid) is { } node && root.GetPath(node.Child(APPROVED)).AsString() == versionTag;

    // A player id is one tree key; a photo path whose stem is not one belongs to no player.
    private static TreePath? Node(string uid) =>
        TreePath.TryParse(uid, out var key, out _) && key.Depth == 1 ? Location.Child(key) : null;

    private static void Ensure(WriteResult result)
    {
        if (result.Status != WriteStatus.Committed)
        {
            throw new IOException($"The photo verdict could not be written ({result.Status}): {result.Reason}");
        }
    }
}
