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

    /// <summary>Where a card's name band begins, as a fraction of the card's height from its top.</summary>
    public const float NAME_BAND_TOP = 0.78f;

    /// <summary>
    /// The chip's centre height kept clear of the card's name band: a chip of <paramref name="chipSize"/> on a panel
    /// whose top is <paramref name="panelTop"/> and height <paramref name="panelHeight"/> (screen units, y down) ends
    /// above the band, so the card stays readable under its mark.
    /// </summary>
    public static float AboveName(float chipY, float panelTop, float panelHeight, float chipSize) =>
        MathF.Min(chipY, panelTop + (panelHeight * NAME_BAND_TOP) - (chipSize / 2));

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
