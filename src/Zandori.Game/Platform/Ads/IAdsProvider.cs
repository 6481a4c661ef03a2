namespace Zandori.Game.Platform.Ads;

/// <summary>
/// The one contract between the game and an advertising network: three placements (a rewarded video, a plain video,
/// a banner), readiness, showing, and the four callbacks of <see cref="IAdsListener"/>, which arrive on the main
/// thread. The desktop composes the provider named by its configuration; the house-ads stand-in is the one built in.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Starts the provider for the application <paramref name="gameId"/>; callbacks go to <paramref name="listener"/>.</summary>
    void Initialize(string gameId, bool testMode, IAdsListener listener);

    /// <summary>Whether <paramref name="placementId"/> has an ad ready to show now.</summary>
    bool IsReady(string placementId);

    /// <summary>Asks for a fresh ad for <paramref name="placementId"/> (its readiness may change when it arrives).</summary>
    void Load(string placementId);

    /// <summary>Shows the ready ad of a video placement; its end is reported through <see cref="IAdsListener.OnAdsDidFinish"/>.</summary>
    void Show(string placementId);

    /// <summary>Whether a full-screen video is on screen (it takes every touch and the back key).</summary>
    bool IsShowingVideo { get; }

    /// <summary>Shows the ready ad of the banner placement at the bottom centre of the screen.</summary>
    void ShowBanner(string placementId);

    /// <summary>Hides the banner, if shown.</summary>
    void HideBanner();
}
