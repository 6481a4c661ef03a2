using System.Collections;
using System.Numerics;
using Zandori.Engine.Logging;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The match in the application: the game screen, bound to the seat whose game runs. The game itself (listeners,
/// resets, the host's countdowns and caller) is run by the seat on the room's state; the shell reads and resets the
/// streak fields.
/// </summary>
public sealed partial class GameController : ZandoriElement
{
    public int lastWinStreak;
    public string lastWinnerId = string.Empty;
    public Dictionary<string, Globals.Winner> lastWinners = [];

    /// <summary>The game screen; the lobby binds it to the seat whose game runs.</summary>
    public GameScreen? gameScreen;

    /// <summary>The tap sequence of a rascada in progress.</summary>
    public readonly RascadaTaps rascadaTaps = new();

    /// <summary>The clover near the finger; null until the game screen is built.</summary>
    public RascadaClover? rascadaClover;

    /// <summary>The game sound (start and victory); null until the game screen is built.</summary>
    public MatchSounds? matchSounds;

    private RoomGestureChannel? rascadas;
    private string rascadasRoom = string.Empty;

    /// <summary>Hooks the rascada taps of the built game screen.</summary>
    public void WireRascada(GameScreen screen)
    {
        rascadaClover = new RascadaClover(screen.Root, this);
        screen.RascadaTapped = OnRascadaTapped;
        screen.CalledCardTapped = () =>
        {
            rascadaTaps.Cancel();
            rascadaClover.Hide();
        };
    }

    /// <summary>Sends a rascada for <paramref name="cardIndex"/>: run on the application root, so leaving the screen does not cut it.</summary>
    public IEnumerator SendRascada(int cardIndex)
    {
        if (rascadas is not null)
        {
            yield return rascadas.Send(cardIndex);
        }
    }

    /// <summary>The seat left its room: its rascadas stop and its sounds end.</summary>
    public void EndRascadas()
    {
        rascadas?.Stop();
        rascadas = null;
        rascadasRoom = string.Empty;
        matchSounds?.End();
    }

    /// <summary>After a balance change: a player who can no longer pay his tables chooses again.</summary>
    public void CheckYourBet()
    {
        // The seat keeps the tables the coins still cover and publishes them (the server would stake no more); the
        // player then sees his choice and may change it.
        if (app.privateRoomLobbyComponent.Seat is { GameInitialized: true } seat && seat.CheckYourBet())
        {
            app.privateRoomLobbyComponent.OpenTableSelectionPanel_FromGame();
        }
    }

    /// <summary>The main state became <c>Playing</c>: the game screen shows the seat's game.</summary>
    public IEnumerator InitGame(bool firstGame)
    {
        if (app.privateRoomLobbyComponent.Seat is { } seat)
        {
            gameScreen?.Bind(seat);
            StartRascadas(seat);
            matchSounds?.GameStarted(seat);
        }

        yield break;
    }

    /// <summary>Leaving during a stay; the lobby's closing removes the seat or the room and tears the seat down.</summary>
    public void ExitPrivateRoom() => Log.Message("Leaving the game screen");

    private void OnRascadaTapped(int card, Vector2 point)
    {
        var outcome = rascadaTaps.Tap(card, Scene.Clock.Time);
        rascadaClover?.ShowRascadaTrebol(outcome.Leaves, point);
        if (outcome.Send)
        {
            app.StartRoutine(SendRascada(card));
        }
    }

    // The room's rascadas are followed from its first game to leaving it.
    private void StartRascadas(RoomSeat seat)
    {
        if (rascadas is not null && rascadasRoom == seat.RoomId)
        {
            return;
        }

        rascadas?.Stop();
        var ctx = seat.Context;
        rascadas = new RoomGestureChannel(ctx.Tree, seat.RoomId, ctx.PlayerId, TreePaths.Rascadas, nameof(Globals.Rascada.cardIndex), ctx.DeckSize, "Rascada");
        rascadasRoom = seat.RoomId;
        rascadas.Received += Handle_Rascada_ChildAdded;
        rascadas.Start();
    }

    private void Handle_Rascada_ChildAdded(string playerId, int cardIndex)
    {
        var cards = media?.CardTextures() ?? [];
        var picture = cardIndex < cards.Count ? cards[cardIndex] : null;
        app.StartRoutine(app.notificationsController.ReceiveNotificationRoutine(Globals.NotificationType.Rascada, picture, string.Empty, playerId));
        RascadaReceived?.Invoke(playerId, cardIndex);
    }

    /// <summary>A rascada reached this client: the sender and the card (tests and the demo read it).</summary>
    public event Action<string, int>? RascadaReceived;
}
