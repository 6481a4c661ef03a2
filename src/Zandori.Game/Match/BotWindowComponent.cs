using Zandori.Engine.Rendering;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>The bot window; it comes with the bots work. Its difficulty colours tint bots' bubbles.</summary>
public sealed class BotWindowComponent : ZandoriElement
{
    /// <summary>One colour per bot difficulty.</summary>
    public Color[] dificultyColors = [new(0x2E, 0x8B, 0x57), new(0xE0, 0xA2, 0x1B), new(0xC0, 0x39, 0x2B)];
}
