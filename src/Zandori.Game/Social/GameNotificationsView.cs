using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>The inbox window: header, the scrolling rows (<see cref="BuildRow"/>) and the empty state. Main thread only.</summary>
public sealed class GameNotificationsView
{
    public const float ROW_GAP = 16;
    private const float LIST_WIDTH = 1000;
    private const float AVATAR_TOP = 22;
    private const float AVATAR = 120;
    private const float MESSAGE_TOP = 58;
    private const float MESSAGE_WIDTH = 810;

    // Three lines: an invitation names its sender and the room, both up to a few dozen letters.
    private const float MESSAGE_MAX_HEIGHT = 124;
    private const float BUTTON_HEIGHT = 68;
    private static readonly string[] ButtonNames = ["DeleteButton", "AcceptButton"];
    private readonly ScrollList scroll;

    public GameNotificationsView(Node parent, Engine.Media.Texture? emptyIcon = null)
    {
        Window = Ui.Fill(parent, "GameNotificationsWindow");
        Ui.Panel(Window, Theme.Paper);
        CloseButton = new ScreenHeader(Window, "Notificaciones", "Solicitudes de amistad e invitaciones").CloseButton;
        scroll = new ScrollList(Window, "Rows", 40, 220, LIST_WIDTH, 1660);
        Empty = new EmptyState(Window, 560, "No tienes notificaciones.\nAquí llegan las solicitudes de amistad y las invitaciones a jugar.", Theme.Muted, emptyIcon);
        Window.SetActive(false);
    }

    public Node Window { get; }

    public Button CloseButton { get; }

    public EmptyState Empty { get; }

    public Node Grid => scroll.Content;

    /// <summary>
    /// Places the rows one under the other, each as tall as its message needs (one to three lines, its buttons under
    /// it), and shows the empty state when there are none.
    /// </summary>
    public void PlaceRows(IReadOnlyList<Node> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var y = 8f;
        foreach (var row in rows)
        {
            row.Rect.AnchoredPosition = new Vector2(0, y);
            y += FitRow(row) + ROW_GAP;
        }

        scroll.SetContentHeight(y + 8);
        Empty.Node.SetActive(rows.Count == 0);
    }

    // Sizes one row to its message; returns the row's height.
    private static float FitRow(Node row)
    {
        var message = row.Find("Message");
        var lines = message?.GetComponent<Text>() is { } text ? Math.Min(MESSAGE_MAX_HEIGHT, text.GetPreferredHeight(MESSAGE_WIDTH)) : 0;
        message?.Rect.SizeDelta = new Vector2(MESSAGE_WIDTH, lines + 4);
        var buttonsTop = MESSAGE_TOP + lines + 14;
        foreach (var name in ButtonNames)
        {
            if (row.Find(name) is { } button)
            {
                button.Rect.AnchoredPosition = button.Rect.AnchoredPosition with { Y = buttonsTop };
            }
        }

        var height = Math.Max(AVATAR_TOP + AVATAR + AVATAR_TOP, buttonsTop + BUTTON_HEIGHT + 20);
        row.Rect.SizeDelta = new Vector2(LIST_WIDTH, height);
        return height;
    }

    /// <summary>One entry's row: the sender's photo, the date, the message, and the delete and accept buttons.</summary>
    public GameNotificationsComponent.GameNotificationOnList BuildRow(string key)
    {
        var row = Ui.Box(Grid, "Notification_" + key, 0, 0, LIST_WIDTH, AVATAR + (2 * AVATAR_TOP));
        Ui.Panel(row, Theme.Cream, 34, Theme.PaleGold, 4);
        var avatar = new Avatar(row, "Photo", AVATAR_TOP, AVATAR_TOP, AVATAR, Theme.Gold);
        var date = Ui.Label(Ui.Box(row, "Date", 164, 16, 800, 44), string.Empty, 28, Theme.Muted, FontStyle.Regular, Alignment.MiddleLeft);
        var message = Ui.Label(Ui.Box(row, "Message", 164, MESSAGE_TOP, MESSAGE_WIDTH, MESSAGE_MAX_HEIGHT), string.Empty, 34, Theme.Ink, FontStyle.Regular, Alignment.UpperLeft);
        message.Wrap = true;
        message.Overflow = TextOverflow.Ellipsis;
        var delete = Ui.PillButton(row, ButtonNames[0], "Borrar", Theme.Paper, Theme.DeepRed, 440, 0, 250, BUTTON_HEIGHT, 34);
        var accept = Ui.PillButton(row, ButtonNames[1], "Aceptar", Theme.Teal, Theme.Cream, 710, 0, 270, BUTTON_HEIGHT, 36);
        return new GameNotificationsComponent.GameNotificationOnList(row, avatar, date, message, delete, accept, key);
    }
}
