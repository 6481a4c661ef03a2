/*
 * Runs the voice server and all clients in this process and measures them over a fixed time. Each
 * talker is seated in the tree store before logging in, and joins the room from the LoggedIn
 * handler. Send times are kept by talker and sequence number, so a listener's FramePlayed event
 * can look up when that frame left. Once all have joined, or 30 seconds have passed, the counters
 * are read, the measured time runs, and the differences give the figures and the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Zandori.Backend.Hosting;
using Zandori.Engine.Voice;
using Zandori.Game.Platform;
using Zandori.Game.Voice;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Bench.Voice;

/// <summary>
/// Voice chat at load: N rooms of M talkers, every talker's microphone a tone, each client the game's own voice client
/// (capture, gate, Opus, relay socket, jitter buffer, decoder, mix) against the real server on loopback, in real time.
/// Mouth-to-ear is measured from a frame leaving the microphone's buffer to its decoded samples entering a listener's
/// speaker buffer (the devices themselves excluded). Usage: <c>voice [--rooms N] [--talkers M] [--seconds S]</c>.
/// </summary>
public static class VoiceBench
{
    public static int Run(string[] args)
    {
        var rooms = Option(args, "--rooms", 10);
        var talkers = Option(args, "--talkers", 4);
        var seconds = Option(args, "--seconds", 10);
        return RunAsync(rooms, talkers, seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rooms, int talkers, int seconds)
    {
        var data = Directory.CreateTempSubdirectory("zandori-voice-bench-").FullName;
        await using var server = await ZandoriServer.StartAsync(new ZandoriServerOptions { DataDirectory = data, AcceptTestTokens = true });
        // The talker part of the key must be the uid used at login, since playback looks frames up
        // by the talker it reports. A sequence number that comes round again overwrites the older
        // time.
        var sent = new ConcurrentDictionary<(string, ushort), long>();
        var latencies = new ConcurrentBag<double>();
        var clients = new List<RelayVoiceService>();
        var tone = 300.0;
        for (var r = 0; r < rooms; r++)
        {
            var room = $"voicebench-room-{r}";
            for (var t = 0; t < talkers; t++)
            {
                var uid = $"voicebench-{r}-{t}-{Guid.NewGuid():N}";
                // Must come before Login, because the channel policy checks the seat and the
                // client joins as soon as it is logged in.
                Seat(server, room, uid, t);
                // Each talker gets a tone of its own: 307, 314, 321 and so on. The lambda below
                // captures this copy, as the shared variable keeps changing.
                var frequency = tone += 7;
                var voice = new RelayVoiceService(server.VoiceUrl, new FixedToken("test:" + uid), new HeadlessVoiceAudio(TimeProvider.System, rate => Signals.Tone(frequency, rate)));
                voice.Pump.FrameSent += seq => sent[(uid, seq)] = Stopwatch.GetTimestamp();
                // One sent frame adds a sample for each listener that plays it; frames without a
                // recorded send time are skipped.
                voice.Pump.FramePlayed += (talker, seq, _) =>
                {
                    if (sent.TryGetValue((talker, seq), out var at))
                    {
                        latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                    }
                };
                // The handlers are attached before Login so that no early event is missed.
                voice.LoggedIn += () => voice.JoinChannel(room);
                voice.Login("talker " + t, uid);
                clients.Add(voice);
            }
        }

        var ready = Stopwatch.StartNew();
        // Clients that have not joined after 30 seconds do not stop the run; they lower the joined
        // count, which makes the exit code 1.
        while (clients.Any(c => c.JoinedChannels.Count == 0) && ready.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(50);
        }

        var joined = clients.Count(c => c.JoinedChannels.Count == 1);
        // Drops the latencies gathered while clients were still joining; the send times stay, so
        // frames already under way can still be matched.
        latencies.Clear();
        var bytesBefore = clients.Sum(c => c.Pump.BytesSent);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var elapsed = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var bytes = clients.Sum(c => c.Pump.BytesSent) - bytesBefore;
        // Copied before the clients are disposed, so frames played during shutdown do not count.
        var sorted = latencies.OrderBy(x => x).ToArray();
        // With no samples the result is NaN, which fails the "below 150" test at the end, so a
        // silent run cannot pass.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }

        // Derived from the total, not room by room: 39 of 40 joined with 4 talkers each gives 9.
        // Math.Max avoids dividing by zero.
        var served = rooms * talkers == joined ? rooms : joined / Math.Max(1, talkers);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"voice talkers joined: {joined} of {rooms * talkers} ({rooms} rooms x {talkers})"));
        Console.WriteLine(string.Create(inv, $"voice frames played: {sorted.Length} in {elapsed:F1} s, relay dropped {server.Voice.Metrics.FramesDropped}"));
        Console.WriteLine(string.Create(inv, $"voice mouth-to-ear p50 ms: {P(0.5):F1}"));
        Console.WriteLine(string.Create(inv, $"voice mouth-to-ear p99 ms: {P(0.99):F1}"));
        Console.WriteLine(string.Create(inv, $"voice bytes/s per talker: {bytes / elapsed / Math.Max(1, joined):F0}"));
        Console.WriteLine(string.Create(inv, $"voice process cpu cores (clients and server): {cpu / elapsed:F2}"));
        Console.WriteLine(string.Create(inv, $"voice rooms served: {served}"));
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the temporary-folder cleaning.
        }

        // Passes only if p99 is below 150 ms, everyone joined, and each talker sent at most 4000
        // bytes/s: for 40 talkers over 10 s, 1,600,000 bytes in all.
        return P(0.99) < 150 && bytes / elapsed / Math.Max(1, joined) <= 4000 && joined == rooms * talkers ? 0 : 1;
    }

    // The seat pair the room's channel policy checks: the player's entry in the players list and his seat pointing at it.
    private static void Seat(ZandoriServer server, string room, string uid, int index)
    {
        // Links the two records: for index 2, entry2 holds the uid as its playerId and the uid's
        // seat holds "entry2".
        var entry = "entry" + index.ToString(CultureInfo.InvariantCulture);
        var write = TreeWrite.Update(TreePath.Root, [
            new(TreePath.Parse($"PrivateRooms/{room}/playersIdList/{entry}/playerId"), TreeNode.FromString(uid)),
            new(TreePath.Parse($"PrivateRooms/{room}/seats/{uid}"), TreeNode.FromString(entry)),
        ]);
        // Written straight to the store as the server principal, not through a client connection.
        server.Tree.Store.Write(TreePrincipal.Server, write);
    }

    /// <summary>
    /// A missing or unreadable number gives the fallback, while zero and negative numbers are
    /// returned as they are.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Hands out the same token on each request; the server is started with AcceptTestTokens for
    /// these "test:" tokens.
    /// </summary>
    private sealed class FixedToken(string token) : IIdTokenSource
    {
        public Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>(token);
    }
}
