namespace Zandori.Game.Match;

/// <summary>
/// Where a marking chip lands: where the finger put it, pulled halfway to the panel's centre on an axis where it
/// is far off (more than 25 units across, 70 units up or down). Screen units.
/// </summary>
public static class ChipPlacement
{
    /// <summary>Horizontal distance from the centre past which the chip is pulled in.</summary>
    public const float MAX_DX = 25f;

    /// <summary>Vertical distance from the centre past which the chip is pulled in.</summary>
    public const float MAX_DY = 70f;

    /// <summary>The chip's position after the pull toward the panel centre.</summary>
    public static (float X, float Y) Place(float chipX, float chipY, float panelCentreX, float panelCentreY)
    {
        var dx = panelCentreX - chipX;
        var dy = panelCentreY - chipY;
        var x = MathF.Abs(dx) > MAX_DX ? chipX + (dx / 2) : chipX;
        var y = MathF.Abs(dy) > MAX_DY ? chipY + (dy / 2) : chipY;
        return (x, y);
    }
}
