using System.Diagnostics;
using System.Globalization;
using Zandori.Bench.Tree;
using Zandori.Engine.Logging;
using Zandori.Game.Headless;
using Zandori.Game.Rooms;
using Zandori.Game.Match;

namespace Zandori.Bench.Rooms;

/// <summary>
/// Busy rooms through the real server with the game's rules and functions (<c>zandori-server</c> as a child process): each
/// room has a host and a guest (headless game clients, as the demo's) and four bots, calls a card every 2 s (the game's
/// fastest setting) at real game speed, and plays game after game for a measured window. For N = 100, 1,000 and 5,000
/// rooms (<c>--rooms N</c> for one size, <c>--seconds S</c> for the window), as far as this machine keeps up: a size
/// whose clients cannot be set up or stepped in time is reported as where the run stops. Prints, per size, <c>rooms: N</c>,
/// <c>server cpu ms per game: X</c>, <c>live heap MB per room: X</c> and <c>function lag p99 ms: X</c>.
/// </summary>
public static class RoomsBench
{
    private const long COINS = 1000;
    private const int SETUP_PARALLEL = 32;

    /// <summary>Runs the sizes asked for; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        var sizes = Option(args, "--rooms") is { } one ? [one] : new[] { 100, 1000, 5000 };
        var seconds = Option(args, "--seconds") ?? 90;
        Log.SetSinks();
        foreach (var rooms in sizes)
        {
            var result = RunAsync(rooms, seconds).GetAwaiter().GetResult();
            if (result is null)
            {
                return 0;
            }
        }

