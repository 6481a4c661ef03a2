/*
 * Takes a client through the ways into and out of an account: the e-mail form, the password reset,
 * the log-out and the silent sign-in from a kept token. Each test starts its own client against
 * the shared server and uses new e-mail addresses, so accounts do not collide. Server answers
 * arrive over later frames and are awaited with WaitFor, while checks made by the form itself are
 * asserted straight after the click. The kept-session tests pass in a token store on disk, which
 * outlives a client and links one run to the next.
 */
using Zandori.Game.Platform;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

/// <summary>
/// The xUnit collection hands the same running server to its classes and keeps their tests from
/// running side by side. Data left by other tests may be present, so checks look for their own ids.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class LoginTests(GameServerFixture server)
{
    [Fact]
    public async Task The_email_form_checks_what_is_typed_before_asking_the_service()
    {
        // One case for each rule, the other field being valid each time; "siete77" has 7
        // characters, one short of the minimum of 8.
        await using var client = TestClient.Start(server);
        (string Email, string Password, string Message)[] cases =
        [
            ("", "ocho1234", "Favor de introducir su email"),
            ("alguien@prueba.mx", "", "Favor de introducir su contraseña"),
            ("alguien@prueba.mx", "siete77", "La contraseña debe de tener al menos 8 carácteres"),
        ];
        foreach (var (email, password, message) in cases)
        {
            client.SubmitEmailForm(email, password);
            Assert.True(client.PromptShows("Datos incompletos"), message);
            Assert.Equal(message, client.Prompt.messageText.Content);
            // Dismisses the prompt before the next case. The title is the same each time, so one
            // left open could pass for the next answer.
            client.Click(client.Prompt.buttons[0]);
        }

        Assert.Equal(MainController.GameState.LogginIn, client.Main.gameState);
        Assert.Null(client.App.loginController.fbUser);
    }

    [Fact]
    public async Task A_wrong_password_says_access_error_and_the_right_one_signs_in_to_the_same_player()
    {
        var email = server.NewEmail();
        string id;
        await using (var first = TestClient.Start(server))
        {
            // Signing in with an unused address creates the account, and its id is kept to compare
            // with the later sign-in.
            id = first.SignIn(email, "correcta1");
        }

        await using var client = TestClient.Start(server);
        client.SubmitEmailForm(email, "incorrecta");
        client.WaitFor(() => client.PromptShows("Error de acceso"), "the access error");
        Assert.Equal("Verifique el correo y la contraseña", client.Prompt.messageText.Content);
        // A failed attempt must hand the form back: the loading panel goes away and the login
        // window stays, so the player can try again.
        Assert.False(client.Main.loadingPanel.ActiveSelf);
        Assert.True(client.Main.loginWindow.ActiveSelf);
        client.Click(client.Prompt.buttons[0]);

        Assert.Equal(id, client.SignIn(email, "correcta1"));
        // The six tables come from the first sign-in; a player wrongly treated as new would show
        // up here or in the welcome prompt.
        Assert.Equal(6, server.Node(TreePaths.PlayerTables(id)).Children.Count);
        Assert.False(client.PromptShows("¡Bienvenido!"));
    }

    [Fact]
    public async Task The_forgot_password_link_toggles_the_form_and_sends_the_reset_mail()
    {
        await using var client = TestClient.Start(server);
        var login = client.App.loginController;
        client.Click(login.emailChoiceButton);
        client.Click(login.forgotPassButton);
        Assert.Equal("Ingresa tu e-mail para enviarte una contraseña nueva", login.instructionsText.Content);
        Assert.False(login.passwordInput.Node.ActiveInHierarchy);
        Assert.Equal("Iniciar sesión", login.forgotPassText.Content);
        Assert.False(login.playButtonPanel.ActiveSelf);

        client.TypeInto(login.emailInput, "no-es-un-correo");
        client.Click(login.sendEmailButton);
        client.WaitFor(() => client.PromptShows("Email inválido"), "the invalid e-mail prompt");
        client.Click(client.Prompt.buttons[0]);

        // This address has no account behind it, and the confirmation is still the expected
        // answer.
        client.TypeInto(login.emailInput, server.NewEmail());
        client.Click(login.sendEmailButton);
        client.WaitFor(() => client.PromptShows("Contraseña reestablecida"), "the reset confirmation");
        client.Click(client.Prompt.buttons[0]);

        // The form is opened again from the login choice. Two clicks on the link switch to the
        // reset form and back, which shows that the toggle restores the password field, the play
        // button and the link's text.
        client.Click(login.emailChoiceButton);
        client.Click(login.forgotPassButton);
        client.Click(login.forgotPassButton);
        Assert.True(login.passwordInput.Node.ActiveInHierarchy);
        Assert.Equal("Olvidé mi contraseña", login.forgotPassText.Content);
        Assert.True(login.playButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public async Task Logging_out_returns_to_the_login_window_and_ends_the_session()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        client.Click(FindProfileButton(client));
        // The profile loads behind the loading panel, so the test waits for that to go before
        // pressing the button that closes the session.
        client.WaitFor(() => !client.Main.loadingPanel.ActiveSelf, "the profile");
        client.Click(client.App.profileController.closeSessionButton);
        Assert.True(client.PromptShows("Cerrar sesión"));
        client.Click(client.Prompt.buttons[0]);

        // The windows change without a wait; the server's "Offline" status arrives later and is
        // polled for.
        Assert.True(client.Main.loginWindow.ActiveSelf);
        Assert.False(client.Main.mainWindow.ActiveSelf);
        Assert.False(client.Main.profileWindow.ActiveSelf);
        Assert.Equal(MainController.GameState.LogginIn, client.Main.gameState);
        Assert.Null(client.App.profileController.PlayerPhoto);
        Assert.True(client.App.loginController.loginTypePanel.ActiveSelf);
        client.WaitFor(() => server.Read(TreePaths.PlayerStatus(id)) == "\"Offline\"", "the player to go offline");

        // Nothing of him stays in the form.
        Assert.Equal((string.Empty, string.Empty), (client.App.loginController.emailInput.Content, client.App.loginController.passwordInput.Content));
    }

    [Fact]
    public async Task Signing_in_again_with_the_same_account_lists_the_rooms_through_the_new_session()
    {
        await using var client = TestClient.Start(server);
        var email = server.NewEmail();
        client.SignUp(email);
        // Opens and closes the list in the first session on purpose, so that anything it holds
        // from that connection exists before the log-out. If it were reused, the room written
        // later would not appear.
        client.Main.OpenPrivateRoomsWindow();
        client.Settle();
        client.App.privateRoomsListComponent.OnClosePrivateRoomsList();
        client.App.loginController.LogOut();
        client.SignIn(email);
        // A fresh id for each run, 20 characters long, so the search below cannot match a room
        // left by another test.
        var roomId = "-Room" + Guid.NewGuid().ToString("N")[..15];
        server.Write(TreePaths.Room(roomId), $$"""{"id":"{{roomId}}","playerHostId":"nadie","name":"Mesa de otro","password":"","maxPlayers":8,"cantadaSpeed":6,"victoryTypes":"0","betPerTable":10,"state":"InLobby","playerCount":1}""");

        client.Main.OpenPrivateRoomsWindow();
        client.WaitFor(() => client.App.privateRoomsListComponent.Directory!.privateRoomList.Any(r => r.id == roomId), "the room in the list");
    }

    [Fact]
    public async Task A_kept_session_signs_in_silently_at_start_and_a_log_out_forgets_it()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-session-").FullName;
        try
        {
            // Both clients get this same store, so the second finds what the first saved.
            var tokens = new FileRefreshTokenStore(Path.Combine(folder, "session"));
            string id;
            await using (var first = TestClient.Open(server, null, tokens))
            {
                // Nothing kept yet: the login choice, with no error prompt.
                first.WaitForLoginChoice();
                // Gives a late error prompt time to appear; without the pause its absence would
                // prove little.
                first.Settle(0.2);
                Assert.False(first.Prompt.promptPanel.ActiveSelf);
                Assert.True(first.App.loginController.loginTypePanel.ActiveSelf);
                id = first.SignIn(server.NewEmail());
            }

            // Disposing the client closes it without logging out, so the token has to remain.
            Assert.NotNull(tokens.Load());
            await using (var second = TestClient.Open(server, null, tokens))
            {
                second.WaitFor(() => second.Main.mainWindow.ActiveSelf && second.App.loginController.fbUser is not null, "the silent sign-in");
                Assert.Equal(id, second.App.loginController.fbUser!.UserId);
                Assert.False(second.PromptShows("ERROR"));
                // A silent sign-in must not send the player to an outside page.
                Assert.Empty(second.Platform.OpenedAddresses);
                second.App.loginController.LogOut();
                // Logging out is what clears the store, and it may take some frames.
                second.WaitFor(() => tokens.Load() is null, "the session to be forgotten");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_kept_session_the_server_no_longer_accepts_reports_the_failed_attempt()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-session-").FullName;
        try
        {
            var tokens = new FileRefreshTokenStore(Path.Combine(folder, "session"));
            // A store holding a token makes the client attempt a sign-in, so a refusal is
            // reported, unlike the empty store, which shows the login choice without a prompt.
            tokens.Save("not-a-refresh-token");
            await using var client = TestClient.Open(server, null, tokens);
            client.WaitFor(() => client.PromptShows("ERROR"), "the failed automatic attempt");
            Assert.Equal("LOGIN CANCELLED", client.Prompt.messageText.Content);
            Assert.Equal(MainController.GameState.LogginIn, client.Main.gameState);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Engine.UI.Button FindProfileButton(TestClient client) =>
        client.Main.mainWindow.FindDescendant("ProfileButton")!.GetComponent<Engine.UI.Button>()!;
}
