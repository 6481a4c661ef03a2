/*
 * Drives the private rooms window through a whole client to check its search box. Typed text must
 * reach the room directory and enable the clear button, and clearing must undo both.
 */
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Rooms;

[Collection(GameServerCollection.Name)]
public sealed class RoomsListViewTests(GameServerFixture server)
{
    [Fact]
    public async Task The_search_opens_focused_and_its_clear_button_empties_it()
    {
        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        client.Main.OpenPrivateRoomsWindow();
        var view = client.App.privateRoomsListComponent.view!;
        client.Settle();
        Assert.True(view.Search.IsFocused);
        Assert.False(view.ClearSearchButton.Interactable);

        client.TypeInto(view.Search, "abuela");
        Assert.True(view.ClearSearchButton.Interactable);
        Assert.Equal("abuela", client.App.privateRoomsListComponent.Directory!.SearchText);
        client.Click(view.ClearSearchButton);

        Assert.Equal(string.Empty, view.Search.Content);
        Assert.Equal(string.Empty, client.App.privateRoomsListComponent.Directory!.SearchText);
        Assert.False(view.ClearSearchButton.Interactable);
        // The click on the clear button must leave the focus in the search box, so the player can
        // type again at once.
        Assert.True(view.Search.IsFocused);
    }
}
