namespace Zandori.Game.Platform.Ads;

/// <summary>A provider with nothing to show: every placement is never ready (no network configured).</summary>
public sealed class NoAdsProvider : IAdsProvider
{
    public bool IsShowingVideo => false;

    public void Initialize(string gameId, bool testMode, IAdsListener listener)
    {
    }

    public bool IsReady(string placementId) => false;

    public void Load(string placementId)
    {
    }

    public void Show(string placementId)
    {
    }

    public void ShowBanner(string placementId)
    {
    }

    public void HideBanner()
    {
    }
}
