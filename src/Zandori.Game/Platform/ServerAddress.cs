namespace Zandori.Game.Platform;

/// <summary>
/// The server's HTTP address (auth, files, moderation stand-in) from its tree address: the same host and port,
/// ws → http and wss → https, at the root.
/// </summary>
public static class ServerAddress
{
    public static Uri HttpBaseOf(Uri treeAddress)
    {
        var scheme = treeAddress.Scheme switch
        {
            "ws" => Uri.UriSchemeHttp,
            "wss" => Uri.UriSchemeHttps,
            _ => treeAddress.Scheme,
        };
        return new UriBuilder(scheme, treeAddress.Host, treeAddress.Port, "/").Uri;
    }
}
