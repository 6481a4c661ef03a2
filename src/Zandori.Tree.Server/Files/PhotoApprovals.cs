namespace Zandori.Tree.Server.Files;

/// <summary>
/// What moderation said of each player's current photo (<c>ProfileImages/&lt;uid&gt;.jpg</c>), by version tag (the
/// 16 hex digits of its download address's <c>v</c>). Only an approved version may become a player's
/// <c>profileImageUrl</c>; a rejected one is counted once through <see cref="Rejected"/>. A new upload or a deletion
/// forgets the verdict. In memory: after a restart a photo must be checked again before it is set. Thread-safe.
/// </summary>
public sealed class PhotoApprovals
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, string> approved = [];
    private readonly Dictionary<string, string> rejected = [];

    /// <summary>Called once per rejected version with the owner's uid (counts his warning); may run on any thread.</summary>
    public Action<string>? Rejected { get; set; }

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
    public void Approve(string uid, string versionTag)
    {
        lock (gate)
        {
            approved[uid] = versionTag;
        }
    }

    /// <summary>Moderation found the version unsafe: true the first time for that version (the warning is counted then).</summary>
    public bool Reject(string uid, string versionTag)
    {
        lock (gate)
        {
            approved.Remove(uid);
            if (rejected.TryGetValue(uid, out var known) && known == versionTag)
            {
                return false;
            }

            rejected[uid] = versionTag;
        }

        Rejected?.Invoke(uid);
        return true;
    }

    /// <summary>
    /// The photo went (<paramref name="uploaded"/> false) or was replaced: its approval no longer holds. Only a new
    /// upload clears the rejection too, so a check racing the removal of a rejected photo is not counted twice.
    /// </summary>
    public void Forget(string uid, bool uploaded)
    {
        lock (gate)
        {
            approved.Remove(uid);
            if (uploaded)
            {
                rejected.Remove(uid);
            }
        }
    }

    /// <summary>Whether <paramref name="versionTag"/> is <paramref name="uid"/>'s current, approved photo.</summary>
    public bool IsApproved(string uid, string versionTag)
    {
        lock (gate)
        {
            return approved.TryGetValue(uid, out var tag) && tag == versionTag;
        }
    }
}
