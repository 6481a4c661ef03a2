using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The table builder window: the player's tables five per page with favourites and names, a board edited by dragging
/// deck cards onto it or cells onto each other, random boards, buying tables (500 coins, up to
/// <see cref="MAX_TABLES"/>) and saving the changed tables on close. It also writes tables for others
/// (<see cref="SetTableToPlayer"/>, the new-player setup) and owns the deck's pictures (<see cref="deckCards"/>,
/// <see cref="deckCardsSprites"/>). The scene fields are set by <see cref="TableBuilderWindow.Build"/>. Main thread
/// only; tree continuations only log and queue work on the dispatcher.
/// </summary>
public sealed partial class TableBuilderComponent : ZandoriElement
{
    /// <summary>Tables a player may own.</summary>
    public const int MAX_TABLES = 32;

    /// <summary>Tables shown per page of the list.</summary>
    public const int TABLES_PER_PAGE = 5;

    /// <summary>The price of a table, in coins.</summary>
    public const long TABLE_PRICE = 500;

    /// <summary>The destination of a table purchase's coin transaction.</summary>
    public const string BUY_TABLE_DESTINATION = "BuenasBank_BuyTabe";

    /// <summary>The deck's size when no pictures are configured (a scene without assets still writes valid tables).</summary>
    public const int DEFAULT_DECK_SIZE = 54;

    // List of tables.
    public Node tablesOnListParent = null!;
    public Node newTablePanel = null!;
    public Color[] tableOnListSelectionColors = [Color.Transparent, Color.White];
    public List<Button> tablesPagerButtons = [];
    public Text? tablesPageText;
    public int currentPage;
    public Button? buyTableButton;

    // Deck cards and the board.
    public Node dragableCardsParent = null!;
    public List<DraggableCardComponent> draggableCardList = [];
    public Node draggableCardDragParent = null!;
    public ScrollView? cardsScrollRect;
    public Node tableObj = null!;
    public List<DraggableCardComponent> tablePanelsDraggables = [];
    public Node? boardHint;

    /// <summary>The owner of the deck's textures and clips (and the icons the window shows); disposed with the component.</summary>
    public GameMedia? media;

    /// <summary>The card pictures, index i being card i; configured with the application.</summary>
    public List<Texture> deckCards = [];

    /// <summary>One sprite per card picture, built when the component starts; the picture of card i everywhere.</summary>
    public List<Sprite> deckCardsSprites = [];

    /// <summary>Hearts of the favourite buttons: [0] empty, [1] filled; null draws plain shapes.</summary>
    public Sprite?[] favoriteHeartSprites = [null, null];

    /// <summary>The player's tables in the order their children arrived; null until the window is first opened.</summary>
    public List<Builder_Table>? myTablesList;

    /// <summary>The entry last selected (it may have been deselected since: see <see cref="Builder_Table.isSelected"/>).</summary>
    public Builder_Table? selectedTable;

    public InputField tableNameInput = null!;
    public Button randomizeTableButton = null!;
    public Text? coinsText;

    /// <summary>Table children still expected (loading) or table writes still pending (saving).</summary>
    public int tablesToLoad;

    /// <summary>The player's <c>tablesDic</c> path while the window uses it.</summary>
    public string? _playerTables_ref;

    private IDisposable? tablesListener;
    private Random random = new();
    private bool started;
    private int loadGeneration;
    private long shownCoins = -1;

    /// <summary>The number of cards N: the length of the sprite list (<see cref="DEFAULT_DECK_SIZE"/> without pictures).</summary>
    public int DeckSize => deckCardsSprites.Count > 0 ? deckCardsSprites.Count : DEFAULT_DECK_SIZE;

    /// <summary>A random board: 16 distinct card indices of 0 .. N-1, cell 0 first.</summary>
    public List<int> GenerateRandomTable() => RandomTable.GenerateRandomTable(random, DeckSize, Math.Max(TableEncoding.PANELS, tablePanelsDraggables.Count));

