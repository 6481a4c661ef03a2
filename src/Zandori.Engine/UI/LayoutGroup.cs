using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Places its node's children during the layout pass (after the node's own rect is known, before the children's).
/// Children are placed by anchoring them to the node's top-left corner and setting their position and size; a child
/// with a <see cref="LayoutElement"/> that ignores layout, or an inactive child, is left alone.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSource
{
    private RectOffset padding;
    private Alignment childAlignment = Alignment.UpperLeft;

    /// <summary>Space kept free inside the node's edges.</summary>
    public RectOffset Padding
    {
        get => padding;
        set => Changed(padding = value);
    }

    /// <summary>Where the children sit when they do not fill the node.</summary>
    public Alignment ChildAlignment
    {
        get => childAlignment;
        set => Changed(childAlignment = value);
    }

    /// <inheritdoc />
    public abstract float GetPreferredWidth();

    /// <inheritdoc />
    public abstract float GetPreferredHeight(float width);

    /// <summary>Sets the children's rect transforms inside <paramref name="width"/> x <paramref name="height"/>.</summary>
    protected internal abstract void Arrange(float width, float height);

    /// <summary>Marks the scene for a layout pass after a property change.</summary>
    protected void Changed<T>(T _)
    {
        if (IsAttached)
        {
            Node.Rect.MarkDirty();
        }
    }
}
