using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// The chat window: a header with the number of players in the chat and the close button, the scrolling lines
/// (own messages on the right, other players' on the left with their photo and name, status lines centred) and the
/// input bar. <see cref="Render"/> rebuilds the lines from the log. Main thread only.
/// </summary>
public sealed class GlobalChatView
{
    public const float BUBBLE_MAX_WIDTH = 700;

    /// <summary>The narrowest bubble's text, so a short word does not sit in a sliver.</summary>
    public const float BUBBLE_MIN_TEXT_WIDTH = 110;
    public const int MESSAGE_LIMIT = 200;
    private const float LIST_WIDTH = 1040;
    private const float STATUS_HEIGHT = 56;

    // More of a name than a status line shows: the rest of a huge one is never laid out.
    private const int NAME_LIMIT = 80;
    private static readonly Color Background = new(0x0E, 0x3B, 0x3A);
    private static readonly Color OfflineInk = new(0xFF, 0x9E, 0x94);
    private readonly ScrollList scroll;

    public GlobalChatView(Node parent, Engine.Media.Texture? emptyIcon = null)
    {
        Window = Ui.Fill(parent, "GlobalChatWindow");
        Ui.Panel(Window, Background);
        var header = new ScreenHeader(Window, "Chat global", string.Empty);
        PlayerCountText = header.Subtitle;
        CloseButton = header.CloseButton;
        scroll = new ScrollList(Window, "Lines", 20, 200, LIST_WIDTH, 1520);
        Empty = new EmptyState(Window, 640, "Nadie ha escrito todavía.\n¡Saluda a todos!", Theme.PaleGold, emptyIcon);
        var bar = Ui.Box(Window, "InputBar", 0, 1730, 1080, 190);
        Ui.Panel(bar, Theme.DarkRed);
        MessageInputField = Ui.Field(bar, "MessageInputField", 30, 36, 750, 118, "Escribe un mensaje…", InputContentType.Standard);
        MessageInputField.CharacterLimit = MESSAGE_LIMIT;
        EnterButton = Ui.PillButton(bar, "EnterButton", "Enviar", Theme.Gold, Theme.DarkRed, 800, 36, 250, 118, 44);
        Window.SetActive(false);
    }

    public Node Window { get; }

    public Text PlayerCountText { get; }

    public Button CloseButton { get; }

    public InputField MessageInputField { get; }

    public Button EnterButton { get; }

    public EmptyState Empty { get; }

    public ScrollView ScrollView => scroll.View;

    /// <summary>The line of each message key, as last rendered.</summary>
    public Dictionary<string, ChatLineView> LinesByKey { get; } = [];

    /// <summary>Rebuilds every line; <paramref name="photoOf"/> gives a sender's cached photo (null: the initial).</summary>
    public void Render(IReadOnlyList<ChatLine> lines, Func<string, Texture?> photoOf, Action<string, string> openProfile)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var content = scroll.Content;
        content.DestroyChildren();
        LinesByKey.Clear();
        Empty.Node.SetActive(lines.All(l => l.IsStatus));
        var y = 36f;
        foreach (var line in lines)
        {
            var view = line.IsStatus ? StatusLine(content, line, y) : line.IsOwn ? OwnLine(content, line, y) : OtherLine(content, line, y, photoOf, openProfile);
            LinesByKey[line.Key] = view;
            y += view.Height + (line.ShowPhoto || line.IsOwn || line.IsStatus ? 26 : 10);
        }

