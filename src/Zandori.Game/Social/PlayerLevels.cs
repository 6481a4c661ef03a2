using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>
/// Level arithmetic over a player's total experience, which is never reset at a level-up: level L + 1 is reached when
/// the experience reaches S(L + 1), S(n) being the sum of <see cref="Tools.NextLevel"/>(l) for l = 0 … n − 1, added
/// in 32-bit floating point in that order.
/// </summary>
public static class PlayerLevels
{
    /// <summary>S(<paramref name="level"/>): the total experience at which <paramref name="level"/> is reached.</summary>
    public static float ExperienceToReach(int level)
    {
        var sum = 0f;
        for (var l = 0; l < level; l++)
        {
            sum += Tools.NextLevel(l);
        }

        return sum;
    }

    /// <summary>
    /// The levels gained by a player at <paramref name="level"/> holding <paramref name="experience"/> in all: the
    /// level rises while the experience is at least S(level + 1). A player at level 0 rises to 1 with any experience,
    /// since level 0 needs none. Experience that is not a finite number gains nothing.
    /// </summary>
    public static int LevelsGained(int level, float experience)
    {
        if (!float.IsFinite(experience) || level < 0)
        {
            return 0;
        }

        // The running sum adds the same terms in the same order as summing afresh each time, so it is bit-identical.
        var needed = ExperienceToReach(level + 1);
        var gained = 0;
        while (experience >= needed && level + gained < int.MaxValue - 1)
        {
            gained++;
            needed += Tools.NextLevel(level + gained);
        }

        return gained;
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
}
