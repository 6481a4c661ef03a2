using System.Collections;
using System.Numerics;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Engine.Rendering;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

// The lobby window's slide over the game screen. While it moves, a clear layer above everything takes the touches:
// a tap aimed at where a button is passing would land on whatever slid under the finger. The back key reads where
// the lobby is going (IsLobbyShown), not where it is, so a key pressed mid-slide acts on the final layout.
public sealed partial class PrivateRoomLobbyComponent
{
    public const float SLIDE_SECONDS = 0.25f;

    private RoutineHandle? slide;
    private Node? slideBlocker;

    /// <summary>Where the lobby is, or is going to once the running slide ends: true when over the game screen.</summary>
    public bool IsLobbyShown { get; private set; }

    /// <summary>True while the lobby window moves; touches are held off until it ends.</summary>
    public bool IsSliding => slide is { IsDone: false };

    /// <summary>Slides the lobby down over the game screen, or up out of view, from wherever it is now.</summary>
    public void OnShowHideLobbyWindow(bool show)
    {
        IsLobbyShown = show;
        var window = app.mainController.privateRoomLobbyWindow;
        if (show)
        {
            WindowLayers.BringToFront(app, window);
        }

        StopRoutine(slide);
        var to = new Vector2(lobbyWindowRectT.AnchoredPosition.X, show ? 0 : HIDDEN_OFFSET);
        if (!window.ActiveInHierarchy || !IsActiveAndEnabled || lobbyWindowRectT.AnchoredPosition == to)
        {
            lobbyWindowRectT.AnchoredPosition = to;
            slide = null;
            SetSlideBlocker(false);
            return;
        }

        SetSlideBlocker(true);
        slide = StartRoutine(SlideLobby(to));
    }

    private IEnumerator SlideLobby(Vector2 to)
    {
        yield return Tween.Move(app.mainController.privateRoomLobbyWindow, to, SLIDE_SECONDS, Ease.Linear);
        SetSlideBlocker(false);
    }

    private void SetSlideBlocker(bool on)
    {
        if (app.mainController.privateRoomLobbyWindow.Parent is not { } parent)
        {
            return;
        }

        if (slideBlocker is null or { IsDestroyed: true })
        {
            slideBlocker = Ui.Fill(parent, "LobbySlideBlocker");
            slideBlocker.AddComponent<Image>().Color = Color.Transparent;
        }

        slideBlocker.SetActive(on);
        if (on)
        {
            WindowLayers.BringToFront(app, slideBlocker);
        }
    }
}
