/*
 * Builds a synthetic game screen of a requested size for the engine benchmarks. Build lays out the
 * fixed parts under the scene's root, then fills up to the target with chat bubbles from AddBubble
 * and finally with hidden labels, measuring progress with CountNodes. Two small behaviours keep
 * changing the scene after it is built: Spinner turns one card on each update and Countdown
 * rewrites the header's number.
 */
using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Bench.Engine;

/// <summary>
/// A scene shaped like the game's busiest screen: a header, a board of cards in a grid, a chat list in a scroll view
/// with bubbles (panel, avatar, name, rich message, chip, button), and a few animated pieces.
/// </summary>
internal static class BenchScene
{
    /// <summary>
    /// Returns the real node count, root included. It is above targetNodes when the fixed parts
    /// alone exceed the target, since nothing is ever removed.
    /// </summary>
    public static int Build(SceneRoot scene, int targetNodes)
    {
        var root = scene.Root;
        // One tiny texture serves every card picture and chat avatar: 2 x 2 pixels at 4 bytes each
        // is the 16 bytes passed.
        var avatar = new Sprite(scene.Media.CreateTexture(2, 2, new byte[16]));
        var background = UiBuilder.Panel(root, "Background", new Color(245, 240, 230));
        background.Node.Rect.Stretch();

        var header = UiBuilder.Panel(root, "Header", new Color(180, 40, 60), 0);
        header.Node.Rect.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 160));
        var title = UiBuilder.Label(header.Node, "Title", "<b>Lotería</b> Zandori", 56, Alignment.MiddleCenter);
        title.Node.Rect.Stretch();
        var countdown = UiBuilder.Label(header.Node, "Countdown", "15", 48, Alignment.MiddleRight);
        countdown.Node.Rect.Stretch(0, 0, 40, 0);
        // Text has to be set before the first Update, which uses it without a null check.
        countdown.Node.AddComponent<Countdown>().Text = countdown;

        var board = new Node("Board", root);
        board.Rect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(-40, 800));
        var grid = board.AddComponent<GridLayoutGroup>();
        // Four columns take 4 x 240 + 3 x 10 = 990 units, and four rows 4 x 190 + 3 x 10 = 790,
        // which fits the board's height of 800.
        grid.CellSize = new Vector2(240, 190);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = Alignment.UpperCenter;
        for (var i = 0; i < 16; i++)
        {
            var card = UiBuilder.Panel(board, "Card" + i, Color.White, 16);
            card.OutlineThickness = 3;
            card.OutlineColor = new Color(60, 60, 60);
            var picture = new Node("Picture", card.Node);
            picture.Rect.Stretch(10, 10, 10, 50);
            picture.AddComponent<Image>().Sprite = avatar;
            var name = UiBuilder.Label(card.Node, "Name", "El Gallo " + (i + 1), 28, Alignment.LowerCenter);
            name.Node.Rect.Stretch(4, 0, 4, 8);
            var bean = UiBuilder.Panel(card.Node, "Bean", new Color(120, 70, 30), 30);
            bean.Node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
            // Shows the bean on cards 0, 3, 6, 9, 12 and 15; the hidden ones still count as nodes.
            bean.Node.SetActive(i % 3 == 0);
            if (i == 5)
            {
                card.Node.AddComponent<Spinner>();
            }
        }

        var chat = UiBuilder.ScrollView(root, "Chat", spacing: 8);
        // The height is the parent's less 1040 and the centre is shifted by 500, so the chat
        // begins 500 + 520 = 1020 units in, past the board's end at 180 + 800 = 980, and stops 20
        // short of the far edge.
        chat.Node.Rect.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 500), new Vector2(-40, -1040));
        var rows = 0;
        // Adds a bubble only while nine more nodes fit: with a target of 500, a count of 491 gets
        // one and 492 does not. Recounting the tree avoids relying on how many nodes each
        // UiBuilder call makes.
        while (CountNodes(root) + 9 <= targetNodes)
        {
            AddBubble(chat.Content!, avatar, rows++);
        }

        // Makes up the remainder with inactive labels, which add to the count without being shown.
        // The loop ends only because CountNodes includes inactive nodes.
        while (CountNodes(root) < targetNodes)
        {
            UiBuilder.Label(root, "Filler", "·", 10).Node.SetActive(false);
        }

        return CountNodes(root);
    }

    private static void AddBubble(Node content, Sprite avatar, int index)
    {
        var row = UiBuilder.Panel(content, "Row" + index, index % 2 == 0 ? new Color(255, 255, 255) : new Color(230, 245, 255), 24);
        row.Node.AddComponent<LayoutElement>().PreferredHeight = 150;
        var face = new Node("Avatar", row.Node);
        face.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(100, 100));
        var image = face.AddComponent<Image>();
        image.Sprite = avatar;
        image.PreserveAspect = true;
        var name = UiBuilder.Label(row.Node, "Name", "Jugador " + index, 30, Alignment.UpperLeft);
        name.FontStyle = FontStyle.Bold;
        // The left inset of 140 clears the avatar, which ends at 20 + 100 = 120, and the right
        // inset of 220 clears the chip and button, which take 20 + 180 = 200. Of the row's 150
        // units, the name gets 34 and the message 80.
        name.Node.Rect.Stretch(140, 16, 220, 100);
        var message = UiBuilder.Label(row.Node, "Message", "¡<b>Lotería</b>! buena <color=#C03040>suerte</color> a todos", 28, Alignment.UpperLeft);
        message.Node.Rect.Stretch(140, 60, 220, 10);
        var chip = UiBuilder.Panel(row.Node, "Chip", new Color(250, 200, 60), 20);
        chip.Node.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(180, 44));
        var chipText = UiBuilder.Label(chip.Node, "Value", (index * 10) + " pts", 24, Alignment.MiddleCenter);
        chipText.Node.Rect.Stretch();
        var button = UiBuilder.Button(row.Node, "Reply", "Responder", new Color(60, 130, 240), 18, 24);
        button.Node.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -16), new Vector2(180, 50));
    }

    private static int CountNodes(Node node)
    {
        // Starts at 1 for the node itself, so a leaf counts as 1.
        var n = 1;
        foreach (var child in node.Children)
        {
            n += CountNodes(child);
        }

        return n;
    }

    // Turns a card a little each frame, as a called card does when it flies in.
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// The step is per update, not per second: 240 updates make a full turn, and the remainder
        /// brings 360 back to 0.
        /// </summary>
        protected override void Update() => Node.Rect.Rotation = (Node.Rect.Rotation + 1.5f) % 360;
    }

    // Shows the seconds left, changing the text once per second like the match countdown.
    private sealed class Countdown : Behaviour
    {
        /// <summary>
        /// Prepared once so that Update creates no strings of its own while frames are being
        /// measured.
        /// </summary>
        private static readonly string[] Labels = Enumerable.Range(0, 16).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        public Text? Text { get; set; }

        protected override void Update()
        {
            // Runs 15 down to 0 and restarts every 16 s: time 0 gives 15, 15.9 gives 0 and 16
            // gives 15 again, always a valid index for a clock that is not negative.
            var left = 15 - ((int)Scene.Clock.Time % 16);
            Text!.Content = Labels[left];
        }
    }
}
