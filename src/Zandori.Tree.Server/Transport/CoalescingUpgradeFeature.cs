using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// Stands in front of the server's HTTP upgrade so the WebSocket of an upgraded request is made over a
/// <see cref="CoalescingStream"/>, which the connection's outbox corks around each drain. Installed by
/// <see cref="Use"/> ahead of the WebSocket middleware (which takes the upgrade feature when the request enters it).
/// </summary>
public sealed class CoalescingUpgradeFeature(IHttpUpgradeFeature inner) : IHttpUpgradeFeature
{
    /// <inheritdoc/>
    public bool IsUpgradableRequest => inner.IsUpgradableRequest;

    /// <summary>The stream of the upgraded connection, once upgraded.</summary>
    public CoalescingStream? Stream { get; private set; }

    /// <inheritdoc/>
    public async Task<Stream> UpgradeAsync()
    {
        Stream = new CoalescingStream(await inner.UpgradeAsync().ConfigureAwait(false));
        return Stream;
    }

    /// <summary>The middleware: wraps the upgrade of every upgradable request.</summary>
    public static RequestDelegate Use(RequestDelegate next) => context =>
    {
        if (context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
        {
            context.Features.Set<IHttpUpgradeFeature>(new CoalescingUpgradeFeature(upgrade));
        }

        return next(context);
    };
}
