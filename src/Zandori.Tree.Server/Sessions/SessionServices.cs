using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Subscriptions;

namespace Zandori.Tree.Server.Sessions;

/// <summary>What a connection's protocol handler works with. One per server.</summary>
/// <param name="Store">The tree.</param>
/// <param name="Commits">The queue the connections' writes go through.</param>
/// <param name="Hub">The listens.</param>
/// <param name="Registry">The sessions.</param>
/// <param name="Verifier">Checks ID tokens; null when the server accepts only anonymous connections.</param>
/// <param name="Options">The settings.</param>
/// <param name="Metrics">The counters.</param>
/// <param name="Logger">The server's log.</param>
/// <param name="Home">Where sessions live when this process is a gateway; null on a server that commits.</param>
public sealed record SessionServices(
    TreeStore Store,
    ITreeWriter Commits,
    SubscriptionHub Hub,
    SessionRegistry Registry,
    IIdTokenVerifier? Verifier,
    TreeServerOptions Options,
    TreeMetrics Metrics,
    ILogger Logger,
    ISessionHome? Home = null);
