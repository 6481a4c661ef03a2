/*
 * Pairs a fill with a darker shade for the drawing helpers of IconPainter, where Shape, Line and
 * Circle paint Fill for the body and Dark for its rim. The pairs are shared constants, so changing
 * one recolours every icon that names it.
 */
using SkiaSharp;

namespace Zandori.Assets.Icons;

/// <summary>An icon colour: the fill and the darker shade used for its outline and details.</summary>
internal readonly record struct Hue(SKColor Fill, SKColor Dark)
{
    public static readonly Hue Gold = new(new SKColor(0xF5, 0xB8, 0x2E), new SKColor(0x9C, 0x62, 0x00));
    public static readonly Hue Red = new(new SKColor(0xE8, 0x3B, 0x4F), new SKColor(0x96, 0x17, 0x2A));
    public static readonly Hue Blue = new(new SKColor(0x3D, 0x8B, 0xE0), new SKColor(0x1C, 0x4A, 0x8C));
    public static readonly Hue Green = new(new SKColor(0x3E, 0xB0, 0x5B), new SKColor(0x1B, 0x6A, 0x31));
    /// <summary>
    /// Also the metal of the silver medal, as Gold and Brown are for the other two places.
    /// </summary>
    public static readonly Hue Grey = new(new SKColor(0x9A, 0xA3, 0xAF), new SKColor(0x47, 0x50, 0x5B));
    public static readonly Hue Brown = new(new SKColor(0xB0, 0x6E, 0x3C), new SKColor(0x64, 0x3A, 0x1A));
    public static readonly Hue Paper = new(new SKColor(0xFF, 0xF8, 0xE8), new SKColor(0x55, 0x5E, 0x6A));
    public static readonly Hue Purple = new(new SKColor(0x93, 0x5E, 0xD8), new SKColor(0x52, 0x2B, 0x8C));
    public static readonly Hue Pink = new(new SKColor(0xF4, 0x8F, 0xB1), new SKColor(0xA8, 0x3D, 0x66));
}
