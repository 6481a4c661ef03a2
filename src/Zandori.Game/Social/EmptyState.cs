using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// What a list shows while it has no rows: a faded picture of what would be there and, under it, a line or two
/// saying why and what to do. Shown and hidden as one node.
/// </summary>
public sealed class EmptyState
{
    private const float ICON = 170;

    public EmptyState(Node window, float top, string text, Color ink, Texture? icon)
    {
        ArgumentNullException.ThrowIfNull(window);
        Node = Ui.Box(window, "Empty", 60, top, 960, 520);
        var textTop = 0f;
        if (icon is not null)
        {
            var picture = Ui.Box(Node, "Icon", (960 - ICON) / 2, 0, ICON, ICON).AddComponent<RawImage>();
            picture.Texture = icon;
            picture.RaycastTarget = false;
            picture.Color = new Color(255, 255, 255, 170);
            textTop = ICON + 30;
        }

        Text = Ui.Label(Ui.Box(Node, "Text", 0, textTop, 960, 520 - textTop), text, 44, ink, FontStyle.Oblique, Alignment.UpperCenter);
    }

    public Node Node { get; }

    public Text Text { get; }
}
