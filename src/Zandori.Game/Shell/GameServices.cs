using Zandori.Game.Platform;
using Zandori.Game.Platform.Ads;
using Zandori.Game.Shell.Data;
using Zandori.Game.Voice;

namespace Zandori.Game.Shell;

/// <summary>
/// The services the game reaches outside itself, composed by the host (desktop or tests) and handed to the scene
/// when it is built. Settings that the game reads (the store page) live here too, never in code.
/// </summary>
public sealed class GameServices
{
    /// <summary>The auth service.</summary>
    public required IAuthClient Auth { get; init; }

    /// <summary>Google account sign-in (the browser flow); reports Cancelled when no Google client is configured.</summary>
    public required IGoogleSignIn Google { get; init; }

    /// <summary>Opens tree sessions for the signed-in user.</summary>
    public required ITreeConnector Tree { get; init; }

    /// <summary>Voice chat.</summary>
    public IVoiceService Voice { get; init; } = new InMemoryVoiceService();

    /// <summary>The file store (profile photos); absent: photos cannot be uploaded.</summary>
    public IFileStoreClient? Files { get; init; }

    /// <summary>The image-moderation service new photos are checked with; absent: photos cannot be uploaded.</summary>
    public IModerationClient? Moderation { get; init; }

    /// <summary>Downloads a photo's bytes from the file store (null on any failure); absent: photos never download.</summary>
    public Func<string, Task<byte[]?>>? DownloadPhoto { get; init; }

    /// <summary>
    /// PNG bytes of a named icon ("Coin", "Star", "Trophy", ...) at a size in pixels, or null; absent: the screens
    /// draw letters in place of icons.
    /// </summary>
    public Func<string, int, byte[]?>? IconPng { get; init; }

    /// <summary>Whether the services the game needs are reachable; checked once at start.</summary>
    public Func<Task<bool>> CheckDependencies { get; init; } = () => Task.FromResult(true);

    /// <summary>The application's store page, opened by the new-version prompt.</summary>
    public string StorePageAddress { get; init; } = string.Empty;

    /// <summary>The local date and time the game stamps records with (the photo's upload time).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The seed of the random boards of new players; null: unpredictable.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The server's crash-report endpoint; absent: crash reports stay on the device.</summary>
    public ICrashReportClient? CrashReports { get; init; }

    /// <summary>
    /// The advertising network, made for the scene's ads layer (the desktop picks it by configuration); absent: no
    /// ads are ever ready.
    /// </summary>
    public Func<AdsSurface, IAdsProvider> Ads { get; init; } = _ => new NoAdsProvider();

    /// <summary>The application's id at the advertising network.</summary>
    public string AdsGameId { get; init; } = "zandori";

    /// <summary>The card pictures, voices, icons and sounds; absent: the table builder stays a placeholder.</summary>
    public Match.IGameAssets? Assets { get; init; }
}
