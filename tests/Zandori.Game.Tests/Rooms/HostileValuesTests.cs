using System.Globalization;
using System.Text;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Platform;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Rooms;

/// <summary>
/// What one player writes into the nodes he may write (his record, a room he hosts), written here with full rights as
/// his accomplice would, read by a victim's whole client: it stays responsive (no frame near a second, bounded
/// generously), its memory stays bounded, every text on screen is plain and cut to its box, and the victim's own
/// records are exactly as they were. On a server of their own: what they write is not for the other tests' server.
/// </summary>
[Collection(HostileServerCollection.Name)]
public sealed class HostileValuesTests(GameServerFixture server)
{
    private static readonly TimeSpan FrameLimit = TimeSpan.FromSeconds(1);
    private const long MemoryLimit = 400L * 1024 * 1024;
    private const string Tags = "<size=500><color=#ff0000>";

    private static string Words(string word, int bytes) => new StringBuilder().Insert(0, word, bytes / word.Length).ToString();

    private static string RoomJson(string id, string host, string name, string extra = "") =>
        "{\"id\":\"" + id + "\",\"playerHostId\":\"" + host + "\",\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) +
        ",\"password\":\"\",\"maxPlayers\":16,\"cantadaSpeed\":6,\"victoryTypes\":\"0\",\"betPerTable\":10,\"state\":\"InLobby\",\"playerCount\":1,\"accumulatedCoins\":0" +
        extra + "}";

    // Every text shown is plain where it holds another player's value, and lays out no more than a box shows.
    private static void AssertScreenIsSane(TestClient c)
    {
        foreach (var text in Texts(c.Host.Scene.Root))
        {
            Assert.True(text.Runs.Sum(r => r.Text.Length) < 700, "'" + text.Node.Name + "' lays out " + text.Runs.Sum(r => r.Text.Length) + " characters");
            Assert.False(text.RichText && text.Content.Contains(Tags, StringComparison.Ordinal), "'" + text.Node.Name + "' draws the tags");
        }

        Assert.All(c.Host.Scene.DrawList.Commands.ToArray().Where(d => d.Kind == DrawCommandKind.Text), d => Assert.InRange(d.FontSize, 1, 200));
    }

    private static IEnumerable<Text> Texts(Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            yield break;
        }

        if (node.GetComponent<Text>() is { } text)
        {
            yield return text;
        }

