using Zandori.Engine.Rendering;

namespace Zandori.Game.Shell.Templates;

/// <summary>The game's lotería colours: deep red, gold, cream and teal, with an ink for text.</summary>
public static class Theme
{
    /// <summary>Corner radius of a player's photo frame: a gold card-like frame a square photo sits inside.</summary>
    public const float PHOTO_FRAME_RADIUS = 36;

    /// <summary>How far a photo is inset in its frame: enough that its corners stay inside the frame's rounded corners.</summary>
    public const float PHOTO_FRAME_INSET = 12;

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
    public static readonly Color Shade = new(0x1E, 0x08, 0x0C, 170);

    /// <summary>The tints of controls: warm on hover and press rather than grey.</summary>
    public static readonly Engine.UI.ColorBlock ControlTints = new(
        Color.White, new Color(255, 246, 228), new Color(232, 214, 188), new Color(205, 195, 185, 150));

    /// <summary>The prompt colours, by <see cref="Globals.PromptColors"/> value.</summary>
    public static readonly Color[] PromptColors =
    [
        new(0xD6, 0x4F, 0x8A), // Pink
        new(0x2E, 0x8B, 0x57), // Green
        new(0x2F, 0x6F, 0xB5), // Blue
        DeepRed,               // Red
        new(0xE0, 0xA2, 0x1B), // Yellow
    ];

    /// <summary>Marker colours of the bubbles: 0 gained or arriving, 1 lost or leaving.</summary>
    public static readonly Color[] BubbleMarkerColors = [new(0x2E, 0x8B, 0x57), new(0xC0, 0x39, 0x2B)];

    /// <summary>The two level-bar gradients (levels below 100, from 100 on), each from its start to its end colour.</summary>
    public static readonly (Color From, Color To)[] LevelGradients =
    [
        (Teal, Gold),
        (Gold, DeepRed),
    ];
}
