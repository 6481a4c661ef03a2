namespace Zandori.Game.Match;

/// <summary>A table in play as the counting code sees it: its card per panel and whether each panel is marked.</summary>
/// <param name="Cards">The card index of each panel, in panel order.</param>
/// <param name="Marked">True for each marked panel, in panel order.</param>
public sealed record TableMarks(IReadOnlyList<int> Cards, IReadOnlyList<bool> Marked);
