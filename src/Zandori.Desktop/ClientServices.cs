using Zandori.Engine.Voice;
using Zandori.Game.Platform;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;
using Zandori.Game.Voice;
using Zandori.Tree.Voice;

namespace Zandori.Desktop;

/// <summary>Composes the game's services for a server: auth, Google sign-in, tree sessions, the file store, moderation and photo downloads.</summary>
public static class ClientServices
{
    /// <summary>One HTTP client for the process's service calls (auth, file downloads, Google).</summary>
    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private static readonly Dictionary<Uri, PhotoDownloader> PhotoDownloaders = [];

    /// <summary>
    /// The services for the server at <paramref name="baseAddress"/> (HTTP) whose tree is at <paramref name="treeUrl"/>.
    /// <paramref name="tokens"/> keeps the session between runs (null: nothing is kept). Google sign-in is offered when
    /// ZANDORI_GOOGLE_CLIENT_ID is set; <paramref name="openBrowser"/> opens its page. Voice chat goes through the
    /// server's relay with <paramref name="voiceAudio"/>'s devices (none: silent ones); <paramref name="runVoicePump"/>
    /// false leaves the voice pump for the caller to tick. <paramref name="otherTreeUrls"/> are further addresses of the same
    /// tree (a cluster's other gateways) the tree connection moves on to when it cannot reach <paramref name="treeUrl"/>.
    /// </summary>
    public static GameServices Create(Uri baseAddress, Uri treeUrl, IRefreshTokenStore? tokens, Func<Uri, bool> openBrowser, int? randomSeed = null, string? storePage = null, Func<string, int, byte[]?>? icons = null, IVoiceAudio? voiceAudio = null, bool runVoicePump = true, IReadOnlyList<Uri>? otherTreeUrls = null)
    {
        var auth = new HttpAuthClient(Http, baseAddress, tokens);
        var google = new DesktopGoogleSignIn(
            new GoogleSignInOptions
            {
                ClientId = Environment.GetEnvironmentVariable("ZANDORI_GOOGLE_CLIENT_ID"),
                ClientSecret = Environment.GetEnvironmentVariable("ZANDORI_GOOGLE_CLIENT_SECRET"),
            },
            Http,
            openBrowser);
        return new GameServices
        {
            Auth = auth,
            Google = google,
            Tree = new TreeClientConnector(treeUrl, otherTreeUrls),
            CrashReports = new HttpCrashReportClient(Http, baseAddress, auth),
            Voice = new RelayVoiceService(new Uri(treeUrl, VoiceWire.ENDPOINT), auth, voiceAudio ?? SilentVoiceAudio.Instance, runVoicePump),
            DownloadPhoto = Photos(baseAddress).DownloadAsync,
            Files = new HttpFileStoreClient(Http, baseAddress, auth),
            Moderation = new HttpModerationClient(Http, ModerationSettings(baseAddress)),
            StorePageAddress = storePage ?? Environment.GetEnvironmentVariable("ZANDORI_STORE_PAGE") ?? string.Empty,
            RandomSeed = randomSeed,
            IconPng = icons,
            CheckDependencies = () => ReachableAsync(baseAddress),
            Assets = Assets.DesktopGameAssets.Shared,
            Ads = AdsProviders.Create(Environment.GetEnvironmentVariable("ZANDORI_ADS_PROVIDER"), Http, baseAddress, auth),
            AdsGameId = Environment.GetEnvironmentVariable("ZANDORI_ADS_GAME_ID") is { Length: > 0 } gameId ? gameId : "zandori-desktop",
        };
    }

    /// <summary>
    /// The moderation service's account from ZANDORI_MODERATION_HOST, ZANDORI_MODERATION_USER and
    /// ZANDORI_MODERATION_SECRET; without a host, the server's own stand-in.
    /// </summary>
    public static ModerationClientOptions ModerationSettings(Uri baseAddress) => new()
    {
        Host = Environment.GetEnvironmentVariable("ZANDORI_MODERATION_HOST") is { Length: > 0 } host ? host : baseAddress.GetLeftPart(UriPartial.Authority),
        ApiUser = Environment.GetEnvironmentVariable("ZANDORI_MODERATION_USER"),
        ApiSecret = Environment.GetEnvironmentVariable("ZANDORI_MODERATION_SECRET"),
    };

    /// <summary>The tree address of a server given as ws://, wss://, http:// or https:// host and port.</summary>
    public static (Uri BaseAddress, Uri TreeUrl) Addresses(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var secure = server.Scheme is "wss" or "https";
        var http = new Uri($"{(secure ? "https" : "http")}://{server.Authority}/");
        var ws = new Uri($"{(secure ? "wss" : "ws")}://{server.Authority}{Zandori.Tree.Protocol.TreeProtocol.ENDPOINT}");
        return (http, ws);
    }

    // The server answers its health check; tried for about ten seconds (a server started at the same time).
    private static async Task<bool> ReachableAsync(Uri baseAddress)
    {
        var health = new Uri(baseAddress, "healthz");
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                using var reply = await Http.GetAsync(health, timeout.Token).ConfigureAwait(false);
                if (reply.IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not up yet.
            }

            await Task.Delay(500).ConfigureAwait(false);
        }

        return false;
    }

    // One photo downloader per server address for the process (its connections are kept between downloads).
    private static PhotoDownloader Photos(Uri baseAddress)
    {
        lock (PhotoDownloaders)
        {
            if (!PhotoDownloaders.TryGetValue(baseAddress, out var photos))
            {
                photos = new PhotoDownloader(baseAddress);
                PhotoDownloaders[baseAddress] = photos;
            }

            return photos;
        }
    }
}
