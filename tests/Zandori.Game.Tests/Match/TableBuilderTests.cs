using Zandori.Engine.Input;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Match.Support;
using Zandori.Tree.Data;

namespace Zandori.Game.Tests.Match;

/// <summary>The table builder window, driven through the pointer and keyboard, against a real tree server.</summary>
public sealed class TableBuilderTests
{
    [Fact]
    public async Task Dropping_a_deck_card_on_a_cell_frees_the_old_card_and_covers_the_new_one()
    {
        await using var f = await BuilderFixture.StartAsync(tables: 1);
        f.OpenBuilder(1);
        var entry = f.Select(0);
        var b = f.Builder;
        Assert.Equal(10, b.tablePanelsDraggables[0].cardIndex);
        Assert.True(b.draggableCardList[10].disabledImage.ActiveSelf);
        Assert.False(b.draggableCardList[3].disabledImage.ActiveSelf);

        f.Drag(b.draggableCardList[3].Node, b.tablePanelsDraggables[0].Node);

        Assert.Equal(3, b.tablePanelsDraggables[0].cardIndex);
        Assert.Equal(3, entry.cardsList[0]);
        Assert.False(b.draggableCardList[10].disabledImage.ActiveSelf);
        Assert.True(b.draggableCardList[3].disabledImage.ActiveSelf);
        Assert.True(entry.hasChanges);
        Assert.Equal(TableEncoding.PANELS, entry.cardsList.Distinct().Count());

        // The picture went back to its card, upright, and takes the pointer again.
        var picture = b.draggableCardList[3].draggableImage;
        Assert.Same(b.draggableCardList[3].Node, picture.Node.Parent);
        Assert.Equal(0, picture.Node.Rect.Rotation);
        Assert.True(picture.RaycastTarget);

        // A covered deck card cannot be dropped again.
        f.Drag(b.draggableCardList[3].Node, b.tablePanelsDraggables[1].Node);
        Assert.Equal(11, b.tablePanelsDraggables[1].cardIndex);
    }

    [Fact]
    public async Task Dragging_a_cell_onto_another_swaps_them_and_tilts_and_enlarges_the_card_over_the_cell()
    {
        await using var f = await BuilderFixture.StartAsync(tables: 1);
        f.OpenBuilder(1);
        var entry = f.Select(0);
        var b = f.Builder;
        var from = b.tablePanelsDraggables[0];
        var to = b.tablePanelsDraggables[5];

        f.Host.Input.MoveTo(BuilderFixture.CentreOf(from.Node));
        f.Host.Step();
        f.Host.Input.Press();
        f.Host.Step();
        Assert.True(from.isMoving);
        Assert.Same(b.draggableCardDragParent, from.draggableImage.Node.Parent);
        f.Host.Input.MoveTo(BuilderFixture.CentreOf(to.Node));
        f.Host.Step(30);
        Assert.Equal(5, from.hoverTableCardPanelIndex);
        Assert.Equal(DraggableCardComponent.HOVER_TILT, from.draggableImage.Node.Rect.Rotation, 0.5f);
        Assert.Equal(DraggableCardComponent.HOVER_SCALE, from.draggableImage.Node.Rect.Scale.X, 0.02f);
        f.Host.Input.Release();
        f.Host.Step();

        Assert.Equal(15, b.tablePanelsDraggables[0].cardIndex);
        Assert.Equal(10, b.tablePanelsDraggables[5].cardIndex);
        Assert.Equal(15, entry.cardsList[0]);
        Assert.Equal(10, entry.cardsList[5]);
        Assert.Equal(-1, from.hoverTableCardPanelIndex);
        Assert.True(b.draggableCardList[10].disabledImage.ActiveSelf);
        Assert.True(b.draggableCardList[15].disabledImage.ActiveSelf);
    }

    [Fact]
    public async Task Renaming_to_empty_keeps_the_name_and_a_new_name_is_saved_on_close()
    {
        await using var f = await BuilderFixture.StartAsync(tables: 2);
        f.OpenBuilder(2);
        var entry = f.Select(1);
        var field = f.Builder.tableNameInput;

        f.Host.Click(field.Node);
        f.Host.PressKey(Key.A, KeyModifiers.Control);
        f.Host.PressKey(Key.Backspace);
        f.Host.PressKey(Key.Enter);
        Assert.Equal("Mesa 1", entry.myTable.name);
        Assert.Equal("Mesa 1", field.Content);
        Assert.False(entry.hasChanges);

        f.Host.Click(field.Node);
        f.Host.PressKey(Key.A, KeyModifiers.Control);
        f.Host.Type("Mi tabla ñoña");
        f.Host.PressKey(Key.Enter);
        Assert.Equal("Mi tabla ñoña", entry.myTable.name);
        Assert.Equal("Mi tabla ñoña", entry.tableNameText.Content);

        f.Host.Click(f.Builder.randomizeTableButton.Node);
        var randomCards = entry.cardsList.ToList();
        Assert.Equal(TableEncoding.PANELS, randomCards.Distinct().Count());

        f.Host.PressKey(Key.Escape);
        f.Until(() => !f.Main.tableBuilderWindow.ActiveSelf && !f.Main.loadingPanel.ActiveSelf, "the window to close and save");
        var stored = f.Read(TreePaths.PlayerTable(BuilderFixture.PLAYER, "t01"));
        f.Until(() => f.Read(TreePaths.PlayerTable(BuilderFixture.PLAYER, "t01")).GetChild("name").Kind == TreeValueKind.String &&
            TreeJson.Write(f.Read(TreePaths.PlayerTable(BuilderFixture.PLAYER, "t01")).GetChild("name"), false) == "\"Mi tabla ñoña\"", "the rename to be stored");
        stored = f.Read(TreePaths.PlayerTable(BuilderFixture.PLAYER, "t01"));
        Assert.Equal("\"" + TableEncoding.FormatPanels(randomCards) + "\"", TreeJson.Write(stored.GetChild("tablePanels"), false));
        Assert.Equal(TreeValueKind.Number, stored.GetChild("timestamp").Kind);
        Assert.Equal("1", TreeJson.Write(stored.GetChild("victories"), false));
        Assert.Equal("\"Mesa 0\"", TreeJson.Write(f.Read(TreePaths.PlayerTable(BuilderFixture.PLAYER, "t00")).GetChild("name"), false));
    }

