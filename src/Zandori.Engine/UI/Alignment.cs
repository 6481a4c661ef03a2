namespace Zandori.Engine.UI;

/// <summary>Nine-way placement of text within its rect or of children within a layout group.</summary>
public enum Alignment
{
    /// <summary>Top left.</summary>
    UpperLeft,

    /// <summary>Top centre.</summary>
    UpperCenter,

    /// <summary>Top right.</summary>
    UpperRight,

    /// <summary>Middle left.</summary>
    MiddleLeft,

    /// <summary>Centre.</summary>
    MiddleCenter,

    /// <summary>Middle right.</summary>
    MiddleRight,

    /// <summary>Bottom left.</summary>
    LowerLeft,

    /// <summary>Bottom centre.</summary>
    LowerCenter,

    /// <summary>Bottom right.</summary>
    LowerRight,
}
