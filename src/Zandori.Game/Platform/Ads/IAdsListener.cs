namespace Zandori.Game.Platform.Ads;

/// <summary>The callbacks of an <see cref="IAdsProvider"/>, on the main thread.</summary>
public interface IAdsListener
{
    void OnAdsReady(string placementId);

    void OnAdsDidStart(string placementId);

    void OnAdsDidError(string message);

    void OnAdsDidFinish(string placementId, AdShowResult result);
}
