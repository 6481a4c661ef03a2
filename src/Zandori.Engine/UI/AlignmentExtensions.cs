namespace Zandori.Engine.UI;

/// <summary>Turns an <see cref="Alignment"/> into fractions of the free space (0 = start, 0.5 = middle, 1 = end).</summary>
public static class AlignmentExtensions
{
    /// <summary>Horizontal fraction.</summary>
    public static float Horizontal(this Alignment alignment) => ((int)alignment % 3) * 0.5f;

    /// <summary>Vertical fraction (y down: 0 = top).</summary>
    public static float Vertical(this Alignment alignment) => ((int)alignment / 3) * 0.5f;
}
