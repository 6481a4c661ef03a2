/*
 * Loads the player's stored tables and shows them as list entries, five to a page. Opening the
 * window clears the previous state and reads the whole node once, only to count its children; a
 * child listener then delivers each table, which becomes an entry. A counter set from that first
 * read falls with each arriving child, and at zero the loading panel goes and the current page is
 * laid out. The read finishes off the main thread, so its continuation only queues work on the
 * dispatcher, tagged with the generation of the opening that started it.
 */
using System.Text.Json;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Match;

// The list of tables: loading it from the tree, one entry per table child, and its pages.
public sealed partial class TableBuilderComponent
{
    /// <summary>Opens the list: resets the window and loads the player's tables (called when the window opens).</summary>
    public void FillPlayerTables()
    {
        EnsureStarted();
        if (tableObj is null)
        {
            Log.Warning("The table builder has no window (no card pictures were configured).");
            return;
        }

        currentPage = 0;
        foreach (var pager in tablesPagerButtons)
        {
            pager.Node.SetActive(false);
        }

        randomizeTableButton.Interactable = false;
        myTablesList = [];
        selectedTable = null;
        if (cardsScrollRect is not null)
        {
            cardsScrollRect.StopMovement();
            cardsScrollRect.HorizontalNormalizedPosition = 0;
        }

        // The new-table slot shares this parent with the entries and is kept by its name. The copy
        // made by ToList lets children be destroyed without disturbing the walk.
        foreach (var child in tablesOnListParent.Children.ToList())
        {
            if (!child.Name.Contains("NewTableButton", StringComparison.Ordinal))
            {
                child.Destroy();
            }
        }

        newTablePanel.SetActive(false);
        buyTableButton?.Node.SetActive(true);
        ShowBoard(null);
        UpdatePageText();
        RefreshCoins();

        tablesToLoad = 0;
        // The closures below keep this number; a later opening raises loadGeneration, so a late
        // answer to this one no longer matches and is dropped.
        var generation = ++loadGeneration;
        var main = app.mainController;
        main.ShowLoading("Cargando tablas");
        _playerTables_ref = TreePaths.PlayerTables(main.myPlayer.id);
        var path = _playerTables_ref;
        var dispatcher = Scene.Dispatcher;
        // The old listener must end here, or its children would still be added to the new, empty
        // list.
        tablesListener?.Dispose();
        tablesListener = null;
        main.Tree.GetAsync(path).ContinueWith(
            t =>
            {
                if (!TaskLog.Outcome(t, "Read player tables"))
                {
                    // A loading panel left up would block every screen; the player is told and the window closes.
                    dispatcher.Enqueue(() => TablesReadFailed(generation));
                    return;
                }

                var count = CountChildren(t.Result);
                dispatcher.Enqueue(() => StartTablesListener(generation, path, count));
            },
            TaskScheduler.Default);
    }

    /// <summary>Moves the list by <paramref name="val"/> pages (the pager buttons: -1, +1).</summary>
    public void OnChangeTablesPage(int val)
    {
        // Only the lower end is clamped; the upper end relies on ChangeTablesPage hiding the
        // forward button on the last page.
        currentPage = Math.Max(0, currentPage + val);
        ChangeTablesPage();
    }

    /// <summary>Lays out page <see cref="currentPage"/>: its five entries, then the new-table slot if the page has room.</summary>
    public void ChangeTablesPage()
    {
        var tables = myTablesList ?? [];
        newTablePanel.SetActive(false);
        if (selectedTable is { isSelected: true })
        {
            // SelectTable toggles, so calling it on the selected entry deselects it and empties
            // the board before the page changes.
            SelectTable(selectedTable);
        }

        foreach (var entry in tables)
        {
            entry.myObj.SetActive(false);
        }

        var first = currentPage * TABLES_PER_PAGE;
        for (var i = first; i < first + TABLES_PER_PAGE; i++)
        {
            // Running out of entries within the page means there is room for the slot. With 7
            // tables, page 1 shows entries 5 and 6, then the slot.
            if (i >= tables.Count)
            {
                newTablePanel.SetActive(true);
                newTablePanel.SetAsLastSibling();
                break;
            }

            tables[i].myObj.SetActive(true);
        }

        if (tablesPagerButtons.Count == 2)
        {
            tablesPagerButtons[0].Node.SetActive(currentPage > 0);
            // A full page always leads to another: 5 tables on page 0 give 5 >= 5, and page 1 then
            // holds only the slot.
            tablesPagerButtons[1].Node.SetActive(tables.Count >= first + TABLES_PER_PAGE);
        }

        UpdatePageText();
    }

