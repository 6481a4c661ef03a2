/*
 * Feeds timed taps to the counter behind the rascada and checks the leaves shown and the tap that
 * sends. Time is passed in, so no clock is involved.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public sealed class RascadaTapsTests
{
    // Each case: taps as (card, engine time); the leaves shown after each tap; the tap that sends, or -1.
    public static TheoryData<(int Card, double At)[], int[], int> Cases => new()
    {
        { [(5, 0), (5, 0.3), (5, 0.6), (5, 0.9)], [1, 2, 3, 4], 3 },
        { [(5, 0), (5, 0.3), (5, 0.6), (5, 0.9), (5, 1.0)], [1, 2, 3, 4, 1], 3 },
        { [(5, 0), (5, 0.4), (5, 0.8), (5, 1.2)], [1, 2, 3, 1], -1 },
        { [(7, 0), (7, 0.1), (9, 0.2), (9, 0.3)], [1, 2, 1, 2], -1 },
    };

    /// <summary>
    /// The second runs from the first tap: at 0, 0.4, 0.8 and 1.2 the fourth comes too late and
    /// counts as 1. Another card also restarts at 1, as does the tap after a send.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Four_taps_on_one_card_within_a_second_send_one_rascada((int Card, double At)[] taps, int[] leaves, int sends)
    {
        var counter = new RascadaTaps();
        for (var i = 0; i < taps.Length; i++)
        {
            var outcome = counter.Tap(taps[i].Card, taps[i].At);
            Assert.Equal(leaves[i], outcome.Leaves);
            // A value of -1 matches no index, so such a case expects no send at all.
            Assert.Equal(i == sends, outcome.Send);
        }
    }

    [Fact]
    public void A_touch_on_a_called_card_ends_the_sequence()
    {
        var counter = new RascadaTaps();
        counter.Tap(3, 0);
        counter.Tap(3, 0.1);
        counter.Cancel();
        // Without the cancel this third quick tap would show 3 leaves.
        Assert.Equal(1, counter.Tap(3, 0.2).Leaves);
    }
}
