using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

/// <summary>
/// A clipped, draggable list whose rows are placed by their owner (top-left coordinates inside <see cref="Content"/>);
/// the owner sets the content's height after placing them.
/// </summary>
public sealed class ScrollList
{
    public ScrollList(Node parent, string name, float x, float y, float width, float height)
    {
        Root = Ui.Box(parent, name, x, y, width, height);
        Root.AddComponent<Image>().Color = Color.Transparent;
        var viewport = Ui.Fill(Root, "Viewport");
        viewport.AddComponent<RectMask>();
        Content = new Node("Content", viewport);
        Content.Rect.Set(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, height));
        View = Root.AddComponent<ScrollView>();
        View.Viewport = viewport;
        View.Content = Content;
        View.Vertical = true;
        View.Horizontal = false;
    }

    public Node Root { get; }

    public Node Content { get; }

    public ScrollView View { get; }

    public void SetContentHeight(float height) =>
        Content.Rect.SizeDelta = new Vector2(0, Math.Max(height, Root.Rect.SizeDelta.Y));
}