        return 0;
    }

    private static int? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    // Null when this size is where the machine stops.
    private static async Task<string?> RunAsync(int rooms, int seconds)
    {
        var data = Directory.CreateTempSubdirectory("zandori-bench-rooms-").FullName;
        var players = new List<HeadlessPlayer>();
        try
        {
            Console.WriteLine($"rooms: {rooms} rooms of a host, a guest and 4 bots; load average {TreeBench.LoadAverage()}");
            using var server = await ChildServer.StartAsync(
                ChildServer.SiblingDll("Zandori.Server", "zandori-server"),
                "--port", "0", "--data", data, "--dev-tokens", "--max-connections", (2 * rooms + 100).ToString(CultureInfo.InvariantCulture));
            var url = new Uri($"ws://127.0.0.1:{server.Port}/v1/tree");
            var clock = Stopwatch.StartNew();
            var setupLimit = TimeSpan.FromSeconds(Math.Min(60 + (rooms / 10), 240));
            var made = new HeadlessPlayer[2 * rooms];
            using (var setup = new CancellationTokenSource(setupLimit))
            {
                try
                {
                    await Parallel.ForEachAsync(Enumerable.Range(0, 2 * rooms), new ParallelOptions { MaxDegreeOfParallelism = SETUP_PARALLEL, CancellationToken = setup.Token }, async (i, _) =>
                    {
                        var id = (i % 2 == 0 ? "h" : "g") + (i / 2).ToString("D5", CultureInfo.InvariantCulture);
                        made[i] = await HeadlessPlayer.StartAsync(url, id, 1, 1000 + i, COINS, 3);
                    });
                }
                catch (OperationCanceledException)
                {
                    return Stopped(rooms, $"{made.Count(p => p is not null)} of {2 * rooms} clients connected in {setupLimit.TotalSeconds:F0} s");
                }
            }

            players.AddRange(made);
            var hosts = players.Where((_, i) => i % 2 == 0).ToList();
            var guests = players.Where((_, i) => i % 2 == 1).ToList();
            var loop = new HeadlessLoop(players, realTime: true);
            if (!loop.RunUntil(() => players.All(p => p.Wallet.Balance == COINS), setupLimit.TotalSeconds))
            {
                return Stopped(rooms, "the welcome gifts did not all arrive in time");
            }

            foreach (var host in hosts)
            {
                var room = PlayNow.CreateDefaultRoom(host.Id, host.Id, Guid.NewGuid());
                room.cantadaSpeed = 2;
                room.maxPlayers = 6;
                host.Client.Directory.CreateNewRoom(room, createBots: false);
            }

            if (!loop.RunUntil(() => hosts.All(h => h.Client.Seat is { Registered: true }), setupLimit.TotalSeconds))
            {
                return Stopped(rooms, "the rooms were not all created in time");
            }

            for (var i = 0; i < rooms; i++)
            {
                var seat = hosts[i].Seat;
                hosts[i].Client.StartRoutine(seat.Host!.ConfirmBots(2, 1, 1));
                guests[i].Client.OpenPrivateRoomLobby(seat.Room, createWithBots: false);
            }

            if (!loop.RunUntil(() => players.All(p => p.Client.Seat is { Registered: true } s && s.MyTables.Count == 3) && hosts.All(h => h.Seat.PlayersInRoom.Count == 6), setupLimit.TotalSeconds))
            {
                return Stopped(rooms, "not everyone sat down in time");
            }

            foreach (var p in players)
            {
                p.Seat.SelectTable(p.Seat.MyTables[0]);
                p.Seat.OnConfirmTableSelection();
            }

            if (!loop.RunUntil(() => hosts.All(h => h.Seat.PlayersInRoom.Where(r => !BotIds.IsBot(r.playerId)).All(r => r.tablesQty > 0)), setupLimit.TotalSeconds))
            {
                return Stopped(rooms, "the table choices were not all published in time");
            }

            foreach (var host in hosts)
            {
                host.Seat.Host!.OnStartGame();
            }

            Console.WriteLine($"rooms: {rooms} rooms set up in {clock.Elapsed.TotalSeconds:F0} s; measuring {seconds} s");
            return await MeasureAsync(rooms, seconds, server, loop, hosts);
        }
        finally
        {
            foreach (var p in players)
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

    private static async Task<string?> MeasureAsync(int rooms, int seconds, ChildServer server, HeadlessLoop loop, List<HeadlessPlayer> hosts)
    {
        var functionsBefore = await server.MetricsAsync("/metrics/functions");
        var cpuBefore = server.CpuTime;
        var shown = hosts.Select(h => h.Seat.VictoryShown).ToArray();
        var games = 0;
        var rounds = 0;
        var clock = Stopwatch.StartNew();
        loop.RunUntil(
            () =>
            {
                rounds++;
                for (var i = 0; i < hosts.Count; i++)
                {
                    var now = hosts[i].Seat.VictoryShown;
                    games += now && !shown[i] ? 1 : 0;
                    shown[i] = now;
                }

                return false;
            },
            seconds);
        var cpu = server.CpuTime - cpuBefore;
        var functionsAfter = await server.MetricsAsync("/metrics/functions");
        var metrics = await server.MetricsAsync();
        var roundMs = clock.Elapsed.TotalMilliseconds / Math.Max(1, rounds);
        Console.WriteLine($"rooms: {games} games ended in {seconds} s; the clients stepped every {roundMs:F1} ms; load average {TreeBench.LoadAverage()}");
        Console.WriteLine($"rooms: {rooms}");
        Console.WriteLine($"server cpu ms per game: {(games == 0 ? "-" : (cpu.TotalMilliseconds / games).ToString("F0", CultureInfo.InvariantCulture))}");
        Console.WriteLine($"live heap MB per room: {(metrics.GetValueOrDefault("process_gc_live_bytes") / (double)rooms / (1 << 20)).ToString("F2", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"function lag p99 ms: {LagP99(functionsBefore, functionsAfter)}");
        Console.WriteLine($"server rss MB: {metrics.GetValueOrDefault("process_working_set_bytes") >> 20}");

        // Clients that cannot step four times a second no longer play at game speed: larger sizes would measure the driver.
        return roundMs > 250 ? Stopped(rooms, $"the clients stepped only every {roundMs:F0} ms") : "ok";
    }

    /// <summary>The upper bound of the lag bucket holding the 99th percentile of the runs between two readings.</summary>
    private static string LagP99(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        (string Name, string Bound)[] buckets =
        [
            ("function_lag_ms_le_10", "10"), ("function_lag_ms_le_25", "25"), ("function_lag_ms_le_50", "50"), ("function_lag_ms_le_75", "75"),
            ("function_lag_ms_le_100", "100"), ("function_lag_ms_le_250", "250"),
            ("function_lag_ms_le_1000", "1000"), ("function_lag_ms_le_5000", "5000"), ("function_lag_ms_over_5000", ">5000"),
        ];
        var counts = buckets.Select(b => after.GetValueOrDefault(b.Name) - before.GetValueOrDefault(b.Name)).ToArray();
        var total = counts.Sum();
        if (total == 0)
        {
            return "-";
        }

        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += counts[i];
            if (seen >= Math.Ceiling(0.99 * total))
            {
                return "<= " + buckets[i].Bound;
            }
        }

        return ">5000";
    }

    private static string? Stopped(int rooms, string why)
    {
        Console.WriteLine($"rooms: stopped at {rooms}: {why}");
        return null;
    }
}
