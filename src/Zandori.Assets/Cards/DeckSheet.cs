using SkiaSharp;

namespace Zandori.Assets.Cards;

/// <summary>All cards of the deck on one picture, in deck order, row by row: for the deck screenshot and for review.</summary>
public static class DeckSheet
{
    private static readonly SKColor Background = new(0x3B, 0x1F, 0x2B);

    /// <summary>
    /// The sheet as PNG bytes: the store's card pictures scaled to <paramref name="cardWidth"/> pixels wide, in
    /// <paramref name="columns"/> columns (9 × 6 for the 54 cards).
    /// </summary>
    public static byte[] Render(AssetStore store, int columns = 9, int cardWidth = 160)
    {
        ArgumentNullException.ThrowIfNull(store);
        var cards = Enumerable.Range(0, store.CardCount).Select(store.GetCardPngAsync).ToArray();
        Task.WaitAll(cards);
        return Compose(cards.Select(t => t.Result).ToArray(), columns, cardWidth, cardWidth * store.CardHeight / store.CardWidth);
    }

    /// <summary>Lays out PNG pictures in a grid on the sheet's background.</summary>
    public static byte[] Compose(IReadOnlyList<byte[]> pngs, int columns, int cellWidth, int cellHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        var gap = Math.Max(4, cellWidth / 12);
        var rows = (pngs.Count + columns - 1) / columns;
        var width = (columns * cellWidth) + ((columns + 1) * gap);
        var height = (rows * cellHeight) + ((rows + 1) * gap);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Background);
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < pngs.Count; i++)
        {
            using var image = SKImage.FromEncodedData(pngs[i]);
            if (image is null)
            {
                continue;
            }

            var x = gap + ((i % columns) * (cellWidth + gap));
            var y = gap + ((i / columns) * (cellHeight + gap));
            canvas.DrawImage(image, new SKRect(x, y, x + cellWidth, y + cellHeight), sampling, paint);
        }

        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
