namespace Zandori.Engine.UI;

/// <summary>
/// A component that knows the size its node would like (text from its measured runs, an image from its sprite, a layout
/// group from its children). Implemented by behaviours; only enabled ones are asked. Sizes are in the node's units.
/// </summary>
public interface ILayoutSource
{
    /// <summary>The width the content wants.</summary>
    float GetPreferredWidth();

    /// <summary>The height the content wants when laid out <paramref name="width"/> wide.</summary>
    float GetPreferredHeight(float width);
}
