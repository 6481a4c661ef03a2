using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

/// <summary>
/// Builds the reactions button (bottom left, above the room's windows) and its panel of emojis for
/// <see cref="ReactionsController"/>. The two kinds of touch targets carry their tags; their children take no touches,
/// so the ray cast finds the tagged node on top.
/// </summary>
public static class ReactionsView
{
    public const string BUTTON_TAG = "EmojeePressButton";

    public const string EMOJEE_TAG = "EmojeeButton";

    /// <summary>The reactions, by index: single code points, so every emoji font draws them.</summary>
    public static readonly string[] Emojis = ["😀", "😂", "😍", "😮", "😢", "😡", "👏", "🎉"];

    // Where the button stands: in the lobby in the players list's bottom right corner (the heading's row holds the
    // invitation and the legend), in a game at the right end of the status strip, clear of the page buttons however
    // many (canvas points, top left origin); the panel opens above it.
    private static readonly Vector2 LobbySpot = new(976, 1464);
    private static readonly Vector2 GameSpot = new(1004, 1598);

    private const int COLUMNS = 4;
    private const float CELL = 110;

    public static void Build(ReactionsController controller, Node windows, Func<string, Sprite?> emojiPicture)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(windows);
        var layer = Ui.Fill(windows, "ReactionsLayer");
        controller.reactionsLayer = layer;

        var button = new Node("ReactionsButton", layer) { Tag = BUTTON_TAG };
        button.Rect.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(95, -330), ReactionsController.buttonInitSize);
        var disc = button.AddComponent<Image>().AsRoundedPanel(Theme.Gold, 75);
        disc.OutlineColor = Theme.Cream;
        disc.OutlineThickness = 5;
        var face = Ui.Fill(button, "Face", 22, 22, 22, 22);
        Picture(face, emojiPicture(Emojis[0]), "☺").RaycastTarget = false;
        controller.reactionsButton = button;
        controller.buttonRectT = button.Rect;

        var rows = (Emojis.Length + COLUMNS - 1) / COLUMNS;
        var panel = new Node("EmojeesPanel", layer);
        var size = new Vector2((COLUMNS * CELL) + 30, (rows * CELL) + 30);
        panel.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -420), size);
        var card = panel.AddComponent<Image>().AsRoundedPanel(Theme.Cream with { A = 240 }, 40);
        card.OutlineColor = Theme.Gold;
        card.OutlineThickness = 4;

        // The panel takes no touches itself: between emojis the finger is on "anything else", which ends the gesture.
        card.RaycastTarget = false;
        for (var i = 0; i < Emojis.Length; i++)
        {
            var cell = new Node("Emojee" + i, panel) { Tag = EMOJEE_TAG };
            var centre = new Vector2(15 + (CELL * ((i % COLUMNS) + 0.5f)), 15 + (CELL * ((i / COLUMNS) + 0.5f)));
            cell.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, ReactionsController.emojeeInitSize);
            Picture(cell, emojiPicture(Emojis[i]), Emojis[i]);
            controller.emojeeButtons.Add(cell);
        }

        panel.SetActive(false);
        button.SetActive(false);
        controller.emojeesPanel = panel;
    }

    /// <summary>Moves the button (and its panel) to the spot of the screen shown.</summary>
    public static void Place(ReactionsController controller, bool inGame)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var spot = inGame ? GameSpot : LobbySpot;
        var button = controller.reactionsButton.Rect;
        if (button.AnchoredPosition == spot)
        {
            return;
        }

        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.AnchoredPosition = spot;
        var panel = controller.emojeesPanel.Rect;
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        var half = panel.SizeDelta.X / 2;
        var x = Math.Clamp(spot.X, half + 20, 1080 - half - 20);

        panel.Pivot = new Vector2(0.5f, 1);
        panel.AnchoredPosition = new Vector2(x, spot.Y - 90);
    }

    // The emoji's picture on the node, or a round stand-in with its letter when no picture could be made.
    private static Graphic Picture(Node node, Sprite? sprite, string fallback)
    {
        if (sprite is not null)
        {
            var raw = node.AddComponent<RawImage>();
            raw.Texture = sprite.Texture;
            return raw;
        }

        var stand = node.AddComponent<Image>().AsRoundedPanel(Theme.PaleGold, 40);
        var glyph = Ui.Fill(node, "Glyph");
        Ui.Label(glyph, fallback, 40, Theme.Ink).RaycastTarget = false;
        return stand;
    }
}
