using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

/// <summary>
/// A hostile guest's claims reach the host's room (written here with full rights, as an accomplice would, whatever
/// the server's own checks let through): the host's client checks each before it stops the game or pays anything,
/// takes the bad one away, and the game goes on to a real claim.
/// </summary>
public sealed class HostileClaimTests
{
    [Fact]
    public async Task The_host_refuses_a_made_up_claim_pays_nothing_and_plays_on_to_a_real_one()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var room = new Globals.Room { name = "Mesa", maxPlayers = 16, cantadaSpeed = 1, victoryTypes = "0", betPerTable = 100, state = RoomStates.IN_LOBBY };
        var (host, evil) = await MatchFlowTests.SeatTwoAsync(world, room);
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => host.Seat.InGame && host.Seat.CalledCards.Count >= 2 && evil.Seat.CalledCards.Count >= 2, 20));

        // Sixteen times card 0, no pattern: what a hostile client wrote and an unchecking host paid.
        var buenas = Zandori.Tree.Data.TreePath.Parse(TreePaths.RoomBuenas(host.Seat.RoomId));
        string[] claims =
        [
            "{\"playerId\":\"" + evil.Id + "\",\"winningTable\":\"" + string.Join(',', Enumerable.Repeat(0, 16)) + "\",\"winningTableId\":\"x\",\"victoryIndex\":-1,\"victoryType\":0,\"botName\":\"\",\"accumulativeCoinId\":\"\"}",

            // His real table, a real line, but cards nobody called.
            "{\"playerId\":\"" + evil.Id + "\",\"winningTable\":\"" + evil.Seat.SelectedTables[0].PanelsText + "\",\"winningTableId\":\"" + evil.Seat.SelectedTables[0].TableKey +
            "\",\"victoryIndex\":0,\"victoryType\":0,\"botName\":\"\",\"accumulativeCoinId\":\"\"}",
        ];
        var calledBefore = host.Seat.CalledCards.ToHashSet();
        Assert.False(evil.Seat.SelectedTables[0].Cards.Take(4).All(calledBefore.Contains), "the line happens to be called already");
        foreach (var claim in claims)
        {
            world.Server.Tree.Store.Write(Zandori.Tree.Server.Access.TreePrincipal.Server, new Zandori.Tree.Server.Store.SetWrite(buenas, Zandori.Tree.Data.TreeJson.Parse(claim)));
            Assert.True(world.RunUntil(() => world.Server.Tree.Store.Root.GetPath(buenas).IsEmpty, 10), "the host did not take the claim away");
            Assert.False(host.Seat.VictoryShown);
            Assert.Empty(host.Seat.Host.IssuedMoves);
        }

        // The game went on: calls keep coming, and a real claim is accepted and paid.
        var calls = host.Seat.CalledCards.Count;
        Assert.True(world.RunUntil(() => host.Seat.CalledCards.Count > calls, 10), "the calls stopped");
        MatchFlowTests.PlayUntilClaim(world, host, evil);
        Assert.True(world.RunUntil(() => host.Seat.Host.IssuedMoves.Count > 0, 10), "the real claim was not paid");
    }
}
