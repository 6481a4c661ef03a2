using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// Leaving: the four prompts, closing the seat, the end of a seat and the inactivity watch.
public sealed partial class RoomSeat
{
    /// <summary>Seconds without a touch before the warning.</summary>
    public const double INACTIVITY_WARNING_SECONDS = 60;

    /// <summary>Seconds without a touch, the warning still open, before the player is taken out.</summary>
    public const double INACTIVITY_REMOVAL_SECONDS = 120;

    /// <summary>Said to a host who closes his room during a game: what really happens then.</summary>
    public const string HOST_CLOSES_MID_GAME = "\nLa partida terminará sin ganador: nadie ganará EXP ni pagará su apue$ta";

    /// <summary>
    /// The exit button and the back key: a prompt chosen by host or guest, in game or not. A guest who leaves a
    /// running game does lose his stake (it stays in the prize and goes to the winner) and the game's experience. A
    /// host who closes it removes the room, and with it the game: nobody wins, so no stake moves and nobody gets
    /// experience, which is what his prompt says.
    /// </summary>
    public void OnExitPrivateRoom()
    {
        var title = IsHost ? "Cerrar mesa" : "Abandonar mesa";
        var message = IsHost ? "¿Seguro que desea cerrar la mesa?" : "¿Seguro que desea abandonar la mesa?";
        var prompt = InGame
            ? new RoomPrompt(title, message + (IsHost ? HOST_CLOSES_MID_GAME : "\nPerderá la EXP y la apue$ta"), Globals.PromptType.YesNoMessage, "ExitPrivateRoom,inGame,playerId,exp,apuesta", Globals.PromptColors.Red)
            : new RoomPrompt(title, message, Globals.PromptType.YesNoMessage, "ExitPrivateRoom,", Globals.PromptColors.Yellow);
        ctx.Prompts.Show(prompt, ClosePrivateRoomLobby);
    }

    /// <summary>Leaves for good: the host removes the whole room, a guest his own seat; then the seat is torn down.</summary>
    public void ClosePrivateRoomLobby()
    {
        if (ClosedLobby || Ended)
        {
            return;
        }

        ClosedLobby = true;
        InGame = IsPlaying = false;
        Host?.Stop();
        var removal = IsHost ? RoomRef.RemoveAsync() : ctx.Tree.Reference(TreePaths.RoomPlayer(RoomId, MyKey)).RemoveAsync();
        removal.Then(dispatcher, IsHost ? "Room closed" : "Player leaved room", () => EndPrivateRoomPlayerRefresh());
    }

    /// <summary>
    /// The room holds something this client cannot play with (<paramref name="what"/>: "su apuesta", "su estado", …):
    /// it leaves the room, as the exit button would, and says why.
    /// </summary>
    public void LeaveBrokenRoom(string what)
    {
        if (ClosedLobby || Ended)
        {
            return;
        }

        Log.Warning("Leaving a broken room: " + what);
        ctx.Prompts.Close();
        ClosePrivateRoomLobby();
        ctx.Prompts.Show(new RoomPrompt("Mesa dañada", "Esta mesa tiene datos que no son válidos (" + what + "), así que salimos de ella.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red));
    }

    /// <summary>The host removes a seat; the removed player's client ends its seat.</summary>
    public void OnKickPlayer(string fbKey) => Host?.OnKickPlayer(fbKey);

    private void EndSeat(RoomPrompt prompt)
    {
        if (Ended)
        {
            return;
        }

        EndPrivateRoomPlayerRefresh();
        ctx.Prompts.Show(prompt);
    }

    /// <summary>Tears the seat down: listeners, bots and the pot; the shell then returns to the main window.</summary>
    public void EndPrivateRoomPlayerRefresh()
    {
        if (Ended)
        {
            return;
        }

        Ended = true;
        InGame = GameInitialized = IsPlaying = false;
        Host?.Stop();
        Host?.EndBotsAndPot();
        StopRoomListeners();
        rulesListener?.Stop();
        rulesListener = null;
        Routines.StopAll(this);
        Log.Message("Ending private room lobby");
        SeatEnded?.Invoke();
        Raise();
    }

    /// <summary>Every frame: the inactivity watch while this client plays a game.</summary>
    public void Update()
    {
        if (!IsPlaying || Ended || ClosedLobby)
        {
            return;
        }

        var idle = ctx.Now - InGameLastTouchTime;
        if (idle > INACTIVITY_WARNING_SECONDS && !ctx.Prompts.IsShown)
        {
            ctx.Prompts.Show(new RoomPrompt("¿Sigues ahí?", "Hemos notado que no estás jugando, para que no pierdas monedas, te sacaremos en un minuto.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
        }
        else if (idle > INACTIVITY_REMOVAL_SECONDS)
        {
            // Out the way the exit prompt takes a player out (its statistics, the host's hosting time included),
            // without the in-game penalty.
            ctx.Prompts.Show(new RoomPrompt(string.Empty, string.Empty, Globals.PromptType.YesNoMessage, "ExitPrivateRoom", Globals.PromptColors.Yellow), ClosePrivateRoomLobby);
            ctx.Prompts.Accept();
            ClosePrivateRoomLobby();
            ctx.Prompts.Show(new RoomPrompt("¡Te sacamos!", "Estuviste mucho tiempo sin jugar, te sacamos de la mesa para que no pierdas más monedas.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
        }
    }
}
