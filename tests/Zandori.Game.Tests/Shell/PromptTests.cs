/*
 * Drives the shared prompt through its buttons and checks what each command string leads to. A
 * prompt is shown with a type and a command, a button is clicked, and the effect is read from the
 * prompt, the platform, the player or the server tree. The later tests reach the version prompt
 * from the stored version text instead, first directly through the check and then through a
 * sign-in.
 */
using System.Text.Json;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Shell;

[Collection(GameServerCollection.Name)]
public sealed class PromptTests(GameServerFixture server)
{
    private const string Store = "https://tienda.ejemplo/zandori";

    [Fact]
    public async Task Only_two_button_prompts_act_and_only_the_version_prompt_quits_on_cancel()
    {
        await using var client = TestClient.Start(server, Store);
        var prompt = client.Prompt;

        // A ConfirmMessage has one button, and pressing it only closes the prompt: CloseGame is
        // passed here, yet no quit is requested.
        prompt.ShowPrompt("Cerrar juego", "¿Desea salir de la aplicación?", Globals.PromptType.ConfirmMessage, "CloseGame", Globals.PromptColors.Red);
        Assert.False(prompt.buttons[1].Node.ActiveSelf);
        client.Click(prompt.buttons[0]);
        Assert.False(prompt.promptPanel.ActiveSelf);
        Assert.False(client.Platform.QuitRequested);

        prompt.ShowPrompt("Remover amigo", "¿Seguro?", Globals.PromptType.YesNoMessage, "RemoveFriend,abc", Globals.PromptColors.Red);
        client.Click(prompt.buttons[1]);
        Assert.False(prompt.promptPanel.ActiveSelf);
        Assert.False(client.Platform.QuitRequested);

        // The loading panel is shown first to prove that raising a prompt hides it.
        client.Main.ShowLoading("Cargando");
        prompt.ShowPrompt("Nueva versión disponible", "…", Globals.PromptType.YesNoMessage, "NewAppVersion", Globals.PromptColors.Pink);
        Assert.False(client.Main.loadingPanel.ActiveSelf);
        // Cancelling this prompt quits without opening the store address, whereas cancelling
        // RemoveFriend above only closed the prompt.
        client.Click(prompt.buttons[1]);
        Assert.True(client.Platform.QuitRequested);
        Assert.Empty(client.Platform.OpenedAddresses);
    }

    [Fact]
    public async Task Accepting_the_commands_reaches_their_targets()
    {
        await using var client = TestClient.Start(server, Store);
        var prompt = client.Prompt;

        // For a Password command the input takes the place of the message. It starts empty and
        // focused, so the typing below reaches it without a click.
        prompt.ShowPrompt("Ingrese contraseña para entrar", "", Globals.PromptType.YesNoMessage, "Password,sala1", Globals.PromptColors.Pink);
        Assert.False(prompt.messageText.Node.ActiveSelf);
        Assert.True(prompt.passwordInput.Node.ActiveSelf);
        Assert.Equal(string.Empty, prompt.passwordInput.Content);
        Assert.True(prompt.passwordInput.IsFocused);
        Assert.False(prompt.othersInput.Node.ActiveSelf);
        client.Host.Type("secreta");
        Assert.Equal("secreta", prompt.passwordInput.Content);
        client.Click(prompt.buttons[0]);
        Assert.False(prompt.promptPanel.ActiveSelf);

        // Accepting opens the store address and also quits.
        prompt.ShowPrompt("Nueva versión disponible", "…", Globals.PromptType.YesNoMessage, "NewAppVersion", Globals.PromptColors.Pink);
        client.Click(prompt.buttons[0]);
        Assert.Equal([Store], client.Platform.OpenedAddresses);
        Assert.True(client.Platform.QuitRequested);
    }

    [Fact]
    public async Task Buying_a_table_checks_coins_and_the_table_limit_then_pays_500()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        // The $500 expected at the end is this gift of 1000 less the price, so the gift must have
        // arrived first.
        client.WaitFor(() => client.Main.myPlayer.coins == 1000, "the welcome gift");
        var prompt = client.Prompt;
        var builder = client.App.tableBuilderComponent;

