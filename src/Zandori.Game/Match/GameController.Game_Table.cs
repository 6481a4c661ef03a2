using Zandori.Engine.Media;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

public sealed partial class GameController
{
    /// <summary>
    /// One table on this client (the player's, or a bot's): its scene object built from <see cref="TableTemplate"/>,
    /// the card of each panel and the mark object of each panel, in panel order (row by row, top-left first). Main
    /// thread only.
    /// </summary>
    public sealed class Game_Table
    {
        /// <summary>The table's push key under <c>tablesDic</c>; null for bot tables.</summary>
        public string? tableKey;

        /// <summary>The table's own background (tinted with its page colour by the lobby).</summary>
        public Image backgroundImage;

        /// <summary>The card picture of each panel.</summary>
        public List<Image> panelsImages = [];

        /// <summary>The stored record; null for bot tables.</summary>
        public Globals.Table? myTable;

        /// <summary>The card index of each panel; empty until the cards are set.</summary>
        public List<int> cardsList = [];

        /// <summary>The table's placement.</summary>
        public RectTransform myRectT;

        /// <summary>The mark object of each panel: a panel is marked exactly when its mark object is shown.</summary>
        public List<Node> disabledPanels = [];

        /// <summary>The table is chosen for play.</summary>
        public bool isSelected;

        /// <summary>
        /// Collects the panels of <paramref name="tableObject"/> (children: four rows; a row's children: four
        /// panels), hides every mark object and disables the panels' drag components, which only the builder uses.
        /// </summary>
        /// <exception cref="ArgumentException">The object is not shaped like a table.</exception>
        public Game_Table(Node tableObject)
        {
            ArgumentNullException.ThrowIfNull(tableObject);
            myRectT = tableObject.Rect;
            backgroundImage = tableObject.GetComponent<Image>()
                ?? throw new ArgumentException($"Table {tableObject} has no background image.", nameof(tableObject));
            foreach (var row in tableObject.Children)
            {
                foreach (var panel in row.Children)
                {
                    if (panel.ChildCount < 2 || panel.GetChild(0).GetComponentInChildren<Image>() is not { } picture)
                    {
                        throw new ArgumentException($"Panel {panel} has no picture and mark object.", nameof(tableObject));
                    }

                    panelsImages.Add(picture);
                    var mark = panel.GetChild(1);
                    mark.SetActive(false);
                    disabledPanels.Add(mark);
                    if (panel.GetComponent<DraggableCardComponent>() is { } drag)
                    {
                        drag.Enabled = false;
                    }
                }
            }

            if (panelsImages.Count != TableEncoding.PANELS)
            {
                throw new ArgumentException($"Table {tableObject} has {panelsImages.Count} panels, not {TableEncoding.PANELS}.", nameof(tableObject));
            }
        }

        /// <summary>True when panel <paramref name="panel"/> is marked.</summary>
        public bool IsMarked(int panel) => disabledPanels[panel].ActiveSelf;

        /// <summary>Hides all 16 mark objects.</summary>
        public void ResetTable()
        {
            foreach (var mark in disabledPanels)
            {
                mark.SetActive(false);
            }
        }

        /// <summary>
        /// Decodes <paramref name="tablePanels"/> (quotes dropped) and shows card k of <paramref name="deckCardsSprites"/>
        /// on each panel, filling <see cref="cardsList"/>; in play the mark object is an invisible flag, so its image is
        /// disabled. False, with nothing changed, when the text is not 16 card indices of the deck.
        /// </summary>
        public bool SetCards(string? tablePanels, IReadOnlyList<Sprite> deckCardsSprites)
        {
            ArgumentNullException.ThrowIfNull(deckCardsSprites);
            if (!TableEncoding.TryParsePanels(tablePanels, deckCardsSprites.Count, out var cards))
            {
                return false;
            }

            cardsList = cards;
            for (var i = 0; i < cards.Count; i++)
            {
                panelsImages[i].Sprite = deckCardsSprites[cards[i]];
                panelsImages[i].Enabled = true;
                if (disabledPanels[i].GetComponent<Image>() is { } markImage)
                {
                    markImage.Enabled = false;
                }
            }

            return true;
        }

        /// <summary>The marks as a pure value, for the victory check and the missed-card counters.</summary>
        public TableMarks ToMarks() => new(cardsList, disabledPanels.Select(m => m.ActiveSelf).ToList());
    }
}
