using Zandori.Engine.Logging;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// Table selection: choosing tables in order against the player's coins, the saved groups of tables, and confirming.
public sealed partial class RoomSeat
{
    /// <summary>The number of group buttons; a group number is an index below it.</summary>
    public const int TABLE_GROUPS = 5;

    /// <summary>Group number → its tables, in the order they joined; rebuilt from the tables' <c>groupIds</c> as they load.</summary>
    public List<List<PlayTable>> TableGroups { get; } = [.. Enumerable.Range(0, TABLE_GROUPS).Select(_ => new List<PlayTable>())];

    /// <summary>The selected group, -1 for none. While one is selected, choosing adds to it and unchoosing removes.</summary>
    public int CurrentGroupSelected { get; private set; } = -1;

    /// <summary>
    /// While the room counts down to the full-table phase, the tables and the rules stay as they are: the phase goes
    /// on with the marks and calls of the game it follows.
    /// </summary>
    public bool FullTableComing => State.StartsWith(RoomStates.WAITING_FULL_TABLE_GAME, StringComparison.Ordinal);

    /// <summary>The cards' order: favourites first, otherwise as the tables were created.</summary>
    public IEnumerable<PlayTable> TablesForSelection => MyTables.Where(t => t.Record?.isFavorite == true).Concat(MyTables.Where(t => t.Record?.isFavorite != true));

    /// <summary>Chooses or unchooses a table; a choice the player's coins cannot cover is refused ("CAN'T AFFORD").</summary>
    public bool SelectTable(PlayTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (SelectedTables.Remove(table))
        {
            table.IsSelected = false;
            if (CurrentGroupSelected >= 0)
            {
                TableGroups[CurrentGroupSelected].Remove(table);
            }

            Raise();
            return true;
        }

        if (ctx.Coins() < Settlement.Stake(Room.betPerTable, SelectedTables.Count + 1))
        {
            Log.Message("CAN'T AFFORD");
            return false;
        }

        SelectedTables.Add(table);
        table.IsSelected = true;
        if (CurrentGroupSelected >= 0 && !TableGroups[CurrentGroupSelected].Contains(table))
        {
            TableGroups[CurrentGroupSelected].Add(table);
        }

        Raise();
        return true;
    }

    public void UnselectAllTables()
    {
        foreach (var t in SelectedTables.ToList())
        {
            SelectTable(t);
        }
    }

    /// <summary>A group button: the selected group is let go (and its tables unchosen); another one is chosen whole, table by table.</summary>
    public void OnSelectGroup(int groupId)
    {
        if (groupId < 0 || groupId >= TABLE_GROUPS)
        {
            return;
        }

        var wasSelected = CurrentGroupSelected == groupId;
        CurrentGroupSelected = -1;
        UnselectAllTables();
        if (!wasSelected)
        {
            CurrentGroupSelected = groupId;

            // A copy: a table the coins cannot cover is refused here, and refusals must not edit the list being walked.
            foreach (var t in TableGroups[groupId].ToList())
            {
                SelectTable(t);
            }
        }

        Raise();
    }

    /// <summary>The table count this player last published for his seat.</summary>
    public int ConfirmedTables { get; private set; }

    /// <summary>
    /// The host changed the bet: the server charges a seat the bet in force when its player confirmed his tables, so
    /// playing on at the new bet is confirmed again, with as many of the chosen tables as the coins still cover.
    /// </summary>
    private void ConfirmTablesAtNewBet()
    {
        if (ConfirmedTables == 0)
        {
            return;
        }

        var n = ConfirmedTables;
        while (n > 0 && ctx.Coins() < Settlement.Stake(Room.betPerTable, n))
        {
            n--;
        }

        while (SelectedTables.Count > n)
        {
            SelectTable(SelectedTables[^1]);
        }

        UpdateTablesQty(n);
    }

    /// <summary>
    /// After a balance change: the server stakes a seat no more than its player's coins, so a player whose coins no
    /// longer cover his published tables plays on with as many as they cover (the last chosen go first) and publishes
    /// that, before the next game stakes it. True when tables were dropped.
    /// </summary>
    public bool CheckYourBet()
    {
        if (ConfirmedTables == 0 || ClosedLobby || Ended || ctx.Coins() >= Settlement.Stake(Room.betPerTable, ConfirmedTables))
        {
            return false;
        }

        Log.Message("Checking your bet!");
        ConfirmTablesAtNewBet();
        Raise();
        return true;
    }

    /// <summary>Confirms the choice: publishes the table count now (or 0 while watching a running game) and saves the groups.</summary>
    public void OnConfirmTableSelection()
    {
        TableSelectionOpen = false;
        if (IsPlaying || State.Contains(RoomStates.IN_LOBBY, StringComparison.Ordinal) || State.Contains(RoomStates.GAME_PAUSED, StringComparison.Ordinal) || State.Length == 0)
        {
            UpdateTablesQty(SelectedTables.Count);
        }
        else
        {
            UpdateTablesQty(0);
        }

        SaveTableGroups();
        Raise();
    }

    public void UpdateTablesQty(int n)
    {
        if (MyKey.Length == 0 || ClosedLobby)
        {
            return;
        }

        ConfirmedTables = n;
        ctx.Tree.Reference(TreePaths.RoomPlayer(RoomId, MyKey)).UpdateAsync(new Dictionary<string, object?> { ["tablesQty"] = n })
            .Then(dispatcher, "Player in room registered");
    }

    /// <summary>
    /// Writes "/&lt;tableKey&gt;/groupIds" for every table in some group, in one update of the player's tables. A table
    /// taken out of every group is not written and keeps what was stored before.
    /// </summary>
    private void SaveTableGroups()
    {
        var entries = new Dictionary<PlayTable, List<int>>();
        for (var g = 0; g < TableGroups.Count; g++)
        {
            foreach (var t in TableGroups[g].Where(t => t.TableKey is not null))
            {
                if (!entries.TryGetValue(t, out var groups))
                {
                    entries[t] = groups = [];
                }

                groups.Add(g);
            }
        }

        if (entries.Count == 0)
        {
            return;
        }

        var update = new Dictionary<string, object?>();
        foreach (var (t, groups) in entries)
        {
            var text = TableEncoding.FormatGroupIds(groups);
            update[TreePaths.UpdateKey(t.TableKey!, "groupIds")] = text;
            t.Record!.groupIds = text;
        }

        ctx.Tree.Reference(TreePaths.PlayerTables(ctx.PlayerId)).UpdateAsync(update).ContinueWith(
            task => Log.Message(task.IsCanceled ? "Cancelled.." : "Faulted.." + task.Exception?.GetBaseException().Message),
            CancellationToken.None,
            TaskContinuationOptions.NotOnRanToCompletion,
            TaskScheduler.Default);
    }

    /// <summary>Rebuilds the groups from the loaded tables' <c>groupIds</c>; numbers past the buttons are ignored.</summary>
    private void RebuildTableGroups()
    {
        foreach (var g in TableGroups)
        {
            g.Clear();
        }

        foreach (var t in TablesForSelection)
        {
            foreach (var g in TableEncoding.ParseGroupIds(t.Record?.groupIds).Where(g => g >= 0 && g < TABLE_GROUPS).Distinct())
            {
                TableGroups[g].Add(t);
            }
        }
    }
}
