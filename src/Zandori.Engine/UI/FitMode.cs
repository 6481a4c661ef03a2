namespace Zandori.Engine.UI;

/// <summary>What a <see cref="ContentSizeFitter"/> does on one axis.</summary>
public enum FitMode
{
    /// <summary>Leave the size alone.</summary>
    Unconstrained,

    /// <summary>Size the node to its content's preferred size.</summary>
    PreferredSize,
}
