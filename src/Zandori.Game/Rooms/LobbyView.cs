using System.Globalization;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

/// <summary>
/// The lobby window of a seat: the room panel (name, seats, speed, victory types, bet, prize), the players list
/// (host, own row, other humans, bots; lights, badges, bets, kick buttons), the host's buttons and the table
/// selection panel. Redrawn from the seat on every change. Main thread only.
/// </summary>
public sealed partial class LobbyView
{
    public const float ROW_HEIGHT = 95;
    private static readonly Color Green = Theme.PromptColors[(int)Globals.PromptColors.Green];
    private static readonly Color Yellow = Theme.PromptColors[(int)Globals.PromptColors.Yellow];

    private readonly Node rows;
    private readonly ScrollList playersScroll;
    private readonly Text nameText;
    private readonly Text countText;
    private readonly Text betText;
    private readonly Text prizeText;
    private readonly Text stateText;
    private readonly Text voiceHint;
    private readonly CantadaSlider speed;
    private readonly VictoryTypeButtons victoryTypes;
    private RoomSeat? seat;
    private string rowsSignature = string.Empty;

    public LobbyView(Node window, IReadOnlyList<Zandori.Engine.Media.Sprite> cards)
    {
        Window = window;
        this.cards = cards;
        var bg = window.GetComponent<Image>() ?? window.AddComponent<Image>();
        bg.Color = Theme.DeepRed;
        var header = Ui.Box(window, "Header", 0, 0, 1080, 150);
        Ui.Panel(header, Theme.DarkRed);
        Ui.Box(header, "Rule", 0, 144, 1080, 6).AddComponent<Image>().Color = Theme.Gold;
        nameText = Ui.Line(Ui.Box(header, "RoomName", 40, 16, 760, 80), "Mesa", 54, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        nameText.Wrap = false;
        stateText = Ui.Line(Ui.Box(header, "State", 40, 92, 760, 46), string.Empty, 32, Theme.PaleGold, FontStyle.Oblique, Alignment.MiddleLeft);
        ExitButton = Ui.PillButton(header, "ExitButton", "Salir", Theme.Cream, Theme.DeepRed, 820, 30, 220, 90, 40);

        var info = Ui.Box(window, "RoomInfo", 40, 180, 1000, 300);
        Ui.Panel(info, Theme.Cream, 34, Theme.Gold, 5);
        countText = Ui.Line(Ui.Box(info, "PlayerCount", 36, 16, 470, 64), string.Empty, 42, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
        betText = Ui.Line(Ui.Box(info, "BetPerTable", 520, 16, 444, 64), string.Empty, 38, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleRight);
        speed = CantadaSlider.Build(info, "CantadaSlider", 36, 100, 300, 60);
        var typesWidth = VictoryTypeButtons.Width(14, 14);
        Ui.Line(Ui.Box(info, "VictoryTypesLabel", 360, 100, 964 - typesWidth - 380, 60), "Gana con", 32, Theme.DarkTeal, FontStyle.Bold, Alignment.MiddleRight);
        victoryTypes = VictoryTypeButtons.Build(info, "VictoryTypeButtons", 964 - typesWidth, 88, 14, 14);
        var prize = Ui.Box(info, "Prize", 36, 196, 928, 80);
        Ui.Panel(prize, Theme.DeepRed, 24);
        prizeText = Ui.Line(Ui.Fill(prize, "Text", 20, 0, 20, 0), "PREMIO: $0", 48, Theme.Gold, FontStyle.Bold);

        Ui.Label(Ui.Box(window, "PlayersTitle", 40, 500, 400, 60), "Jugadores", 44, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);
        BuildLegend(window);
        var list = Ui.Box(window, "PlayersList", 40, 570, 1000, 960);
        Ui.Panel(list, new Color(0x6B, 0x0F, 0x22, 200), 30);
        playersScroll = new ScrollList(list, "Rows", 16, 16, 968, 928);
        rows = playersScroll.Content;
        voiceHint = Ui.Line(Ui.Box(window, "VoiceHint", 40, 1534, 1000, 50), "Toca «Voz» para dejar de oír a alguien y «Mic» para callar tu micrófono", 28, Theme.PaleGold, FontStyle.Oblique);

        TablesButton = Ui.PillButton(window, "TableSelectionButton", "Mis tablas", Theme.Teal, Theme.Cream, 40, 1600, 480, 130, 50);
        StartButton = Ui.PillButton(window, "StartGameButton", "¡Iniciar!", Theme.Gold, Theme.DeepRed, 560, 1600, 480, 130, 56);
        BotsButton = Ui.PillButton(window, "CreateBotButton", "Bots", Theme.Cream, Theme.DeepRed, 40, 1760, 480, 120, 46);
        RulesButton = Ui.PillButton(window, "EditRulesButton", "Reglas", Theme.Cream, Theme.DeepRed, 560, 1760, 480, 120, 46);
        TablesButton.Clicked += () =>
        {
            if (seat is not null)
            {
                seat.TableSelectionOpen = true;
                Refresh();
            }
        };
        StartButton.Clicked += () => seat?.Host?.OnStartGame();
        ExitButton.Clicked += () => seat?.OnExitPrivateRoom();
        BuildTableSelection();
    }

    public Node Window { get; }

    /// <summary>The room panel's speed.</summary>
    public CantadaSlider RoomSpeed => speed;

    /// <summary>The room panel's victory types.</summary>
    public VictoryTypeButtons RoomVictoryTypes => victoryTypes;

    public Button ExitButton { get; }

    public Button TablesButton { get; }

    public Button StartButton { get; }

    public Button BotsButton { get; }

    public Button RulesButton { get; }

    /// <summary>The kick buttons of the shown rows, by record key.</summary>
    public Dictionary<string, Button> KickButtons { get; } = [];

    /// <summary>A kick button was tapped: the record key and the row's name (the component asks first).</summary>
    public Action<string, string>? Kick { get; set; }

    /// <summary>The voice buttons of the shown human rows, by player id.</summary>
    public Dictionary<string, Button> VoiceButtons { get; } = [];

    /// <summary>This client's mute mark for a player; null while the room has no voice channel (no voice buttons).</summary>
    public Func<string, bool>? VoiceMuted { get; set; }

    /// <summary>A voice button was tapped: the row's player id.</summary>
    public Action<string>? ToggleVoice { get; set; }

    /// <summary>A player's photo, or null for the initial on the default avatar.</summary>
    public Func<string, Zandori.Engine.Media.Texture?>? PhotoOf { get; set; }

    /// <summary>An icon of the game by name ("Bot", "Crown"), or null to draw letters instead.</summary>
    public Func<string, Zandori.Engine.Media.Texture?>? IconOf { get; set; }

    /// <summary>Another human's photo was tapped: his id and name (opens his profile).</summary>
    public Action<string, string>? OpenProfile { get; set; }

    /// <summary>The photo buttons of the shown rows of other humans, by player id.</summary>
    public Dictionary<string, Button> PhotoButtons { get; } = [];

    /// <summary>Runs each time the rows are drawn with the own row among them.</summary>
    public Action? OwnRowShown { get; set; }

    public void Bind(RoomSeat newSeat)
    {
        if (seat is not null)
        {
            seat.Changed -= Refresh;
        }

        seat = newSeat;
        seat.Changed += Refresh;
        Refresh();
    }

    public void Refresh()
    {
        if (seat is not { } s)
        {
            return;
        }

        var room = s.Room;
        nameText.Content = "Mesa: " + room.name;
        stateText.Content = StateLine(s);
        countText.Content = "Jugadores: " + room.playerCount.ToString(CultureInfo.InvariantCulture) + " / " + room.maxPlayers.ToString(CultureInfo.InvariantCulture);
        betText.Content = Money.Format(room.betPerTable) + " por tabla";
        speed.Set(room.cantadaSpeed);
        victoryTypes.Set(room.victoryTypes);
        voiceHint.Node.SetActive(VoiceMuted is not null);
        prizeText.Content = "PREMIO: " + Money.Format(s.Prize);
        StartButton.Node.SetActive(s.IsHost && !s.GameInitialized && s.State is "" or RoomStates.IN_LOBBY);
        StartButton.Interactable = s.ConfirmedTables > 0;
        BotsButton.Node.SetActive(s.IsHost);
        RulesButton.Node.SetActive(s.IsHost);
        BotsButton.Interactable = RulesButton.Interactable = !s.InGame && !s.FullTableComing;
        TablesButton.Interactable = !s.FullTableComing;
        RefreshRows(s);
        RefreshTableSelection(s);
    }

    private static string StateLine(RoomSeat s)
    {
        var state = s.State;
        if (state.StartsWith(RoomStates.WAITING_NEXT_GAME, StringComparison.Ordinal))
        {
            return "Siguiente partida en " + RoomStates.ArgumentOf(state) + " s";
        }

        return state switch
        {
            RoomStates.IN_GAME or RoomStates.FULL_TABLE_GAME => "Partida en juego",
            RoomStates.PREPARING_GAME => "Preparando la partida…",
            _ when state.StartsWith(RoomStates.GAME_START_COUNTDOWN, StringComparison.Ordinal) => "Empieza en " + RoomStates.ArgumentOf(state),
            _ when state.StartsWith(RoomStates.GAME_PAUSED, StringComparison.Ordinal) => "Juego en pausa",
            _ => s.IsHost ? "Elige tus tablas e inicia cuando quieras" : "Esperando al anfitrión",
        };
    }

    private void RefreshRows(RoomSeat s)
    {
        var ordered = s.PlayersByKey
            .Where(kv => s.PlayersList.ContainsKey(kv.Value.playerId))
            .OrderBy(kv => kv.Value.playerId == s.Room.playerHostId ? 0 : kv.Value.playerId == s.PlayerId ? 1 : BotIds.IsBot(kv.Value.playerId) ? 3 : 2)
            .ThenByDescending(kv => kv.Value.playerId, StringComparer.Ordinal)
            .ToList();

        // Rebuilt only when a row would change, so a tap on a kick button is not lost to an unrelated update.
        var signature = string.Join(";", ordered.Select(kv => kv.Key + ":" + kv.Value.tablesQty + ":" + (VoiceMuted?.Invoke(kv.Value.playerId) switch { null => "", true => "m", false => "v" })
            + ":" + (PhotoOf?.Invoke(kv.Value.playerId) is null ? "" : "p")))
            + "|" + s.Room.betPerTable + "|" + s.InGame;
        if (signature == rowsSignature)
        {
            return;
        }

        rowsSignature = signature;
        rows.DestroyChildren();
        KickButtons.Clear();
        VoiceButtons.Clear();
        PhotoButtons.Clear();
        for (var i = 0; i < ordered.Count; i++)
        {
            var (key, record) = ordered[i];
            BuildRow(s, key, record, s.PlayersList[record.playerId], i * (ROW_HEIGHT + 4));
        }

        playersScroll.SetContentHeight(ordered.Count * (ROW_HEIGHT + 4));
        if (ordered.Any(kv => kv.Value.playerId == s.PlayerId))
        {
            OwnRowShown?.Invoke();
        }
    }

    private void BuildRow(RoomSeat s, string key, Globals.PlayerInRoom record, Globals.Player player, float y)
    {
        var bot = BotIds.IsBot(record.playerId);
        var row = Ui.Box(rows, "Player_" + key, 0, y, 968, ROW_HEIGHT);
        Ui.Panel(row, record.playerId == s.PlayerId ? Theme.PaleGold : Theme.Cream, 22);
        Ui.Panel(Ui.Box(row, "Status", 18, 30, 34, 34), record.tablesQty >= 1 ? Green : Yellow, 17);
        var avatar = Ui.Box(row, "Avatar", 68, 10, 75, 75);
        var avatarImage = Ui.Panel(avatar, bot ? BotDifficulties.GetDificultyColorFromBotId(record.playerId) : Theme.Teal, 37);
        if (!bot && PhotoOf?.Invoke(record.playerId) is { } photo)
        {
            Ui.Fill(avatar, "Photo", 4, 4, 4, 4).AddComponent<RawImage>().Texture = photo;
        }
        else if (bot && IconOf?.Invoke("Bot") is { } botPicture)
        {
            Ui.Fill(avatar, "BotPicture", 10, 10, 10, 10).AddComponent<RawImage>().Texture = botPicture;
        }
        else
        {
            Ui.Label(Ui.Fill(avatar, "Initial"), bot ? "B" : Initial(player.name), 40, Theme.Cream, FontStyle.Bold);
        }

        if (!bot && record.playerId != s.PlayerId)
        {
            var photoButton = avatar.AddComponent<Button>();
            photoButton.TargetGraphic = avatarImage;
            photoButton.Clicked += () => OpenProfile?.Invoke(record.playerId, player.name);
            PhotoButtons[record.playerId] = photoButton;
        }
        var name = Ui.Line(Ui.Box(row, "Name", 160, 6, 262, 54), player.name, 36, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        var host = record.playerId == s.Room.playerHostId;
        var level = bot ? BotLine(record) : "Nivel " + player.level.ToString(CultureInfo.InvariantCulture) + (host ? " · Anfitrión" : string.Empty);
        Ui.Line(Ui.Box(row, "Level", 160, 56, 262, 32), level, 26, host ? Theme.DeepRed : Theme.Teal, FontStyle.Bold, Alignment.MiddleLeft);
        if (!bot && VoiceMuted is { } muted)
        {
            BuildVoiceButton(row, record.playerId, record.playerId == s.PlayerId, muted(record.playerId));
        }

        // The host wears a crown on his picture (and says so under his name).
        if (host && IconOf?.Invoke("Crown") is { } crown)
        {
            var badge = Overhang.On(Ui.Box(avatar, "HostBadge", -12, -10, 42, 42), "the crown sits on the picture's corner").AddComponent<RawImage>();
            badge.Texture = crown;
            badge.RaycastTarget = false;
        }

        var bet = bot ? "---" : Money.Format(Settlement.Stake(s.Room.betPerTable, record.tablesQty));
        Ui.Line(Ui.Box(row, "Bet", 600, 0, 236, ROW_HEIGHT), bet, 34, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleRight);
        if (s.IsHost && record.playerId != s.PlayerId)
        {
            var kick = Ui.PillButton(row, "KickButton", "✕", Theme.DeepRed, Theme.Cream, 860, 14, 96, 66, 36);
            kick.Interactable = !s.InGame;
            kick.Clicked += () => Kick?.Invoke(key, player.name);
            KickButtons[key] = kick;
        }
    }

    /// <summary>The mute toggle: "Mic" on the own row (the microphone), "Voz" on the others (hearing them here); "Mudo" and grey when muted.</summary>
    private void BuildVoiceButton(Node row, string playerId, bool own, bool muted)
    {
        var label = muted ? "Mudo" : own ? "Mic" : "Voz";
        var button = Ui.PillButton(row, "VoiceChatButton", label, muted ? Theme.Muted : Theme.Teal, Theme.Cream, 434, 18, 114, 60, 26);
        var caption = button.Node.GetChild(0);
        caption.Rect.Stretch(10, 0, 10, 0);
        caption.GetComponent<Text>()!.SingleLine = true;
        button.Clicked += () => ToggleVoice?.Invoke(playerId);
        VoiceButtons[playerId] = button;
    }

    private static string Initial(string name) => TextCut.Initial(name);

    // A bot has no level: its line says how hard it plays and how many tables it holds.
    private static string BotLine(Globals.PlayerInRoom record)
    {
        var tables = Counted.Of(record.tablesQty, "tabla", "tablas");
        return BotIds.TryGetDifficulty(record.playerId, out var d) && d < BotDifficulties.dificultyNames.Count ? BotDifficulties.dificultyNames[d] + " · " + tables : tables;
    }

    // What the lights beside the names mean: playing with tables, or watching.
    private static void BuildLegend(Node window)
    {
        var legend = Ui.Box(window, "Legend", 440, 500, 600, 60);
        LegendRow.Dot(legend, LegendRow.Dot(legend, 180, 230, 60, Green, "Con tablas"), 190, 60, Yellow, "Mirando");
    }
}
