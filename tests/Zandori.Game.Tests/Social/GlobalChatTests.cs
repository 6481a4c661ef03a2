using System.Numerics;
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
        SeedChat("m", GlobalChatComponent.MAX_MESSAGES, "otro", "Otro", "línea", 1_000);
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
        // The lines are redrawn as the server's trims arrive, so the tap waits until the client holds what the server does.
        client.WaitFor(() => chat.messageRecordsDic.Keys.Order(StringComparer.Ordinal).SequenceEqual(server.Node("GlobalChat/Messages").Children.Select(c => c.Key).Order(StringComparer.Ordinal)), "the trims on the client");
        client.Host.Step(2);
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

    [Fact]
    public async Task A_finger_on_the_chat_holds_new_lines_until_it_lifts_then_the_newest_show()
    {
        SeedChat("r", 30, "otra", "Otra", "renglón", 2_000);
        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var chat = client.App.globalChatComponent;
        client.WaitFor(() => chat.messageRecordsDic.Count >= 30, "the stored lines");
        client.Click(client.Main.waitLoadMenuButtons.First(b => b.Node.Name == "ChatButton"));
        client.WaitFor(() => chat.messageRecordsDic.Values.Any(m => m.message == ChatLog.ONLINE && m.playerId == client.Main.myPlayer.id) && chat.messagesDic.Count == chat.messageRecordsDic.Count, "the chat drawn");

        // The finger drags back to older lines and stays down: the line that arrives meanwhile waits to be drawn.
        var list = chat.view.ScrollView.Node.Rect;
        var middle = list.LocalToCanvas(list.LocalRect.Center);
        client.Host.Input.MoveTo(middle - new Vector2(0, 400));
        client.Host.Input.Press();
        client.Host.Step();
        client.Host.Input.MoveTo(middle + new Vector2(0, 400));
        client.Host.Step();
        server.Write("GlobalChat/Messages/r100", """{"playerId":"otra","playerName":"Otra","message":"¿siguen ahí?","timestamp":9000000000000}""");
        client.WaitFor(() => chat.messageRecordsDic.ContainsKey("r100"), "the line held");
        client.Host.Step(2);
        Assert.False(chat.messagesDic.ContainsKey("r100"));
        Assert.False(chat.view.ShowsNewest);

        // Lifted: the line is drawn and the chat shows its newest lines.
        client.Host.Input.Release();
        client.Host.Step(2);
        Assert.True(chat.messagesDic.ContainsKey("r100"));
        Assert.True(chat.view.ShowsNewest);
    }

    // The whole chat replaced by <paramref name="count"/> lines of one player, keys and timestamps in order.
    private void SeedChat(string keyPrefix, int count, string playerId, string playerName, string text, long firstTimestamp)
    {
        var seeded = new StringBuilder("{");
        for (var i = 0; i < count; i++)
        {
            seeded.Append(i == 0 ? string.Empty : ",").Append($$"""
                "{{keyPrefix}}{{i:D3}}":{"playerId":"{{playerId}}","playerName":"{{playerName}}","message":"{{text}} {{i}}","timestamp":{{firstTimestamp + i}}}
                """);
        }

        server.Write(TreePaths.GlobalChat, "{\"Messages\":" + seeded.Append('}') + "}");
    }
}
