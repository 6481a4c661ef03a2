namespace Zandori.Cluster.Tests.Support;

/// <summary>Waits, bounded, for a condition that other processes make true.</summary>
internal static class Eventually
{
    /// <summary>The first value <paramref name="attempt"/> gives without throwing an assertion failure, trying again until the limit.</summary>
    public static async Task<T> ValueAsync<T>(Func<Task<T>> attempt, string what)
    {
        var deadline = DateTime.UtcNow + GatewayCluster.Wait;
        while (true)
        {
            try
            {
                return await attempt();
            }
            catch (Xunit.Sdk.XunitException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new TimeoutException("timed out waiting for: " + what, e);
            }
        }
    }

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
