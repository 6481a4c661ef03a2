namespace Zandori.Game.Match;

/// <summary>
/// What the victory check found on one table: the completed pattern (−1 for none) and the progress to report.
/// </summary>
/// <param name="VictoryIndex">The winning pattern's index, −1 when no pattern is complete.</param>
/// <param name="Counts">Pattern index → marked panels in it, for every pattern the check looked at.</param>
/// <param name="MaxCount">The largest count (0 when nothing was counted).</param>
/// <param name="Ties">How many counted patterns reach <paramref name="MaxCount"/>.</param>
/// <param name="RankPoints">max + (ties / max) / number of counted patterns, in single precision; 0 when max is 0.</param>
public sealed record VictoryCheckResult(int VictoryIndex, IReadOnlyDictionary<int, int> Counts, int MaxCount, int Ties, float RankPoints)
{
    /// <summary>True when a pattern is complete.</summary>
    public bool IsVictory => VictoryIndex >= 0;

    /// <summary>The claim's victory type (see <see cref="VictoryPatterns.VictoryTypeOf"/>); −1 without a victory.</summary>
    public int VictoryType => IsVictory ? VictoryPatterns.VictoryTypeOf(VictoryIndex) : -1;

    /// <summary>True when there is progress to report (at least one marked panel in a counted pattern).</summary>
    public bool HasProgress => MaxCount > 0;
}
