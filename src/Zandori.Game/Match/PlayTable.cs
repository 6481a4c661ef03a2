using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// One table in play on this client (the player's or a bot's): its 16 cards and which panels are marked. Main thread
/// only. <see cref="Record"/> and <see cref="TableKey"/> are null for bot tables.
/// </summary>
public sealed class PlayTable
{
    private readonly bool[] marked = new bool[TableEncoding.PANELS];

    public PlayTable(IReadOnlyList<int> cards, string? tableKey = null, Globals.Table? record = null)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count != TableEncoding.PANELS)
        {
            throw new ArgumentException("a table has 16 panels", nameof(cards));
        }

        Cards = [.. cards];
        TableKey = tableKey;
        Record = record;
    }

    public IReadOnlyList<int> Cards { get; }

    public string? TableKey { get; }

    public Globals.Table? Record { get; }

    public bool IsSelected { get; set; }

    public IReadOnlyList<bool> Marked => marked;

    public int MarkedCount => marked.Count(m => m);

    /// <summary>The table's panels in the claim's encoding.</summary>
    public string PanelsText => Record?.tablePanels is { Length: > 0 } text ? text : TableEncoding.FormatPanels(Cards);

    public bool IsMarked(int panel) => marked[panel];

    /// <summary>Marks a panel; false when it was marked already.</summary>
    public bool Mark(int panel)
    {
        if (marked[panel])
        {
            return false;
        }

        marked[panel] = true;
        return true;
    }

    public void ResetTable() => Array.Clear(marked);

    public List<int> CheckedPanels() => VictoryChecker.CheckedPanels(marked);

    public TableMarks ToMarks() => new(Cards, marked);
}
