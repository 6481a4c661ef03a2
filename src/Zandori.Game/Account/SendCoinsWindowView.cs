/*
 * Builds the node tree of the send-coins window once, in the constructor, and exposes only the
 * parts that change or react afterwards. The view holds no amount and no rules: SendCoinsComponent
 * attaches the click and input handlers, supplies both hold buttons' steps, and fills in name,
 * photo and balance at each opening. Closing merely deactivates the window, so the same nodes and
 * handlers serve the next receiver.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using Zandori.Game.Shell.Templates;
using Zandori.Game.Social;

namespace Zandori.Game.Account;

/// <summary>
/// The send-coins window: a card over a shade with the receiver's photo and name, the amount between the two
/// press-and-hold buttons, the balance, and the confirm and close buttons. Main thread only.
/// </summary>
public sealed class SendCoinsWindowView
{
    public SendCoinsWindowView(Node parent)
    {
        Window = Ui.Fill(parent, "SendCoinsWindow");
        Ui.Blocker(Window, "Shade", Theme.Shade);
        var card = Ui.Box(Window, "Card", 70, 405, 940, 1110);
        Ui.Shadow(card, 56, 14);
        Ui.Panel(card, Theme.Cream, 56, Theme.Gold, 6);
        var band = Ui.Box(card, "Band", 0, 0, 940, 150);
        Ui.Panel(band, Theme.DeepRed, 56);
        // A square strip over the band's lowest 50 units covers its rounded bottom corners,
        // leaving only the top ones to follow the card's radius of 56.
        Ui.Panel(Ui.Box(card, "BandBottom", 0, 100, 940, 50), Theme.DeepRed);
        Ui.Panel(Ui.Box(card, "BandRule", 0, 146, 940, 6), Theme.Gold);
        Ui.Label(Ui.Box(card, "Title", 40, 30, 700, 90), "Enviar monedas", 58, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        var close = Ui.Box(card, "CloseButton", 810, 25, 100, 100);
        var closeImage = Ui.Panel(close, Theme.Cream, 50);
        Ui.Label(Ui.Fill(close, "X"), "✕", 52, Theme.DeepRed, FontStyle.Bold);
        CloseButton = close.AddComponent<Button>();
        CloseButton.TargetGraphic = closeImage;

        Photo = new Avatar(card, "PlayerPhoto", 350, 190, 240, Theme.Gold);
        ReceiverName = Ui.Line(Ui.Box(card, "ReceiverName", 40, 450, 860, 80), string.Empty, 50, Theme.DeepRed, FontStyle.Bold);
        ReceiverName.Wrap = false;
        // Player names are shown literally, so markup typed into a name cannot restyle the label.
        ReceiverName.RichText = false;
        ReceiverName.Overflow = TextOverflow.Ellipsis;
        Ui.Label(Ui.Box(card, "Question", 40, 530, 860, 56), "¿Cuántas monedas le quieres regalar?", 34, Theme.Muted, FontStyle.Oblique);

        MinusButton = HoldButton(card, "MinusButton", "−", 60);
        PlusButton = HoldButton(card, "AddButton", "+", 740);
        CoinsInput = Ui.Field(card, "CoinsInput", 220, 620, 500, 140, "0", InputContentType.IntegerNumber);
        // Twelve digits reach at most 999999999999, well within the long that the typed text is
        // parsed into.
        CoinsInput.CharacterLimit = 12;
        // Must equal the resting size in SendCoinsComponent.Pulse, which grows the text from 50
        // and sets it back to 50.
        CoinsInput.TextComponent!.FontSize = 50;
        CoinsInput.TextComponent.Alignment = Alignment.MiddleCenter;
        Balance = Ui.Label(Ui.Box(card, "Balance", 40, 780, 860, 56), string.Empty, 34, Theme.DarkTeal, FontStyle.Bold);
        ConfirmButton = Ui.PillButton(card, "ConfirmButton", "Enviar", Theme.Gold, Theme.DarkRed, 170, 890, 600, 140, 54);
        Window.SetActive(false);
    }

    public Node Window { get; }

    public Button CloseButton { get; }

    public Avatar Photo { get; }

    public Text ReceiverName { get; }

    public InputField CoinsInput { get; }

    public Text Balance { get; }

    public HoldRepeat MinusButton { get; }

    public HoldRepeat PlusButton { get; }

    public Button ConfirmButton { get; }

    /// <summary>
    /// Both buttons share the input's row and height; with x at 60 and 740, each leaves a 20-unit
    /// gap beside the input, which spans 220 to 720.
    /// </summary>
    private static HoldRepeat HoldButton(Node card, string name, string caption, float x)
    {
        var node = Ui.Box(card, name, x, 620, 140, 140);
        node.Tag = "DificultyButton";
        Ui.Panel(node, Theme.Teal, 70);
        Ui.Label(Ui.Fill(node, "Label"), caption, 80, Theme.Cream, FontStyle.Bold);

        // No click handler: the hold owns the touch.
        var hold = node.AddComponent<HoldRepeat>();
        hold.Shortest = 0.01f;
        return hold;
    }
}
