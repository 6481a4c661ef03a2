/*
 * Signs a new email up through a running client and checks the outcome from two sides: what the
 * main screen shows, then what the server's tree holds. The server comes from the collection's
 * fixture and isn't created here, so the stored data is looked up by the new player's id.
 */
using System.Text.Json;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

[Collection(GameServerCollection.Name)]
public sealed class SignUpTests(GameServerFixture server)
{
    [Fact]
    public async Task A_new_email_creates_the_player_with_six_tables_and_one_welcome_gift()
    {
        await using var client = TestClient.Start(server);
        Assert.All(client.Main.waitLoadMenuButtons, b => Assert.False(b.Interactable));
        var id = client.SignIn(server.NewEmail(), "ocho1234");

        // The expected name is the prefix plus the last seven characters of the id, all lowered:
        // an id ending in AbC12xY gives jugadore_abc12xy.
        Assert.Equal(("jugadore_" + id[^7..]).ToLowerInvariant(), client.Main.playerInfo_nameText.Content);
        Assert.True(client.PromptShows("¡Bienvenido!"));
        client.WaitFor(() => client.Main.playerInfo_coinsText.Content == "$1,000", "the welcome gift");
        Assert.Equal(1000, client.Main.myPlayer.coins);
        Assert.Equal("Nivel 0", client.Main.playerInfo_levelText.Content);

        var tables = server.Node(TreePaths.PlayerTables(id)).Children.Values
            .Select(t => JsonDocument.Parse(Zandori.Tree.Data.TreeJson.Write(t, false)).RootElement)
            .ToList();
        Assert.Equal(6, tables.Count);
        Assert.Equal(["Tabla_0", "Tabla_1", "Tabla_2", "Tabla_3", "Tabla_4", "Tabla_5"], tables.Select(t => t.GetProperty("name").GetString()).Order());
        Assert.All(tables, t =>
        {
            Assert.Equal(JsonValueKind.Number, t.GetProperty("timestamp").ValueKind);
            // Counts distinct entries, so sixteen cards with one repeated give 15 and fail.
            Assert.Equal(16, t.GetProperty("tablePanels").GetString()!.Split(',').Distinct().Count());
        });
        // Transactions sit in one list, not under the player, so they are filtered by receiver
        // before Single can prove the gift was paid once.
        var gifts = server.Node(TreePaths.CoinTransactions).Children.Values
            .Select(t => JsonDocument.Parse(Zandori.Tree.Data.TreeJson.Write(t, false)).RootElement)
            .Where(t => t.GetProperty("destinyId").GetString() == id)
            .ToList();
        var gift = Assert.Single(gifts);
        Assert.Equal("WelcomeGift", gift.GetProperty("originId").GetString());
        Assert.Equal(1000, gift.GetProperty("quantity").GetInt64());
        // Read gives JSON text, so the status is deserialized to lose its quotes.
        Assert.Equal("Online", JsonSerializer.Deserialize<string>(server.Read(TreePaths.PlayerStatus(id))));
    }
}