    // Starts the child listener of the read that opened the window last; a read of an earlier opening is dropped.
    private void StartTablesListener(int generation, string path, int count)
    {
        // The answer is ignored when the window was opened again, the path was changed, or the
        // window was closed during the read.
        if (generation != loadGeneration || path != _playerTables_ref || !app.mainController.tableBuilderWindow.ActiveSelf)
        {
            return;
        }

        // Set before listening, because each delivered child counts this down.
        tablesToLoad = count;
        EndTablesListener();
        tablesListener = app.mainController.Tree.ListenChildAdded(path, Handle_TableChildAdded, error => Log.Error("Tables of the builder: " + error));

        // With no table at all no child will arrive to end the loading; the page (only the new-table slot) shows now.
        if (count == 0)
        {
            app.mainController.loadingPanel.SetActive(false);
            ChangeTablesPage();
        }
    }

    private void TablesReadFailed(int generation)
    {
        if (generation != loadGeneration)
        {
            return;
        }

        app.mainController.tableBuilderWindow.SetActive(false);
        app.promptComponent.ShowPrompt(
            "Error",
            "No pudimos cargar tus tablas. Inténtalo de nuevo en un momento.",
            Globals.PromptType.ConfirmMessage,
            string.Empty,
            Globals.PromptColors.Red);
    }

    /// <summary>
    /// Can be called repeatedly, with or without a listener; saving and destroying the component
    /// use it too.
    /// </summary>
    private void EndTablesListener()
    {
        tablesListener?.Dispose();
        tablesListener = null;
    }

    /// <summary>A table child arrived: it joins the list as a new entry.</summary>
    public void Handle_TableChildAdded(TreeValue child)
    {
        // The listener outlives the loading, so a table bought while the window is open also
        // arrives here.
        ArgumentNullException.ThrowIfNull(child);
        if (myTablesList is null)
        {
            return;
        }

        Globals.Table table;
        List<int> cards;
        try
        {
            table = RecordJson.FromJson<Globals.Table>(child.RawJson);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Table {child.Key} of the builder is unreadable: {e.Message}");
            // A skipped record still counts as arrived; otherwise the counter would not reach zero
            // and the loading panel would stay up.
            TableLoaded();
            return;
        }

        if (!TableEncoding.TryParsePanels(table.tablePanels, DeckSize, out cards))
        {
            Log.Error($"Table {child.Key} of the builder has no valid panels: {child.RawJson}");
            TableLoaded();
            return;
        }

        var entry = CreateTableOnList();
        entry.myTable = table;
        entry.tableKey = child.Key;
        entry.tableNameText.Content = table.name;
        entry.victoriesText?.Content = table.victories.ToString(System.Globalization.CultureInfo.InvariantCulture);
        entry.ShowFavorite();
        entry.hasChanges = false;
        // Both click handlers capture the entry itself rather than an index, so they don't depend
        // on its place in the list.
        entry.favoriteButton.Clicked += () => OnToggleFavorite(entry);
        entry.cardsList = cards;
        entry.ShowCards(this);
        entry.selectButton.Clicked += () => SelectTable(entry);
        entry.selectionImage.OutlineColor = tableOnListSelectionColors[0];

        myTablesList.Add(entry);
        if (myTablesList.Count >= MAX_TABLES)
        {
            buyTableButton?.Node.SetActive(false);
        }

        // Provisional while loading: ChangeTablesPage decides the slot's visibility again once the
        // counter runs out.
        if (tablesOnListParent.ChildCount < TABLES_PER_PAGE + 1)
        {
            newTablePanel.SetActive(true);
        }

        newTablePanel.SetAsLastSibling();
        TableLoaded();
    }

    /// <summary>
    /// A purchase sets the counter to 1, yet both the arriving child and the write's
    /// acknowledgement lower it, so it can pass below zero; hence the test for &lt;= 0.
    /// </summary>
    private void TableLoaded()
    {
        tablesToLoad--;
        if (tablesToLoad <= 0)
        {
            app.mainController.loadingPanel.SetActive(false);
            ChangeTablesPage();
        }
    }

    private void UpdatePageText()
    {
        if (tablesPageText is null)
        {
            return;
        }

        var count = myTablesList?.Count ?? 0;
        // Adding one after the integer division counts the page that has room for the slot: 4
        // tables give 1 page, 5 give 2 and 32 give 7.
        var pages = Math.Max(1, (count / TABLES_PER_PAGE) + 1);
        tablesPageText.Content = $"Página {currentPage + 1} de {pages} · {count} de {MAX_TABLES} tablas";
    }

    /// <summary>
    /// Counts the properties of a stored object; an absent value or any other JSON kind gives 0,
    /// which StartTablesListener treats as an empty list.
    /// </summary>
    private static int CountChildren(TreeValue value)
    {
        if (!value.Exists)
        {
            return 0;
        }

        using var json = JsonDocument.Parse(value.RawJson);
        return json.RootElement.ValueKind == JsonValueKind.Object ? json.RootElement.EnumerateObject().Count() : 0;
    }
}