    /// <summary>
    /// Builds the deck's sprites, collects the board's 16 cells and makes one deck card per sprite, in order. Runs once,
    /// at the latest when the window is first opened or a table is written; without a window (no assets) only the
    /// random source is set up.
    /// </summary>
    public void EnsureStarted()
    {
        if (started)
        {
            return;
        }

        started = true;
        random = app.Services.RandomSeed is { } seed ? new Random(seed) : new Random();
        deckCardsSprites = deckCards.Select(t => new Sprite(t)).ToList();
        if (tableObj is null)
        {
            return;
        }

        tablePanelsDraggables = [];
        foreach (var row in tableObj.Children)
        {
            foreach (var cell in row.Children)
            {
                if (cell.GetComponent<DraggableCardComponent>() is { } panel)
                {
                    panel.isTablePanel = true;
                    panel.builder = this;
                    tablePanelsDraggables.Add(panel);
                }
            }
        }

        dragableCardsParent.DestroyChildren();
        draggableCardList = [];
        for (var i = 0; i < deckCardsSprites.Count; i++)
        {
            var card = CreateDeckCard(i);
            card.isTablePanel = false;
            card.cardIndex = i;
            card.builder = this;
            card.draggableImage.Sprite = deckCardsSprites[i];
            card.draggableImage.Enabled = true;
            draggableCardList.Add(card);
        }

        tableNameInput.EndEdit += _ => OnChangeTableName();
        tableNameInput.Submitted += _ => tableNameInput.Blur();
        randomizeTableButton.Clicked += OnRandomizeSelectedTable;
        if (tablesPagerButtons.Count == 2)
        {
            tablesPagerButtons[0].Clicked += () => OnChangeTablesPage(-1);
            tablesPagerButtons[1].Clicked += () => OnChangeTablesPage(1);
        }

        if (buyTableButton is not null)
        {
            buyTableButton.Clicked += OnBuyNewTable;
        }
    }

    /// <summary>
    /// Selects <paramref name="entry"/> (deselecting any other first), or deselects it when it was selected: the board,
    /// the name field, the deck covers and the randomize button follow.
    /// </summary>
    public void SelectTable(Builder_Table entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        foreach (var other in myTablesList ?? [])
        {
            if (other != entry && other.isSelected)
            {
                other.isSelected = false;
                other.selectionImage.OutlineColor = tableOnListSelectionColors[0];
            }
        }

        entry.isSelected = !entry.isSelected;
        selectedTable = entry;
        entry.selectionImage.OutlineColor = tableOnListSelectionColors[entry.isSelected ? 1 : 0];
        ShowBoard(entry.isSelected ? entry : null);
    }

    // The board of a selected entry, or the empty board (covers everywhere) for none.
    private void ShowBoard(Builder_Table? entry)
    {
        foreach (var card in tablePanelsDraggables.Concat(draggableCardList))
        {
            card.CancelDrag();
        }

        if (entry is null)
        {
            tableNameInput.SetContentWithoutNotify(string.Empty);
            tableNameInput.Interactable = false;
            foreach (var cell in tablePanelsDraggables)
            {
                cell.draggableImage.Sprite = null;
                cell.draggableImage.Enabled = false;
                cell.disabledImage.SetActive(true);
            }

            foreach (var card in draggableCardList)
            {
                card.disabledImage.SetActive(true);
            }

            randomizeTableButton.Interactable = false;
            boardHint?.SetActive(true);
            return;
        }

        tableNameInput.Interactable = true;
        tableNameInput.SetContentWithoutNotify(entry.myTable.name);
        var onTable = new HashSet<int>(entry.cardsList);
        for (var i = 0; i < tablePanelsDraggables.Count && i < entry.cardsList.Count; i++)
        {
            var cell = tablePanelsDraggables[i];
            cell.cardIndex = entry.cardsList[i];
            cell.isTablePanel = true;
            cell.draggableImage.Sprite = SpriteOf(cell.cardIndex);
            cell.draggableImage.Enabled = true;
            cell.disabledImage.SetActive(false);
        }

        foreach (var card in draggableCardList)
        {
            card.disabledImage.SetActive(onTable.Contains(card.cardIndex));
        }

        randomizeTableButton.Interactable = true;
        boardHint?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        EnsureStarted();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        RefreshCoins();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        EndTablesListener();
        media?.Dispose();
        media = null;
    }

    private Sprite? SpriteOf(int card) => card >= 0 && card < deckCardsSprites.Count ? deckCardsSprites[card] : null;

    private void RefreshCoins()
    {
        if (coinsText is null || app?.mainController is null)
        {
            return;
        }

        var coins = app.mainController.myPlayer.coins;
        if (coins != shownCoins)
        {
            shownCoins = coins;
            coinsText.Content = Money.Format(coins);
        }
    }
}
