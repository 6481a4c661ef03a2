/*
 * Stores one deck, built from a local folder, in a server's tree and reports success through the
 * exit code. Run checks the folder and turns the expected exceptions into a message and code 1.
 * RunAsync settles the addresses and the operator key, starting an embedded server when none is
 * named, then trades the key for a token. ExportAsync connects with that token and steps a
 * headless scene until the deck component reports a result or the time limit passes. The embedded
 * server has to outlive the export, so it is disposed last.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Zandori.Desktop.Assets;
using Zandori.Desktop.Embedded;
using Zandori.Engine.Hosting;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Platform;
using Zandori.Game.Shell.Data;

namespace Zandori.Desktop;

/// <summary>
/// <c>export-deck FOLDER [--server URL] [--data DIR]</c>: the developer's deck export. It signs in
/// as the operator (the only identity the rules let write <c>Decks</c>) on the server at URL, or on the embedded
/// server over the local data folder (the one <c>play</c> uses, or DIR), and runs <see cref="DeckCreatorComponent"/>
/// in a headless scene. The operator key comes from ZANDORI_OPERATOR_KEY or, for the local data folder, the key file
/// the server keeps there (never from the command line, where other users could read it); it is never printed. Exit code 0 once the deck is stored.
/// </summary>
internal static class ExportDeckCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "server", "data" };

    /// <summary>
    /// Real time allowed for the stepping loop in ExportAsync; server start and sign-in are not
    /// counted.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string folder, CommandLine line)
    {
        if (!Directory.Exists(folder))
        {
            return Fail($"no folder '{folder}'");
        }

        try
        {
            // GetResult rethrows the original exception instead of an AggregateException, which
            // lets the filter below match by type. Types it doesn't list pass through to the
            // caller.
            return RunAsync(Path.GetFullPath(folder), line).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidOperationException or TaskCanceledException)
        {
            return Fail(e.Message);
        }
    }

    private static async Task<int> RunAsync(string folder, CommandLine line)
    {
        EmbeddedGameServer? embedded = null;
        Uri baseAddress;
        Uri treeUrl;
        var key = Environment.GetEnvironmentVariable("ZANDORI_OPERATOR_KEY");
        // With a named server the key can come only from the environment variable, and --data is
        // not read.
        if (line.Get("server") is { } server)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var address))
            {
                return Fail($"--server takes an address such as ws://127.0.0.1:8080, not '{server}'");
            }

            (baseAddress, treeUrl) = ClientServices.Addresses(address);
        }
        else
        {
            var data = line.Get("data") ?? DefaultDataFolder();
            embedded = await EmbeddedGameServer.StartAsync(data);
            (baseAddress, treeUrl) = (embedded.BaseAddress, embedded.TreeUrl);
            // The file is read only when the variable gave null, and Trim drops a trailing line
            // break. A missing file raises an IOException, which Run reports.
            key ??= (await File.ReadAllTextAsync(Path.Combine(data, "auth", "operator.key"))).Trim();
            Console.Out.WriteLine($"zandori-desktop export-deck: local data in {data}");
        }

        try
        {
            // Checked before any sign-in request is sent; this is where a run with --server and no
            // variable ends.
            if (string.IsNullOrWhiteSpace(key))
            {
                return Fail("the operator key is needed (ZANDORI_OPERATOR_KEY, or --data with the server's data folder)");
            }

            var token = await OperatorTokenAsync(baseAddress, key);
            return await ExportAsync(folder, treeUrl, token) ? 0 : 1;
        }
        finally
        {
            if (embedded is not null)
            {
                await embedded.DisposeAsync();
            }
        }
    }

    private static async Task<bool> ExportAsync(string folder, Uri treeUrl, string token)
    {
        // The time scale speeds up the scene's clock only; the limit below is measured on a real
        // stopwatch.
        using var host = new HeadlessHost(timeScale: 20);
        Log.SetSinks(new ConsoleLogSink());
        // The client is handed the scene's dispatcher for its callbacks, so the loop below must
        // keep stepping the scene for answers to be handled.
        var tree = new TreeClientConnector(treeUrl).Connect(new FixedToken(token), host.Scene.Dispatcher.Enqueue);
        await using (tree)
        {
            var creator = new Node(nameof(DeckCreatorComponent), host.Scene.Root).AddComponent<DeckCreatorComponent>();
            // The component needs its assets and database before the routine starts.
            creator.assets = DesktopGameAssets.Shared;
            creator.database = tree;
            creator.StartRoutine(creator.GenerateDeck(folder));
            var wall = Stopwatch.StartNew();
            // The succeeded flag has three states: null while the routine runs, then true or
            // false. The short sleep keeps the loop from spinning a processor while it waits on
            // the network.
            while (creator.succeeded is null && wall.Elapsed < Limit)
            {
                host.Step();
                Thread.Sleep(2);
            }

            if (creator.succeeded == true && creator.lastDeck is { } deck)
            {
                Console.Out.WriteLine($"zandori-desktop export-deck: deck '{deck.name}' ({deck.cardList.Count} cards) stored at Decks/{deck.id}");
                return true;
            }

            // Fail prints the message and returns 1, so the comparison with 0 yields the false
            // this method owes its caller. A null flag means the limit passed first.
            return Fail(creator.succeeded is null ? "the export did not finish in time" : "the deck was not stored (see above)") == 0;
        }
    }

    private static async Task<string> OperatorTokenAsync(Uri baseAddress, string key)
    {
        // The leading slash makes the path replace any path in the base address.
        using var reply = await ClientServices.Http.PostAsJsonAsync(new Uri(baseAddress, "/v1/auth/operator"), new { operatorKey = key });
        // The body is parsed before the status is looked at, so a reply that isn't JSON surfaces
        // as a JsonException, which Run also reports.
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // A success status alone is not enough: the reply must also carry a non-empty idToken.
        if (!reply.IsSuccessStatusCode || !json.RootElement.TryGetProperty("idToken", out var token) || token.GetString() is not { Length: > 0 } text)
        {
            throw new InvalidOperationException($"the operator sign-in was refused ({(int)reply.StatusCode})");
        }

        return text;
    }

    // The embedded server's folder of the default profile, as play uses it.
    private static string DefaultDataFolder()
    {
        // An empty or relative XDG_DATA_HOME is ignored. With the home folder /home/u the result
        // is then /home/u/.local/share/zandori/default/server.
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(home) && Path.IsPathRooted(home)
            ? home
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zandori", "default", "server");
    }

    /// <summary>
    /// Returns the exit code so that callers can print and return in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("zandori-desktop export-deck: " + message);
        return 1;
    }

    /// <summary>
    /// Gives the connection the same token on each request and never renews it.
    /// </summary>
    private sealed class FixedToken(string token) : IIdTokenSource
    {
        public Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>(token);
    }
}
