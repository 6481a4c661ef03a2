using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zandori.Bench.Tree;

/// <summary>
/// The fan-out baseline: a bare Kestrel WebSocket app that relays each text message a socket of <c>/room/N</c> sends to every
/// socket of room N (the sender's included), through one outbox per socket, with no storage, parsing or ordering beyond that.
/// Runs as its own process (<c>zandori-bench tree --serve-broadcast</c>) so its sockets do not share the driver's handle limit.
/// </summary>
public static class BroadcastServer
{
    private static readonly byte[] READY = "ready"u8.ToArray();

    /// <summary>Serves on a free loopback port until killed; prints "listening on http://127.0.0.1:PORT/".</summary>
    public static async Task<int> ServeAsync(int maxConnections)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
        });
        var app = builder.Build();
        var rooms = new ConcurrentDictionary<int, ConcurrentDictionary<Channel<byte[]>, bool>>();
        app.UseWebSockets();
        app.Map("/room/{room:int}", async (HttpContext context, int room) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
            var members = rooms.GetOrAdd(room, _ => new());
            members[outbox] = true;
            var sender = SendAsync(socket, outbox.Reader);
            outbox.Writer.TryWrite(READY);
            await RelayAsync(socket, members);
            members.TryRemove(outbox, out _);
            outbox.Writer.TryComplete();
            await sender;
        });
        app.MapGet("/metrics", () => Results.Text(
            $"process_gc_heap_bytes {GC.GetTotalMemory(false).ToString(CultureInfo.InvariantCulture)}\nprocess_working_set_bytes {Environment.WorkingSet.ToString(CultureInfo.InvariantCulture)}\n" +
            $"process_gc_live_bytes {LiveHeap().ToString(CultureInfo.InvariantCulture)}\n"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"broadcast: listening on http://127.0.0.1:{new Uri(address).Port}/");
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>The heap the last collection left (live objects), as the tree server reports it.</summary>
    private static long LiveHeap()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HeapSizeBytes - info.FragmentedBytes;
    }

    private static async Task RelayAsync(WebSocket socket, ConcurrentDictionary<Channel<byte[]>, bool> members)
    {
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close || !result.EndOfMessage)
                {
                    return;
                }

                var message = buffer.AsSpan(0, result.Count).ToArray();
                foreach (var member in members.Keys)
                {
                    member.Writer.TryWrite(message);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The client went away.
        }
    }

    private static async Task SendAsync(WebSocket socket, ChannelReader<byte[]> outbox)
    {
        try
        {
            await foreach (var message in outbox.ReadAllAsync())
            {
                await socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The client went away.
        }
    }
}
