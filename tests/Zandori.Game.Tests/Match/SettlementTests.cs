/*
 * Checks how a finished match is settled in coins, and how win streaks are counted. Most tests
 * build the same room, whose order fixes the order of the expected moves: four humans holding 2,
 * 3, 1 and 0 tables, and two bots. Settlement.Plan turns a claim, that room and the stakes of
 * departed players into coin moves, while Settlement.Prize adds up the same stakes. The bet is 100
 * throughout, so a player's stake is 100 times his tables.
 */
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Match;

public sealed class SettlementTests
{
    private const string POT = "pot";
    private static readonly string Bot1 = BotIds.Make("host", 0, "k1");
    private static readonly string Bot2 = BotIds.Make("host", 2, "k2");

    /// <summary>
    /// The bots hold 4 and 6 tables, so counting them by mistake would add 1000 to a total of 600.
    /// </summary>
    private static List<Globals.PlayerInRoom> Room() =>
    [
        new() { playerId = "winner", tablesQty = 2 },
        new() { playerId = "three", tablesQty = 3 },
        new() { playerId = "one", tablesQty = 1 },
        new() { playerId = "watcher", tablesQty = 0 },
        new() { playerId = Bot1, tablesQty = 4 },
        new() { playerId = Bot2, tablesQty = 6 },
    ];

    private static Globals.Buenas Human(string id) => new() { playerId = id };

    private static Globals.Buenas BotClaim() => new() { playerId = Bot1, botName = "Bot_0", accumulativeCoinId = POT };

    [Fact]
    public void A_human_winner_takes_each_losers_bet_times_tables_and_nothing_from_spectators_or_bots()
    {
        var moves = Settlement.Plan(Human("winner"), Room(), new Dictionary<string, long>(), 100, 0, POT);
        Assert.Equal([new CoinMove("three", "winner", 300, true), new CoinMove("one", "winner", 100, true)], moves);
    }

    [Fact]
    public void A_bot_winner_sends_the_same_stakes_to_the_pot_and_leaves_the_pot_alone()
    {
        // The pot's 5000 is passed in, yet no move may start from it when a bot wins.
        var moves = Settlement.Plan(BotClaim(), Room(), new Dictionary<string, long>(), 100, 5000, POT);
        Assert.Equal(
            [new CoinMove("winner", POT, 200, true), new CoinMove("three", POT, 300, true), new CoinMove("one", POT, 100, true)],
            moves);
    }

    [Fact]
    public void A_human_winner_also_collects_the_pot_and_the_stakes_of_players_who_left()
    {
        // A departed player's entry is already a whole stake: 400 moves as 400 and is not
        // multiplied by the bet.
        var left = new Dictionary<string, long> { ["gone"] = 400 };
        var moves = Settlement.Plan(Human("one"), Room(), left, 100, 5000, POT);
        Assert.Equal(
            [new CoinMove(POT, "one", 5000, false), new CoinMove("winner", "one", 200, true), new CoinMove("three", "one", 300, true), new CoinMove("gone", "one", 400, true)],
            moves);
    }

    [Fact]
    public void The_prize_counts_every_human_stake_and_the_departed_ones_but_never_a_bots()
    {
        Assert.Equal(600 + 400, Settlement.Prize(Room(), new Dictionary<string, long> { ["gone"] = 400 }, 100));
        // Three times half the range would overflow a long, so the stake stops at the largest
        // value instead of wrapping to a negative one.
        Assert.Equal(long.MaxValue, Settlement.Stake(long.MaxValue / 2, 3));
    }

    [Theory]
    [InlineData("A", 2, "A", 3, "WinStreak")]
    [InlineData("A", 3, "B", 1, "StreakKiller")]
    [InlineData("A", 2, "B", 1, "")]
    [InlineData("", 0, "A", 1, "")]
    public void Win_streaks_and_their_emblems(string last, int lastStreak, string winner, int streak, string emblem)
    {
        // Winning again after 2 gives 3 and an emblem. Ending another player's run earns one when
        // that run was 3, but not when it was 2.
        Assert.Equal((streak, emblem), WinStreak.Next(last, lastStreak, winner));
    }
}
