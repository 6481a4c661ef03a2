using Zandori.Engine.Logging;
using Zandori.Game.Platform;
using Zandori.Game.Platform.Ads;

namespace Zandori.Desktop;

/// <summary>
/// The advertising networks the desktop knows, by the name the setting ZANDORI_ADS_PROVIDER gives: "house" (the
/// default: the server's house ads played in the game's window) or "none". A real network is added here as one
/// more name with its own <see cref="IAdsProvider"/>; the game does not change.
/// </summary>
public static class AdsProviders
{
    public const string HOUSE = "house";
    public const string NONE = "none";

    /// <summary>The provider factory for <paramref name="name"/>; an unknown name falls back to the house ads, with a warning.</summary>
    public static Func<AdsSurface, IAdsProvider> Create(string? name, HttpClient http, Uri baseAddress, IIdTokenSource tokens)
    {
        switch ((name ?? HOUSE).Trim().ToLowerInvariant())
        {
            case NONE:
                return _ => new NoAdsProvider();
            case HOUSE or "":
                return surface => new HouseAdsProvider(http, baseAddress, tokens, surface);
            default:
                Log.Warning($"Unknown advertising network '{name}'; the house ads stand in.");
                return surface => new HouseAdsProvider(http, baseAddress, tokens, surface);
        }
    }
}
