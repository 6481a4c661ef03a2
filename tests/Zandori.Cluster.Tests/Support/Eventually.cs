namespace Zandori.Cluster.Tests.Support;

/// <summary>Waits, bounded, for a condition that other processes make true.</summary>
internal static class Eventually
{
    public static async Task HoldsAsync(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? GatewayCluster.Wait);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for: " + what);
            await Task.Delay(25);
        }
    }
}
