/*
 * Fills the embedded server with invented players, friendships, messages and a room, then opens
 * one social screen on that data. The director calls Seed once, after the menu buttons are
 * enabled, and then Step on each frame until it returns true. Step waits until the game's own
 * lists hold as many entries as Seed wrote, so the counts in the two methods must be changed
 * together. The fields opened and playing make sure that one-time actions are not repeated from
 * frame to frame.
 */
using System.Text.Json;
using Zandori.Desktop.Embedded;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// The social screens for <c>shot --scene chat|friends|inbox|sendcoins|friendprofile|invite|menu|search</c> (and "-empty" forms): the embedded
/// server is seeded, as an operator, with a few players of long and short names, friendships both ways, chat lines
/// and inbox entries with a live room; the window's player then opens the screen and the real listeners fill it.
/// </summary>
internal sealed class SocialShots(ZandoriApplication app, EmbeddedGameServer server, string target)
{
    /// <summary>
    /// Base of the seeded timestamps, in milliseconds; later entries add an offset, such as 60_000
    /// for one minute.
    /// </summary>
    private const long START_MS = 1_766_491_200_000;
    /// <summary>
    /// The chat lines and the friend profile take names from here by position (0, 2 and 3), so
    /// reordering the entries would pair ids with the wrong names.
    /// </summary>
    private static readonly (string Id, string Name, string Status)[] Players =
    [
        ("p_guadalupe", "María Guadalupe Hernández de la Cruz", "Online"),
        ("p_beto", "Beto", "Online"),
        ("p_carmen", "Carmen Villaseñor", "Offline"),
        ("p_juan", "juanito_el_de_la_esquina_2024", "Offline"),
        ("p_rosa", "Rosa Elena", "Offline"),
        ("p_pancho", "Don Pancho", "Online"),
        ("p_lupita", "Lupita", "Online"),
        ("p_nacho", "Ignacio Javier Rodríguez Montoya", "Online"),
    ];

    /// <summary>
    /// Counts the calls to Step from the one that opened the screen onwards.
    /// </summary>
    private int frames;
    private bool opened;
    /// <summary>
    /// Set once the invite scene has asked for a room, so that later frames wait for it and do not
    /// ask again.
    /// </summary>
    private bool playing;

    /// <summary>
    /// Accepts the "-empty" forms too, since the suffix is removed first: "chat-empty" is tested as
    /// "chat".
    /// </summary>
    public static bool Handles(string target) => Base(target) is "chat" or "friends" or "inbox" or "sendcoins" or "friendprofile" or "invite" or "menu" or "search";

    private static string Base(string target) => target.Replace("-empty", string.Empty, StringComparison.Ordinal);

    private bool Empty => target.EndsWith("-empty", StringComparison.Ordinal);

    /// <summary>Seeds the tree for the signed-in player (nothing for an empty screen).</summary>
    public void Seed()
    {
        if (Empty)
        {
            return;
        }

        // Needs a signed-in player, because his id is part of the paths below.
        var me = app.mainController.myPlayer.id;
        foreach (var (id, name, status) in Players)
        {
            Set($"Players/{id}", new { id, name, status, level = 7, coins = 1000 });
        }

        // The figures of the friend whose profile the friendprofile scene opens.
        Set("PlayerStats/p_guadalupe", new { playedGames = 128, wonGames = 31, totalCoinsEarned = 45_200, maxStreak = 4, totalExperience = 533f, level = 7, hostTime = 9_000f });

        string[] friends = ["p_guadalupe", "p_beto", "p_carmen", "p_juan"];
        for (var i = 0; i < friends.Length; i++)
        {
            // A friendship is stored twice, once under each player, with both sides confirmed.
            Set($"Players/{me}/friendList/f{i}", new { playerId = friends[i], timestamp_Since = START_MS, isConfirmed = true });
            Set($"Players/{friends[i]}/friendList/f{i}", new { playerId = me, timestamp_Since = START_MS, isConfirmed = true });
        }

        // A fifth, unconfirmed entry, written on this player's side only. With the four above it
        // makes the five that Step waits for.
        Set($"Players/{me}/friendList/f9", new { playerId = "p_rosa", timestamp_Since = START_MS, isConfirmed = false });
        // The room that notification n2 refers to by id; its host is the sender of that
        // invitation.
        Set("PrivateRooms/room1", new { id = "room1", playerHostId = "p_lupita", name = "La mesa de los jueves por la noche", password = string.Empty, maxPlayers = 16, cantadaSpeed = 4, victoryTypes = "0", betPerTable = 20, state = "InLobby", playerCount = 1 });
        Set($"Players/{me}/gameNotifications/n1", new { type = 0, originId = "p_pancho", destinyId = me, content = "Don Pancho", timestamp = START_MS + 60_000 });
        // The content packs room id, room name and host name, separated by commas, so a comma
        // inside the room name would shift the parts.
        Set($"Players/{me}/gameNotifications/n2", new { type = 3, originId = "p_lupita", destinyId = me, content = "room1,La mesa de los jueves por la noche,Lupita", timestamp = START_MS + 120_000 });
        Set($"Players/{me}/gameNotifications/n3", new { type = 0, originId = "p_nacho", destinyId = me, content = "Ignacio Javier Rodríguez Montoya", timestamp = START_MS + 180_000 });

        var myName = app.mainController.myPlayer.name;
        (string Id, string Name, string Text)[] lines =
        [
            ("p_guadalupe", Players[0].Name, "<_!online!_>"),
            ("p_guadalupe", Players[0].Name, "buenas tardes a todos"),
            ("p_guadalupe", Players[0].Name, "¿alguien para una partida rápida en la mesa de los jueves? somos tres y nos faltan jugadores"),
            ("p_guadalupe", Players[0].Name, "apuesta baja, 20 por tabla"),
            ("p_beto", "Beto", "<_!online!_>"),
            ("p_beto", "Beto", "yo me apunto"),
            (me, myName, "¡voy!"),
            (me, myName, "denme un minuto que estoy armando mis tablas nuevas"),
            ("p_juan", Players[3].Name, "¡lotería! jaja, perdón, ¡buenas!"),
            ("p_beto", "Beto", "<_!offline!_>"),
            ("p_carmen", Players[2].Name, "hola"),
            ("p_carmen", Players[2].Name, "¿cómo se juega el full?"),
            ("p_guadalupe", Players[0].Name, "llenas toda la tabla, gana el primero"),
        ];
        // Two-digit keys, m00 to m12, keep key order equal to time order. Lines are 95 seconds
        // apart, which puts the last one 19 minutes after the first.
        for (var i = 0; i < lines.Length; i++)
        {
            var (id, name, text) = lines[i];
            Set($"GlobalChat/Messages/m{i:D2}", new { playerId = id, playerName = name, message = text, timestamp = START_MS + (i * 95_000) });
        }
    }

