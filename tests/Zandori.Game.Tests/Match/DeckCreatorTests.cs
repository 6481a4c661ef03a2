/*
 * Runs the deck export as a scene routine, once against a real tree server and once against a fake
 * tree. The first test builds a folder of pictures, steps the host until the component reports a
 * result, then reads the deck straight from the server's store. The second gives a folder that
 * does not exist and checks that the failure is logged with nothing written. In both, assets and
 * database must be set before the routine starts, and it moves on only while the host is stepped.
 */
using System.Diagnostics;
using System.Text.Json;
using Zandori.Engine.Hosting;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Platform;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;
using Zandori.Game.Tests.Match.Support;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Game.Tests.Match;

public sealed class DeckCreatorTests
{
    // A 1 x 1 PNG.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    [Fact]
    public async Task Exporting_a_folder_of_two_pictures_stores_one_deck_named_after_the_folder()
    {
        var root = Directory.CreateTempSubdirectory("zandori-deck-");
        try
        {
            // The folder's name becomes the deck's name, so the space and the accent must survive
            // the trip to the store.
            var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "Baraja Clásica")).FullName;
            await File.WriteAllBytesAsync(Path.Combine(folder, "01 El Gallo.png"), Png);
            await File.WriteAllBytesAsync(Path.Combine(folder, "02 La Dama.png"), Png);
            // A file that is no picture must be passed over; the card list below has to hold two
            // entries only.
            await File.WriteAllTextAsync(Path.Combine(folder, "notas.txt"), "not a card");
            await using var server = await TreeServerHost.StartAsync(new TreeHostOptions { Verifier = new TestTokenVerifier() });
            using var host = new HeadlessHost(timeScale: 50);
            using var log = LogCapture.Start();
            // Tree callbacks are queued on the scene's dispatcher, so the host has to keep
            // stepping for their results to reach the routine.
            await using var tree = new TreeClientConnector(server.TreeUrl).Connect(new OperatorToken(), host.Scene.Dispatcher.Enqueue);
            var creator = new Node("DeckCreator", host.Scene.Root).AddComponent<DeckCreatorComponent>();
            creator.assets = TestGameAssets.Instance;
            creator.database = tree;

            creator.StartRoutine(creator.GenerateDeck(folder));
            // At time scale 50 each step moves engine time by 50/60 of a second, so three steps
            // make 2.5.
            host.Step(3);
            Assert.Null(creator.lastDeck); // still waiting out its start delay (2.5 of 5 engine seconds)
            // The limit is in wall time because the server answers in real time, however fast the
            // engine clock runs. A null result means the routine is still at work, and the short
            // sleep leaves the server room to answer.
            var wall = Stopwatch.StartNew();
            while (creator.succeeded is null && wall.Elapsed < TimeSpan.FromSeconds(10))
            {
                host.Step();
                Thread.Sleep(1);
            }

            Assert.True(creator.succeeded);
            // The component destroys itself after a success; after a failure it stays, as the next
            // test shows.
            Assert.True(creator.IsDestroyed);
            Assert.True(log.Contains(LogLevel.Message, "Completed! - Deck created"));
            var id = creator.lastDeck!.id;
            // Parsing and printing the id again proves it is a GUID in lower-case, hyphenated
            // form.
            Assert.Equal(Guid.Parse(id).ToString("D"), id);
            var stored = server.Server.Store.Root.GetPath(TreePath.Parse(TreePaths.Deck(id)));
            using var json = JsonDocument.Parse(TreeJson.Write(stored, includePriority: false));
            Assert.Equal(id, json.RootElement.GetProperty("id").GetString());
            Assert.Equal("Baraja Clásica", json.RootElement.GetProperty("name").GetString());
            // Each file name is split into id and name, so "01 El Gallo.png" gives 01 and El
            // Gallo. The image field is stored empty, and sorting by id keeps the check free of
            // the stored order.
            var cards = json.RootElement.GetProperty("cardList").EnumerateArray()
                .Select(c => (c.GetProperty("id").GetString(), c.GetProperty("name").GetString(), c.GetProperty("imageBase64").GetString()))
                .OrderBy(c => c.Item1)
                .ToList();
            Assert.Equal([("01", "El Gallo", ""), ("02", "La Dama", "")], cards);
            // The priority is kept beside the value and was left out of the JSON above, so it is
            // read from the node itself.
            Assert.Equal("1", TreeJson.Write(stored.Priority!, includePriority: false));
            Assert.Equal(Convert.ToBase64String(Png), DeckCreatorComponent.PNGfile_to_base64(Path.Combine(folder, "01 El Gallo.png")));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder is left behind.
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_folder_is_logged_and_writes_nothing()
    {
        using var host = new HeadlessHost(timeScale: 50);
        using var log = LogCapture.Start();
        var tree = new CountingGameTree(new UnusedTree());
        var creator = new Node("DeckCreator", host.Scene.Root).AddComponent<DeckCreatorComponent>();
        creator.assets = TestGameAssets.Instance;
        creator.database = tree;
        // The fresh GUID in the path makes sure that no such folder exists.
        creator.StartRoutine(creator.GenerateDeck(Path.Combine(Path.GetTempPath(), "no-such-deck-" + Guid.NewGuid().ToString("N"))));
        // Runs past the start delay, so the routine gets as far as the folder.
        host.RunFor(DeckCreatorComponent.START_DELAY_SECONDS + 0.5);

        // False, not null: the routine has finished and reports a failure.
        Assert.False(creator.succeeded);
        Assert.False(creator.IsDestroyed);
        Assert.Empty(tree.Written);
        Assert.True(log.Contains(LogLevel.Error, "Deck export"));
    }

    /// <summary>
    /// Hands the connector a fixed token, which the server checks with its TestTokenVerifier.
    /// </summary>
    private sealed class OperatorToken : IIdTokenSource
    {
        public Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>("test-operator:dev");
    }

    /// <summary>
    /// Reads, new keys and listeners throw, while writes complete quietly. A stray write therefore
    /// shows up in the counting wrapper's list, where the test looks for it.
    /// </summary>
    private sealed class UnusedTree : IGameTree
    {
        public string NewPushKey() => throw new InvalidOperationException();

        public Task<TreeValue> GetAsync(string path) => throw new InvalidOperationException();

        public Task<IReadOnlyList<TreeValue>> GetOrderedLastAsync(string path, string orderByChild, int limitToLast) => throw new InvalidOperationException();

        public Task SetAsync(string path, object? value, object? priority = null) => Task.CompletedTask;

        public Task SetRawJsonAsync(string path, string json, object? priority = null) => Task.CompletedTask;

        public Task UpdateAsync(string path, IReadOnlyDictionary<string, object?> values) => Task.CompletedTask;

        public Task RemoveAsync(string path) => Task.CompletedTask;

        public Task OnDisconnectSetAsync(string path, object? value) => Task.CompletedTask;

        public Task OnDisconnectRemoveAsync(string path) => Task.CompletedTask;

        public IDisposable ListenChildren(string path, Action<TreeValue>? added, Action<TreeValue>? changed, Action<TreeValue>? removed, Action<string> failed) =>
            throw new InvalidOperationException();

        public IDisposable ListenValue(string path, Action<TreeValue> changed, Action<string> failed) => throw new InvalidOperationException();

        public IDisposable ListenChildAdded(string path, Action<TreeValue> added, Action<string> failed) => throw new InvalidOperationException();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