    [Fact]
    public async Task Five_tables_fill_the_first_page_and_the_next_page_holds_only_the_new_table_slot()
    {
        await using var f = await BuilderFixture.StartAsync(tables: 5);
        f.OpenBuilder(5);
        var b = f.Builder;
        Assert.All(b.myTablesList!, e => Assert.True(e.myObj.ActiveSelf));
        Assert.False(b.newTablePanel.ActiveSelf);
        Assert.False(b.tablesPagerButtons[0].Node.ActiveSelf);
        Assert.True(b.tablesPagerButtons[1].Node.ActiveSelf);

        f.Host.Click(b.tablesPagerButtons[1].Node);
        Assert.Equal(1, b.currentPage);
        Assert.All(b.myTablesList!, e => Assert.False(e.myObj.ActiveSelf));
        Assert.True(b.newTablePanel.ActiveSelf);
        Assert.True(b.tablesPagerButtons[0].Node.ActiveSelf);
        Assert.False(b.tablesPagerButtons[1].Node.ActiveSelf);

        f.Host.Click(b.tablesPagerButtons[0].Node);
        Assert.Equal(0, b.currentPage);
        Assert.True(b.myTablesList![4].myObj.ActiveSelf);
    }

    [Fact]
    public async Task Buying_the_32nd_table_writes_it_and_one_transaction_hides_the_buy_button_and_the_debit_enables_it()
    {
        await using var f = await BuilderFixture.StartAsync(tables: 31, coins: 500);
        f.OpenBuilder(31);
        var b = f.Builder;
        f.Host.Click(b.tablesPagerButtons[1].Node);
        f.Host.Click(b.tablesPagerButtons[1].Node);
        f.Host.Click(b.tablesPagerButtons[1].Node);
        f.Host.Click(b.tablesPagerButtons[1].Node);
        f.Host.Click(b.tablesPagerButtons[1].Node);
        f.Host.Click(b.tablesPagerButtons[1].Node);
        Assert.Equal(6, b.currentPage);
        Assert.True(b.newTablePanel.ActiveSelf);

        f.Host.Click(b.buyTableButton!.Node);
        Assert.Equal("Comprar nueva Tabla", f.App.promptComponent.titleText.Content);
        f.Host.Click(f.App.promptComponent.buttons[0].Node);
        Assert.False(b.buyTableButton.Interactable);

        f.Until(() => b.myTablesList!.Count == 32, "the bought table to arrive");
        Assert.False(b.buyTableButton.Node.ActiveSelf);
        var bought = b.myTablesList![31];
        Assert.Equal("Tabla_31", bought.myTable.name);
        Assert.Equal(TableEncoding.PANELS, bought.cardsList.Distinct().Count());
        Assert.Equal(32, f.Read(TreePaths.PlayerTables(BuilderFixture.PLAYER)).Children.Count);

        f.Until(() => f.Read(TreePaths.CoinTransactions).Children.Count == 1, "the coin transaction");
        var transaction = f.Read(TreePaths.CoinTransactions).Children.Single().Value;
        Assert.Equal("\"" + BuilderFixture.PLAYER + "\"", TreeJson.Write(transaction.GetChild("originId"), false));
        Assert.Equal("\"BuenasBank_BuyTabe\"", TreeJson.Write(transaction.GetChild("destinyId"), false));
        Assert.Equal("500", TreeJson.Write(transaction.GetChild("quantity"), false));

        // The backend's debit arrives in the mailbox.
        BuilderFixture.Write(f.Server, TreePaths.PlayerCoinsInputEntry(BuilderFixture.PLAYER, "debit1"), "-500");
        f.Until(() => b.buyTableButton.Interactable, "the debit to enable the buy button");
    }

    [Fact]
    public async Task Closing_without_changes_writes_nothing_and_hides_the_loading_panel_at_once()
    {
        await using var f = await BuilderFixture.StartAsync(tables: 3);
        f.OpenBuilder(3);
        f.Select(2);
        f.Host.Click(f.Builder.myTablesList![2].myObj);
        Assert.False(f.Builder.myTablesList[2].isSelected);

        f.Host.Click(f.Main.tableBuilderWindow.FindDescendant("CloseButton")!);
        Assert.False(f.Main.tableBuilderWindow.ActiveSelf);
        Assert.False(f.Main.loadingPanel.ActiveSelf);
        f.Host.Step(10);
        Assert.Equal(0, f.Tree.Writes);
    }
}
