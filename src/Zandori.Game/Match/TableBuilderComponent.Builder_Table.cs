using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

public sealed partial class TableBuilderComponent
{
    /// <summary>One entry of the list of tables: its scene object, the stored record and the edits not yet saved.</summary>
    public sealed class Builder_Table
    {
        public Node myObj = null!;

        /// <summary>The table's key under <c>tablesDic</c>.</summary>
        public string tableKey = string.Empty;

        public Globals.Table myTable = new();

        /// <summary>The 16 thumbnails (the grandchildren of the entry's first child, row by row).</summary>
        public List<Image> panelsImages = [];

        /// <summary>The 16 card indices, panel order.</summary>
        public List<int> cardsList = [];

        public Image selectionImage = null!;
        public Button selectButton = null!;
        public Text tableNameText = null!;
        public Text? victoriesText;
        public Button favoriteButton = null!;
        public Node favoriteHeartEmptyImage = null!;
        public Node favoriteHeartFilledImage = null!;
        public bool isSelected;
        public bool hasChanges;

        /// <summary>Shows the filled heart exactly when the table is a favourite.</summary>
        public void ShowFavorite()
        {
            favoriteHeartFilledImage.SetActive(myTable.isFavorite);
            favoriteHeartEmptyImage.SetActive(!myTable.isFavorite);
        }

        /// <summary>The thumbnails show <see cref="cardsList"/>.</summary>
        public void ShowCards(TableBuilderComponent builder)
        {
            ArgumentNullException.ThrowIfNull(builder);
            for (var i = 0; i < panelsImages.Count && i < cardsList.Count; i++)
            {
                var card = cardsList[i];
                panelsImages[i].Sprite = card >= 0 && card < builder.deckCardsSprites.Count ? builder.deckCardsSprites[card] : null;
                panelsImages[i].Enabled = panelsImages[i].Sprite is not null;
            }
        }
    }
}
