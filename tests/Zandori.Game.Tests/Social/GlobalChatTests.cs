using System.Text;
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

[Collection(GameServerCollection.Name)]
public sealed class GlobalChatTests(GameServerFixture server)
{
    [Fact]
    public async Task A_full_chat_keeps_its_last_hundred_lines_as_the_player_enters_and_writes_and_his_departure_is_not_news()
    {
        var seeded = new StringBuilder("{");
        for (var i = 0; i < GlobalChatComponent.MAX_MESSAGES; i++)
        {
            seeded.Append(i == 0 ? string.Empty : ",").Append($$"""
                "m{{i:D3}}":{"playerId":"otro","playerName":"Otro","message":"línea {{i}}","timestamp":{{1_000 + i}}}
                """);
        }

        server.Write(TreePaths.GlobalChat, "{\"Messages\":" + seeded.Append('}') + "}");
        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var chat = client.App.globalChatComponent;
        client.WaitFor(() => chat.messageRecordsDic.Count == 100, "the stored lines");
        Assert.Equal(("99+", true), (chat.newMessagesCountText.Content, chat.newMessagesIndicator.ActiveSelf));

        // Entering posts the own line, which trims the oldest; so does a message, typed in capitals and sent filtered in lower case.
        // The two lines are two writes, which a busy server may commit in either order.
        client.Click(client.Main.waitLoadMenuButtons.First(b => b.Node.Name == "ChatButton"));
        Assert.False(chat.newMessagesIndicator.ActiveSelf);
        client.TypeInto(chat.view.MessageInputField, "Hola PUTA");
        client.Click(chat.view.EnterButton);
        Assert.Equal(string.Empty, chat.view.MessageInputField.Content);
        client.WaitFor(() => chat.messageRecordsDic.Values.Any(m => m.message == "hola p***") && server.Node("GlobalChat/Messages").Children.Count() == 100 && server.Node("GlobalChat/Messages/m001").IsEmpty, "the line and the trims");
        Assert.True(server.Node("GlobalChat/Messages/m000").IsEmpty && server.Node("GlobalChat/Messages/m001").IsEmpty);
        var mine = chat.messageRecordsDic.Single(kv => kv.Value.message == "hola p***").Key;
        Assert.StartsWith("Own_", chat.messagesDic[mine].Node.Name, StringComparison.Ordinal);
        client.WaitFor(() => chat.messageRecordsDic.Values.Any(m => m.message == ChatLog.ONLINE && m.playerId == client.Main.myPlayer.id), "the own line of entering: " + string.Join(";", server.Node("GlobalChat/Messages").Children.Select(c => c.Key).TakeLast(4)) + " / " + string.Join(";", chat.messageRecordsDic.Keys.TakeLast(4)));

        // Another player's photo on his last line opens his profile over the chat; closing it returns to the chat.
        var lastOther = chat.messagesDic.Values.Last(v => v.PhotoButton is not null);
        client.Click(lastOther.PhotoButton!);
        Assert.True(client.Main.profileWindow.ActiveSelf);
        Assert.False(chat.globalChatWindow.ActiveSelf);
        Assert.Equal(("otro", "Otro"), (client.App.profileController.otherPlayerId, client.App.profileController.playerNicknameText.Content));
        client.WaitFor(() => !client.Main.loadingPanel.ActiveSelf, "the profile's statistics");
        client.Click(client.App.profileController.closeButton);
        Assert.True(chat.globalChatWindow.ActiveSelf);

        // Leaving: the server announces it, and the count stays at nothing new.
        client.Click(chat.view.CloseButton);
        client.WaitFor(() => chat.messageRecordsDic.Values.Any(m => m.message == ChatLog.OFFLINE && m.playerId == client.Main.myPlayer.id), "the departure line");
        Assert.Equal(0, chat.UnreadCount);
        Assert.False(chat.newMessagesIndicator.ActiveSelf);
    }
}
