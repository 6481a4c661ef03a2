namespace Zandori.Game.Match;

public sealed partial class TableBuilderComponent
{
    /// <summary>
    /// Puts card <paramref name="cardIndex"/> on cell <paramref name="tablePanelIndex"/> of the selected table. With
    /// <paramref name="changePrev"/> (a deck card dropped) the card the cell showed is freed in the deck; a swap passes
    /// false, as both cards stay on the table. The dropped card is covered in the deck either way.
    /// </summary>
    public void ChangeCardOnTable(int tablePanelIndex, int cardIndex, bool changePrev)
    {
        if (selectedTable is not { isSelected: true } table ||
            tablePanelIndex < 0 || tablePanelIndex >= tablePanelsDraggables.Count ||
            cardIndex < 0 || cardIndex >= draggableCardList.Count)
        {
            return;
        }

        var cell = tablePanelsDraggables[tablePanelIndex];
        if (changePrev && cell.cardIndex >= 0 && cell.cardIndex < draggableCardList.Count)
        {
            draggableCardList[cell.cardIndex].disabledImage.SetActive(false);
        }

        cell.cardIndex = cardIndex;
        cell.draggableImage.Sprite = deckCardsSprites[cardIndex];
        cell.draggableImage.Enabled = true;
        table.cardsList[tablePanelIndex] = cardIndex;
        table.panelsImages[tablePanelIndex].Sprite = deckCardsSprites[cardIndex];
        draggableCardList[cardIndex].disabledImage.SetActive(true);
        table.hasChanges = true;
    }

    /// <summary>Gives the selected table a fresh random board.</summary>
    public void OnRandomizeSelectedTable()
    {
        if (selectedTable is not { isSelected: true } table)
        {
            return;
        }

        table.hasChanges = true;
        table.cardsList = GenerateRandomTable();
        table.ShowCards(this);
        SelectTable(table);
        SelectTable(table);
    }

    /// <summary>The name field's end of edit: a non-empty, different name renames the selected table.</summary>
    public void OnChangeTableName()
    {
        if (selectedTable is not { isSelected: true } table)
        {
            return;
        }

        var name = tableNameInput.Content.Trim();
        if (name.Length == 0)
        {
            // An empty name keeps the old one, and the field shows it again.
            tableNameInput.SetContentWithoutNotify(table.myTable.name);
            return;
        }

        if (name != table.myTable.name)
        {
            table.myTable.name = name;
            table.tableNameText.Content = name;
            table.hasChanges = true;
        }
    }

    /// <summary>The favourite button of an entry: toggles the table's favourite mark.</summary>
    public void OnToggleFavorite(Builder_Table entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.myTable.isFavorite = !entry.myTable.isFavorite;
        entry.ShowFavorite();
        entry.hasChanges = true;
    }

    /// <summary>The buy button: asks whether to buy a table; the prompt's "BuyTable" command checks coins and the limit.</summary>
    public void OnBuyNewTable()
    {
        app.promptComponent.ShowPrompt(
            "Comprar nueva Tabla",
            "¿Desea comprar una tabla nueva por\n$500?",
            Shell.Globals.PromptType.YesNoMessage,
            "BuyTable",
            Shell.Globals.PromptColors.Green);
    }

    /// <summary>
    /// Buys one table (after the prompt's checks): the buy button waits for the debit, a new random table is written
    /// and 500 coins go to the bank. The table arrives through the list's listener.
    /// </summary>
    public void OnConfirmBuyNewTable()
    {
        if (buyTableButton is not null)
        {
            buyTableButton.Interactable = false;
        }

        StartRoutine(SetTableToPlayer([null], false));
        app.coinController.SetCoinTransaction(app.mainController.myPlayer.id, BUY_TABLE_DESTINATION, TABLE_PRICE);
    }
}
