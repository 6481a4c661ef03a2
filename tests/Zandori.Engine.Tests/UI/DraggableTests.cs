/*
 * Drags a card onto a slot through simulated pointer input and checks the card's final rect, the
 * reported drop target, its place among its siblings and its return to the start. The target
 * arrives through the Dropped event, so the handler is attached before the drag.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class DraggableTests
{
    [Fact]
    public void ACardFollowsThePointerAndReportsWhereItWasDropped()
    {
        using var host = TestHost.Create();
        var table = host.Scene.Root;
        var slot = TestHost.Box(table, "slot", 600, 600, 200, 200);
        slot.Tag = "slot";
        slot.AddComponent<Image>();
        var card = TestHost.Box(table, "card", 100, 100, 100, 150);
        card.AddComponent<Image>();
        var label = UiBuilder.Label(card, "label", "El Sol");
        // The label covers the card and takes the press, so the drag has to reach the Draggable on
        // its parent.
        label.RaycastTarget = true;
        label.Node.Rect.Stretch();
        var draggable = card.AddComponent<Draggable>();
        Node? droppedOn = null;
        draggable.Dropped += (_, target) => droppedOn = target;
        host.Step();

        // Grab the card 20 units right and 30 down from its corner; it keeps that offset under the pointer.
        host.Drag(new Vector2(120, 130), new Vector2(700, 700), steps: 6);

        Assert.Equal(new Rect(680, 670, 100, 150), card.Rect.WorldRect);
        // The card itself lies under the pointer too, yet the target is the slot behind it.
        Assert.Same(slot, droppedOn);
        Assert.Equal(table.ChildCount - 1, card.SiblingIndex);

        draggable.ReturnToStart();
        Assert.Equal(new Rect(100, 100, 100, 150), card.Rect.WorldRect);
    }
}
