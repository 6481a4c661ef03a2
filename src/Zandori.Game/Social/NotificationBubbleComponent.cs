using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// One bubble: icons chosen by type, it grows to its size once released, rises 2112 units in 6 seconds swaying
/// 45 units to each side, and is destroyed after rising, or 30 seconds after it was created in any case. It fades in
/// while it starts to rise, so it never lands on what lies at its starting point (a screen's hint line), and fades out
/// before it reaches the screens' header band, where the player's name and coins are.
/// </summary>
public sealed class NotificationBubbleComponent : ZandoriElement
{
    /// <summary>Coin origins that are not players.</summary>
    public static readonly string[] gameOrigins = ["MinuteGift", "WelcomeGift", "VideoAdReward"];

    // Engine seconds the released bubble stays unseen (its caption clears the line under its starting point) and then
    // takes to fade in.
    private const float FADE_IN_DELAY = 0.3f;
    private const float FADE_IN_SECONDS = 0.45f;

    // Canvas heights of the bubble's centre where it starts fading out and where it is gone: its top edge and its
    // caption stay below a 430-unit header band.
    private const float FADE_OUT_FROM = 780;
    private const float FADE_OUT_TO = 520;

    // More than a bubble's caption can show: what an outside value may add to the caption's rich text.
    private const int MessageCharacters = 64;

    public bool isInit;
    public RawImage mainIcon = null!;
    public Text mainGlyph = null!;
    public Image mainBackground = null!;
    public RawImage secondIcon = null!;
    public Image secondBackground = null!;
    public Text secondGlyph = null!;
    public Text messageText = null!;
    public RectTransform rectT = null!;
    public Vector2 finalSize;
    public Vector2 initialPos;
    public Vector2 finalPos;
    public float currenZoomAnimTime;
    public float currenMoveAnimTime;
    public float zoomTimer = 2f;
    public float moveUpTimer = 6f;

    // The space kept between a rising bubble's caption and the next bubble's icon.
    private const float CLEARANCE = 16;

    /// <summary>
    /// How long after its release this bubble has risen clear of where the next one appears: its icon, its caption
    /// and a small gap above the spot, at the speed it rises.
    /// </summary>
    public double SecondsToClear => (finalSize.Y + BubbleTemplate.CAPTION_GAP + BubbleTemplate.CAPTION_HEIGHT + CLEARANCE) / (Math.Abs(finalPos.Y - initialPos.Y) / moveUpTimer);

    /// <summary>The type this bubble shows.</summary>
    public Globals.NotificationType Type { get; private set; }

    private double createdAt;
    private CanvasGroup fade = null!;

    /// <summary>Sets the bubble up; it stays invisible (size 0) until the queue releases it.</summary>
    public void Init(Globals.NotificationType type, float initPosX, Texture? picture, string message, string playerId)
    {
        Type = type;
        createdAt = Scene.Clock.Time;
        rectT = Node.Rect;
        rectT.SizeDelta = Vector2.Zero;

        // Unseen until released: a queued bubble's caption would otherwise wait on top of the others.
        fade = Node.GetOrAddComponent<CanvasGroup>();
        fade.Alpha = 0;
        fade.BlocksRaycasts = false;
        initialPos = new Vector2(initPosX, 0);
        finalPos = initialPos + new Vector2(0, -1920 * 1.1f);
        rectT.AnchoredPosition = initialPos;
        var size = app.notificationsController.notificationSizes[(int)type];
        finalSize = new Vector2(size, size);
        messageText.RichText = false;
        messageText.Content = message;
        var controller = app.notificationsController;
        var colors = controller.notificationSecondColors;
        switch (type)
        {
            case Globals.NotificationType.CoinsIn:
            case Globals.NotificationType.CoinsOut:
                InitCoins(type, message, playerId, colors);
                break;
            case Globals.NotificationType.PlayerIn:
            case Globals.NotificationType.PlayerOut:
                SetMain(picture, "•");
                SetMarker(type == Globals.NotificationType.PlayerIn ? 0 : 1, colors[type == Globals.NotificationType.PlayerIn ? 0 : 1]);
                TintForBot(playerId);
                break;
            case Globals.NotificationType.Emojee:
            case Globals.NotificationType.Rascada:
                // The sender as the lobby's list shows him: his photo (the bot picture for a bot) and his name.
                var lobby = app.privateRoomLobbyComponent;
                var sender = lobby.Seat?.PlayersList.GetValueOrDefault(playerId)?.name ?? string.Empty;
                messageText.Content = sender;
                messageText.SingleLine = true;
                SetMain(lobby.BubblePicture(playerId), sender.Length > 0 ? sender[..1].ToUpperInvariant() : "•");
                TintForBot(playerId);
                SetMarkerPicture(picture);
                // What was sent (the emoji, the scratched card) is the news: its marker is drawn larger than a sign's.
                secondBackground.Node.Rect.Scale = new Vector2(1.5f);
                break;
            case Globals.NotificationType.LevelUp:
                SetMain(controller.notificationIcons[1], "Nv");
                SetMarker(0, colors[0]);
                break;
            case Globals.NotificationType.Experience:
                SetMain(controller.notificationIcons[2], "XP");
                SetMarker(0, colors[0]);
                break;
            case Globals.NotificationType.RulesChange:
                SetMain(controller.notificationIcons[3], "!");
                mainBackground.Color = new Color(150, 150, 150);
                secondBackground.Node.SetActive(false);
                break;
            case Globals.NotificationType.FriendRequest:
                SetMain(controller.notificationIcons[4], "@");
                SetMarker(2, Color.White);
                break;
            case Globals.NotificationType.FriendRequestAccepted:
                SetMain(controller.notificationIcons[4], "@");
                SetMarker(0, colors[0]);
                break;
            case Globals.NotificationType.TableInvitation:
                SetMain(controller.notificationIcons[5], "»");
                SetMarker(0, colors[0]);
                break;
        }
    }

