using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

public sealed partial class TableBuilderComponent
{
    /// <summary>The close button and the back key: saves the changed tables and hides the window.</summary>
    public void OnCloseTableEditor()
    {
        StartRoutine(SaveTables());
    }

    /// <summary>Writes every changed entry (new date, its cards as text), then hides the window.</summary>
    public IEnumerator SaveTables()
    {
        foreach (var card in tablePanelsDraggables.Concat(draggableCardList))
        {
            card.CancelDrag();
        }

        // An edit still in the name field counts, as if the field had been left first.
        if (tableNameInput is { IsFocused: true })
        {
            tableNameInput.Blur();
        }

        var changed = (myTablesList ?? []).Where(e => e.hasChanges).ToList();
        var main = app.mainController;
        main.ShowLoading("Guardando tablas");
        EndTablesListener();
        if (changed.Count > 0)
        {
            var now = DateTime.Now.ToString(MainController.DateTimeText, CultureInfo.InvariantCulture);
            var tables = new List<Globals.Table?>();
            foreach (var entry in changed)
            {
                entry.myTable.dateTime = now;
                entry.myTable.tablePanels = TableEncoding.FormatPanels(entry.cardsList);
                tables.Add(entry.myTable);
            }

            StartRoutine(SetTableToPlayer(tables, false));
        }

        // The window goes at once (the back key and the close button leave nothing behind for a frame); with nothing
        // to save the loading panel goes too, otherwise the last write's acknowledgement takes it away.
        main.tableBuilderWindow.SetActive(false);
        if (changed.Count == 0)
        {
            main.loadingPanel.SetActive(false);
        }

        yield break;
    }

    /// <summary>
    /// Writes the tables of <paramref name="tablesList"/>, one per frame, as raw JSON with priority 1 and a server
    /// timestamp: a table of the list keeps its key; an empty slot becomes a new random table under a new push key
    /// (named "Tabla_" and the number of tables in the list, or the slot's position while the builder has never been
    /// opened). With <paramref name="changeWindow"/> (the new-player setup) it then gives the welcome gift, shows the
    /// welcome and completes the login.
    /// </summary>
    public IEnumerator SetTableToPlayer(List<Globals.Table?> tablesList, bool changeWindow)
    {
        ArgumentNullException.ThrowIfNull(tablesList);
        EnsureStarted();
        var main = app.mainController;
        main.ShowLoading("Creando tablas!");
        tablesToLoad = tablesList.Count;
        var playerId = main.myPlayer.id;
        var tree = main.Tree;
        _playerTables_ref = TreePaths.PlayerTables(playerId);
        var dispatcher = Scene.Dispatcher;
        for (var i = 0; i < tablesList.Count; i++)
        {
            var table = tablesList[i];
            string? key = null;
            if (table is null)
            {
                table = new Globals.Table
                {
                    name = "Tabla_" + (myTablesList?.Count ?? i).ToString(CultureInfo.InvariantCulture),
                    isFavorite = false,
                    tablePanels = TableEncoding.FormatPanels(GenerateRandomTable()),
                    dateTime = DateTime.Now.ToString(MainController.DateTimeText, CultureInfo.InvariantCulture),
                    victories = 0,
                };
                tablesList[i] = table;
            }
            else
            {
                key = myTablesList?.FirstOrDefault(e => ReferenceEquals(e.myTable, table))?.tableKey;
            }

            key ??= tree.NewPushKey();
            var json = StoredTableJson(table);
            tree.SetRawJsonAsync(TreePaths.PlayerTable(playerId, key), json, 1).ContinueWith(
                t =>
                {
                    TaskLog.Outcome(t, "Table " + key + " written");
                    dispatcher.Enqueue(() =>
                    {
                        tablesToLoad--;
                        if (tablesToLoad <= 0)
                        {
                            main.loadingPanel.SetActive(false);
                        }
                    });
                },
                TaskScheduler.Default);
            yield return null;
        }

        if (changeWindow)
        {
            app.coinController.SetCoinTransaction("WelcomeGift", playerId, MainController.GIFT_WELCOME_COINS);
            app.promptComponent.ShowPrompt(
                "¡Bienvenido!",
                "Agradecemos que juegues Zandori!, ¡te damos de bienvenida $1,000 para que empieces a jugar!",
                Globals.PromptType.ConfirmMessage,
                string.Empty,
                Globals.PromptColors.Blue);
            main.StartRoutine(main.TutorialSequence());
            main.StartRoutine(main.ChangeWindow());
            main.StartRoutine(main.CompleteLogin());
        }
    }

    /// <summary>
    /// The JSON a table is stored as: its record, with "timestamp" as the server-timestamp placeholder so the stored value
    /// is the server's time. Every writer of a player's tables (the builder, headless players, tests) uses this.
    /// </summary>
    public static string StoredTableJson(Globals.Table table)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(RecordJson.ToJson(table))!.AsObject();
        node[nameof(Globals.Table.timestamp)] = new System.Text.Json.Nodes.JsonObject { [".sv"] = "timestamp" };
        return node.ToJsonString();
    }
}
