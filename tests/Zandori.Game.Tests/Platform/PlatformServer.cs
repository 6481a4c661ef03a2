/*
 * Runs the server's own services in process so that the game's clients can be tested over real
 * HTTP. StartAsync creates the data folder, registers and maps the services, starts listening and
 * only then builds the instance. DisposeAsync undoes this in reverse, and a caller must run it or
 * the folder stays behind.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Moderation;

namespace Zandori.Game.Tests.Platform;

/// <summary>The server's auth service, file store and moderation stand-in on 127.0.0.1, with a temporary data folder.</summary>
public sealed class PlatformServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private PlatformServer(WebApplication app, string dataDirectory)
    {
        this.app = app;
        DataDirectory = dataDirectory;
        // The app must already be started here: with port 0 the real address exists only after
        // binding.
        Address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());
    }

    public Uri Address { get; }

    public string DataDirectory { get; }

    public static async Task<PlatformServer> StartAsync(Action<AuthOptions>? auth = null, Action<ModerationOptions>? moderation = null)
    {
        // A new folder for each server keeps accounts and photos of different tests apart.
        var data = Directory.CreateTempSubdirectory("zandori-platform-").FullName;
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddZandoriAuth(o =>
        {
            o.DataDirectory = data;
            // Runs after the default is set, so a caller can override it. A changed DataDirectory
            // would not be cleaned up, since disposal deletes only the folder created above.
            auth?.Invoke(o);
        });
        builder.Services.AddZandoriFiles(o =>
        {
            o.DataDirectory = data;

            // These tests exercise the clients, which upload several photos in a row; the daily limit has its own test.
            o.PhotoUploadInterval = TimeSpan.Zero;
        });
        builder.Services.AddZandoriModeration(o => moderation?.Invoke(o));
        var app = builder.Build();
        app.MapZandoriAuth();
        app.MapZandoriFiles();
        app.MapZandoriModeration();
        await app.StartAsync();
        return new PlatformServer(app, data);
    }

    public async ValueTask DisposeAsync()
    {
        // The app goes first so that it no longer uses the folder when it is deleted; Windows
        // refuses to delete files that are open.
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
