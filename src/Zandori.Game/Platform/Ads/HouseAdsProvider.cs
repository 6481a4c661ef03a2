using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Zandori.Engine.Logging;

namespace Zandori.Game.Platform.Ads;

/// <summary>
/// The house-ads stand-in for an ad network: ads come from the game's server (<c>GET /v1/ads/&lt;placement&gt;</c>
/// with the player's ID token: promos of the game's own features made at run time) and play in the game's own window
/// through a <see cref="HouseAdView"/>. A placement is ready once an ad for it has arrived; a shown ad is spent and
/// the next one asked for at once. The server answers no ad (204) for a rewarded video the player could not be paid
/// for today. Requests run on the thread pool; every callback and view change is handed to the main thread.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly IIdTokenSource tokens;
    private readonly AdsSurface surface;
    private readonly Dictionary<string, HouseAdCreative> ready = [];
    private readonly HashSet<string> loading = [];
    private HouseAdView? view;
    private IAdsListener? listener;

    public HouseAdsProvider(HttpClient http, Uri baseAddress, IIdTokenSource tokens, AdsSurface surface)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        this.baseAddress = baseAddress ?? throw new ArgumentNullException(nameof(baseAddress));
        this.tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));
        this.surface = surface ?? throw new ArgumentNullException(nameof(surface));
    }

    /// <summary>The view the ads play in (built at <see cref="Initialize"/>).</summary>
    public HouseAdView? View => view;

    public bool IsShowingVideo => view?.IsPlaying == true;

    public void Initialize(string gameId, bool testMode, IAdsListener listener)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        view ??= HouseAdView.Build(surface.Parent, surface.Icon);
        Log.Message($"House ads for {gameId}{(testMode ? " (test mode)" : string.Empty)}");
    }

    public bool IsReady(string placementId) => ready.ContainsKey(placementId);

    public void Load(string placementId)
    {
        if (!loading.Add(placementId))
        {
            return;
        }

        _ = FetchAsync(placementId).ContinueWith(
            t =>
            {
                var (ad, error) = t.IsCompletedSuccessfully ? t.Result : (null, t.Exception?.GetBaseException().Message ?? "cancelled");
                surface.Dispatcher.Enqueue(() =>
                {
                    loading.Remove(placementId);
                    if (ad is not null)
                    {
                        ready[placementId] = ad;
                        listener?.OnAdsReady(placementId);
                        return;
                    }

                    ready.Remove(placementId);
                    if (error is not null)
                    {
                        listener?.OnAdsDidError(placementId + ": " + error);
                    }
                });
            },
            TaskScheduler.Default);
    }

    public void Show(string placementId)
    {
        if (view is null || !ready.Remove(placementId, out var ad))
        {
            listener?.OnAdsDidError(placementId + ": not ready");
            return;
        }

        listener?.OnAdsDidStart(placementId);
        view.Play(ad, result =>
        {
            Load(placementId);
            listener?.OnAdsDidFinish(placementId, result);
        });
    }

    public void ShowBanner(string placementId)
    {
        if (view is not null && ready.TryGetValue(placementId, out var ad))
        {
            view.ShowBanner(ad);
        }
    }

    public void HideBanner() => view?.HideBanner();

    // An ad, or none with no error (no fill), or none with the reason.
    private async Task<(HouseAdCreative? Ad, string? Error)> FetchAsync(string placementId)
    {
        var token = await tokens.GetIdTokenAsync().ConfigureAwait(false);
        if (token is null)
        {
            return (null, "nobody is signed in");
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, "v1/ads/" + Uri.EscapeDataString(placementId)));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var reply = await http.SendAsync(request).ConfigureAwait(false);
            if (reply.StatusCode == HttpStatusCode.NoContent)
            {
                return (null, null);
            }

            if (!reply.IsSuccessStatusCode)
            {
                return (null, "the ad server answered " + (int)reply.StatusCode);
            }

            var ad = await JsonSerializer.DeserializeAsync<HouseAdCreative>(await reply.Content.ReadAsStreamAsync().ConfigureAwait(false), Json).ConfigureAwait(false);
            return ad is { Seconds: > 0, Frames.Count: > 0 } ? (ad, null) : (null, "an ad without frames");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return (null, e.Message);
        }
    }
}
