using System.Text;
using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Bench.Tree;

/// <summary>
/// What one called card costs a listener of the whole <c>PrivateRooms</c> node: the bytes of the event frame it receives,
/// against the size of the room's full record (what a server sending whole children would send). An in-process server with
/// a few rooms in mid game; the listener is a bare socket so every byte on the wire is counted.
/// </summary>
public static class DeltaSizeRun
{
    private const int ROOMS = 20;
    private const int PLAYERS = 6;
    private const int CALLED = 20;

    /// <summary>Returns (event frame bytes, room record bytes).</summary>
    public static async Task<(int Delta, int Record)> RunAsync(CancellationToken cancel)
    {
        await using var host = await TreeServerHost.StartAsync(new TreeHostOptions { Verifier = new TestTokenVerifier() });
        await using var writer = new TreeClient(new TreeClientOptions { Url = host.TreeUrl, TokenProvider = _ => Task.FromResult<string?>("test:host"), RandomSeed = 1 });
        await writer.WhenConnectedAsync(cancel);
        var random = new Random(7);
        var roomIds = new List<string>();
        for (var r = 0; r < ROOMS; r++)
        {
            var id = writer.NewPushKey();
            roomIds.Add(id);
            await writer.Reference("PrivateRooms/" + id).SetRawJsonAsync(RoomJson(writer, id, random), priority: 1);
        }

        var frames = new List<byte[]>();
        var arrived = new SemaphoreSlim(0);
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler());
        var listener = await BenchSocket.ConnectAsync(host.TreeUrl, invoker, m =>
        {
            lock (frames)
            {
                frames.Add(m.ToArray());
            }

            arrived.Release();
        }, cancel);
        try
        {
            await listener.SendAsync(() => """{"t":"hello","v":1,"token":"test:watcher","got":0}"""u8.ToArray());
            await listener.SendAsync(() => """{"t":"listen","id":1,"l":1,"p":"PrivateRooms"}"""u8.ToArray());
            for (var i = 0; i < 3; i++)
            {
                // welcome, the full view, the listen's ok
                await arrived.WaitAsync(cancel);
            }

            var room = roomIds[ROOMS / 2];
            await writer.Reference($"PrivateRooms/{room}/calleddCardsDic").Push().SetAsync(random.Next(54), priority: 1);
            await arrived.WaitAsync(TimeSpan.FromSeconds(10), cancel);
            byte[] delta;
            lock (frames)
            {
                delta = frames[^1];
            }

            if (!Encoding.UTF8.GetString(delta).Contains("calleddCardsDic", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("unexpected frame: " + Encoding.UTF8.GetString(delta));
            }

            var record = Encoding.UTF8.GetByteCount(TreeJson.Write(host.Server.Store.Root.GetPath(TreePath.Parse("PrivateRooms/" + room)), includePriority: true));
            return (delta.Length, record);
        }
        finally
        {
            listener.Abort();
        }
    }

    /// <summary>A room in mid game: its settings, six players with their marked panels, twenty called cards, two past winners.</summary>
    private static string RoomJson(TreeClient client, string id, Random random)
    {
        var players = Enumerable.Range(0, PLAYERS).Select(p =>
            $$"""
            "{{client.NewPushKey()}}":{"playerId":"player{{random.Next(1_000_000)}}","tablesQty":{{1 + random.Next(4)}},"checkedPanels":[{{string.Join(',', Enumerable.Range(0, 8).Select(_ => random.Next(16)))}}],"rankPoints":{{random.Next(100)}}.5,"isAway":false}
            """);
        var called = Enumerable.Range(0, CALLED).Select(_ => $$"""
            "{{client.NewPushKey()}}":{".value":{{random.Next(54)}},".priority":1}
            """);
        var winners = Enumerable.Range(0, 2).Select(_ => $$"""
            "{{client.NewPushKey()}}":{"playerId":"player{{random.Next(1_000_000)}}"}
            """);
        static string Object(IEnumerable<string> fields) => "{" + string.Join(',', fields) + "}";
        return $$"""
            {"id":"{{id}}","playerHostId":"player{{random.Next(1_000_000)}}","name":"Sala de la tía Lupe","password":"","maxPlayers":8,
             "cantadaSpeed":3,"victoryTypes":"Linea,Centro,Esquinas,Llena","betPerTable":100,"state":"InGame","playerCount":{{PLAYERS}},
             "playersIdList":{{Object(players)}},"calleddCardsDic":{{Object(called)}},"accumulatedCoins":2400,
             "lastWinner":{"playerId":"player42","winStreak":2,"emblemType":"WinStreak"},"winners":{{Object(winners)}}}
            """;
    }
}
