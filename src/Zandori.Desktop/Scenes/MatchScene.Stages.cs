/*
 * Moves a match screen towards its picture by polling: each tick reads the seats' state, takes the
 * steps that have become possible and returns, so nothing here blocks. TickRooms serves the rooms
 * list; TickRoom creates the room, sets up tables and views once, lets the guests choose, then
 * finishes the stage itself or hands over to TickGame. The fields lobby, renamedAt and gameStarted
 * record which one-time steps are done. BuildNewRoom stands apart, as its form needs no client.
 */
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

// What each stage does once the window's client is connected.
internal sealed partial class MatchScene
{
    private void BuildNewRoom()
    {
        newRoom = new NewRoomView(window);
        newRoom.NameInput.SetContentWithoutNotify("La mesa de Ana");
        newRoom.MaxPlayers.Value = 12;
        newRoom.Speed.Value = 3;
        newRoom.Bet.Value = 5;
        newRoom.OnSelectVictoryType(0);
        newRoom.OnSelectVictoryType(3);
    }

    private void TickRooms()
    {
        if (list is null)
        {
            list = new RoomsListView(window);
            list.Bind(me!.Client.Directory);
            me.Client.Directory.StartFillPrivateRoomsList();
        }

        // Four ghosts host a room each, so four rows are expected; the hostile stage adds two
        // written straight to the store, making six. The count of ghosts matters by itself,
        // because All is true for an empty list and the renaming below indexes the first three.
        var seated = me!.Client.Directory.privateRoomList.Count >= (hostile ? 6 : 4) && ghosts.Count >= 4 && frame > 30
            && ghosts.All(g => g.Client.Seat is { Registered: true });
        // Zero means not renamed yet. The frame is already above 30 here, so the stamp set below
        // can't be zero and the names are written once.
        if (hostile && seated && renamedAt == 0)
        {
            // The hosts' names for their rooms as an accomplice writes them, past what the server lets a client write.
            string[] names = [HostileValues.HugeRoomName, HostileValues.Tags + "Mesa de la abuela</color>", HostileValues.Scripts];
            for (var i = 0; i < names.Length; i++)
            {
                HostileValues.WriteString(server!.Tree, TreePaths.Room(ghosts[i].Client.Seat!.RoomId) + "/name", names[i]);
            }

            renamedAt = frame;
        }

        // After the renaming the list gets 30 more frames to show the new names: renamed at frame
        // 50, it is ready from frame 81.
        IsReady = seated && (!hostile || (renamedAt > 0 && frame > renamedAt + 30));
    }

