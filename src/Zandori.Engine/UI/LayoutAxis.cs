namespace Zandori.Engine.UI;

/// <summary>The direction a stack layout group lines its children up in.</summary>
public enum LayoutAxis
{
    /// <summary>Left to right.</summary>
    Horizontal,

    /// <summary>Top to bottom.</summary>
    Vertical,
}
