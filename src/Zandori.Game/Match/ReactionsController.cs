using System.Collections;
using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// Emoji reactions in a room (lobby and game screen): the player holds the reactions button, the panel of emojis
/// opens after <see cref="PRESS_TIMER"/>, he slides onto an emoji and lifts to send it; every client of the room shows
/// a bubble with the emoji and the sender. The button and its panel are built by <see cref="ReactionsView"/> over both
/// windows. Main thread only.
/// </summary>
public sealed class ReactionsController : ZandoriElement
{
    /// <summary>Hold time that opens the panel, in seconds.</summary>
    public const float PRESS_TIMER = 0.375f;

    /// <summary>Time for a selected emoji to reach its enlarged size, in seconds.</summary>
    public const float SELECTION_TIMER = 0.125f;

    public static readonly Vector2 buttonInitSize = new(125, 125);
    public static readonly Vector2 buttonFinalSize = new(150, 150);
    public static readonly Vector2 emojeeInitSize = new(80, 80);
    public static readonly Vector2 emojeeFinalSize = new(100, 100);

    public Node reactionsLayer = null!;
    public Node reactionsButton = null!;
    public RectTransform buttonRectT = null!;
    public Node emojeesPanel = null!;
    public List<Node> emojeeButtons = [];
    public Node? selectedEmojee;
    public bool isPressed;
    public float pressedTime;
    public float selectionTime;

    private RoomGestureChannel? emojees;

    /// <summary>A reaction reached this client: the sender and the emoji's index (tests and the demo read it).</summary>
    public event Action<string, int>? EmojeeReceived;

    /// <summary>Builds the button and the panel as the last children of <paramref name="windows"/>, above the room's windows.</summary>
    public void Build(Node windows, Func<string, Zandori.Engine.Media.Sprite?> emojiPicture) =>
        ReactionsView.Build(this, windows, emojiPicture);

    /// <summary>Entering a room: the button shows and the room's reactions are followed.</summary>
    public void InitReactions(RoomSeat seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        ResetPress();
        reactionsButton.SetActive(true);
        emojees?.Stop();
        var ctx = seat.Context;
        emojees = new RoomGestureChannel(ctx.Tree, seat.RoomId, ctx.PlayerId, TreePaths.Emojees, nameof(Globals.Emojee.emojeeIndex), emojeeButtons.Count, "Emojee");
        emojees.Received += Handle_Emojees_ChildAdded;
        emojees.Start();
    }

    /// <summary>Leaving the room: the button hides and the listener stops.</summary>
    public void EndReactions()
    {
        ResetPress();
        reactionsButton.SetActive(false);
        emojees?.Stop();
        emojees = null;
    }

    /// <summary>Sends the reaction <paramref name="emojeeIndex"/> to the room and removes it a second later.</summary>
    public IEnumerator SendEmojee(int emojeeIndex)
    {
        if (emojees is not null)
        {
            yield return emojees.Send(emojeeIndex);
        }
    }

    /// <summary>Ends a gesture: the panel closes and the button returns to its size.</summary>
    public void ResetPress()
    {
        isPressed = false;
        if (emojeesPanel is not null)
        {
            emojeesPanel.SetActive(false);
        }

        if (buttonRectT is not null)
        {
            buttonRectT.SizeDelta = buttonInitSize;
        }

        if (selectedEmojee is not null)
        {
            selectedEmojee.Rect.SizeDelta = emojeeInitSize;
        }

        pressedTime = selectionTime = 0;
        selectedEmojee = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (reactionsButton is null || !reactionsButton.ActiveSelf)
        {
            return;
        }

        // The bot window covers the room: no reactions behind it.
        var botWindow = app.privateRoomLobbyComponent.botWindow?.Window;
        var state = app.mainController.gameState;
        if ((state != MainController.GameState.InLobby && state != MainController.GameState.Playing) || botWindow is { ActiveInHierarchy: true })
        {
            if (isPressed)
            {
                ResetPress();
            }

            return;
        }

        KeepAboveRoomWindows();
        ReactionsView.Place(this, state == MainController.GameState.Playing);
        var touch = Scene.Input.Touch;
        if (touch.Phase == TouchPhase.None)
        {
            return;
        }

        if (!isPressed)
        {
            if (touch.Phase != TouchPhase.Began)
            {
                return;
            }

            isPressed = true;
        }

        if (touch.Phase == TouchPhase.Ended)
        {
            if (selectedEmojee is not null)
            {
                var index = emojeeButtons.IndexOf(selectedEmojee);
                Log.Message("EMOJEE: " + selectedEmojee.Name);
                StartRoutine(SendEmojee(index));
            }

            ResetPress();
            return;
        }

        Hold(touch.Position, (float)Scene.Clock.DeltaTime);
    }

    // The lobby is brought to the front when it slides in; the button stays just above it and the game screen, under
    // anything brought to the front after them (the slide's own touch blocker, windows opened over the room).
    private void KeepAboveRoomWindows()
    {
        var main = app.mainController;
        if (reactionsLayer.Parent is not { } parent || main.privateRoomLobbyWindow.Parent != parent || main.gameWindow.Parent != parent)
        {
            return;
        }

        var above = Math.Max(main.privateRoomLobbyWindow.SiblingIndex, main.gameWindow.SiblingIndex);
        if (reactionsLayer.SiblingIndex < above)
        {
            reactionsLayer.SetSiblingIndex(above);
        }
    }

    private void Hold(Vector2 point, float frameTime)
    {
        var hits = Scene.Input.Raycast(point);
        if (hits.Count == 0)
        {
            return;
        }

        var top = hits[0].Node;
        if (top.Tag == ReactionsView.BUTTON_TAG)
        {
            if (selectedEmojee is not null)
            {
                selectedEmojee.Rect.SizeDelta = emojeeInitSize;
                selectedEmojee = null;
                selectionTime = 0;
            }

            pressedTime += frameTime;
            buttonRectT.SizeDelta = Vector2.Lerp(buttonInitSize, buttonFinalSize, Math.Clamp(pressedTime / PRESS_TIMER, 0, 1));
            if (pressedTime > PRESS_TIMER && !emojeesPanel.ActiveSelf)
            {
                emojeesPanel.SetActive(true);
                buttonRectT.SizeDelta = buttonFinalSize;
            }
        }
        else if (top.Tag == ReactionsView.EMOJEE_TAG && emojeesPanel.ActiveSelf)
        {
            if (selectedEmojee is null)
            {
                selectedEmojee = top;
                selectionTime = 0;
            }

            selectionTime += frameTime;
            selectedEmojee.Rect.SizeDelta = Vector2.Lerp(emojeeInitSize, emojeeFinalSize, Math.Clamp(selectionTime / SELECTION_TIMER, 0, 1));
        }
        else
        {
            ResetPress();
        }
    }

    private void Handle_Emojees_ChildAdded(string playerId, int emojeeIndex)
    {
        var picture = emojeeButtons[emojeeIndex].GetComponent<RawImage>()?.Texture;
        StartRoutine(app.notificationsController.ReceiveNotificationRoutine(Globals.NotificationType.Emojee, picture, string.Empty, playerId));
        EmojeeReceived?.Invoke(playerId, emojeeIndex);
    }
}