        scroll.SetContentHeight(y + 20);
    }

    /// <summary>True while the newest lines are in view (all the lines fit, or the list is scrolled to its end).</summary>
    public bool ShowsNewest => scroll.Content.Rect.SizeDelta.Y <= scroll.Root.Rect.SizeDelta.Y + 1 || scroll.View.VerticalNormalizedPosition >= 0.99f;

    /// <summary>Scrolls to the newest line.</summary>
    public void ScrollToBottom() => scroll.View.ScrollToBottom();

    private static ChatLineView StatusLine(Node content, ChatLine line, float y)
    {
        var online = line.Message.message == ChatLog.ONLINE;
        var name = RichTextParser.Escape(line.Message.playerName ?? string.Empty, NAME_LIMIT);
        var text = online ? "--- <b>" + name + "</b> ha entrado al chat! ---" : "--- <b>" + name + "</b> salió del chat ---";
        var node = Ui.Box(content, "Status_" + line.Key, 0, y, LIST_WIDTH, STATUS_HEIGHT);

        // A soft pill as wide as its words, so an arrival reads as a notice of the room, not as somebody's message.
        var pill = Ui.Centered(node, "Pill", 0, LIST_WIDTH, STATUS_HEIGHT);
        Ui.Panel(pill, new Color(0, 0, 0, 70), STATUS_HEIGHT / 2).RaycastTarget = false;
        var label = Ui.Line(Ui.Fill(pill, "Text", 28, 0, 28, 0), text, 30, online ? Color.White : OfflineInk, FontStyle.Oblique);
        label.RichText = true;
        pill.Rect.SizeDelta = new System.Numerics.Vector2(Math.Min(LIST_WIDTH, label.GetPreferredWidth() + 60), STATUS_HEIGHT);
        return new ChatLineView(node, label, null, null, null, STATUS_HEIGHT);
    }

    private static ChatLineView OwnLine(Node content, ChatLine line, float y)
    {
        var (bubble, text, width, height) = Bubble(content, "Own_" + line.Key, line.Message.message, Theme.Gold, Theme.DarkRed);
        var x = LIST_WIDTH - width - 16;
        bubble.Rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
        var dateWidth = Math.Max(width, 320);
        var date = Ui.Label(Ui.Box(content, "Date_" + line.Key, x + width - dateWidth, y + height + 4, dateWidth, 34), ChatLog.DateTimeText(line.Message.timestamp), 24, Theme.PaleGold, FontStyle.Regular, Alignment.MiddleRight);
        date.Wrap = false;
        return new ChatLineView(bubble, text, date, null, null, height + 38);
    }

    private static ChatLineView OtherLine(Node content, ChatLine line, float y, Func<string, Texture?> photoOf, Action<string, string> openProfile)
    {
        var m = line.Message;
        var top = y;
        Text? nameText = null;
        if (line.ShowName)
        {
            nameText = Ui.Line(Ui.Box(content, "Name_" + line.Key, 136, y, BUBBLE_MAX_WIDTH, 42), m.playerName, 30, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);
            nameText.Wrap = false;
            nameText.RichText = false;
            nameText.Overflow = TextOverflow.Ellipsis;
            y += 44;
        }

        var (bubble, text, width, height) = Bubble(content, "Other_" + line.Key, m.message, Theme.Cream, Theme.Ink);
        bubble.Rect.AnchoredPosition = new System.Numerics.Vector2(136, y);
        var date = Ui.Label(Ui.Box(content, "Date_" + line.Key, 136, y + height + 4, Math.Max(width, 320), 34), ChatLog.DateTimeText(m.timestamp), 24, Theme.PaleGold, FontStyle.Regular, Alignment.MiddleLeft);
        date.Wrap = false;
        Button? photoButton = null;
        if (line.ShowPhoto)
        {
            var avatar = new Avatar(content, "Photo_" + line.Key, 16, y + height - 100, 104, Theme.Gold);
            avatar.Show(photoOf(m.playerId), m.playerName);
            photoButton = avatar.Node.AddComponent<Button>();
            photoButton.TargetGraphic = avatar.Ring;
            photoButton.Clicked += () => openProfile(m.playerId, m.playerName);
        }

        return new ChatLineView(bubble, text, date, nameText, photoButton, y - top + height + 38);
    }

    private static (Node Bubble, Text Text, float Width, float Height) Bubble(Node content, string name, string message, Color fill, Color ink)
    {
        var node = Ui.Box(content, name, 0, 0, BUBBLE_MAX_WIDTH, 100);
        var image = Ui.Panel(node, fill, 34);
        image.RaycastTarget = false;
        var textNode = Ui.Box(node, "Message", 30, 18, BUBBLE_MAX_WIDTH - 60, 60);
        var text = Ui.Label(textNode, message, 38, ink, FontStyle.Regular, Alignment.UpperLeft);
        text.RichText = false;
        text.Wrap = true;
        var width = Math.Clamp(text.GetPreferredWidth() + 2, BUBBLE_MIN_TEXT_WIDTH, BUBBLE_MAX_WIDTH - 60);
        var height = text.GetPreferredHeight(width);
        textNode.Rect.SizeDelta = new System.Numerics.Vector2(width, height);
        node.Rect.SizeDelta = new System.Numerics.Vector2(width + 60, height + 36);
        return (node, text, width + 60, height + 36);
    }
}
