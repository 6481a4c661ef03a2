/*
 * Builds the node tree of a notification bubble in code and hands its changeable pieces to a
 * NotificationBubbleComponent. BuildParent makes the shared anchor node, and Create hangs a bubble
 * under the node it is given. Texts start empty and no picture is assigned, so a bubble has
 * nothing to say until Init is called on the returned component.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Social;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>One notification bubble: a round icon with a small marker and the message under it.</summary>
public static class BubbleTemplate
{
    /// <summary>The gap between the icon and the caption under it.</summary>
    public const float CAPTION_GAP = 12;

    /// <summary>The caption's height.</summary>
    public const float CAPTION_HEIGHT = 96;

    /// <summary>The bubbles' parent: they start low on the screen and rise from there.</summary>
    public static Node BuildParent(Node parent)
    {
        var node = new Node("Notifications", parent);
        // Anchors are fractions of the parent with y growing downwards, so 0.86 lies near the
        // bottom edge.
        node.Rect.Place(new Vector2(0.5f, 0.86f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return node;
    }

    /// <summary>A new bubble under <paramref name="parent"/>; <see cref="NotificationBubbleComponent.Init"/> sets it up.</summary>
    public static NotificationBubbleComponent Create(Node parent)
    {
        var node = new Node("NotificationBubble", parent);
        // The size is zero here and the icon stretches with this node, so the icon has no extent
        // until the node is given a size.
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var icon = Fill(node, "Icon");
        var ring = Panel(icon, Theme.Gold, 999);
        ring.RaycastTarget = false;
        // The 8-unit inset on each side leaves the gold panel behind visible as a ring.
        var face = Fill(icon, "Face", 8, 8, 8, 8);
        var background = Panel(face, Theme.DeepRed, 999);
        background.RaycastTarget = false;
        var glyph = Label(Fill(face, "Glyph"), string.Empty, 64, Theme.Cream, FontStyle.Bold);
        var pictureNode = Fill(face, "Picture");
        var picture = pictureNode.AddComponent<RawImage>();
        picture.RaycastTarget = false;

        var marker = new Node("Marker", icon);
        // The anchors make the marker 36% of the icon's size, overhanging by 4% at the top and
        // right: on a 200-unit icon, 72 units wide and 8 units out.
        marker.Rect.Set(new Vector2(0.68f, -0.04f), new Vector2(1.04f, 0.32f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var markerImage = Panel(marker, Theme.BubbleMarkerColors[0], 999, Color.White, 3);
        markerImage.RaycastTarget = false;
        Overhang.On(marker, "the marker sits on the icon's ring, top right");
        var markerGlyph = Label(Fill(marker, "Glyph"), string.Empty, 34, Color.White, FontStyle.Bold);
        var markerPicture = Fill(marker, "Picture").AddComponent<RawImage>();
        markerPicture.RaycastTarget = false;

        var caption = new Node("Message", node);
        // Hangs from the icon's bottom edge by its own top centre, with a fixed size that doesn't
        // follow the icon's.
        caption.Rect.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, CAPTION_GAP), new Vector2(300, CAPTION_HEIGHT));
        Panel(caption, new Color(0x2B, 0x0A, 0x10, 200), 30, Theme.Gold, 3).RaycastTarget = false;
        var text = Label(Fill(caption, "Text", 12, 4, 12, 4), string.Empty, 38, Color.White, FontStyle.Bold);
        // Long messages wrap inside the 276 × 88 units left by the insets, then end in an
        // ellipsis.
        text.Wrap = true;
        text.Overflow = TextOverflow.Ellipsis;

        var bubble = node.AddComponent<NotificationBubbleComponent>();
        bubble.mainIcon = picture;
        bubble.mainGlyph = glyph;
        bubble.mainBackground = background;
        bubble.secondIcon = markerPicture;
        bubble.secondBackground = markerImage;
        bubble.secondGlyph = markerGlyph;
        bubble.messageText = text;
        return bubble;
    }
}
