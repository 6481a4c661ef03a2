/*
 * Puts a house banner into the match window when the victory panel shows, copying one catalogue ad
 * frame by frame into the creative type that the view takes.
 */
using Zandori.Backend.Ads;
using Zandori.Game.Platform.Ads;

namespace Zandori.Desktop.Scenes;

// The victory screen with the house banner beside its panel, as the game shows it.
internal sealed partial class MatchScene
{
    private HouseAdView? bannerView;

    private void ShowHouseBanner()
    {
        // TickGame calls this on every tick while the victory panel shows, so only the first call
        // may build a view.
        if (bannerView is not null)
        {
            return;
        }

        bannerView = HouseAdView.Build(window, Icon);
        var ad = HouseAdsCatalog.Make(HouseAdsCatalog.BANNER, 2, 4, 5);
        bannerView.ShowBanner(new HouseAdCreative(ad.Id, ad.Placement, ad.Seconds, [.. ad.Frames.Select(f => new HouseAdCreative.Frame(f.Headline, f.Body, f.Icon))], ad.Action));
    }

    private Zandori.Engine.Media.Texture? Icon(string name) =>
        Enum.TryParse<Zandori.Assets.IconKind>(name, out var kind) && store.GetIconPng(kind, 256) is { } png && scene.Media.TryCreateTexture(png, out var texture, out _)
            ? texture
            : null;
}
