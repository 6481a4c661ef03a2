using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>The inbox window: header, the scrolling rows (<see cref="BuildRow"/>) and the empty state. Main thread only.</summary>
public sealed class GameNotificationsView
{
    public const float ROW_HEIGHT = 272;
    public const float ROW_GAP = 16;
    private const float LIST_WIDTH = 1000;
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

    /// <summary>Places the rows one under the other and shows the empty state when there are none.</summary>
    public void PlaceRows(IReadOnlyList<Node> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Rect.AnchoredPosition = new System.Numerics.Vector2(0, 8 + (i * (ROW_HEIGHT + ROW_GAP)));
        }

        scroll.SetContentHeight(16 + (rows.Count * (ROW_HEIGHT + ROW_GAP)));
        Empty.Node.SetActive(rows.Count == 0);
    }

    /// <summary>One entry's row: the sender's photo, the date, the message, and the delete and accept buttons.</summary>
    public GameNotificationsComponent.GameNotificationOnList BuildRow(string key)
    {
        var row = Ui.Box(Grid, "Notification_" + key, 0, 0, LIST_WIDTH, ROW_HEIGHT);
        Ui.Panel(row, Theme.Cream, 34, Theme.PaleGold, 4);
        var avatar = new Avatar(row, "Photo", 22, 22, 120, Theme.Gold);
        var date = Ui.Label(Ui.Box(row, "Date", 164, 16, 800, 44), string.Empty, 28, Theme.Muted, FontStyle.Regular, Alignment.MiddleLeft);
        // Three lines: an invitation names its sender and the room, both up to a few dozen letters.
        var message = Ui.Label(Ui.Box(row, "Message", 164, 58, 810, 124), string.Empty, 34, Theme.Ink, FontStyle.Regular, Alignment.UpperLeft);
        message.Wrap = true;
        message.Overflow = TextOverflow.Ellipsis;
        var delete = Ui.PillButton(row, "DeleteButton", "Borrar", Theme.Paper, Theme.DeepRed, 440, 186, 250, 68, 34);
        var accept = Ui.PillButton(row, "AcceptButton", "Aceptar", Theme.Teal, Theme.Cream, 710, 186, 270, 68, 36);
        return new GameNotificationsComponent.GameNotificationOnList(row, avatar, date, message, delete, accept, key);
    }
}
