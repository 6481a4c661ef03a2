using System.Globalization;
using System.Numerics;
using System.Text;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;
using Zandori.Tree.Data;

namespace Zandori.Game.Tests.Match.Support;

/// <summary>
/// A whole client signed up on the shared embedded server, its tables replaced by a known set (table t is "Mesa t"
/// holding the cards 10+t .. 25+t (past 53 counting on from 0) under key "t0t"), its session wrapped to count writes, and the table builder opened
/// from the main window's menu. Everything after that goes through the pointer and keyboard.
/// </summary>
public sealed class BuilderFixture : IAsyncDisposable
{
    private BuilderFixture(GameServerFixture server, TestClient client, string playerId, CountingGameTree tree)
    {
        Server = server;
        Client = client;
        PlayerId = playerId;
        Tree = tree;
    }

    public GameServerFixture Server { get; }

    public TestClient Client { get; }

    public string PlayerId { get; }

    public CountingGameTree Tree { get; }

    public TableBuilderComponent Builder => Client.App.tableBuilderComponent;

    public MainController Main => Client.Main;

    /// <summary>Signs a new player up, gives him <paramref name="tables"/> known tables and opens the builder.</summary>
    public static async Task<BuilderFixture> OpenAsync(GameServerFixture server, int tables, bool failReads = false)
    {
        var client = TestClient.Start(server);
        try
        {
            var id = client.SignIn(server.NewEmail());
            client.WaitFor(() => client.PromptShows("¡Bienvenido!") && client.Main.myPlayer.coins == 1000, "the welcome gift");
            client.Click(client.Prompt.buttons[0]);
            client.WalkTutorial();
            server.Write(TreePaths.PlayerTables(id), TablesJson(tables));
            var tree = new CountingGameTree(client.Main.Tree) { FailReads = failReads };
            client.Main.mDatabaseRef = tree;
            var fixture = new BuilderFixture(server, client, id, tree);
            client.Host.Click(client.Main.mainWindow.FindDescendant("TablesButton")!);
            if (!failReads)
            {
                client.WaitFor(() => fixture.Builder.myTablesList?.Count == tables && !client.Main.loadingPanel.ActiveSelf, "the builder's list");
            }

            return fixture;
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
    }

    /// <summary>The key of known table <paramref name="t"/>.</summary>
    public static string KeyOf(int t) => "t" + t.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The stored text of field <paramref name="field"/> of table <paramref name="key"/>.</summary>
    public string StoredField(string key, string field) =>
        TreeJson.Write(Server.Node(TreePaths.PlayerTable(PlayerId, key)).GetChild(field), includePriority: false);

    /// <summary>The centre of a node as drawn.</summary>
    public static Vector2 CentreOf(Node node) => node.Rect.WorldRect.Center;

    /// <summary>Drags from the centre of one node to the centre of another through the scripted pointer.</summary>
    public void Drag(Node from, Node to) => Client.Host.Drag(CentreOf(from), CentreOf(to), steps: 8);

    /// <summary>Clicks node <paramref name="node"/>.</summary>
    public void Click(Node node) => Client.Host.Click(node);

    /// <summary>Clicks the entry at list position <paramref name="index"/> and checks it is selected.</summary>
    public TableBuilderComponent.Builder_Table Select(int index)
    {
        var entry = Builder.myTablesList![index];
        Click(entry.myObj);
        Assert.True(entry.isSelected);
        return entry;
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();

    private static string TablesJson(int tables)
    {
        if (tables == 0)
        {
            return "null";
        }

        var json = new StringBuilder("{");
        for (var t = 0; t < tables; t++)
        {
            var cards = TableEncoding.FormatPanels(Enumerable.Range(10 + t, TableEncoding.PANELS).Select(c => c % 54));
            json.Append(CultureInfo.InvariantCulture, $$"""{{(t > 0 ? "," : "")}}"{{KeyOf(t)}}":{"name":"Mesa {{t}}","isFavorite":false,"tablePanels":"{{cards}}","dateTime":"2026-01-01 10:00:00","victories":{{t}},"groupIds":"","timestamp":1}""");
        }

        return json.Append('}').ToString();
    }
}
