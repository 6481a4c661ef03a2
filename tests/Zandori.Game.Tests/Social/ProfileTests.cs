/*
 * Drives the profile window through whole clients against the shared server: levelling up,
 * renaming, viewing another player, and finding one by name. Each test signs up fresh players,
 * acts through the controls or the controller, then checks the texts on screen and, where
 * something is saved, the server's tree. Answers that need the server are awaited with WaitFor,
 * while those the client gives by itself are asserted at once, so moving a check from one kind to
 * the other changes what the test proves. Rename and RenameMessage carry the name changes.
 */
using System.Text.Json;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

[Collection(GameServerCollection.Name)]
public sealed class ProfileTests(GameServerFixture server)
{
    [Fact]
    public async Task Two_levels_at_once_give_two_level_bubbles_after_one_experience_bubble()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        var parent = client.App.notificationsController.notificationsParent;
        // Bubbles already on screen are counted first, so that only those added by the call below
        // are compared.
        var before = parent.ChildCount;

        // A new player stands at level 0, and a total of 1 covers both level 0, which costs 0, and
        // level 1, which costs 1. One point therefore gives two levels.
        Assert.Equal(2, client.App.profileController.UpdateExperience(1));

        var created = parent.Children.Skip(before).Select(n => n.GetComponent<NotificationBubbleComponent>()!).ToList();
        Assert.Equal(
            [Globals.NotificationType.Experience, Globals.NotificationType.LevelUp, Globals.NotificationType.LevelUp],
            created.Select(b => b.Type));
        Assert.Equal(["1", "Nivel 1", "Nivel 2"], created.Select(b => b.messageText.Content));
        Assert.Equal("Nivel 2", client.Main.playerInfo_levelText.Content);
        // The screen changes at once but the write reaches the server later, so the tree has to be
        // awaited before it is read.
        client.WaitFor(() => JsonDocument.Parse(server.Read(TreePaths.Player(id))).RootElement.GetProperty("level").GetInt32() == 2, "the level in the tree");
        Assert.Equal(1, JsonDocument.Parse(server.Read(TreePaths.Player(id))).RootElement.GetProperty("experience").GetDouble());
        // The total becomes 1 + 5 = 6, one short of the 7 that level 3 needs.
        Assert.Equal(0, client.App.profileController.UpdateExperience(5));
    }

    [Fact]
    public async Task The_name_change_refuses_bad_words_bot_names_and_taken_names_and_takes_a_free_one()
    {
        await using var other = TestClient.Start(server);
        other.SignIn(server.NewEmail());
        var taken = other.Main.myPlayer.name;

        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        var profile = client.App.profileController;
        client.Click(client.Main.mainWindow.FindDescendant("ProfileButton")!.GetComponent<Button>()!);
        // The zero host time appears once the statistics have loaded, which makes it the sign that
        // the window is ready.
        client.WaitFor(() => profile.hostTimeObj.GetChild(1).GetComponent<Text>()!.Content == "00h:00m:00s", "the profile's statistics");
        Assert.Equal("Nivel 0", profile.levelText.Content);

        (string Name, string Title)[] refused =
        [
            ("el pinche", "ADVERTENCIA"),
            ("bot_juan", "Oops"),
        ];
        foreach (var (name, title) in refused)
        {
            Rename(client, name);
            // No wait here: bad words and the bot prefix are refused by the client without asking
            // the server.
            Assert.True(client.PromptShows(title), name);
            client.DismissPrompt();
        }

        Assert.Equal("No se puede iniciar tu nombre con \"bot_\".", RenameMessage(client, "bot_juan"));
        // Upper case shows that a name counts as taken whatever its capitals. This answer comes
        // from the server, hence the wait.
        Rename(client, taken.ToUpperInvariant());
        client.WaitFor(() => client.PromptShows("Oops"), "the taken-name prompt");
        Assert.Equal("Ese nombre ya se está usando", client.Prompt.messageText.Content);
        client.DismissPrompt();

        // The bot prefix is matched with its case, so "Bot_" passes where "bot_" was refused. Part
        // of the player's id keeps the name free on a server other tests also use.
        var free = "Bot_Lucía" + id[..4];
        Rename(client, free);
        client.WaitFor(() => client.PromptShows("¡Éxito!"), "the rename");
        Assert.Equal(free, client.Main.playerInfo_nameText.Content);
        Assert.Equal(free, profile.playerNicknameText.Content);
        Assert.Equal("\"" + free + "\"", server.Read(TreePaths.PlayerField(id, "name")));
        // A name lookup leaves an entry under the searched players while it runs; the node must be
        // empty again once the rename is done.
        client.WaitFor(() => server.Node(TreePaths.SearchedPlayers).Children.Count == 0, "the searches to be released");
    }

    [Fact]
    public async Task Another_players_profile_is_read_only_and_the_own_name_in_capitals_reopens_the_own_profile()
    {
        await using var other = TestClient.Start(server);
        var otherId = other.SignIn(server.NewEmail());
        // 90061 seconds are one day and 3661 seconds. The profile shows the hours within the day,
        // so the text expected below is 01h:01m:01s.
        server.Write(TreePaths.PlayerStatsOf(otherId), """{"playedGames":12,"wonGames":5,"hostTime":90061}""");

        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var profile = client.App.profileController;
        client.App.globalChatComponent.OnOpenPlayerProfile(otherId, other.Main.myPlayer.name, Globals.ProfileOrigin.Lobby);
        client.WaitFor(() => profile.playedGamesObj.GetChild(1).GetComponent<Text>()!.Content == "12", "the other player's statistics");
        Assert.Equal(other.Main.myPlayer.name, profile.playerNicknameText.Content);
        Assert.Equal("01h:01m:01s", profile.hostTimeObj.GetChild(1).GetComponent<Text>()!.Content);
        // Signing out, renaming and sending coins are hidden on someone else's profile.
        Assert.False(profile.closeSessionButton.Node.ActiveSelf);
        Assert.False(profile.editNicknameButton.Node.ActiveSelf);
        Assert.False(profile.sendCoinsButton.Node.ActiveSelf);
        AssertCardHoldsItsRows(client, profile.playerNicknameText.Node, profile.addFriendButton.Node);
        var middle = client.Main.profileWindow.Find("Card")!.Rect.WorldRect.Center.X;
        // The add-friend button has to sit in the middle of the card, give or take one unit.
        Assert.Equal(middle, profile.addFriendButton.Node.Rect.WorldRect.Center.X, 1f);
        client.Click(profile.closeButton);
        Assert.False(client.Main.profileWindow.ActiveSelf);

        client.Click(client.Main.mainWindow.FindDescendant("ProfileButton")!.GetComponent<Button>()!);
        client.WaitFor(() => !client.Main.loadingPanel.ActiveSelf, "the own profile");
        // The player's own name differs only in capitals, so it is neither taken nor a change: the
        // own profile comes back with no prompt and no search left on the server.
        Rename(client, client.Main.myPlayer.name.ToUpperInvariant());
        Assert.True(client.Main.profileWindow.ActiveSelf);
        Assert.False(profile.isOtherProfile);
        Assert.True(profile.editNicknameButton.Node.ActiveSelf);
        AssertCardHoldsItsRows(client, profile.editNicknameButton.Node, profile.infoButton.Node);
        Assert.False(client.Prompt.promptPanel.ActiveSelf);
        Assert.Empty(server.Node(TreePaths.SearchedPlayers).Children);
    }

    // The card, arranged for whoever it shows: the level starts below the row above it, and the card ends below its last row.
    private static void AssertCardHoldsItsRows(TestClient client, Node rowAboveLevel, Node lastRow)
    {
        // One step lets the layout settle for the profile now shown; without it the rectangles
        // could still be those of the previous one.
        client.Host.Step();
        var profile = client.App.profileController;
        var card = client.Main.profileWindow.Find("Card")!.Rect.WorldRect;
        Assert.True(profile.levelText.Node.Rect.WorldRect.YMin >= rowAboveLevel.Rect.WorldRect.YMax, "the level overlaps " + rowAboveLevel.Name);
        // Y grows downwards, so this is the space under the last row: at least 20 keeps the row
        // inside the card, at most 140 keeps the card from trailing empty space.
        Assert.True(card.YMax - lastRow.Rect.WorldRect.YMax is >= 20 and <= 140, $"card {card} last {lastRow.Name} {lastRow.Rect.WorldRect}");
    }

    [Fact]
    public async Task A_friend_search_opens_the_found_players_profile_or_says_nobody_has_that_name()
    {
        await using var other = TestClient.Start(server);
        other.SignIn(server.NewEmail());

        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var friends = client.App.friendsComponent;
        // The window and its search panel are switched on directly, so the test does not depend on
        // the way there through the menus.
        friends.friendsWindow.SetActive(true);
        friends.searchiendPanel.SetActive(true);

        client.TypeInto(friends.searchFriendInput, "nadie_se_llama_asi");
        friends.OnSearchFriend();
        client.WaitFor(() => client.PromptShows("Jugador no encontrado"), "the not-found prompt");
        client.DismissPrompt();

        // The search, like the taken-name check, ignores capitals, yet the profile shows the name
        // as its owner wrote it.
        client.TypeInto(friends.searchFriendInput, other.Main.myPlayer.name.ToUpperInvariant());
        friends.OnSearchFriend();
        client.WaitFor(() => client.Main.profileWindow.ActiveSelf && client.App.profileController.isOtherProfile, "the found player's profile");
        Assert.Equal(other.Main.myPlayer.name, client.App.profileController.playerNicknameText.Content);
        Assert.Equal(Globals.ProfileOrigin.PlayerSearch, client.App.profileController.profileOrigin);
        Assert.False(friends.friendsWindow.ActiveSelf);
        // The reference to the running search must be dropped after a hit, or the client would go
        // on holding it.
        client.WaitFor(() => friends.searchPlayer_ref is null, "the search to be released");
    }

    [Fact]
    public async Task An_empty_name_and_a_name_past_the_limit_are_explained()
    {
        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var profile = client.App.profileController;
        client.Click(client.Main.mainWindow.FindDescendant("ProfileButton")!.GetComponent<Button>()!);
        client.WaitFor(() => !client.Main.loadingPanel.ActiveSelf, "the own profile");

        // Spaces alone count as an empty name.
        Rename(client, "   ");
        Assert.True(client.PromptShows("Datos incompletos"));
        Assert.Equal("Escribe tu nuevo apodo antes de guardarlo.", client.Prompt.messageText.Content);
        client.DismissPrompt();

        var hint = client.Main.profileWindow.FindDescendant("NicknameInputLimitHint")!.GetComponent<Zandori.Game.Shell.Templates.LimitHint>()!;
        Assert.False(hint.Line.Enabled);
        client.TypeInto(profile.nicknameInput, "un_apodo");
        Assert.False(hint.Line.Enabled);
        // Typing continues in the same field: 8 letters plus 27 make 35, of which the first 20 are
        // kept. The hint appears only when letters are cut off, not while the name still fits.
        client.Host.Type("_demasiado_largo_para_caber");
        Assert.Equal(20, profile.nicknameInput.Content.Length);
        Assert.True(hint.Line.Enabled);
        Assert.Equal("Tu apodo puede tener hasta 20 letras", hint.Line.Content);
        // Half a second more than the hint's display time makes sure it has gone.
        client.Host.RunFor(Zandori.Game.Shell.Templates.LimitHint.SHOWN_SECONDS + 0.5);
        Assert.False(hint.Line.Enabled);
    }

    private static void Rename(TestClient client, string name)
    {
        var profile = client.App.profileController;
        // A refused name can leave the input open, so the edit button is clicked only when the
        // input is hidden.
        if (!profile.nicknameInput.Node.ActiveSelf)
        {
            client.Click(profile.editNicknameButton);
        }

        client.TypeInto(profile.nicknameInput, name);
        client.Click(profile.changeNameButton);
    }

    /// <summary>
    /// Reads the prompt straight after the click, so it suits only refusals the client gives
    /// without the server. It dismisses the prompt, leaving the window ready for the next attempt.
    /// </summary>
    private static string RenameMessage(TestClient client, string name)
    {
        Rename(client, name);
        var message = client.Prompt.messageText.Content;
        client.DismissPrompt();
        return message;
    }
}