        foreach (var child in node.Children)
        {
            foreach (var t in Texts(child))
            {
                yield return t;
            }
        }
    }

    private (string Player, string Stats) Records(string id) => (server.Read(TreePaths.Player(id)), server.Read(TreePaths.PlayerStatsOf(id)));

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public async Task The_room_list_stays_responsive_plain_and_in_range_with_hostile_rooms()
    {
        await using var victim = TestClient.Start(server);
        var me = victim.SignUp(server.NewEmail());
        victim.Settle();
        var before = Records(me);
        var memory = Memory();

        var id = Guid.NewGuid().ToString("N")[..8];
        var (huge, tagged, scripts, nonsense, bet, types) = ("huge" + id, "tags" + id, "script" + id, "odd" + id, "bet" + id, "types" + id);
        server.Write(TreePaths.Room(huge), RoomJson(huge, "evil", Words("ab ", 1_200_000)));
        server.Write(TreePaths.Room(tagged), RoomJson(tagged, "evil", Tags + "Mesa</color>"));
        server.Write(TreePaths.Room(scripts), RoomJson(scripts, "evil", "שלום Ωμέγα e\u0301 漢字 😀\nsegunda línea"));
        server.Write(TreePaths.Room(nonsense), RoomJson(nonsense, "evil", "Rara").Replace("\"maxPlayers\":16,\"cantadaSpeed\":6", "\"maxPlayers\":1e18,\"cantadaSpeed\":-1", StringComparison.Ordinal)
            .Replace("\"accumulatedCoins\":0", "\"accumulatedCoins\":-9223372036854775808", StringComparison.Ordinal));
        server.Write(TreePaths.Room(bet), RoomJson(bet, "evil", "Apuesta").Replace("\"betPerTable\":10", "\"betPerTable\":9007199254740993", StringComparison.Ordinal));
        server.Write(TreePaths.Room(types), RoomJson(types, "evil", "Tipos").Replace("\"victoryTypes\":\"0\"", "\"victoryTypes\":\"9,9,9\"", StringComparison.Ordinal));

        string[] rooms = [huge, tagged, scripts, nonsense, bet, types];
        try
        {
            victim.Click(victim.Main.waitLoadMenuButtons.First(b => b.Node.Name == "RoomsButton"));
            var list = victim.App.privateRoomsListComponent.view!;
            victim.WaitFor(() => rooms.All(list.JoinButtons.ContainsKey), "the hostile rooms' rows");
            victim.Settle();
            AssertScreenIsSane(victim);

            // Each row reads its room in range, or says it is broken and cannot be entered.
            string Row(string room, string part) => list.JoinButtons[room].Node.Parent!.Children.ToArray().First(n => n.Name == part).GetComponent<Text>()!.Content;
            Assert.Equal("1 / 16 jugadores", Row(nonsense, "Seats"));
            Assert.Equal("1 s", list.JoinButtons[nonsense].Node.Parent!.FindDescendant("CantadaSpeedTimerText")!.GetComponent<Text>()!.Content);
            foreach (var broken in new[] { bet, types })
            {
                Assert.False(list.JoinButtons[broken].Interactable);
                Assert.Equal("Dañada", list.JoinButtons[broken].Node.Children.ToArray()[0].GetComponent<Text>()!.Content);
            }

            Assert.True(list.JoinButtons[tagged].Interactable);
            var name = list.JoinButtons[scripts].Node.Parent!.Children.ToArray().First(n => n.Name == "Name").GetComponent<Text>()!;
            Assert.True(name.SingleLine);
            Assert.Equal(1, name.LineCount);

            // Every later write to the huge room reaches the list again: each one costs a frame, not a freeze.
            for (var i = 0; i < 3; i++)
            {
                server.Write(TreePaths.Room(huge) + "/name", System.Text.Json.JsonSerializer.Serialize(Words("cd" + i + " ", 1_200_000)));
                victim.Settle(0.2);
            }

            AssertScreenIsSane(victim);
            Assert.True(victim.LongestFrame < FrameLimit, "a frame took " + victim.LongestFrame);
            Assert.InRange(Memory() - memory, long.MinValue, MemoryLimit);
            Assert.Equal(before, Records(me));
        }
        finally
        {
            foreach (var room in rooms)
            {
                server.Write(TreePaths.Room(room), "null");
            }

            await server.FunctionsIdleAsync();
        }
    }

    [Fact]
    public async Task A_hostile_host_neither_freezes_a_watching_victim_nor_makes_him_write_his_own_records()
    {
        await using var photos = await HostilePhotoServer.StartAsync();
        await using var victim = TestClient.Start(server);
        var me = victim.SignUp(server.NewEmail());
        victim.Settle();
        var before = Records(me);
        var memory = Memory();
        var myTable = server.Node(TreePaths.PlayerTables(me)).Children.First();
        var myPanels = myTable.Value.GetPath(Zandori.Tree.Data.TreePath.Parse("tablePanels")).AsString()!;

        // The host: a 0.9 MB tagged name, the highest level, a photo at an endless stream, a table of his own.
        var evil = "evil" + Guid.NewGuid().ToString("N")[..8];
        var room = "room" + evil;
        var evilTable = string.Join(',', Enumerable.Range(20, 16));
        server.Write(TreePaths.Player(evil), "{\"id\":\"" + evil + "\",\"name\":" + System.Text.Json.JsonSerializer.Serialize(Words(Tags + "Malo</color>\n", 900_000)) +
            ",\"level\":2147483647,\"experience\":3.4e38,\"profileImageUrl\":\"" + photos.Url("endless") + "\",\"tablesDic\":{\"t1\":{\"name\":\"x\",\"tablePanels\":\"" + evilTable + "\"}}}");
        server.Write(TreePaths.PlayerStatsOf(evil), "{\"level\":2147483647,\"totalExperience\":3.4e38,\"playedGames\":2147483647,\"maxStreak\":9223372036854775807}");
        server.Write(TreePaths.Room(room), RoomJson(room, evil, Tags + "Mesa</color>\nmala", ",\"playersIdList\":{\"k0\":{\"playerId\":\"" + evil + "\",\"tablesQty\":9.2e18}},\"seats\":{\"" + evil + "\":\"k0\"}"));

        try
        {
            victim.Click(victim.Main.waitLoadMenuButtons.First(b => b.Node.Name == "RoomsButton"));
            var list = victim.App.privateRoomsListComponent.view!;
            victim.WaitFor(() => list.JoinButtons.ContainsKey(room), "the hostile room's row");
            victim.Click(list.JoinButtons[room]);
            var lobby = victim.App.privateRoomLobbyComponent;
            victim.WaitFor(() => lobby.Seat is { Registered: true } s && s.PlayersList.ContainsKey(evil) && lobby.view!.PhotoButtons.ContainsKey(evil), "the lobby with the host's row");
            victim.DismissPrompt();
            victim.Settle();
            AssertScreenIsSane(victim);
            Assert.Equal(0, photos.Requests);
            Assert.InRange(lobby.Seat!.Prize, 0, 10 * 32);

            // His profile: the highest level opens at once.
            victim.Click(lobby.view!.PhotoButtons[evil]);
            victim.WaitFor(() => victim.Main.profileWindow.ActiveSelf && !victim.Main.loadingPanel.ActiveSelf, "the host's profile");
            Assert.Equal("Nivel 2147483647", victim.App.profileController.levelText.Content);
            AssertScreenIsSane(victim);
            victim.App.profileController.CloseProfileWindow();
            victim.WaitFor(() => !victim.Main.profileWindow.ActiveSelf, "the profile closed");

            // A game with fifty thousand calls, then claims that name the victim, who only watches.
            server.Write(TreePaths.Room(room) + "/state", "\"InGame\"");
            var calls = new StringBuilder("{");
            for (var i = 0; i < 50_000; i++)
            {
                calls.Append(CultureInfo.InvariantCulture, $"\"c{i:D6}\":{i % 54},");
            }

            server.Write(TreePaths.RoomCalledCards(room), calls.Append("\"z\":0}").ToString());
            var seat = lobby.Seat!;
            victim.WaitFor(() => seat.CalledCards.Count == 54 && victim.App.gameController.gameScreen is { } g && g.Root.ActiveInHierarchy, "the game screen with every card called");
            victim.Settle();
            Assert.Equal(54, seat.CalledCards.Count);
            AssertScreenIsSane(victim);

            server.Write(TreePaths.Room(room) + "/lastWinner", "{\"playerId\":\"" + me + "\",\"winStreak\":9.2e18,\"emblemType\":\"WinStreak\"}");
            string[] claims =
            [
                "{\"playerId\":\"" + me + "\",\"winningTable\":\"" + myPanels + "\",\"winningTableId\":\"" + myTable.Key + "\",\"victoryIndex\":0,\"victoryType\":3,\"botName\":\"\",\"accumulativeCoinId\":\"\"}",
                "{\"playerId\":\"" + me + "\",\"winningTable\":\"0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0\",\"winningTableId\":\"x\",\"victoryIndex\":-1,\"victoryType\":0,\"botName\":\"\",\"accumulativeCoinId\":\"\"}",
            ];
            foreach (var claim in claims)
            {
                server.Write(TreePaths.RoomBuenas(room), claim);
                victim.Settle(0.3);
                Assert.False(seat.VictoryShown);
            }

            // The host's own claim on his own table is a real one: the victory panel shows him, cut and plain.
            server.Write(TreePaths.RoomBuenas(room), "{\"playerId\":\"" + evil + "\",\"winningTable\":\"" + evilTable + "\",\"winningTableId\":\"t1\",\"victoryIndex\":0,\"victoryType\":0," +
                "\"botName\":\"\",\"accumulativeCoinId\":\"\"}");
            server.Write(TreePaths.Room(room) + "/state", "\"WaitingNextGame,15\"");
            victim.WaitFor(() => seat.VictoryShown && victim.App.gameController.gameScreen!.VictoryPanel.ActiveInHierarchy, "the victory panel");
            victim.Settle();
            AssertScreenIsSane(victim);

            // The host never goes on; the way out works over the victory panel and its banner (here the victim
            // thinks better of it).
            var exit = victim.App.gameController.gameScreen!.ExitButton;
            victim.WaitFor(
                () =>
                {
                    // Messages of the game (the spectator's notice) come and go; each is tapped away first.
                    if (victim.PromptShows("Abandonar mesa"))
                    {
                        return true;
                    }

                    if (victim.Prompt.promptPanel.ActiveSelf)
                    {
                        victim.DismissPrompt();
                    }
                    else
                    {
                        victim.Click(exit);
                    }

                    return false;
                },
                "the leaving prompt");
            victim.Click(victim.Prompt.buttons[1]);

            // A state that is no state: the victim leaves the room, is told why, and is back at the main window.
            server.Write(TreePaths.Room(room) + "/state", "\"WaitingNextGame," + Tags + "15\"");
            victim.WaitFor(() => victim.PromptShows("Mesa dañada") && victim.Main.mainWindow.ActiveSelf, "the broken room's prompt and the main window");
            victim.DismissPrompt();
            victim.Settle();
            Assert.DoesNotContain(server.Node(TreePaths.Room(room) + "/playersIdList").Children, c => c.Value.ToString().Contains(me, StringComparison.Ordinal));

            Assert.True(victim.LongestFrame < FrameLimit, "a frame took " + victim.LongestFrame);
            Assert.InRange(Memory() - memory, long.MinValue, MemoryLimit);
            Assert.Equal(0, photos.Requests);
            Assert.Equal(before, Records(me));
        }
        finally
        {
            // The shared server's functions index names: leave no megabyte behind for the tests after this one.
            server.Write(TreePaths.Room(room), "null");
            server.Write(TreePaths.Player(evil), "null");
            server.Write(TreePaths.PlayerStatsOf(evil), "null");
            await server.FunctionsIdleAsync();
        }
    }
}
