/*
 * Pins the arithmetic that turns experience into levels: the cost of one level, the levels gained
 * and the fill of the level bar. Experience is a running total that does not restart at each
 * level, so gains and fill are measured against S(n), the summed cost of the levels below n. The
 * last test carries the same rules to the ends of the int and float ranges.
 */
using Zandori.Game.Shell;
using Zandori.Game.Social;

namespace Zandori.Game.Tests.Social;

public class PlayerLevelsTests
{
    /// <summary>
    /// The figures fit 0.8 · level³ rounded to the nearest whole number: level 3 gives 21.6, so 22.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 6f)]
    [InlineData(3, 22f)]
    [InlineData(4, 51f)]
    [InlineData(5, 100f)]
    [InlineData(6, 173f)]
    [InlineData(10, 800f)]
    [InlineData(20, 6400f)]
    [InlineData(50, 100000f)]
    public void NextLevel_follows_the_level_formula(int level, float expected)
    {
        Assert.Equal(expected, Tools.NextLevel(level));
    }

    // S(n) = NextLevel(0) + ... + NextLevel(n - 1): S(1) = 0, S(2) = 1, S(3) = 7, S(4) = 29, S(5) = 80.
    [Theory]
    [InlineData(0, 0f, 1)]
    [InlineData(0, 7f, 3)]
    [InlineData(1, 0.5f, 0)]
    [InlineData(1, 1f, 1)]
    [InlineData(1, 7f, 2)]
    [InlineData(2, 6.99f, 0)]
    [InlineData(2, 80f, 3)]
    [InlineData(4, 28f, 0)]
    [InlineData(3, float.NaN, 0)]
    [InlineData(3, float.PositiveInfinity, 0)]
    public void Levels_gained_rise_while_the_experience_covers_the_next_level(int level, float experience, int expected)
    {
        // Level 2 with 80 reaches S(5) = 80 and gains 3; level 4 with 28 lies below its own S(4) =
        // 29 and gains 0, not a negative count.
        Assert.Equal(expected, PlayerLevels.LevelsGained(level, experience));
    }

    /// <summary>
    /// Fill is (experience - S(level)) / NextLevel(level), held between 0 and 1: level 3 with 18
    /// gives (18 - 7) / 22 = 0.5. Level 0 costs nothing, so its zero width has to give 0 without a
    /// division.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 1f, 0f)]
    [InlineData(2, 4f, 0.5f)]
    [InlineData(3, 18f, 0.5f)]
    [InlineData(3, 100f, 1f)]
    public void The_level_bar_shows_the_share_of_the_current_level(int level, float experience, float expected)
    {
        Assert.Equal(expected, PlayerLevels.LevelBarFill(level, experience), 5);
    }

    [Fact]
    public void Levels_of_any_size_cost_a_bisection_and_agree_with_the_sum()
    {
        var sum = 0f;
        for (var l = 0; l < PlayerLevels.TABLE_LEVELS; l++)
        {
            Assert.Equal(sum, PlayerLevels.ExperienceToReach(l));
            sum += Tools.NextLevel(l);
        }

        // Past the table the closed form carries on where the sum left off, rising.
        var last = PlayerLevels.ExperienceToReach(PlayerLevels.TABLE_LEVELS);
        Assert.InRange(PlayerLevels.ExperienceToReach(PlayerLevels.TABLE_LEVELS + 1) / last, 1f, 1.01f);
        // Neighbouring levels this high differ by less than one float step, so the comparison
        // spans 1000 levels to see a rise.
        Assert.True(PlayerLevels.ExperienceToReach(int.MaxValue) > PlayerLevels.ExperienceToReach(int.MaxValue - 1000));

        // No level follows int.MaxValue, so even the largest float gains nothing there.
        Assert.Equal(0, PlayerLevels.LevelsGained(int.MaxValue, float.MaxValue));
        Assert.Equal(0, PlayerLevels.LevelsGained(-5, 100f));
        Assert.Equal(365, PlayerLevels.LevelsGained(1, 3_579_139_600f));
        Assert.InRange(PlayerLevels.LevelsGained(0, float.MaxValue), 1_000_000_000, int.MaxValue - 1);
        Assert.InRange(PlayerLevels.LevelBarFill(int.MaxValue, 10f), 0f, 1f);
    }
}
