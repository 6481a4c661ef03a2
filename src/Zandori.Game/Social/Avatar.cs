using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// A player's round picture in the social screens: a coloured ring (<see cref="Ring"/>), the photo, or the name's
/// initial while there is none. The photo's texture belongs to the shared photo cache, never to the avatar.
/// </summary>
public sealed class Avatar
{
    public Avatar(Node parent, string name, float x, float y, float size, Color ring)
    {
        Node = Ui.Box(parent, name, x, y, size, size);
        Ring = Ui.Panel(Node, ring, size / 2);
        var inner = Ui.Fill(Node, "Inner", 6, 6, 6, 6);
        Ui.Panel(inner, Theme.Teal, (size - 12) / 2);
        Initial = Ui.Label(Ui.Fill(inner, "Initial"), "?", size * 0.45f, Theme.Cream, FontStyle.Bold);
        var picture = Ui.Fill(inner, "Picture");
        Picture = picture.AddComponent<RawImage>();
        Picture.RaycastTarget = false;
        picture.SetActive(false);
    }

    public Node Node { get; }

    public Image Ring { get; }

    public RawImage Picture { get; }

    public Text Initial { get; }

    /// <summary>Shows <paramref name="photo"/>, or the initial of <paramref name="playerName"/> when null.</summary>
    public void Show(Texture? photo, string playerName)
    {
        Picture.Texture = photo;
        Picture.Node.SetActive(photo is not null);
        Initial.Content = photo is null ? ProfileController.Initial(playerName) : string.Empty;
    }
}