        // One coin short of the price.
        client.Main.myPlayer.coins = 499;
        prompt.ShowPrompt("Comprar nueva Tabla", "¿Desea comprar una tabla nueva por\n$500?", Globals.PromptType.YesNoMessage, "BuyTable", Globals.PromptColors.Green);
        client.Click(prompt.buttons[0]);
        Assert.True(client.PromptShows("Oops, monedas insuficientes"));
        client.DismissPrompt();

        // Exactly the price, so the coin check passes and the limit of 32 tables is what stops the
        // purchase.
        client.Main.myPlayer.coins = 500;
        builder.myTablesList = [.. Enumerable.Range(0, 32).Select(_ => new Zandori.Game.Match.TableBuilderComponent.Builder_Table())];
        prompt.ShowPrompt("Comprar nueva Tabla", "…", Globals.PromptType.YesNoMessage, "BuyTable", Globals.PromptColors.Green);
        client.Click(prompt.buttons[0]);
        Assert.True(client.PromptShows("Límite de tablas (32)"));
        client.DismissPrompt();

        // One table below the limit, with the coins set back to the amount of the gift.
        builder.myTablesList = [.. Enumerable.Range(0, 31).Select(_ => new Zandori.Game.Match.TableBuilderComponent.Builder_Table())];
        client.Main.myPlayer.coins = 1000;
        prompt.ShowPrompt("Comprar nueva Tabla", "…", Globals.PromptType.YesNoMessage, "BuyTable", Globals.PromptColors.Green);
        client.Click(prompt.buttons[0]);
        client.WaitFor(() => client.Main.playerInfo_coinsText.Content == "$500", "the purchase's debit");
        // The filler tables were put only in the client's list, so the server holds 7 and not 32.
        // The new name, Tabla_31, follows the client's count of 31.
        Assert.Equal(7, server.Node(TreePaths.PlayerTables(id)).Children.Count);
        var bought = server.Node(TreePaths.PlayerTables(id)).Children.Values
            .Select(t => JsonDocument.Parse(Tree.Data.TreeJson.Write(t, false)).RootElement.GetProperty("name").GetString());
        Assert.Contains("Tabla_31", bought);
    }

    [Fact]
    public async Task The_version_check_prompts_unless_the_stored_text_holds_this_version()
    {
        // Both b2.2 and b2.3 texts prompt, so the check looks for a match and not for a higher
        // version. The current version passes with or without its JSON quotes, and an empty text
        // raises nothing.
        await using var client = TestClient.Start(server);
        (string Stored, bool Prompts)[] cases =
        [
            ("\"b2.2.20190101.00\"", true),
            ("\"b2.3.20210101.00\"", true),
            ("\"" + Globals.appVersion + "\"", false),
            (Globals.appVersion, false),
            ("", false),
        ];
        foreach (var (stored, prompts) in cases)
        {
            client.Main.StartRoutine(client.Main.CheckAppNewestVersion(stored));
            client.Host.Step(2);
            Assert.Equal(prompts, client.PromptShows("Nueva versión disponible"));
            // Hidden by hand so that a prompt from one case is not seen by the next.
            client.Prompt.promptPanel.SetActive(false);
        }
    }

    [Fact]
    public async Task An_old_version_in_the_tree_raises_the_prompt_after_sign_in()
    {
        var email = server.NewEmail();
        // The account signs in once before the stored version changes, so the second client signs
        // in with an existing account.
        await using (var first = TestClient.Start(server))
        {
            first.SignIn(email);
        }

        server.Write(TreePaths.AppVersion, "\"b2.1.20190101.00\"");
        try
        {
            await using var client = TestClient.Start(server);
            client.SignIn(email);
            client.WaitFor(() => client.PromptShows("Nueva versión disponible"), "the version prompt");
            Assert.Equal("NewAppVersion", client.Prompt.args);
        }
        finally
        {
            // The server is shared by the whole collection, so an old version left here would
            // raise the prompt in other tests.
            server.Write(TreePaths.AppVersion, "\"" + Globals.appVersion + "\"");
        }
    }
}
