/*
 * Plays whole bingo matches between a host and a guest on a RoomWorld and checks the claim, the
 * state sequence, the coins and the commits they produce. SeatTwoAsync puts both players in one
 * room with confirmed tables, the host then starts the game, and PlayUntilClaim drives both until
 * each has seen a victory. The order matters: a game started before the table counts are published
 * would not have the stakes the tests expect. The two helpers are internal because other room
 * tests build on them.
 */
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

public sealed class MatchFlowTests
{
    private static Globals.Room NewRoom(string victoryTypes = "0", long bet = 100, float speed = 2, int maxPlayers = 16) => new()
    {
        name = "Mesa de prueba",
        maxPlayers = maxPlayers,
        cantadaSpeed = speed,
        victoryTypes = victoryTypes,
        betPerTable = bet,
        state = RoomStates.IN_LOBBY,
    };

    /// <summary>
    /// Seats the host first, because the guest can only join a room that his own directory listing
    /// already shows. Table counts set the stakes: with a bet of 100, guestTables of 3 means the
    /// guest risks 300. Each count can be at most 3, the number of tables a seat is waited to hold.
    /// </summary>
    internal static async Task<(RoomPlayer Host, RoomPlayer Guest)> SeatTwoAsync(RoomWorld world, Globals.Room room, int hostTables = 1, int guestTables = 1)
    {
        var host = await world.AddPlayerAsync("host", seed: 11);
        var guest = await world.AddPlayerAsync("guest", seed: 23);
        host.Client.Directory.CreateNewRoom(room, createBots: false);
        // Registration and the dealt tables arrive separately, so both are awaited; selecting
        // before the three tables exist would leave Take with too few.
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } && host.Seat.MyTables.Count == 3));
        guest.Client.Directory.StartFillPrivateRoomsList();
        Assert.True(world.RunUntil(() => guest.Client.Directory.privateRoomList.Count == 1));
        guest.Client.Directory.OnJoin(guest.Client.Directory.privateRoomList[0]);
        Assert.True(world.RunUntil(() => guest.Client.Seat is { Registered: true } && guest.Seat.MyTables.Count == 3));
        // State tracking begins before any game starts, so the tests can later read the complete
        // sequence from States.
        host.TrackStates();
        guest.TrackStates();
        foreach (var (p, n) in new[] { (host, hostTables), (guest, guestTables) })
        {
            foreach (var t in p.Seat.MyTables.Take(n))
            {
                Assert.True(p.Seat.SelectTable(t));
            }

            p.Seat.OnConfirmTableSelection();
        }

        // Waits on the host's view, since he is the one who starts the game and needs both table
        // counts above zero by then.
        Assert.True(world.RunUntil(() => host.Seat.PlayersInRoom.Count == 2 && host.Seat.PlayersInRoom.All(r => r.tablesQty > 0)));
        return (host, guest);
    }

    /// <summary>Plays until some client accepts a claim; both players mark every called card and claim at once.</summary>
    internal static void PlayUntilClaim(RoomWorld world, params RoomPlayer[] players)
    {
        // The condition does the playing: each poll marks the called cards and claims when the
        // button is up, then checks the result. It ends only when every passed player shows the
        // victory, so a claim seen by one client alone is not enough.
        Assert.True(world.RunUntil(() =>
        {
            foreach (var p in players)
            {
                p.MarkCalledCards();
                if (p.Seat.BuenasButtonShown)
                {
                    p.Seat.GritarBuenas();
                }
            }

            return players.All(p => p.Seat.VictoryShown);
        }, 30), "no claim was accepted");
    }

    [Fact]
    public async Task A_claim_settles_the_stakes_and_the_room_counts_down_to_the_next_game()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await SeatTwoAsync(world, NewRoom(), hostTables: 1, guestTables: 3);
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => guest.Seat.InGame && guest.Seat.CalledCards.Count > 0, 15));
        PlayUntilClaim(world, host, guest);
        var claim = guest.Seat.Buenas!;
        Assert.Equal(claim.playerId, host.Seat.Buenas!.playerId);

        // The claim's compare-and-set stores it with priority 1.
        var stored = await guest.Tree.Reference(TreePaths.RoomBuenas(guest.Seat.RoomId)).GetAsync();
        Assert.Equal(1L, Convert.ToInt64(stored.Priority, System.Globalization.CultureInfo.InvariantCulture));

        // The next game starts by itself: 15 down to 1, "InGame", the start countdown, "InGame".
        Assert.True(world.RunUntil(() => guest.Seat.InGame && guest.States.Count(s => s == RoomStates.IN_GAME) >= 3, 30));
        // The expected list has 20 entries: 15 counts, InGame, 3 countdown steps and InGame.
        // Taking 21 lets an extra state that was already recorded break the comparison instead of
        // being cut off.
        var afterClaim = guest.States.SkipWhile(s => !s.StartsWith(RoomStates.WAITING_NEXT_GAME, StringComparison.Ordinal)).Take(21).ToList();
        var expected = Enumerable.Range(1, 15).Reverse().Select(k => "WaitingNextGame," + k)
            .Append("InGame").Concat(["GameStartCountdown,3", "GameStartCountdown,2", "GameStartCountdown,1", "InGame"]).ToList();
        Assert.Equal(expected, afterClaim);

        // Either player may win, so the expected amounts follow from the claim. If the guest loses
        // with 3 tables he pays 300 and the balances end at 700 and 1300; if the host loses with 1
        // table they end at 900 and 1100.
        var loser = claim.playerId == "host" ? guest : host;
        var loserTables = loser == host ? 1 : 3;
        var moves = host.Seat.Host!.IssuedMoves;
        var move = Assert.Single(moves);
        Assert.Equal((loser.Id, claim.playerId, 100L * loserTables), (move.OriginId, move.DestinyId, move.Quantity));
        var winner = loser == host ? guest : host;
        Assert.True(world.RunUntil(() => loser.Wallet.Balance == 1000 - (100L * loserTables) && winner.Wallet.Balance == 1000 + (100L * loserTables)), "the coins did not reach the mailboxes");
        var room = await world.ReadAsync<Globals.Room>(TreePaths.Room(host.Seat.RoomId));
        Assert.Equal(claim.playerId, room!.lastWinner.playerId);
        Assert.Equal(1, room.lastWinner.winStreak);
    }

    [Fact]
    public async Task A_settlement_lands_in_one_commit_with_the_winner_and_the_streak()
    {
        await using var world = await RoomWorld.StartAsync();
        var commits = new CommitRecorder();
        // The recorder is attached before anyone sits down, so no commit of the match escapes it.
        world.Server.Tree.Store.AddExtender(commits);
        var (host, guest) = await SeatTwoAsync(world, NewRoom(), hostTables: 2, guestTables: 2);
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => guest.Seat.InGame && guest.Seat.CalledCards.Count > 0, 15));
        PlayUntilClaim(world, host, guest);
        Assert.True(world.RunUntil(() => commits.Paths.Any(c => c.Any(p => p.Contains("/lastWinner", StringComparison.Ordinal))), 10));

        // The stake, the last winner and the winners entry are one write: a host who drops mid-way leaves all or nothing.
        var settlement = Assert.Single(commits.Paths, c => c.Any(p => p.StartsWith("CoinTransactions/", StringComparison.Ordinal)) && c.Any(p => p.Contains("/lastWinner", StringComparison.Ordinal)));
        Assert.Contains(settlement, p => p.Contains("/winners/", StringComparison.Ordinal));
        // Together with the check above, this rules out a second commit that writes the last
        // winner again on its own.
        Assert.Single(commits.Paths, c => c.Any(p => p.Contains("/lastWinner", StringComparison.Ordinal)));
    }

    /// <summary>Records the paths each commit writes (it adds nothing to them).</summary>
    private sealed class CommitRecorder : Zandori.Tree.Server.Store.ICommitExtender
    {
        private readonly List<List<string>> paths = [];

        public List<List<string>> Paths
        {
            get
            {
                lock (paths)
                {
                    // Copies the outer and inner lists under the lock, so a test can enumerate the
                    // result while Extend goes on adding commits.
                    return [.. paths.Select(p => p.ToList())];
                }
            }
        }

        public IReadOnlyList<KeyValuePair<Zandori.Tree.Data.TreePath, Zandori.Tree.Data.TreeNode>> Extend(
            Zandori.Tree.Server.Access.TreePrincipal author, Zandori.Tree.Data.TreeNode oldRoot, Zandori.Tree.Data.TreeNode newRoot, IReadOnlyList<KeyValuePair<Zandori.Tree.Data.TreePath, Zandori.Tree.Data.TreeNode>> writes)
        {
            // Commits by authors with full rights are left out, so the assertions count only
            // writes made with ordinary player rights.
            if (!author.FullRights)
            {
                lock (paths)
                {
                    paths.Add([.. writes.Select(w => w.Key.ToString())]);
                }
            }

            return [];
        }
    }
}