    /// <summary>One frame of the director: opens the screen once its data has arrived; true once it has settled.</summary>
    public bool Step()
    {
        var friends = app.friendsComponent;
        // An empty screen has nothing to wait for. The 13 messages include the online and offline
        // marker lines, and the 3 inbox entries are n1 to n3; the remaining screens wait for the
        // five friend entries.
        var seeded = Empty || Base(target) switch
        {
            "chat" => app.globalChatComponent.messageRecordsDic.Count >= 13,
            "inbox" => app.gameNotificationsComponent.gameNotificationOnListList.Count >= 3,
            "menu" => app.gameNotificationsComponent.gameNotificationOnListList.Count >= 3 && app.globalChatComponent.messageRecordsDic.Count >= 13,
            _ => friends.friendOnListList.Count >= 5,
        };
        // Takes several frames: the first call asks for a room, later ones return false until the
        // seat is registered and the lobby is at rest, and the last opens the list. Since opened
        // is then true, the switch below is skipped.
        if (Base(target) == "invite" && seeded && !opened)
        {
            // The friends list opened from the player's own room, to invite them.
            var lobby = app.privateRoomLobbyComponent;
            if (!playing)
            {
                playing = true;
                app.privateRoomsListComponent.OnPlayNow();
                return false;
            }

            if (lobby.Seat is not { Registered: true } || lobby.IsSliding || app.mainController.loadingPanel.ActiveSelf)
            {
                return false;
            }

            // The lobby's prompt is hidden directly, without being accepted, so that it does not
            // cover the friends list.
            app.promptComponent.promptPanel.SetActive(false);
            opened = true;
            friends.OnOpenFriendWindow(true);
        }

        if (!opened && seeded)
        {
            opened = true;
            switch (Base(target))
            {
                case "chat":
                    app.globalChatComponent.OpenGlobalChatWindow();
                    break;
                case "friends":
                    friends.OnOpenFriendWindow(false);
                    break;
                case "search":
                    friends.OnOpenFriendWindow(false);
                    friends.OpenSearchFriendPanel();
                    // The name of a seeded player, typed into the field; no search is started
                    // here.
                    friends.searchFriendInput.SetContentWithoutNotify("Carmen Villaseñor");
                    break;
                case "inbox":
                    app.gameNotificationsComponent.OpenGameNotificationsWindow();
                    break;
                case "menu":
                    // The main window itself, its tiles counting the unread lines and the inbox.
                    break;
                case "friendprofile":
                    app.globalChatComponent.OnOpenPlayerProfile("p_guadalupe", Players[0].Name, Globals.ProfileOrigin.FriendsPanel);
                    break;
                // Only sendcoins gets here, as invite was dealt with above. The empty form uses an
                // id that Seed does not write.
                default:
                    app.sendCoinsComponent.OpenSendCoinsWindow(Empty ? "p_nobody" : "p_guadalupe");
                    app.sendCoinsComponent.view.CoinsInput.Content = "250";
                    app.sendCoinsComponent.view.CoinsInput.Blur();
                    break;
            }
        }

        // The short circuit keeps frames at 0 until the screen is open. The opening call counts as
        // 1, so the 91st is the first that can return true, and only if no notification is
        // showing.
        return opened && ++frames > 90 && app.notificationsController.notificationsParent.ChildCount == 0;
    }

    /// <summary>
    /// Property names go into the JSON exactly as spelled in the anonymous objects, so renaming one
    /// changes the stored key. The relaxed encoder keeps accented letters and the angle brackets of
    /// the chat markers unescaped.
    /// </summary>
    private void Set(string path, object value) => server.SeedOperatorValue(path, JsonSerializer.Serialize(value, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
}
