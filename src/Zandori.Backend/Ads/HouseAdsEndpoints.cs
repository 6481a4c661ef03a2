using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Backend.Ads;

/// <summary>
/// The house-ads stand-in for an ad network: <c>GET /v1/ads/{placement}</c> with the player's ID token answers one
/// ad (JSON, <see cref="HouseAd"/>), or 204 when it has none to fill the placement with. A rewarded video is only
/// offered while the player's video rewards of the server day are not used up, so that a player is never shown a
/// video the coin function would then refuse to pay.
/// </summary>
public static class HouseAdsEndpoints
{
    public const string PATH = "/v1/ads/{placement}";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Maps the endpoint; it accepts the tokens <paramref name="verifier"/> accepts (those the tree accepts).</summary>
    public static IEndpointRouteBuilder MapHouseAds(this IEndpointRouteBuilder app, TreeServer tree, BackendOptions backend, TimeProvider clock, IIdTokenVerifier verifier)
    {
        ArgumentNullException.ThrowIfNull(app);
        long serial = 0;
        app.MapGet(PATH, (HttpContext http, string placement) =>
        {
            var header = http.Request.Headers.Authorization.ToString();
            var identity = header.StartsWith("Bearer ", StringComparison.Ordinal) ? verifier.Verify(header["Bearer ".Length..].Trim()) : null;
            if (identity is null)
            {
                return Results.Json(new { error = "A valid ID token is required." }, statusCode: StatusCodes.Status401Unauthorized);
            }

            if (!HouseAdsCatalog.IsPlacement(placement))
            {
                return Results.Json(new { error = "No such placement." }, statusCode: StatusCodes.Status404NotFound);
            }

            var root = tree.Store.Root;
            if (placement == HouseAdsCatalog.REWARDED && RewardsLeftToday(root, identity.Uid, backend, clock) <= 0)
            {
                return Results.NoContent();
            }

            var rooms = root.GetPath(TreePath.Parse(TreeNames.PRIVATE_ROOMS)).Children.Count;
            var online = root.GetPath(TreePath.Parse(TreeNames.ONLINE_PLAYER_COUNT)).AsLong() ?? 0;
            var ad = HouseAdsCatalog.Make(placement, Interlocked.Increment(ref serial), rooms, online);
            return Results.Json(ad, Json);
        });
        return app;
    }

    /// <summary>The video rewards the coin function would still pay <paramref name="playerId"/> today (server UTC day).</summary>
    public static long RewardsLeftToday(TreeNode root, string playerId, BackendOptions backend, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(clock);
        if (!Tree.Server.Functions.FunctionPaths.IsValidKey(playerId))
        {
            return 0;
        }

        var gifts = root.GetPath(TreePath.Parse($"{TreeNames.FUNCTIONS}/gifts/{playerId}"));
        var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / (24L * 60 * 60 * 1000);
        var count = gifts.GetChild("videoDay").AsLong() == today ? gifts.GetChild("videoCount").AsLong() ?? 0 : 0;
        return Math.Max(0, backend.VideoRewardsPerDay - count);
    }
}
