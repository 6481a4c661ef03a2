/*
 * Hosts the auth, file and moderation endpoints inside the test process on a system-chosen
 * loopback port, so tests reach them over real HTTP. StartAsync registers the fake clock and the
 * captured log, builds and starts the application, and only then runs the constructor, which needs
 * the bound address. Tests send requests through Http, PostAsync or a client from ClientFrom, and
 * move time through Clock. DisposeAsync closes Http, stops the application and removes the data
 * folder only if StartAsync created it.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Moderation;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>
/// The auth service, file store and moderation stand-in on one Kestrel port on 127.0.0.1, with a temporary data
/// folder, a fake clock and captured logs, as the server host composes them.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// True only when StartAsync was given no folder. A folder passed in survives disposal, so a
    /// second host can be started on the same data.
    /// </summary>
    private readonly bool ownsData;

    private ServicesHost(WebApplication app, string dataDirectory, bool ownsData, FakeTimeProvider clock, CapturedLog log)
    {
        this.app = app;
        this.ownsData = ownsData;
        DataDirectory = dataDirectory;
        Clock = clock;
        Log = log;
        // The URL asked for port 0, so the real port is known only once the application has
        // started. This constructor must therefore run after app.StartAsync.
        BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First());
        Http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string DataDirectory { get; }

    public FakeTimeProvider Clock { get; }

    public CapturedLog Log { get; }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    public IServiceProvider Services => app.Services;

    public static async Task<ServicesHost> StartAsync(
        Action<AuthOptions>? auth = null,
        Action<FileStoreOptions>? files = null,
        Action<ModerationOptions>? moderation = null,
        string? dataDirectory = null,
        FakeTimeProvider? clock = null,
        Action<IServiceCollection>? services = null)
    {
        // Read before the next line fills in dataDirectory; afterwards the null that marks a
        // folder made here would be gone.
        var ownsData = dataDirectory is null;
        dataDirectory ??= Directory.CreateTempSubdirectory("zandori-test-").FullName;
        // Without a clock from the caller, time starts at this fixed instant and moves only when a
        // test advances it. A restarted host that must continue in time needs the earlier host's
        // clock passed in.
        clock ??= new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var log = new CapturedLog();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders().AddProvider(log).SetMinimumLevel(LogLevel.Information);
        builder.Services.AddSingleton<TimeProvider>(clock);
        // The caller's registrations come after the clock's and before those of the three
        // services. When a type is registered twice, the container resolves the later one.
        services?.Invoke(builder.Services);
        builder.Services.AddZandoriAuth(o =>
        {
            o.DataDirectory = dataDirectory;
            // Runs after the folder is set, so a test can override any option, the folder
            // included. DisposeAsync still looks only at DataDirectory.
            auth?.Invoke(o);
        });
        builder.Services.AddZandoriFiles(o =>
        {
            o.DataDirectory = dataDirectory;
            files?.Invoke(o);
        });
        builder.Services.AddZandoriModeration(o => moderation?.Invoke(o));
        var app = builder.Build();
        app.MapZandoriAuth();
        app.MapZandoriFiles();
        app.MapZandoriModeration();
        await app.StartAsync();
        return new ServicesHost(app, dataDirectory, ownsData, clock, log);
    }

    /// <summary>A second data folder a test owns (for restarts); deleted by the test.</summary>
    public static string NewDataDirectory() => Directory.CreateTempSubdirectory("zandori-test-").FullName;

    /// <summary>
    /// A client of the services whose connections come from another loopback address (127.0.0.2, …), as a second
    /// machine's would: the limits key on the caller's address.
    /// </summary>
    public HttpClient ClientFrom(string localAddress)
    {
        var local = System.Net.IPAddress.Parse(localAddress);
        // The connect callback replaces the handler's own connecting because the socket must be
        // bound to the chosen source address first. Port 0 in the bind lets the system pick the
        // source port.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the NetworkStream owns the socket, nothing else would close it after a
                    // failed or cancelled connect.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The caller disposes of this client; DisposeAsync closes only Http.
        return new HttpClient(handler) { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Posts JSON to an auth endpoint and returns the status and the parsed reply.</summary>
    public Task<(int Status, JsonElement Body)> PostAsync(string path, object body) => PostAsync(Http, path, body);

    /// <summary>Posts JSON through <paramref name="client"/> (see <see cref="ClientFrom"/>).</summary>
    public static async Task<(int Status, JsonElement Body)> PostAsync(HttpClient client, string path, object body)
    {
        using var response = await client.PostAsJsonAsync(path, body);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply gives a default JsonElement, whose kind is Undefined, so reading a
        // property from it throws. Clone detaches the element from the JsonDocument that parsed
        // it.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// A status other than 200 fails the test here, so this suits set-up; a test of a refused
    /// sign-up needs PostAsync and its status.
    /// </summary>
    public async Task<JsonElement> SignUpAsync(string email, string password = "contraseña1")
    {
        var (status, body) = await PostAsync("/v1/auth/signup", new { email, password });
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>Stops the host; deletes the data folder when the host made it.</summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Deleted last, once the application is disposed, because running services may still have
        // files open in the folder.
        if (ownsData)
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
