/*
 * Checks what signing in does to a player's record and to the online count. The first two tests
 * create the account through the authentication service alone and write the record by hand, so the
 * client meets a record it did not make. What matters there is whether the coins field is missing
 * or present with zero. The last test uses two clients on a private server and drops one
 * connection.
 */
using System.Text.Json;
using Zandori.Desktop;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

[Collection(GameServerCollection.Name)]
public sealed class SessionTests(GameServerFixture server)
{
    [Fact]
    public async Task An_old_record_without_coins_gets_the_welcome_gift_once()
    {
        var email = server.NewEmail();
        var auth = ClientServices.Create(server.Server.BaseAddress, server.Server.TreeUrl, null, _ => false).Auth;
        var created = await auth.CreateUserAsync(email, "contraseña");
        Assert.True(created.Succeeded);
        var id = created.User!.UserId;
        // There is no coins field at all, and that is what earns the welcome gift.
        server.Write(TreePaths.Player(id), $$"""{"id":"{{id}}","name":"viejo_jugador","level":2,"experience":3}""");

        await using (var client = TestClient.Start(server))
        {
            client.SignIn(email);
            Assert.True(client.PromptShows("¡Bienvenido!"));
            Assert.Equal("Welcome", client.Prompt.args);
            client.WaitFor(() => client.Main.playerInfo_coinsText.Content == "$1,000", "the welcome gift");
            Assert.Equal("viejo_jugador", client.Main.playerInfo_nameText.Content);
            Assert.Equal("Nivel 2", client.Main.playerInfo_levelText.Content);
            // A player whose record already exists is not given the starting tables, even though
            // the gift is paid.
            Assert.Empty(server.Node(TreePaths.PlayerTables(id)).Children);
        }

        await using (var again = TestClient.Start(server))
        {
            again.SignIn(email);
            // Time for a second gift to arrive, if one were sent, before the balance is compared.
            again.Settle();
            Assert.False(again.PromptShows("¡Bienvenido!"));
            Assert.Equal("$1,000", again.Main.playerInfo_coinsText.Content);
        }

        // One transaction after two sign-ins.
        Assert.Single(Gifts(id));
    }

    [Fact]
    public async Task A_record_with_zero_coins_gets_nothing_and_the_login_stamps_the_server_time()
    {
        var email = server.NewEmail();
        var auth = ClientServices.Create(server.Server.BaseAddress, server.Server.TreeUrl, null, _ => false).Auth;
        var id = (await auth.CreateUserAsync(email, "contraseña")).User!.UserId;
        // Here coins is present and zero, which counts as a real balance. The gift time of zero is
        // there to be overwritten by the login.
        server.Write(TreePaths.Player(id), $$"""{"id":"{{id}}","name":"sin_monedas","coins":0,"lastMinutesGiftDateTime":0}""");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        await using var client = TestClient.Start(server);
        client.SignIn(email);
        client.Settle();
        Assert.False(client.PromptShows("¡Bienvenido!"));
        Assert.Equal("$0", client.Main.playerInfo_coinsText.Content);
        Assert.Empty(Gifts(id));
        var record = JsonDocument.Parse(server.Read(TreePaths.Player(id))).RootElement;
        // Allows a second of difference before the start and a minute for the sign-in to finish.
        Assert.InRange(record.GetProperty("lastLoginDateTime").GetInt64(), before - 1000, before + 60_000);
        // The three fields are equal to the millisecond because the login stamps them all with the
        // same server time.
        Assert.Equal(record.GetProperty("lastLoginDateTime").GetInt64(), record.GetProperty("lastMinutesGiftDateTime").GetInt64());
        Assert.Equal(record.GetProperty("lastLoginDateTime").GetInt64(), record.GetProperty("timestampCheck").GetInt64());
    }

    [Fact]
    public async Task Two_players_online_are_counted_and_a_dropped_connection_goes_offline()
    {
        // A server of its own, so the count holds only these two players.
        var own = new GameServerFixture();
        await own.InitializeAsync();
        try
        {
            await using var a = TestClient.Start(own);
            a.SignIn(own.NewEmail());
            await using var b = TestClient.Start(own);
            var bId = b.SignIn(own.NewEmail());
            a.WaitFor(() => a.Main.onlinePlayersText.Content == "Jugadores en linea: 2", "two players online");
            // The first client must learn of the second, and the second must count the one already
            // there.
            b.WaitFor(() => b.Main.onlinePlayersText.Content == "Jugadores en linea: 2", "two players online, seen by the second");

            // The second client's connection drops: the server runs its on-disconnect write.
            await b.Connector.Last!.DisposeAsync();
            a.WaitFor(() => a.Main.onlinePlayersText.Content == "Jugadores en linea: 1", "one player online");
            // Read without a further wait: by the time the count has fallen to one, the status is
            // expected to be stored.
            Assert.Equal("\"Offline\"", own.Read(TreePaths.PlayerStatus(bId)));
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    /// <summary>
    /// Matches on the player as well as the origin, since other tests leave welcome gifts on the
    /// shared server.
    /// </summary>
    private List<JsonElement> Gifts(string id) =>
        [.. server.Node(TreePaths.CoinTransactions).Children.Values
            .Select(t => JsonDocument.Parse(Tree.Data.TreeJson.Write(t, false)).RootElement)
            .Where(t => t.GetProperty("destinyId").GetString() == id && t.GetProperty("originId").GetString() == "WelcomeGift")];
}
