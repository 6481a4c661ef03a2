using System.Diagnostics;
using System.Globalization;
using Zandori.Backend.Hosting;
using Zandori.Engine.Logging;
using Zandori.Game.Headless;
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Demo;

/// <summary>
/// <c>demo --players N --bots M --games K --time-scale S</c>: a host and N headless players on an embedded server
/// play K games with M bots; per game it prints the winner, the calls and the coin movements, and at the end checks
/// every balance against the starting coins plus what the settlements paid and took.
/// </summary>
internal static class DemoCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "players", "bots", "games", "time-scale" };

    private const long STARTING_COINS = 1000;

    public static int Run(CommandLine line)
    {
        if (!TryInt(line, "players", 3, 0, 15, out var players) || !TryInt(line, "bots", 4, 0, 16, out var bots)
            || !TryInt(line, "games", 5, 1, 100, out var games))
        {
            return 2;
        }

        var scaleText = line.Get("time-scale") ?? "20";
        if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || scale is < 0.1f or > 200)
        {
            Console.Error.WriteLine("zandori-desktop demo: --time-scale takes a number from 0.1 to 200");
            return 2;
        }

        Log.SetSinks();
        return RunAsync(players, bots, games, scale).GetAwaiter().GetResult();
    }

    private static bool TryInt(CommandLine line, string name, int fallback, int min, int max, out int value)
    {
        var text = line.Get(name);
        value = fallback;
        if (text is null)
        {
            return true;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
        {
            return true;
        }

        Console.Error.WriteLine($"zandori-desktop demo: --{name} takes a whole number from {min} to {max}");
        return false;
    }

    private static async Task<int> RunAsync(int playerCount, int botCount, int games, float scale)
    {
        var data = Directory.CreateTempSubdirectory("zandori-demo-").FullName;
        var wall = Stopwatch.StartNew();
        await using var server = await ZandoriServer.StartAsync(new ZandoriServerOptions { DataDirectory = data, Port = 0, AcceptTestTokens = true, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Critical });
        var everyone = new List<HeadlessPlayer>();
        try
        {
            var host = await HeadlessPlayer.StartAsync(server.TreeUrl, "anfitrion", scale, 1, STARTING_COINS, 3);
            everyone.Add(host);
            for (var i = 0; i < playerCount; i++)
            {
                everyone.Add(await HeadlessPlayer.StartAsync(server.TreeUrl, "jugador" + (i + 1), scale, 100 + i, STARTING_COINS, 3));
            }

            var loop = new HeadlessLoop(everyone);
            if (!loop.RunUntil(() => everyone.All(p => p.Wallet.Balance == STARTING_COINS), 20))
            {
                return Failed("the welcome gifts did not arrive");
            }

            var room = new Globals.Room { name = "Mesa demo", maxPlayers = 16, cantadaSpeed = 2, victoryTypes = "0", betPerTable = 20, state = RoomStates.IN_LOBBY };
            host.Client.Directory.CreateNewRoom(room, createBots: false);
            if (!loop.RunUntil(() => host.Client.Seat is { Registered: true }, 20))
            {
                return Failed("the room was not created");
            }

            var seat = host.Seat;
            // The bots are spread over the three difficulties, so some of them are quick enough to win.
            host.Client.StartRoutine(seat.Host!.ConfirmBots(botCount - (2 * (botCount / 3)), botCount / 3, botCount / 3));
            foreach (var p in everyone.Skip(1))
            {
                p.Client.OpenPrivateRoomLobby(seat.Room, createWithBots: false);
            }

            if (!loop.RunUntil(() => everyone.All(p => p.Client.Seat is { Registered: true } s && s.MyTables.Count == 3) && seat.PlayersInRoom.Count == 1 + playerCount + botCount, 20))
            {
                return Failed("not everyone sat down");
            }

            var rng = new Random(7);
            foreach (var p in everyone)
            {
                foreach (var t in p.Seat.MyTables.Take(1 + rng.Next(3)))
                {
                    p.Seat.SelectTable(t);
                }

                p.Seat.OnConfirmTableSelection();
            }

            if (!loop.RunUntil(() => seat.PlayersInRoom.Where(r => !BotIds.IsBot(r.playerId)).All(r => r.tablesQty > 0), 20))
            {
                return Failed("the table choices were not published");
            }

            Console.WriteLine($"Mesa \"{seat.Room.name}\": {playerCount} jugadores + anfitrión, {botCount} bots, apuesta ${seat.Room.betPerTable} por tabla, escala de tiempo {scale}");
            seat.Host.OnStartGame();
            var reported = 0;
            var movesSeen = 0;
            while (reported < games)
            {
                if (!loop.RunUntil(() => seat.VictoryShown, 120))
                {
                    return Failed($"game {reported + 1} found no winner");
                }

                reported++;
                var claim = seat.Buenas!;
                var winner = claim.botName.Length > 0 ? claim.botName + " (bot)" : claim.playerId;
                Console.WriteLine($"Partida {reported}: ganó {winner} con {VictoryName(claim.victoryIndex)} tras {seat.CalledCards.Count} cartas cantadas");
                Console.WriteLine("  cartas: " + string.Join(",", seat.CalledCards));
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

                if (reported < games && !loop.RunUntil(() => !seat.VictoryShown && seat.InGame, 120))
                {
                    return Failed($"game {reported + 1} did not start");
                }
            }

            Console.Error.WriteLine($"demo: {games} games in {wall.Elapsed.TotalSeconds:0.0} s");
            return Check(loop, everyone, seat, games);
        }
        finally
        {
            foreach (var p in everyone)
            {
                await p.DisposeAsync();
            }

            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleanup.
            }
        }
    }

    private static int Check(HeadlessLoop loop, List<HeadlessPlayer> everyone, RoomSeat seat, int games)
    {
        var moves = seat.Host!.IssuedMoves;
        long Expected(string id) => STARTING_COINS + moves.Where(m => m.DestinyId == id).Sum(m => m.Quantity) - moves.Where(m => m.OriginId == id).Sum(m => m.Quantity);
        var potId = seat.Host.BotsAccumulativePlayerFbId;
        long ExpectedPot() => moves.Where(m => m.DestinyId == potId).Sum(m => m.Quantity) - moves.Where(m => m.OriginId == potId).Sum(m => m.Quantity);

        // The last settlement's inputs may still be on their way to the mailboxes.
        loop.RunUntil(() => everyone.All(p => p.Wallet.Balance == Expected(p.Id)) && (potId.Length == 0 || (seat.Host.PotBalance == ExpectedPot() && seat.Room.accumulatedCoins == ExpectedPot())), 20);
        var failures = new List<string>();
        foreach (var p in everyone)
        {
            var expected = Expected(p.Id);
            Console.WriteLine($"{p.Id}: ${p.Wallet.Balance} (esperado ${expected})");
            if (p.Wallet.Balance != expected)
            {
                failures.Add($"{p.Id} has {p.Wallet.Balance}, expected {expected}");
            }
        }

        if (potId.Length > 0)
        {
            Console.WriteLine($"bote: ${seat.Host.PotBalance} (esperado ${ExpectedPot()}, en la mesa ${seat.Room.accumulatedCoins})");
            if (seat.Host.PotBalance != ExpectedPot())
            {
                failures.Add($"the pot holds {seat.Host.PotBalance}, expected {ExpectedPot()}");
            }
        }

        Console.WriteLine(failures.Count == 0 ? $"coins check: ok ({games} games)" : "coins check: FAILED " + string.Join("; ", failures));
        return failures.Count == 0 ? 0 : 1;
    }

    private static string Name(string id, RoomSeat seat) =>
        id == seat.Host!.BotsAccumulativePlayerFbId ? "bote" : id;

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

    private static int Failed(string why)
    {
        Console.WriteLine("coins check: FAILED " + why);
        return 1;
    }
}
