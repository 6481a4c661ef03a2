/*
 * Covers the counts behind the bot window: stepping them up and down, fitting them to the room's
 * free seats, and the shrinking delay between steps while a button is held.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public sealed class BotQuantitiesTests
{
    /// <summary>
    /// Counts the steps accepted before Step returns false; the bound of 100 ends the loop if it
    /// never does.
    /// </summary>
    private static int HoldPlus(BotQuantities q, int difficulty, int maxPlayers, int humans)
    {
        var steps = 0;
        while (q.Step(difficulty, plus: true, maxPlayers, humans) && steps < 100)
        {
            steps++;
        }

        return steps;
    }

    /// <summary>
    /// 8 seats less 2 humans leave 6; 20 less 1 would leave 19 but the cap gives 16; a full room
    /// refuses the first step.
    /// </summary>
    [Theory]
    [InlineData(8, 2, 6)]
    [InlineData(20, 1, 16)]
    [InlineData(4, 4, 0)]
    public void Holding_plus_stops_at_the_free_seats_or_sixteen_bots(int maxPlayers, int humans, int bots)
    {
        var q = new BotQuantities();
        Assert.Equal(bots, HoldPlus(q, 0, maxPlayers, humans));
        Assert.Equal(bots, q.Total);
    }

    [Fact]
    public void Holding_minus_at_zero_leaves_zero()
    {
        var q = new BotQuantities();
        // A step down at zero still returns true, so the result does not tell whether the count
        // changed.
        Assert.True(q.Step(1, plus: false, 16, 1));
        Assert.Equal(0, q.Quantities[1]);
    }

    [Fact]
    public void Quantities_that_do_not_fit_are_lowered_easiest_first_or_refused_when_nothing_fits()
    {
        var q = new BotQuantities();
        q.Set(4, 0, 0);
        Assert.True(q.FitTo(4, 2));
        // Four seats less two humans leave two, so 4 drops to 2.
        Assert.Equal([2, 0, 0], q.Quantities);

        q.Set(1, 1, 1);
        Assert.False(q.FitTo(3, 3));
    }

    [Fact]
    public void Held_buttons_speed_up_to_their_shortest_interval()
    {
        var intervals = new List<float> { 0.3f };
        for (var i = 0; i < 6; i++)
        {
            intervals.Add(BotQuantities.NextInterval(intervals[^1], 0.05f));
        }

        // Rounded because float arithmetic leaves small errors; the repeated 0.05 shows the floor.
        Assert.Equal([0.3f, 0.25f, 0.2f, 0.15f, 0.1f, 0.05f, 0.05f], intervals.Select(v => MathF.Round(v, 3)));
    }
}
