using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

// The room's listeners: its record, its state machine, its rule changes and its removal.
public sealed partial class RoomSeat
{
    private void Handle_RoomValueChanged(TreeSnapshot snapshot)
    {
        if (!snapshot.Exists || ClosedLobby)
        {
            // A deleted room: leaving is driven by the child-removed handlers.
            return;
        }

        try
        {
            // Only the record's own fields are read, each brought into range; the winners are taken in as they grow.
            var room = RoomRecord.Read(snapshot.Node);
            RoomRecordReader.Clamp(room);
            WinnersTally.Update(snapshot.Child(nameof(Globals.Room.winners)).Node);
            room.winners = WinnersTally.Winners;
            room.id = RoomId;
            if (room.Broken.Length > 0)
            {
                LeaveBrokenRoom(room.Broken);
                return;
            }

            var betChanged = room.betPerTable != Room.betPerTable;
            Room = room;
            if (betChanged)
            {
                ConfirmTablesAtNewBet();
            }

            Raise();
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Error: something in the room does not anymore: " + e.Message);
        }
    }

    private void Handle_RoomRemoved(TreeChildEvent e)
    {
        if (e.Snapshot.Key == nameof(Globals.Room.playerHostId) && !IsHost && !ClosedLobby && !Ended)
        {
            Log.Message("ROOM REMOVED!!!");
            EndSeat(new RoomPrompt("Partida terminada", "El anfitrión se desconectó", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Pink));
        }
    }

    // The new bet as the host wrote it: a whole number in the money format, anything else as it came.
    private static string BetShown(string? value) =>
        long.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var bet) ? Money.Format(bet) : "$" + value;

    private void Handle_RulesChange_ChildAdded(TreeChildEvent e)
    {
        var change = RecordJson.FromJson<Globals.RuleChanged>(e.Snapshot.RawJson);
        var text = change.ruleType switch
        {
            "JUG. MAX: " => "JUG. MAX: " + change.val,
            "VELOCIDAD: " => "VELOCIDAD: " + change.val + "s",
            "APUESTA: $" => "APUESTA: " + BetShown(change.val),
            "TIPO VICTORIA" => "TIPO VICTORIA",
            _ => null,
        };
        if (text is not null)
        {
            RaiseBubble(Globals.NotificationType.RulesChange, text);
        }
    }

    private void Handle_PrivateRoomState_ValueChanged(TreeSnapshot snapshot)
    {
        var raw = snapshot.GetString();
        if (raw is null)
        {
            Log.Message("Null input");
            return;
        }

        if (ClosedLobby || Ended)
        {
            return;
        }

        if (RoomStates.Read(raw) is not { } s)
        {
            LeaveBrokenRoom("su estado");
            return;
        }

        State = s;
        StateSeen?.Invoke(s);
        var count = RoomStates.CountOf(s);
        if (!GameInitialized)
        {
            if (s.Contains(RoomStates.GAME_START_COUNTDOWN, StringComparison.Ordinal))
            {
                StartRoutine(InitGame(true));
            }
            else if (s is RoomStates.IN_GAME or RoomStates.PREPARING_GAME)
            {
                SetIfFullTableGame();
                StartRoutine(InitGame(true));
            }

            Raise();
            return;
        }

        if (s.Contains(RoomStates.GAME_START_COUNTDOWN, StringComparison.Ordinal))
        {
            StartCountdownText = RoomStates.ArgumentOf(s);
            if (count == RoomStates.START_GAME_TIMER)
            {
                // Players marked away are taken out as the countdown begins (only the host may remove them).
                foreach (var (key, p) in PlayersByKey.Where(kv => kv.Value.isAway).ToList())
                {
                    Host?.OnKickPlayer(key);
                }
            }
        }
        else if (s == RoomStates.IN_GAME)
        {
            StartCountdownShown = false;
            TableSelectionOpen = !IsPlaying && TableSelectionOpen;
            VictoryIndex = -1;
            SetIfFullTableGame();
            if (!InGame)
            {
                StartRoutine(InitGame(false));
            }
        }
        else if (s.Contains(RoomStates.WAITING_NEXT_GAME, StringComparison.Ordinal))
        {
            VictoryTitle = "SIGUIENTE PARTIDA EN:";
            VictoryCounter = RoomStates.ArgumentOf(s);
            if (count == RoomStates.NEXT_GAME_TIMER)
            {
                StartRoutine(UpdateCheckedPanelsFb(MyKey, [], 0, 4.2f));
                PauseShown = false;
            }
        }
        else if (s.Contains(RoomStates.WAITING_FULL_TABLE_GAME, StringComparison.Ordinal))
        {
            VictoryTitle = "CARTA LLENA EN:";
            VictoryCounter = RoomStates.ArgumentOf(s);
            PauseShown = false;
        }
        else if (s.Contains(RoomStates.FULL_TABLE_GAME, StringComparison.Ordinal))
        {
            StartFullTableGame();
        }
        else if (s.Contains(RoomStates.GAME_PAUSED, StringComparison.Ordinal) && RoomStates.ArgumentOf(s) == RoomStates.CHANGING_RULES)
        {
            // A pause ends the game being played (nobody wins it): the rules may change under it, and the room
            // resumes with a new game after the next-game count, which starts only on a client whose game is over.
            InGame = false;
            BuenasButtonShown = false;
            VictoryIndex = -1;
            PauseShown = true;
            PauseText = "<u>JUEGO EN PAUSA</u>\n\nEl anfitrión se encuentra cambiando las reglas.";
        }

        Raise();
    }

    /// <summary>A room whose only victory type is the full table plays a full-table game from the first call.</summary>
    private void SetIfFullTableGame()
    {
        var types = Room.victoryTypes.Split(',');
        PlayingFullTableVictory = types.Length == 1 && types[0] == "3";
    }

    /// <summary>Starts a routine owned by the seat: ending the seat stops it.</summary>
    public Zandori.Engine.Routines.RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(routine, this);
}
