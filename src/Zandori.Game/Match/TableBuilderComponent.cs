using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Engine.UI;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The table builder. The builder window comes with its own work; what the shell needs already is the writing of
/// tables (<see cref="SetTableToPlayer"/>), which the new-player setup uses for the six random tables.
/// </summary>
public sealed class TableBuilderComponent : ZandoriElement
{
    /// <summary>Cards in the deck.</summary>
    public const int DECK_SIZE = 54;

    /// <summary>The builder's list of the player's tables; null while the builder has never loaded them.</summary>
    public List<Globals.Table>? myTablesList;

    /// <summary>The buy-table button; disabled while a purchase is under way.</summary>
    public Button? buyTableButton;

    /// <summary>The key under <c>tablesDic</c> of each table the builder has loaded.</summary>
    public Dictionary<Globals.Table, string> tableKeys = new(ReferenceEqualityComparer.Instance);

    /// <summary>Writes still pending.</summary>
    public int tablesToLoad;

    private Random random = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        random = app.Services.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>A random board of distinct cards of the deck.</summary>
    public List<int> GenerateRandomTable() => RandomTable.GenerateRandomTable(random, DECK_SIZE);

    /// <summary>Opens the list of the player's tables.</summary>
    public void FillPlayerTables() => myTablesList ??= [];

    /// <summary>Closes the builder.</summary>
    public void OnCloseTableEditor() => app.mainController.tableBuilderWindow.SetActive(false);

    /// <summary>Buys one new random table for 500 coins.</summary>
    public void OnConfirmBuyNewTable()
    {
        if (buyTableButton is not null)
        {
            buyTableButton.Interactable = false;
        }

        StartRoutine(SetTableToPlayer([null], false));
        app.coinController.SetCoinTransaction(app.mainController.myPlayer.id, "BuenasBank_BuyTabe", 500);
    }

    /// <summary>
    /// Writes the tables of <paramref name="tablesList"/>, one per frame; an empty slot is a new random table. With
    /// <paramref name="changeWindow"/> (the new-player setup) it then gives the welcome gift and completes the login.
    /// </summary>
    public IEnumerator SetTableToPlayer(List<Globals.Table?> tablesList, bool changeWindow)
    {
        var main = app.mainController;
        main.ShowLoading("Creando tablas!");
        tablesToLoad = tablesList.Count;
        var playerId = main.myPlayer.id;
        var dispatcher = Scene.Dispatcher;
        for (var i = 0; i < tablesList.Count; i++)
        {
            var table = tablesList[i];
            string key;
            if (table is null)
            {
                table = new Globals.Table
                {
                    name = "Tabla_" + (myTablesList?.Count ?? i).ToString(CultureInfo.InvariantCulture),
                    tablePanels = TableEncoding.FormatPanels(GenerateRandomTable()),
                    dateTime = DateTime.Now.ToString(MainController.DateTimeText, CultureInfo.InvariantCulture),
                };
                key = main.Tree.NewPushKey();
                tablesList[i] = table;
            }
            else if (!tableKeys.TryGetValue(table, out key!))
            {
                key = main.Tree.NewPushKey();
            }

            var json = TimestampPlaceholder(RecordJson.ToJson(table));
            main.Tree.SetRawJsonAsync(TreePaths.PlayerTable(playerId, key), json, 1).ContinueWith(
                t =>
                {
                    TaskLog.Outcome(t, "Table written");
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

    // The record's "timestamp" text becomes the server-timestamp placeholder, so the stored value is a number.
    private static string TimestampPlaceholder(string json) =>
        json.Replace("\"timestamp\":\"\"", "\"timestamp\":{\".sv\":\"timestamp\"}", StringComparison.Ordinal);
}
