/*
 * Lays out a fixed 1080 by 1920 page in the constructor: a header band, then a grid whose cell
 * size is worked out from the number of card textures, so that the rows fit below the band.
 * Dispose releases the two objects the scene owns.
 */
using Zandori.Desktop.Assets;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Rendering;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using static Zandori.Desktop.Scenes.GalleryKit;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// The whole deck on one screen, in deck order, row by row: the card pictures as the game uploads them (through
/// <see cref="GameMedia"/>), to judge pictures, names and accents by eye.
/// </summary>
internal sealed class DeckScene : IDesktopScene
{
    private const int COLUMNS = 7;
    private const float GAP = 8;
    private const float TOP = 96;

    private readonly Zandori.Assets.AssetStore store = new();
    private readonly GameMedia media;

    public DeckScene(RaylibHost host)
    {
        var scene = host.Scene;
        scene.ClearColor = Palette.DarkRed;
        media = new GameMedia(new DesktopGameAssets(store), host.Device.Media);
        var root = Fill(scene.Root, "Deck");
        var header = Box(root, "Header", 0, 0, 1080, TOP - 12);
        header.AddComponent<Image>().Color = Palette.DeepRed;
        Box(header, "Rule", 0, TOP - 18, 1080, 6).AddComponent<Image>().Color = Palette.Gold;
        Label(Box(header, "Title", 28, 0, 700, TOP - 18), "Lotería · la baraja", 46, Palette.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        Label(Box(header, "Count", 700, 0, 352, TOP - 18), media.CardCount + " cartas", 34, Palette.PaleGold, FontStyle.Oblique, Alignment.MiddleRight);

        var cards = media.CardTextures();
        // Rounds up so that a partly filled last row counts: 54 cards give (54 + 6) / 7 = 8 rows.
        var rows = (cards.Count + COLUMNS - 1) / COLUMNS;
        var width = (1080 - ((COLUMNS + 1) * GAP)) / COLUMNS;
        // Takes the smaller of the height that fills the column width at 2:3 and the height at
        // which the rows still fit the page. With 9 rows the page decides: (1824 - 80) / 9 = 193.8
        // rather than 217.7, so the width drops to 129.2 and the left offset centres the narrower
        // grid.
        var height = Math.Min(width * 1.5f, (1920 - TOP - ((rows + 1) * GAP)) / rows);
        width = height / 1.5f;
        var left = (1080 - (COLUMNS * width) - ((COLUMNS - 1) * GAP)) / 2;
        for (var i = 0; i < cards.Count; i++)
        {
            var x = left + (i % COLUMNS * (width + GAP));
            var y = TOP + GAP + (i / COLUMNS * (height + GAP));
            var card = Box(root, "Card" + i, x, y, width, height);
            var image = card.AddComponent<Image>();
            image.Sprite = new Engine.Media.Sprite(cards[i]);
            image.PreserveAspect = true;
        }

    }

    public void Dispose()
    {
        // The media was built over the store, so it is released first.
        media.Dispose();
        store.Dispose();
    }
}
