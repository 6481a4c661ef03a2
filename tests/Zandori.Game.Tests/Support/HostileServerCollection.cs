namespace Zandori.Game.Tests.Support;

/// <summary>
/// A game server of its own for the tests that fill it with what hostile players write (megabyte names the server's
/// functions index), so the other whole-client tests never wait behind them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HostileServerCollection : ICollectionFixture<GameServerFixture>
{
    public const string Name = "hostile game server";
}
