/*
 * Runs a whole session of games without a screen and turns its outcome into an exit code: 2 for a
 * bad option, 1 for a failed stage or balance, 0 otherwise. Run checks the options and blocks on
 * RunAsync, which owns the temporary folder, both logs, the server and the list of players.
 * PlayAsync fills that list and moves the session on by running one shared loop until a condition
 * holds or a wait expires. Its stages build on each other: coins, room, seats, table choices,
 * start, games, final check. A stage that times out returns through Failed, and RunAsync then
 * prints the refusals.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Backend.Hosting;
using Zandori.Engine.Logging;
using Zandori.Game.Match;
using Zandori.Game.Headless;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Demo;

/// <summary>
/// <c>demo --players N --bots M --games K --time-scale S</c>: a host and N headless players on an embedded server
/// play K games with M bots; per game it prints the winner, the calls and the coin movements, and at the end checks
/// every balance against the starting coins plus what the settlements paid and took. It prints the seconds per game
/// of the first and the last hundred games, so a soak shows whether games get slower as they pile up. On a failed
/// check the server's refusal counters and its last refusals are printed and the data folder (with the server's and
/// the clients' logs) is kept.
/// </summary>
internal static class DemoCommand
{
    /// <summary>
    /// Names carry no leading dashes, match by exact case and have to agree with the names that Run
    /// looks up.
    /// </summary>
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "players", "bots", "games", "time-scale" };

    /// <summary>
    /// Every player starts with this amount, and the final check uses it as the baseline of each
    /// expected balance, so both must take it from here.
    /// </summary>
    private const long STARTING_COINS = 1000;

    public static int Run(CommandLine line)
    {
        // The || stops at the first bad option, and TryInt has already printed why, so one message
        // appears however many are wrong.
        if (!TryInt(line, "players", 3, 0, 15, out var players) || !TryInt(line, "bots", 4, 0, 16, out var bots)
            || !TryInt(line, "games", 5, 1, int.MaxValue, out var games))
        {
            return 2;
        }

        var scaleText = line.Get("time-scale") ?? "20";
        // The invariant culture keeps the dot as decimal separator on every machine: "0.5" parses,
        // while "0,5" is refused.
        if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || scale is < 0.1f or > 200)
        {
            Console.Error.WriteLine("zandori-desktop demo: --time-scale takes a number from 0.1 to 200");
            return 2;
        }

        return RunAsync(players, bots, games, scale).GetAwaiter().GetResult();
    }

    /// <summary>
    /// A missing option yields the fallback without a range check. When the result is false the
    /// value means nothing, because a failed parse sets it to 0.
    /// </summary>
    private static bool TryInt(CommandLine line, string name, int fallback, int min, int max, out int value)
    {
        var text = line.Get(name);
        value = fallback;
        if (text is null)
        {
            return true;
        }

        // NumberStyles.None accepts digits only, so "-1", "+3" and " 3" fail here, as does a
        // number too large for an int. "--players 16" parses but exceeds 15 and is refused by the
        // range test.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
        {
            return true;
        }

        // A maximum of int.MaxValue stands for no upper limit, so the message leaves it out.
        Console.Error.WriteLine(max == int.MaxValue
            ? $"zandori-desktop demo: --{name} takes a whole number from {min} up"
            : $"zandori-desktop demo: --{name} takes a whole number from {min} to {max}");
        return false;
    }

    private static async Task<int> RunAsync(int playerCount, int botCount, int games, float scale)
    {
        var data = Directory.CreateTempSubdirectory("zandori-demo-").FullName;
        var wall = Stopwatch.StartNew();
        // Both logs are declared outside the server's block, so they are still open while the
        // players and the server shut down and can take their last lines.
        using var serverLog = new DemoServerLog(Path.Combine(data, "server.log"));
        using var clientLog = new DemoClientLog(Path.Combine(data, "clients.log"));
        Log.SetSinks(clientLog);
        // Port 0 picks a free port, which is why the players are given server.TreeUrl instead of a
        // fixed address.
        var options = new ZandoriServerOptions
        {
            DataDirectory = Path.Combine(data, "server"),
            Port = 0,
            AcceptTestTokens = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            ConfigureServices = services => services.AddLogging(logging => logging.ClearProviders().AddProvider(serverLog)),
        };
        // Created here and filled by PlayAsync, so the finally block can dispose the players
        // already started even when a later one fails to start.
        var everyone = new List<HeadlessPlayer>();
        var status = 1;
        await using (var server = await ZandoriServer.StartAsync(options))
        {
            try
            {
                status = await PlayAsync(everyone, server, playerCount, botCount, games, scale, wall);
            }
            finally
            {
                // The players are disposed inside the server's block, so they leave while it is
                // still running.
                foreach (var p in everyone)
                {
                    await p.DisposeAsync();
                }
            }

            // The report reads the server's metrics, so it is printed before the block disposes
            // the server.
            if (status != 0)
            {
                DemoReport.PrintRefusals(server, serverLog, clientLog, data);
            }
        }

        // Takes the client log out of the shared logger before the end of this method disposes it.
        Log.SetSinks();
        if (status == 0)
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleanup.
            }
        }

        return status;
    }

    private static async Task<int> PlayAsync(List<HeadlessPlayer> everyone, ZandoriServer server, int playerCount, int botCount, int games, float scale, Stopwatch wall)
    {
        var host = await HeadlessPlayer.StartAsync(server.TreeUrl, "anfitrion", scale, 1, STARTING_COINS, 3);
        // Added at once, and first: disposal depends on the list, and the later Skip(1) relies on
        // the host being at its head.
        everyone.Add(host);
        for (var i = 0; i < playerCount; i++)
        {
            everyone.Add(await HeadlessPlayer.StartAsync(server.TreeUrl, "jugador" + (i + 1), scale, 100 + i, STARTING_COINS, 3));
        }

        var loop = new HeadlessLoop(everyone, realTime: true, roundSeconds: 1.0 / 60);
        // Play must not begin until every wallet holds the starting coins, since the final check
        // adds the moves to exactly that amount.
        if (!loop.RunUntil(() => everyone.All(p => p.Wallet.Balance == STARTING_COINS), 20))
        {
            return Failed("the welcome gifts did not arrive");
        }

        var room = new Globals.Room { name = "Mesa demo", maxPlayers = 16, cantadaSpeed = 2, victoryTypes = "0", betPerTable = 20, state = RoomStates.IN_LOBBY };
        // No bots are created with the room, because ConfirmBots adds them below with a chosen
        // split.
        host.Client.Directory.CreateNewRoom(room, createBots: false);
        if (!loop.RunUntil(() => host.Client.Seat is { Registered: true }, 20))
        {
            return Failed("the room was not created");
        }

        // The split below gives the remainder to the first group, so the total stays botCount: 4
        // bots become 2, 1 and 1, and 5 become 3, 1 and 1.
        var seat = host.Seat;
        // The bots are spread over the three difficulties, so some of them are quick enough to win.
        host.Client.StartRoutine(seat.Host!.ConfirmBots(botCount - (2 * (botCount / 3)), botCount / 3, botCount / 3));
        // The host already has a seat from creating the room, so only the others enter it.
        foreach (var p in everyone.Skip(1))
        {
            p.Client.OpenPrivateRoomLobby(seat.Room, createWithBots: false);
        }

        // Two views have to agree: each client has its own seat with three tables, and the host's
        // seat lists everybody, which is 1 + 3 + 4 = 8 with the default options.
        if (!loop.RunUntil(() => everyone.All(p => p.Client.Seat is { Registered: true } s && s.MyTables.Count == 3) && seat.PlayersInRoom.Count == 1 + playerCount + botCount, 20))
        {
            return Failed("not everyone sat down");
        }

        // The fixed seed repeats the same table counts on each run with the same number of
        // players. Next(3) gives 0 to 2, so a player takes one to three tables.
        var rng = new Random(7);
        foreach (var p in everyone)
        {
            foreach (var t in p.Seat.MyTables.Take(1 + rng.Next(3)))
            {
                p.Seat.SelectTable(t);
            }

            p.Seat.OnConfirmTableSelection();
        }

        // Bots are left out of this wait; it ends once the host's seat shows at least one table
        // for every human.
        if (!loop.RunUntil(() => seat.PlayersInRoom.Where(r => !BotIds.IsBot(r.playerId)).All(r => r.tablesQty > 0), 20))
        {
            return Failed("the table choices were not published");
        }

        Console.WriteLine($"Mesa \"{seat.Room.name}\": {playerCount} jugadores + anfitrión, {botCount} bots, apuesta ${seat.Room.betPerTable} por tabla, escala de tiempo {scale}");
        // The pace starts here, so server start and seating don't count towards the first game's
        // time.
        var pace = new DemoPace(wall.Elapsed.TotalSeconds, host.Scene.Clock.Time);
        // Called once only; the loop below just waits for each later game to begin.
        seat.Host.OnStartGame();
        // A game takes some hundred seconds of game time at most; the waits are real seconds at the asked scale.
        var gameWait = 20 + (600 / scale);
        var reported = 0;
        var movesSeen = 0;
        while (reported < games)
        {
            // With the default scale of 20 the wait is 20 + 600 / 20 = 50 seconds.
            if (!loop.RunUntil(() => seat.VictoryShown, gameWait))
            {
                return Failed($"game {reported + 1} found no winner");
            }

            reported++;
            pace.GameEnded(wall.Elapsed.TotalSeconds, host.Scene.Clock.Time);
            var claim = seat.Buenas!;
            var winner = claim.botName.Length > 0 ? claim.botName + " (bot)" : claim.playerId;
            Console.WriteLine($"Partida {reported}: ganó {winner} con {VictoryName(claim.victoryIndex)} tras {seat.CalledCards.Count} cartas cantadas");
            Console.WriteLine("  cartas: " + string.Join(",", seat.CalledCards));
            // IssuedMoves grows over the whole session, so the moves already printed are skipped
            // to leave those of this game.
            var moves = seat.Host.IssuedMoves.Skip(movesSeen).ToList();
            movesSeen += moves.Count;
            foreach (var m in moves)
            {
                Console.WriteLine($"  {Name(m.OriginId, seat)} → {Name(m.DestinyId, seat)}: ${m.Quantity}");
            }

            if (moves.Count == 0)
            {
                Console.WriteLine("  sin movimientos de monedas");
            }

            // Without this wait the next pass would see the same victory still showing and count
            // the game twice. It is skipped after the last game.
            if (reported < games && !loop.RunUntil(() => !seat.VictoryShown && seat.InGame, gameWait))
            {
                return Failed($"game {reported + 1} did not start");
            }
        }

        Console.Error.WriteLine($"demo: {games} games in {wall.Elapsed.TotalSeconds:0.0} s");
        pace.Print(Console.Out, scale);
        return DemoCoinsCheck.Run(loop, everyone, seat, games, STARTING_COINS);
    }

    private static string Name(string id, RoomSeat seat) =>
        id == seat.Host!.BotsAccumulativePlayerFbId ? "bote" : id;

    /// <summary>
    /// The arms are tried in order: even indexes below 8 become rows before the column arm sees
    /// them, so 6 is "fila" and 7 is "columna".
    /// </summary>
    private static string VictoryName(int index) => index switch
    {
        < 4 when index % 2 == 0 => "fila",
        < 8 when index % 2 == 0 => "fila",
        < 8 => "columna",
        8 or 9 => "diagonal",
        10 => "esquinas",
        11 => "centro",
        _ => "tabla llena",
    };

    /// <summary>
    /// Uses the same prefix as the final coins check, so one search of the output finds either kind
    /// of failure.
    /// </summary>
    private static int Failed(string why)
    {
        Console.WriteLine("coins check: FAILED " + why);
        return 1;
    }
}
