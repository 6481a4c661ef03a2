/*
 * Gives photo download tests a local server with one good picture and several responses a client
 * has to give up on or reject. StartAsync maps the routes, starts listening and only then sets
 * Address, which Url needs. The request handlers update the two counters atomically, so a test can
 * read them while a response is still being written.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zandori.Game.Tests.Platform;

/// <summary>
/// What a hostile player points a photo address at, on 127.0.0.1, under the file store's own path: an endless stream,
/// a drip that never ends, a page that is no picture, a redirect away, and one honest PNG. Counts requests and bytes.
/// </summary>
public sealed class HostilePhotoServer : IAsyncDisposable
{
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly WebApplication app;
    private long bytesSent;
    private int requests;

    private HostilePhotoServer(WebApplication app) => this.app = app;

    public Uri Address { get; private set; } = null!;

    public long BytesSent => Interlocked.Read(ref bytesSent);

    public int Requests => Volatile.Read(ref requests);

    /// <summary>
    /// The leading slash replaces any path in Address. An empty name gives the bare folder address,
    /// which names no file.
    /// </summary>
    public string Url(string name) => new Uri(Address, "/v1/files/o/" + name).ToString();

    public static async Task<HostilePhotoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new HostilePhotoServer(app);
        app.Use(async (context, next) =>
        {
            // Counted before the endpoint runs, so requests that are later aborted or match no
            // route count too.
            Interlocked.Increment(ref server.requests);
            await next(context);
        });
        app.MapGet("/v1/files/o/endless", async context =>
        {
            var chunk = new byte[64 * 1024];
            // These three bytes open a JPEG file, so the start of the stream looks like a picture
            // and its size has to give it away.
            chunk[0] = 0xFF;
            chunk[1] = 0xD8;
            chunk[2] = 0xFF;
            // 100,000 chunks of 65,536 bytes come to about 6.5 billion bytes; the loop ends early
            // once the client hangs up.
            for (var i = 0; i < 100_000 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                // Added after the write completes, so this counts what the server handed over,
                // which can exceed what the client read.
                Interlocked.Add(ref server.bytesSent, chunk.Length);
            }
        });
        app.MapGet("/v1/files/o/drip", async context =>
        {
            // The first eight bytes are the PNG signature. Flushing them starts the response for
            // the client, which then gets nothing more for 30 seconds unless it hangs up.
            await context.Response.Body.WriteAsync(Png.AsMemory(0, 8), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        // The declared type is an image but the body is HTML, so the header alone cannot expose
        // it.
        app.MapGet("/v1/files/o/page.jpg", () => Results.Text("<html>no soy una foto</html>", "image/jpeg"));
        app.MapGet("/v1/files/o/away.png", () => Results.Redirect("http://127.0.0.2/v1/files/o/photo.png"));
        app.MapGet("/v1/files/o/photo.png", () => Results.Bytes(Png, "image/png"));
        await app.StartAsync();
        server.Address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
