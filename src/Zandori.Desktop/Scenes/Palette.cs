using Zandori.Engine.Rendering;

namespace Zandori.Desktop.Scenes;

/// <summary>The lotería colours of the desktop scenes: deep red, gold, cream and teal, with an ink for text.</summary>
internal static class Palette
{
    public static readonly Color DeepRed = new(0x9E, 0x1B, 0x32);
    public static readonly Color DarkRed = new(0x6B, 0x0F, 0x22);
    public static readonly Color Gold = new(0xE8, 0xB3, 0x3C);
    public static readonly Color PaleGold = new(0xF6, 0xDE, 0x9C);
    public static readonly Color Cream = new(0xFB, 0xF3, 0xE4);
    public static readonly Color Paper = new(0xF3, 0xE6, 0xCC);
    public static readonly Color Teal = new(0x13, 0x7C, 0x7A);
    public static readonly Color DarkTeal = new(0x0B, 0x4F, 0x4E);
    public static readonly Color Ink = new(0x2B, 0x1B, 0x17);
    public static readonly Color Muted = new(0x7A, 0x65, 0x5C);
}
