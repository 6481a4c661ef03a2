using Zandori.Tree.Data;
using Zandori.Tree.Server.Files;

namespace Zandori.Backend.Guards;

/// <summary>
/// A player's <c>profileImageUrl</c> is "" or the 200 × 200 address of his own photo in our file store, of the version
/// moderation approved (<see cref="PhotoApprovals"/>, read from the tree the write applies to): a client cannot show others a picture nobody checked, someone
/// else's photo, or an address elsewhere. The address's host is not compared (the public base is a setting of the file
/// store and may differ from what a player connected to). Called under the store's commit lock.
/// </summary>
public sealed class PhotoAddressCheck
{
    public const string FIELD = "profileImageUrl";

    /// <summary>Null when the write at <paramref name="path"/> sets no new address, or an approved one; else why not.</summary>
    public string? Check(TreePath path, TreeNode oldRoot, TreeNode newRoot)
    {
        // Only a write at a player's record or at the field itself can set it (the rules refuse anything wider).
        if (path.Depth < 2 || path.Segments[0] != TreeNames.PLAYERS || (path.Depth > 2 && path.Segments[2] != FIELD))
        {
            return null;
        }

        var playerId = path.Segments[1];
        var at = TreePath.Parse(TreeNames.Player(playerId, FIELD));
        var address = newRoot.GetPath(at).AsString() ?? string.Empty;
        if (address.Length == 0 || address == (oldRoot.GetPath(at).AsString() ?? string.Empty))
        {
            return null;
        }

        return Tag(playerId, address) is { } tag && PhotoApprovals.IsApproved(oldRoot, playerId, tag)
            ? null
            : $"photo refused at /{at}: not the player's own moderated photo";
    }

    // The version tag of an address of the form <base>/v1/files/o/ProfileImages/<id>_200x200.jpg?v=<16 hex>, else null.
    private static string? Tag(string playerId, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
        {
            return null;
        }

        var expected = FileStoreEndpoints.OBJECTS_PREFIX + ObjectPath.VariantOf(FileAccessPolicy.ProfileImagePath(playerId));
        var query = url.Query;
        return Uri.UnescapeDataString(url.AbsolutePath) == expected && query.Length == 19 && query.StartsWith("?v=", StringComparison.Ordinal)
            ? query[3..]
            : null;
    }
}
