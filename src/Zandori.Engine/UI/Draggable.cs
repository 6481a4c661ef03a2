using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Lets the pointer carry its node (a card, a chip): while dragged the node follows the pointer, keeping the offset at
/// which it was grabbed, and is drawn above its siblings. On release <see cref="Dropped"/> names the topmost raycast
/// target under the pointer outside the dragged node (null over nothing); the game decides whether to keep the new
/// place or call <see cref="ReturnToStart"/>.
/// </summary>
public sealed class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 grabOffset;
    private Vector2 startPosition;
    private int startSibling;

    /// <summary>Raised when a drag starts.</summary>
    public event Action<Draggable>? DragStarted;

    /// <summary>Raised on release with the topmost target under the pointer, outside the dragged node (or null).</summary>
    public event Action<Draggable, Node?>? Dropped;

    /// <summary>True to draw the node above its siblings while it is dragged.</summary>
    public bool BringToFront { get; set; } = true;

    /// <summary>True while the node is being dragged.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The anchored position the node had when the drag began.</summary>
    public Vector2 StartPosition => startPosition;

    /// <summary>Puts the node back where the drag found it (position and sibling order).</summary>
    public void ReturnToStart()
    {
        Node.Rect.AnchoredPosition = startPosition;
        Node.SetSiblingIndex(startSibling);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent pointer)
    {
        var parent = Node.Parent;
        if (parent is null)
        {
            return;
        }

        IsDragging = true;
        startPosition = Node.Rect.AnchoredPosition;
        startSibling = Node.SiblingIndex;
        grabOffset = startPosition - parent.Rect.CanvasToLocal(pointer.PressPosition);
        if (BringToFront)
        {
            Node.SetAsLastSibling();
        }

        DragStarted?.Invoke(this);
        OnDrag(pointer);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEvent pointer)
    {
        if (IsDragging && Node.Parent is { } parent)
        {
            Node.Rect.AnchoredPosition = parent.Rect.CanvasToLocal(pointer.Position) + grabOffset;
        }
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEvent pointer)
    {
        if (!IsDragging)
        {
            return;
        }

        IsDragging = false;
        Node? target = null;
        foreach (var hit in Scene.Input.Raycast(pointer.Position))
        {
            if (!hit.Node.IsDescendantOf(Node))
            {
                target = hit.Node;
                break;
            }
        }

        Dropped?.Invoke(this, target);
    }

    /// <inheritdoc />
    protected override void OnDisable() => IsDragging = false;
}
