namespace Zandori.Cluster.Tests.Support;

/// <summary>One <see cref="GatewayCluster"/> with two gateways for a test class.</summary>
public sealed class GatewayClusterFixture : IAsyncLifetime
{
    public GatewayCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync() => Cluster = await GatewayCluster.StartAsync(gatewayCount: 2);

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}
