using SkiaSharp;

namespace Zandori.Assets.Cards;

/// <summary>The card tints: colours of Mexican folk art, one per card in turn, so neighbouring cards never share one.</summary>
public static class CardPalette
{
    private static readonly SKColor[] Tints =
    [
        new(0xD6, 0x24, 0x6E), // rosa mexicano
        new(0x16, 0x8F, 0x9A), // turquesa
        new(0xE0, 0x74, 0x28), // naranja
        new(0x3B, 0x8C, 0x3F), // verde nopal
        new(0x2E, 0x58, 0xA6), // azul añil
        new(0x7D, 0x3C, 0x98), // morado
        new(0xC2, 0x30, 0x2C), // rojo grana
        new(0xC9, 0x8E, 0x12), // amarillo maíz
    ];

    /// <summary>The tint of the card at <paramref name="index"/>.</summary>
    public static SKColor Tint(int index) => Tints[((index % Tints.Length) + Tints.Length) % Tints.Length];

    /// <summary>The colour mixed towards black by <paramref name="amount"/> (0..1).</summary>
    public static SKColor Darker(SKColor c, float amount) => Mix(c, SKColors.Black, amount);

    /// <summary>The colour mixed towards white by <paramref name="amount"/> (0..1).</summary>
    public static SKColor Lighter(SKColor c, float amount) => Mix(c, SKColors.White, amount);

    /// <summary>A linear mix of two colours; alpha is taken from <paramref name="a"/>.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float amount) => new(
        (byte)Math.Round(a.Red + ((b.Red - a.Red) * amount)),
        (byte)Math.Round(a.Green + ((b.Green - a.Green) * amount)),
        (byte)Math.Round(a.Blue + ((b.Blue - a.Blue) * amount)),
        a.Alpha);
}