    private void TickRoom()
    {
        var client = me!.Client;
        if (client.Seat is null)
        {
            // Bots are left out only of the hostile victory. TickGame does not mark for Ana there
            // either, so the win is left to a guest with a hostile name.
            client.Directory.CreateNewRoom(new Globals.Room
            {
                name = "La mesa de Ana",
                maxPlayers = 16,
                cantadaSpeed = 4,
                victoryTypes = "0",
                betPerTable = 20,
                state = RoomStates.IN_LOBBY,
            }, createBots: !(hostile && stage == "victory"));
            return;
        }

        var seat = client.Seat;
        // The set-up below indexes the tables and the ghosts, so it must wait for both. In a
        // measured match Guests is 0 and the last test passes at once.
        if (!seat.Registered || seat.MyTables.Count < 4 || ghosts.Count < Guests)
        {
            return;
        }

        // A null lobby also means that the set-up has not run. The stages that show the game
        // screen therefore assign a hidden lobby at the end, or this block would run again on the
        // next tick.
        if (lobby is null)
        {
            if (hostile)
            {
                HostileValues.WriteString(server!.Tree, TreePaths.Room(seat.RoomId) + "/name", HostileValues.Tags + "La mesa de Ana</color>\n¡gana!");
            }

            if (stage == "victory" && !hostile && server is not null)
            {
                // A streak of three by a player gone from the room: whoever wins breaks it, and the panel shows it.
                HostileValues.Write(server.Tree, TreePaths.Room(seat.RoomId) + "/lastWinner", "{\"playerId\":\"ausente\",\"winStreak\":3,\"emblemType\":\"WinStreak\"}");
            }

            foreach (var g in ghosts)
            {
                g.Client.OpenPrivateRoomLobby(seat.Room, createWithBots: false);
            }

            seat.SelectTable(seat.MyTables[0]);
            seat.SelectTable(seat.MyTables[1]);
            if (stage is "countdown" or "game" or "victory")
            {
                // Ana plays three tables against the guests and two in the measured match.
                if (Guests > 0)
                {
                    seat.SelectTable(seat.MyTables[2]);
                }

                game = new GameScreen(window, cards, null, null, 5) { CardName = i => media.Assets.CardName(i), EmojiPicture = e => media.Emoji(e) };
                game.Bind(seat);
            }
            else
            {
                lobby = new LobbyView(window, cards) { IconOf = n => icons.Get(n) };

                // The voice buttons as a room with a channel shows them: the first other player silenced here.
                var silenced = ghosts[0].Client.Seat?.PlayerId;
                lobby.VoiceMuted = id => id == silenced;
                lobby.Bind(seat);
                if (stage == "bots")
                {
                    botWindow = new BotWindowView(window, n => icons.Get(n));
                }
            }

            seat.OnConfirmTableSelection();
            if (game is not null)
            {
                // The game screen stands alone in these stages; the lobby is not needed.
                lobby = new LobbyView(new Zandori.Engine.Scene.Node("HiddenLobby", scene.Root), cards);
                lobby.Window.SetActive(false);
            }

            return;
        }

        var guestsSeated = ghosts.All(g => g.Client.Seat is { Registered: true } s && s.MyTables.Count == 3);
        // The hostile victory has no bots, so its rows are Ana and two guests, 3 in all. Other
        // stages wait for 7 rows, or 5 in the measured match.
        var rowsBuilt = seat.PlayersList.Count >= (hostile && stage == "victory" ? 3 : 5 + Guests);
        if (!guestsSeated || !rowsBuilt)
        {
            return;
        }

        // Guests who already hold a selection are passed over, since this point is reached again
        // on every later tick.
        foreach (var g in ghosts.Where(g => g.Seat.SelectedTables.Count == 0))
        {
            g.Seat.SelectTable(g.Seat.MyTables[0]);
            g.Seat.SelectTable(g.Seat.MyTables[1]);
            g.Seat.OnConfirmTableSelection();
        }

        switch (stage)
        {
            case "lobby":
                IsReady = seat.PlayersInRoom.Count(p => p.tablesQty > 0) >= 3 && frame > 60;
                break;
            case "tableselect":
                seat.TableSelectionOpen = true;
                lobby.Refresh();
                IsReady = frame > 60;
                break;
            case "bots":
                // The quantities are set only on the tick that opens the window; later ticks leave
                // them alone.
                if (!botWindow!.Window.ActiveSelf)
                {
                    botWindow.OpenBotWindow(seat);
                    botWindow.Quantities.Set(2, 1, 1);
                }

                IsReady = frame > 60;
                break;
            default:
                TickGame(seat);
                break;
        }
    }

    private void TickGame(RoomSeat seat)
    {
        if (!gameStarted)
        {
            // Everyone must hold tables before the start: Ana and two guests make 3, while the
            // measured match needs only 1. The flag is set before the call, so the game is started
            // once.
            if (ghosts.All(g => g.Seat.SelectedTables.Count > 0) && seat.PlayersInRoom.Count(p => p.tablesQty > 0) >= 1 + Guests)
            {
                gameStarted = true;
                seat.Host!.OnStartGame();
            }

            return;
        }

        // Ana marks what she sees on the shown page, leaving a few panels for the picture (and, when the winner
        // should be one of the others, the whole game to them).
        if (seat.CanMark && frame % 20 == 0 && !(hostile && stage == "victory"))
        {
            for (var slot = 0; slot < 2; slot++)
            {
                for (var p = 0; p < TableEncoding.PANELS; p++)
                {
                    // The gap moves with the frame: at frame 20 panels 1, 4, 7 and so on are
                    // passed over, at frame 40 panels 2, 5, 8. A victory needs a full table, so
                    // there no panel is left out.
                    if (stage == "victory" || (p + frame) % 3 != 0)
                    {
                        game!.TapPanel(slot, p);
                    }
                }
            }
        }

        if (seat.BuenasButtonShown && stage == "victory")
        {
            seat.GritarBuenas();
        }

        if (stage == "countdown")
        {
            // Holds only while the text is exactly "3", so readiness lapses again as the countdown
            // goes on.
            IsReady = seat.StartCountdownShown && seat.InGame && seat.StartCountdownText == "3";
            return;
        }

        // A measured match is ready at its first called card. The game stage waits for 14 cards
        // and 5 chips, so that the picture has marks to show. Victory needs a recorded winner and
        // a counter that has moved off "15", which shows that the panel is running.
        IsReady = externalServer is not null ? seat.InGame && seat.CalledCards.Count > 0 : stage == "game"
            ? seat.CalledCards.Count >= 14 && game!.ChipCount >= 5 && seat.InGame
            : seat.VictoryShown && seat.Buenas is not null && seat.VictoryCounter.Length > 0 && seat.Room.winners.Count > 0 && seat.VictoryCounter != "15";
        if (stage == "victory" && seat.VictoryShown)
        {
            ShowHouseBanner();
        }
    }
}
