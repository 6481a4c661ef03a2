using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Files;

/// <summary>Who may write an object: a player only his own photo, <c>ProfileImages/&lt;uid&gt;.jpg</c>; the operator anything but a variant.</summary>
public static class FileAccessPolicy
{
    public const string PROFILE_IMAGES = "ProfileImages";

    public static string ProfileImagePath(string uid) => $"{PROFILE_IMAGES}/{uid}.jpg";

    public static bool CanWrite(AuthIdentity identity, string path) =>
        !ObjectPath.IsVariant(path) && path.EndsWith(".jpg", StringComparison.Ordinal)
        && (identity.IsOperator || path == ProfileImagePath(identity.Uid));
}
