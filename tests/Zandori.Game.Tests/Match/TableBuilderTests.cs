/*
 * Drives the table builder through simulated mouse and keyboard input, then checks the window, the
 * entry's card list and the data on the server. Each test opens its own BuilderFixture, which
 * signs up a new player with a known number of tables and waits for the list unless reads are set
 * to fail. Host.Step advances the client by frames, and WaitFor covers work that depends on the
 * server. Table t holds cards 10+t to 25+t, which is where the expected card numbers come from.
 * The server is shared, so checks on it must be limited to the test's own player.
 */
using System.Text.Json.Nodes;
using Zandori.Engine.Input;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Match.Support;
using Zandori.Game.Tests.Support;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Game.Tests.Match;

/// <summary>The table builder window of a whole client, driven through the pointer and keyboard, on the embedded server.</summary>
[Collection(GameServerCollection.Name)]
public sealed class TableBuilderTests(GameServerFixture server)
{
    [Fact]
    public async Task Dropping_a_deck_card_on_a_cell_frees_the_old_card_and_covers_the_new_one()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 1);
        var entry = f.Select(0);
        var b = f.Builder;
        Assert.Equal(54, b.deckCardsSprites.Count);
        // Deck textures, deck sprites, draggable cards and call sounds are parallel lists: one
        // index must mean the same card in all of them.
        Assert.Equal(b.deckCards, b.deckCardsSprites.Select(s => s.Texture));
        Assert.Equal(b.deckCardsSprites.Count, b.draggableCardList.Count);
        Assert.Equal(b.deckCardsSprites.Count, f.Client.App.gameController.cardCantadaSounds.Count);
        // Table 0 holds cards 10 to 25, so deck card 10 starts covered and card 3 starts free.
        Assert.Equal(10, b.tablePanelsDraggables[0].cardIndex);
        Assert.True(b.draggableCardList[10].disabledImage.ActiveSelf);
        Assert.False(b.draggableCardList[3].disabledImage.ActiveSelf);

        f.Drag(b.draggableCardList[3].Node, b.tablePanelsDraggables[0].Node);

        Assert.Equal(3, b.tablePanelsDraggables[0].cardIndex);
        Assert.Equal(3, entry.cardsList[0]);
        Assert.False(b.draggableCardList[10].disabledImage.ActiveSelf);
        Assert.True(b.draggableCardList[3].disabledImage.ActiveSelf);
        Assert.True(entry.hasChanges);
        // A board never holds a card twice; the drop replaces 10 with 3 and leaves sixteen
        // different cards.
        Assert.Equal(TableEncoding.PANELS, entry.cardsList.Distinct().Count());

        // The picture went back to its card, upright, and takes the pointer again.
        var picture = b.draggableCardList[3].draggableImage;
        Assert.Same(b.draggableCardList[3].Node, picture.Node.Parent);
        Assert.Equal(0, picture.Node.Rect.Rotation);
        Assert.True(picture.RaycastTarget);

        // A covered deck card cannot be dropped again.
        f.Drag(b.draggableCardList[3].Node, b.tablePanelsDraggables[1].Node);
        // Cell 1 still has its first card, 11, so the drag of covered card 3 had no effect.
        Assert.Equal(11, b.tablePanelsDraggables[1].cardIndex);

        // Closing in the middle of a drag puts the card back and drops nothing.
        var lifted = b.draggableCardList[4];
        // The drag is spelled out step by step, since the Drag helper would also release the
        // button and the window must close while the card is held.
        f.Client.Host.Input.MoveTo(BuilderFixture.CentreOf(lifted.Node));
        f.Client.Host.Step();
        f.Client.Host.Input.Press();
        f.Client.Host.Step();
        f.Client.Host.Input.MoveTo(BuilderFixture.CentreOf(b.tablePanelsDraggables[2].Node));
        f.Client.Host.Step(3);
        // Confirms the card really was over cell 2 before closing; otherwise the later check that
        // nothing was dropped would prove little.
        Assert.Equal(2, lifted.hoverTableCardPanelIndex);
        f.Client.Back();
        // The button comes up only after the window has closed, and this late release must not
        // count as a drop.
        f.Client.Host.Input.Release();
        f.Client.Host.Step();
        Assert.False(lifted.isMoving);
        Assert.Same(lifted.Node, lifted.draggableImage.Node.Parent);
        // Cell 2 keeps its starting card, 10 + 2 = 12.
        Assert.Equal(12, entry.cardsList[2]);
    }

    [Fact]
    public async Task Dragging_a_cell_onto_another_swaps_them_and_tilts_and_enlarges_the_card_over_the_cell()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 1);
        var entry = f.Select(0);
        var b = f.Builder;
        var from = b.tablePanelsDraggables[0];
        var to = b.tablePanelsDraggables[5];

        f.Client.Host.Input.MoveTo(BuilderFixture.CentreOf(from.Node));
        f.Client.Host.Step();
        f.Client.Host.Input.Press();
        f.Client.Host.Step();
        Assert.True(from.isMoving);
        // While held, the picture leaves its cell and hangs under the shared drag parent.
        Assert.Same(b.draggableCardDragParent, from.draggableImage.Node.Parent);
        f.Client.Host.Input.MoveTo(BuilderFixture.CentreOf(to.Node));
        // Tilt and scale approach their targets over several frames, hence the 30 steps and the
        // tolerances in the checks below.
        f.Client.Host.Step(30);
        Assert.Equal(5, from.hoverTableCardPanelIndex);
        Assert.Equal(DraggableCardComponent.HOVER_TILT, from.draggableImage.Node.Rect.Rotation, 0.5f);
        Assert.Equal(DraggableCardComponent.HOVER_SCALE, from.draggableImage.Node.Rect.Scale.X, 0.02f);
        f.Client.Host.Input.Release();
        f.Client.Host.Step();

        // Cell 0 started with 10 and cell 5 with 15. Both the drawn cells and the entry's list
        // must show the exchange.
        Assert.Equal(15, b.tablePanelsDraggables[0].cardIndex);
        Assert.Equal(10, b.tablePanelsDraggables[5].cardIndex);
        Assert.Equal(15, entry.cardsList[0]);
        Assert.Equal(10, entry.cardsList[5]);
        // -1 means that no cell is under the card; it must be reset after the drop.
        Assert.Equal(-1, from.hoverTableCardPanelIndex);
        // A swap keeps the same sixteen cards on the board, so both deck cards stay covered.
        Assert.True(b.draggableCardList[10].disabledImage.ActiveSelf);
        Assert.True(b.draggableCardList[15].disabledImage.ActiveSelf);

        // Let go away from the board, a card flies back to its cell and changes nothing.
        var cell3 = b.tablePanelsDraggables[3];
        f.Client.Host.Drag(BuilderFixture.CentreOf(cell3.Node), new System.Numerics.Vector2(540, 40), steps: 6);
        // Right after the release the picture is still in flight, so it has not yet returned to
        // its cell.
        Assert.Same(b.draggableCardDragParent, cell3.draggableImage.Node.Parent);
        f.Client.Host.Step(30);
        Assert.Same(cell3.Node, cell3.draggableImage.Node.Parent);
        Assert.Equal(0, cell3.draggableImage.Node.Rect.Rotation);
        Assert.Equal(13, entry.cardsList[3]);
    }

    [Fact]
    public async Task Renaming_to_empty_keeps_the_name_and_a_new_name_is_saved_on_close()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 2);
        var entry = f.Select(1);
        var field = f.Builder.tableNameInput;

        f.Client.Host.Click(field.Node);
        // Select all and delete leaves the field empty; Enter then submits the empty text, which
        // must restore the old name and not mark the entry as changed.
        f.Client.Host.PressKey(Key.A, KeyModifiers.Control);
        f.Client.Host.PressKey(Key.Backspace);
        f.Client.Host.PressKey(Key.Enter);
        Assert.Equal("Mesa 1", entry.myTable.name);
        Assert.Equal("Mesa 1", field.Content);
        Assert.False(entry.hasChanges);

        f.Client.Host.Click(field.Node);
        f.Client.Host.PressKey(Key.A, KeyModifiers.Control);
        f.Client.Host.Type("Mi tabla ñoña");
        f.Client.Host.PressKey(Key.Enter);
        Assert.Equal("Mi tabla ñoña", entry.myTable.name);
        Assert.Equal("Mi tabla ñoña", entry.tableNameText.Content);

        f.Client.Host.Click(f.Builder.randomizeTableButton.Node);
        // Copied now so that the stored panels can be compared later with exactly the cards shown
        // before closing.
        var randomCards = entry.cardsList.ToList();
        Assert.Equal(TableEncoding.PANELS, randomCards.Distinct().Count());

        f.Client.Back();
        // Closing starts the save. The loading panel goes away when it is done, and the stored
        // name is then polled separately.
        f.Client.WaitFor(() => !f.Main.tableBuilderWindow.ActiveSelf && !f.Main.loadingPanel.ActiveSelf, "the window to close and save");
        f.Client.WaitFor(() => f.StoredField(BuilderFixture.KeyOf(1), "name") == "\"Mi tabla ñoña\"", "the rename to be stored");
        Assert.Equal("\"" + TableEncoding.FormatPanels(randomCards) + "\"", f.StoredField(BuilderFixture.KeyOf(1), "tablePanels"));
        // Only the kind is checked, as the saved timestamp depends on when the test runs.
        Assert.Equal(TreeValueKind.Number, f.Server.Node(TreePaths.PlayerTable(f.PlayerId, BuilderFixture.KeyOf(1))).GetChild("timestamp").Kind);
        Assert.Equal("1", f.StoredField(BuilderFixture.KeyOf(1), "victories"));
        // Table 0 was not edited, so its name and date must be the seeded ones.
        Assert.Equal("\"Mesa 0\"", f.StoredField(BuilderFixture.KeyOf(0), "name"));
        Assert.Equal("\"2026-01-01 10:00:00\"", f.StoredField(BuilderFixture.KeyOf(0), "dateTime"));

        // What the builder stored is what the game's rules let the owner write.
        var path = TreePaths.PlayerTable(f.PlayerId, BuilderFixture.KeyOf(1));
        // Replays the stored table as a write by its owner, with the whole current tree as the
        // existing data. A denial puts its reason in the failure message.
        var decision = RulesEngine.LoadGameRules().CanWrite(
            path,
            JsonNode.Parse(f.Server.Read(path)),
            new AuthIdentity(f.PlayerId, null, "password"),
            JsonRulesData.Parse(TreeJson.Write(f.Server.Server.Tree.Store.Root, false)),
            0);
        Assert.True(decision.Allowed, decision.Reason + " " + decision.Detail);
    }

    [Fact]
    public async Task Five_tables_fill_the_first_page_and_the_next_page_holds_only_the_new_table_slot()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 5);
        var b = f.Builder;
        // A page has five slots. Tables 0 to 4 fill page 0, so the slot for a new table falls on
        // page 1 by itself.
        Assert.All(b.myTablesList!, e => Assert.True(e.myObj.ActiveSelf));
        Assert.False(b.newTablePanel.ActiveSelf);
        // The pager buttons are hidden at the ends: no way back from the first page, no way on
        // from the last.
        Assert.False(b.tablesPagerButtons[0].Node.ActiveSelf);
        Assert.True(b.tablesPagerButtons[1].Node.ActiveSelf);

        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        Assert.Equal(1, b.currentPage);
        Assert.All(b.myTablesList!, e => Assert.False(e.myObj.ActiveSelf));
        Assert.True(b.newTablePanel.ActiveSelf);
        Assert.True(b.tablesPagerButtons[0].Node.ActiveSelf);
        Assert.False(b.tablesPagerButtons[1].Node.ActiveSelf);

        f.Client.Host.Click(b.tablesPagerButtons[0].Node);
        Assert.Equal(0, b.currentPage);
        Assert.True(b.myTablesList![4].myObj.ActiveSelf);
    }

    [Fact]
    public async Task Buying_the_32nd_table_writes_it_and_one_transaction_hides_the_buy_button_and_the_debit_enables_it()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 31);
        // Exactly the price, so the purchase is just affordable and the final balance must be 0.
        server.Write(TreePaths.PlayerCoins(f.PlayerId), "500");
        f.Client.WaitFor(() => f.Main.myPlayer.coins == 500, "a balance of exactly 500");
        var b = f.Builder;
        // With five slots a page, 31 tables put the new-table slot at position 31, and 31 / 5 = 6:
        // six clicks from page 0.
        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        f.Client.Host.Click(b.tablesPagerButtons[1].Node);
        Assert.Equal(6, b.currentPage);
        Assert.True(b.newTablePanel.ActiveSelf);

        f.Client.Host.Click(b.buyTableButton!.Node);
        Assert.Equal("Comprar nueva Tabla", f.Client.App.promptComponent.titleText.Content);
        f.Client.Host.Click(f.Client.App.promptComponent.buttons[0].Node);
        // Disabled as soon as the purchase is confirmed, which keeps a second click from buying
        // again before the debit arrives.
        Assert.False(b.buyTableButton.Interactable);

        f.Client.WaitFor(() => b.myTablesList!.Count == 32, "the bought table to arrive");
        // At 32 tables the button is hidden altogether, which is a separate state from being
        // disabled.
        Assert.False(b.buyTableButton.Node.ActiveSelf);
        var bought = b.myTablesList![31];
        // The name carries the new table's zero-based position, 31, not the new count of 32.
        Assert.Equal("Tabla_31", bought.myTable.name);
        Assert.Equal(TableEncoding.PANELS, bought.cardsList.Distinct().Count());
        Assert.Equal(32, f.Server.Node(TreePaths.PlayerTables(f.PlayerId)).Children.Count);

        // One transaction to the bank; the backend's debit of -500 reaches the mailbox and enables the button again.
        // The table and the transaction are two writes: the table may be seen first.
        List<TreeNode> Purchases() => f.Server.Node(TreePaths.CoinTransactions).Children.Values
            .Where(t => TreeJson.Write(t.GetChild("originId"), false) == "\"" + f.PlayerId + "\"")
            .ToList();
        f.Client.WaitFor(() => Purchases().Count > 0, "the purchase's transaction");
        // Other players' purchases may sit in the same collection, so the list is filtered by this
        // player's id before exactly one is required.
        var purchase = Assert.Single(Purchases());
        Assert.Equal("\"BuenasBank_BuyTabe\"", TreeJson.Write(purchase.GetChild("destinyId"), false));
        Assert.Equal("500", TreeJson.Write(purchase.GetChild("quantity"), false));
        f.Client.WaitFor(() => b.buyTableButton.Interactable, "the debit to enable the buy button");
        f.Client.WaitFor(() => f.Main.myPlayer.coins == 0, "the balance after the purchase");
    }

    [Fact]
    public async Task Closing_without_changes_writes_nothing_and_hides_the_loading_panel_at_once()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 3);
        f.Select(2);
        // A second click on the selected entry deselects it. Neither click may count as a change.
        f.Client.Host.Click(f.Builder.myTablesList![2].myObj);
        Assert.False(f.Builder.myTablesList[2].isSelected);

        f.Client.Host.Click(f.Main.tableBuilderWindow.FindDescendant("CloseButton")!);
        Assert.False(f.Main.tableBuilderWindow.ActiveSelf);
        Assert.False(f.Main.loadingPanel.ActiveSelf);
        // Extra frames give a write started late the chance to show up before the count is
        // checked.
        f.Client.Host.Step(10);
        // The counting session replaced the real one after sign-up and the tutorial, so their
        // writes are not in this count.
        Assert.Equal(0, f.Tree.WritesUnder(TreePaths.Player(f.PlayerId)));
    }

    [Fact]
    public async Task A_player_without_tables_sees_the_new_table_slot_and_no_loading_panel()
    {
        await using var f = await BuilderFixture.OpenAsync(server, 0);
        Assert.True(f.Builder.newTablePanel.ActiveSelf);
        // ActiveInHierarchy also requires every ancestor to be active, so this shows that the
        // button can really be seen.
        Assert.True(f.Builder.buyTableButton!.Node.ActiveInHierarchy);
        Assert.False(f.Builder.tablesPagerButtons[1].Node.ActiveSelf);
    }

    [Fact]
    public async Task A_failed_read_of_the_tables_closes_the_window_with_a_prompt_instead_of_a_stuck_loading_panel()
    {
        // The fixture skips its wait for the list here, because a failed read never fills it.
        await using var f = await BuilderFixture.OpenAsync(server, 2, failReads: true);
        f.Client.WaitFor(() => f.Client.PromptShows("Error"), "the error prompt");
        Assert.False(f.Main.tableBuilderWindow.ActiveSelf);
        Assert.False(f.Main.loadingPanel.ActiveSelf);
    }
}
