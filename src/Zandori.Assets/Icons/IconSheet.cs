/*
 * Lays out a contact sheet with two halves: colour icons on the light left and their mono
 * versions, at the same places, on the dark right. The PNGs come from the AssetStore, then are
 * decoded and drawn on one surface.
 */
using SkiaSharp;

namespace Zandori.Assets.Icons;

/// <summary>Every icon on one picture, in <see cref="IconKind"/> order, on light and dark backgrounds: for review.</summary>
public static class IconSheet
{
    /// <summary>The sheet as PNG bytes: each icon at <paramref name="size"/> pixels, colour and mono, on light and dark tiles.</summary>
    public static byte[] Render(AssetStore store, int size = 96, int columns = 8)
    {
        ArgumentNullException.ThrowIfNull(store);
        var kinds = Enum.GetValues<IconKind>();
        var gap = size / 4;
        var cell = size + gap;
        // Rounds up so that a partly filled last row still counts: 40 icons in 8 columns give 47 /
        // 8 = 5 rows, and 41 would give 6.
        var rows = (kinds.Length + columns - 1) / columns;
        // At the default size the gap is 24 and the cell 120, so the width is 8 × 2 × 120 + 24 =
        // 1944.
        var width = (columns * 2 * cell) + gap;
        var height = (rows * cell) + gap;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xF4, 0xEE, 0xE2));
        using var dark = new SKPaint { Color = new SKColor(0x2E, 0x3A, 0x4A) };
        canvas.DrawRect(columns * cell, 0, width - (columns * cell), height, dark);
        // Modulate multiplies the colours, so white pixels take the tint and keep their
        // transparency; every second mono icon is drawn this way.
        using var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0xFF, 0xC8, 0x57), SKBlendMode.Modulate) };
        for (var i = 0; i < kinds.Length; i++)
        {
            var x = gap + ((i % columns) * cell);
            var y = gap + ((i / columns) * cell);
            using var color = SKImage.FromEncodedData(store.GetIconPng(kinds[i], size));
            canvas.DrawImage(color, x, y, new SKSamplingOptions(SKFilterMode.Linear), null);
            using var mono = SKImage.FromEncodedData(store.GetIconPng(kinds[i], size, IconStyle.Mono));
            canvas.DrawImage(mono, x + (columns * cell), y, new SKSamplingOptions(SKFilterMode.Linear), i % 2 == 0 ? null : tint);
        }

        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
