namespace Zandori.Game.Match;

/// <summary>
/// The caller's history: every called card but the last, in call order, in two grids. The first grid keeps the
/// first <see cref="GRID_SIZE"/> entries; the rest go to the second.
/// </summary>
public static class CalledCardHistory
{
    public const int GRID_SIZE = 26;

    /// <summary>The two grids' card indices for the calls received so far (the last call is shown apart).</summary>
    public static (IReadOnlyList<int> First, IReadOnlyList<int> Second) Grids(IReadOnlyList<int> calledCards)
    {
        ArgumentNullException.ThrowIfNull(calledCards);
        var entries = Math.Max(0, calledCards.Count - 1);
        var first = Math.Min(entries, GRID_SIZE);
        return ([.. calledCards.Take(first)], [.. calledCards.Skip(first).Take(entries - first)]);
    }
}