    /// <summary>Replaces the main icon (a player's photo that arrived late).</summary>
    public void SetMainIcon(Texture icon) => SetMain(icon, string.Empty);

    /// <inheritdoc />
    protected override void Update()
    {
        if (Scene.Clock.Time - createdAt >= 30)
        {
            Node.Destroy();
            return;
        }

        if (!isInit)
        {
            return;
        }

        var dt = Scene.Clock.DeltaTime;
        if (rectT.SizeDelta.X < finalSize.X)
        {
            currenZoomAnimTime += dt;
            rectT.SizeDelta = Vector2.Lerp(rectT.SizeDelta, finalSize, Math.Clamp(currenZoomAnimTime / zoomTimer, 0, 1));
        }

        if (currenMoveAnimTime >= moveUpTimer)
        {
            Node.Destroy();
            return;
        }

        currenMoveAnimTime += dt;
        var p = Vector2.Lerp(initialPos, finalPos, Math.Clamp(currenMoveAnimTime / moveUpTimer, 0, 1));
        rectT.AnchoredPosition = new Vector2(45 * MathF.Sin(p.Y * MathF.PI / 250), p.Y);
        var fadeIn = Math.Clamp((currenMoveAnimTime - FADE_IN_DELAY) / FADE_IN_SECONDS, 0, 1);
        var fadeOut = Math.Clamp((rectT.WorldPivot.Y - FADE_OUT_TO) / (FADE_OUT_FROM - FADE_OUT_TO), 0, 1);
        fade.Alpha = MathF.Min(fadeIn, fadeOut);
    }

    private void InitCoins(Globals.NotificationType type, string message, string playerId, Color[] colors)
    {
        var gained = type == Globals.NotificationType.CoinsIn;
        if (playerId.Length == 0 || gameOrigins.Contains(playerId))
        {
            SetMain(app.notificationsController.notificationIcons[0], "$");
            SetMarker(gained ? 0 : 1, colors[gained ? 0 : 1]);
            return;
        }

        var color = colors[message.Contains('-', StringComparison.Ordinal) ? 1 : 0];
        messageText.RichText = true;
        messageText.Content = $"<size=40><color=#{color.R:X2}{color.G:X2}{color.B:X2}>{RichTextParser.Escape(message, MessageCharacters)}";
        SetMarker(0, colors[0]);
        if (app.mainController.gameState == MainController.GameState.Playing)
        {
            // In a match the payer is a player of the room (his avatar on the list and his name), or else the pot.
            var lobby = app.privateRoomLobbyComponent;
            if (lobby.Seat?.PlayersList.TryGetValue(playerId, out var payer) == true)
            {
                SetMain(lobby.PhotoOf(playerId), payer.name.Length > 0 ? payer.name[..1].ToUpperInvariant() : "$");
                messageText.Content = payer.name + "\n" + messageText.Content;
            }
            else
            {
                SetMain(app.Icons?.Get("Chip"), "$");
                messageText.Content = "ACUMULADO\n" + messageText.Content;
            }
        }
        else if (app.mainController.profileWindow.ActiveInHierarchy)
        {
            var profile = app.profileController;
            SetMain(profile.profileImage.Texture, profile.playerNicknameText.Content.Length > 0 ? profile.playerNicknameText.Content[..1].ToUpperInvariant() : "$");
            messageText.Content = RichTextParser.Escape(profile.playerNicknameText.Content, MessageCharacters) + "\n" + messageText.Content;
        }
        else
        {
            // Without the sender's row in the friends list, the bubble shows the coloured amount alone.
            SetMain(app.notificationsController.notificationIcons[0], "$");
        }
    }

    /// <summary>A bot's main icon on its difficulty's colour.</summary>
    private void TintForBot(string playerId)
    {
        if (playerId.Length >= 4 && playerId[..4].Contains("Bot_", StringComparison.Ordinal))
        {
            var parts = playerId.Split('_');
            if (parts.Length > 2 && int.TryParse(parts[2], out var difficulty) && difficulty >= 0 && difficulty < app.botWindowComponent.dificultyColors.Length)
            {
                mainBackground.Color = app.botWindowComponent.dificultyColors[difficulty];
            }
        }
    }

    private void SetMain(Texture? texture, string glyph)
    {
        mainIcon.Texture = texture;
        mainIcon.Node.SetActive(texture is not null);
        mainGlyph.Content = texture is null ? glyph : string.Empty;
    }

    private void SetMarker(int icon, Color color)
    {
        secondBackground.Node.SetActive(true);
        secondBackground.Color = color;
        secondIcon.Texture = app.notificationsController.notificationSecondIcons[icon];
        secondIcon.Node.SetActive(secondIcon.Texture is not null);
        secondGlyph.Content = secondIcon.Texture is not null ? string.Empty : icon switch { 0 => "+", 1 => "-", _ => "?" };
    }

    private void SetMarkerPicture(Texture? picture)
    {
        secondBackground.Node.SetActive(true);
        secondBackground.Color = Color.White;
        secondIcon.Texture = picture;
        secondIcon.Node.SetActive(picture is not null);
        secondGlyph.Content = string.Empty;
    }
}
