using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>
/// Level arithmetic over a player's total experience, which is never reset at a level-up: level L + 1 is reached when
/// the experience reaches S(L + 1), S(n) being the sum of <see cref="Tools.NextLevel"/>(l) for l = 0 … n − 1, added
/// in 32-bit floating point in that order. Levels and experience come from records other players can write, so
/// nothing here loops over them: S is a table up to <see cref="TABLE_LEVELS"/> (far past any level played) and the
/// closed form (4/5)·(n(n − 1)/2)² past it, and the levels an experience covers are found by bisection.
/// </summary>
public static class PlayerLevels
{
    /// <summary>Up to this level S is the float sum itself; past it, the closed form.</summary>
    public const int TABLE_LEVELS = 4096;

    private static readonly float[] Sums = BuildSums();

    /// <summary>S(<paramref name="level"/>): the total experience at which <paramref name="level"/> is reached (0 below 1).</summary>
    public static float ExperienceToReach(int level)
    {
        if (level <= 0)
        {
            return 0f;
        }

        if (level <= TABLE_LEVELS)
        {
            return Sums[level];
        }

        var half = (double)level * (level - 1) / 2;
        return (float)(0.8 * half * half);
    }

    /// <summary>
    /// The levels gained by a player at <paramref name="level"/> holding <paramref name="experience"/> in all: the
    /// level rises while the experience is at least S(level + 1). A player at level 0 rises to 1 with any experience,
    /// since level 0 needs none. Experience that is not a finite number, or a negative level, gains nothing.
    /// </summary>
    public static int LevelsGained(int level, float experience)
    {
        if (!float.IsFinite(experience) || level < 0 || level >= int.MaxValue - 1 || experience < ExperienceToReach(level + 1))
        {
            return 0;
        }

        // The highest n in (level, int.MaxValue - 1] with S(n) <= experience; S never decreases.
        var low = level + 1;
        var high = int.MaxValue - 1;
        while (low < high)
        {
            var middle = low + ((high - low + 1) / 2);
            if (ExperienceToReach(middle) <= experience)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return low - level;
    }

    /// <summary>
    /// How full the level bar is: (experience − S(level)) / NextLevel(level), clamped to 0 … 1; 0 when that is not a
    /// number (level 0 with no experience).
    /// </summary>
    public static float LevelBarFill(int level, float experience)
    {
        var fill = (experience - ExperienceToReach(level)) / Tools.NextLevel(level);
        return float.IsNaN(fill) ? 0f : Math.Clamp(fill, 0f, 1f);
    }

    private static float[] BuildSums()
    {
        var sums = new float[TABLE_LEVELS + 1];
        for (var l = 0; l < TABLE_LEVELS; l++)
        {
            sums[l + 1] = sums[l] + Tools.NextLevel(l);
        }

        return sums;
    }
}
