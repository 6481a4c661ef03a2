namespace Zandori.Tree.Server.Tests.Support;

/// <summary>Polls a condition until it holds, failing the test after the bounded wait.</summary>
public static class Eventually
{
    public static async Task HoldsAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + ServerFixture.WAIT;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen in time");
            await Task.Delay(5);
        }
    }
}
