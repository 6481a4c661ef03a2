/*
 * Turns the pointer state of a frame into calls on handler components. Process refreshes the
 * shared pointer event, then runs UpdateHover and at most one of Press, Hold or Release, depending
 * on the button now and in the previous frame. Press picks the up, click and drag targets once;
 * Hold and Release use those stored targets, so a drag keeps its handler when the pointer leaves
 * it. Nearest resolves each handler type on its own, so one press can click a button and drag a
 * list above it.
 */
using System.Numerics;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Input;

public sealed partial class InputSystem
{
    private Behaviour? hoverTarget;
    private IPointerUpHandler? upTarget;
    private IPointerClickHandler? clickTarget;
    private IDragHandler? dragTarget;
    private bool dragging;

    /// <summary>The handler component hovered now (an enter/exit handler), or null.</summary>
    public Behaviour? HoverTarget => hoverTarget;

    /// <summary>True while the current press is a drag.</summary>
    public bool IsDragging => dragging;

    /// <summary>
    /// Tests the stored targets' own state, not their link to the node, so targets disabled along
    /// with an ancestor are dropped too.
    /// </summary>
    internal void OnNodeGone(Node node)
    {
        if (hoverTarget is not null && !hoverTarget.IsActiveAndEnabled)
        {
            hoverTarget = null;
        }

        if (upTarget is Behaviour { IsActiveAndEnabled: false })
        {
            upTarget = null;
        }

        if (clickTarget is Behaviour { IsActiveAndEnabled: false })
        {
            clickTarget = null;
        }

        if (dragTarget is Behaviour { IsActiveAndEnabled: false })
        {
            dragTarget = null;
            dragging = false;
        }

        if (focused is Behaviour { IsActiveAndEnabled: false })
        {
            SetFocus(null);
        }
    }

    private void UpdateHover(Node? top)
    {
        var target = NearestHoverTarget(top);
        if (ReferenceEquals(target, hoverTarget))
        {
            return;
        }

        var old = hoverTarget;
        // Stored before the sends, so HoverTarget already gives the new component inside
        // OnPointerExit.
        hoverTarget = target;
        Send(old as IPointerExitHandler, static (h, e) => h.OnPointerExit(e));
        Send(target as IPointerEnterHandler, static (h, e) => h.OnPointerEnter(e));
    }

    private void Press(Node? top, Vector2 position)
    {
        pointer.PressPosition = position;
        pointer.PressedNode = top;
        pointer.EligibleForClick = true;
        pointer.IsDragging = false;
        dragging = false;

        // Blur comes before the down event, so focus that a down handler sets on a control
        // elsewhere survives this press.
        if (focused is Behaviour focusedBehaviour && (top is null || !top.IsDescendantOf(focusedBehaviour.Node)))
        {
            SetFocus(null);
        }

        upTarget = Nearest<IPointerUpHandler>(top);
        clickTarget = Nearest<IPointerClickHandler>(top);
        dragTarget = Nearest<IDragHandler>(top);
        Send(Nearest<IPointerDownHandler>(top), static (h, e) => h.OnPointerDown(e));
    }

    private void Hold(Vector2 delta)
    {
        // Distance is measured from the press point, not summed over frames: with a threshold of
        // 12, a press at (100, 100) becomes a drag at (100, 112) but not at (100, 111).
        if (!dragging && dragTarget is not null &&
            Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
        {
            dragging = true;
            pointer.IsDragging = true;
            // A component that handles both drag and click can still be clicked after dragging;
            // any other drag target cancels the click.
            if (!ReferenceEquals(dragTarget, clickTarget))
            {
                pointer.EligibleForClick = false;
            }

            Send(dragTarget as IBeginDragHandler, static (h, e) => h.OnBeginDrag(e));

            Send(dragTarget, static (h, e) => h.OnDrag(e));
            return;
        }

        if (dragging && delta != Vector2.Zero)
        {
            Send(dragTarget, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(Node? top)
    {
        Send(upTarget, static (h, e) => h.OnPointerUp(e));
        if (dragging)
        {
            Send(dragTarget as IEndDragHandler, static (h, e) => h.OnEndDrag(e));
        }

        // Compares handlers, not nodes: pressing a button's label and releasing on its icon still
        // clicks.
        if (pointer.EligibleForClick && clickTarget is not null && ReferenceEquals(Nearest<IPointerClickHandler>(top), clickTarget))
        {
            Send(clickTarget, static (h, e) => h.OnPointerClick(e));
        }

        // Cleared after the sends, so up, end-drag and click handlers still see IsDragging as it
        // was during the press.
        dragging = false;
        pointer.IsDragging = false;
        pointer.EligibleForClick = false;
        upTarget = null;
        clickTarget = null;
        dragTarget = null;
    }

    private void Send<T>(T? handler, Action<T, PointerEvent> call)
        where T : class
    {
        // Checked at each send, because an earlier handler in the same frame may have disabled
        // this one; null also stops here.
        if (handler is not Behaviour { IsActiveAndEnabled: true } behaviour)
        {
            return;
        }

        try
        {
            call(handler, pointer);
        }
        catch (Exception e)
        {
            // A handler's bug (a click that throws) must not end the frame, nor the game.
            Log.Error($"{behaviour.GetType().Name} on '{behaviour.Node.Name}' threw handling the pointer: {e}");
        }
    }

    // The first enabled component implementing T on the node or its nearest ancestor that has one.
    private static T? Nearest<T>(Node? start)
        where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                // Disabled components are passed over and the search continues upward; within one
                // node, component order decides.
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static Behaviour? NearestHoverTarget(Node? start)
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IPointerEnterHandler or IPointerExitHandler && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }
}
