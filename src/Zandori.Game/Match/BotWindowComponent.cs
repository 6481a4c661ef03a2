using Zandori.Engine.Rendering;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>The bot window; it comes with the bots work. Its difficulty colours tint bots' bubbles.</summary>
public sealed class BotWindowComponent : ZandoriElement
{
    /// <summary>One colour per bot difficulty.</summary>
    public Color[] dificultyColors = [.. BotDifficulties.dificultyColors];
}
