/*
 * Renders the whole deck as one sheet and checks its pixel size against the grid arithmetic.
 */
using SkiaSharp;
using Zandori.Assets.Cards;

namespace Zandori.Assets.Tests.Cards;

public sealed class DeckSheetTests
{
    [Fact]
    public void Deck_sheet_lays_the_54_cards_out_nine_by_six()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path);

        using var sheet = SKBitmap.Decode(DeckSheet.Render(store, columns: 9, cardWidth: 100));

        // Integer division gives 8, so the sheet measures 900 + 80 = 980 by 900 + 56 = 956 pixels.
        var gap = 100 / 12;
        Assert.Equal((9 * 100) + (10 * gap), sheet.Width);
        Assert.Equal((6 * 150) + (7 * gap), sheet.Height);
    }
}
