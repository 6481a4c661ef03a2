/*
 * Fixes the JSON form of the game's records, both as written and as read back. Players and rooms
 * leave their keyed child maps out in both directions, while match records such as seats and decks
 * keep their lists. The expected texts are compared whole, so a renamed, reordered or added field
 * fails here. Reading is also checked against looser input: missing keys, numbers where text is
 * wanted and whole numbers written with a fraction.
 */
using System.Text.Json;
using Zandori.Engine.Json;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Shell;

public class GlobalsJsonTests
{
    [Fact]
    public void A_player_is_written_with_the_tree_keys_and_no_maps()
    {
        // Each of the four maps gets an entry, so their absence from the JSON shows that they are
        // skipped and not merely empty. The coins are 2^53 + 1, which would change if they passed
        // through a double.
        var player = new Globals.Player
        {
            id = "uid-1",
            name = "jugador",
            warnings = 1,
            status = "Online",
            level = 3,
            experience = 12.5f,
            coins = 9_007_199_254_740_993,
            lastLoginDateTime = 1_595_592_000_123,
            friendList = new() { ["f1"] = new Globals.Friend { playerId = "uid-2", isConfirmed = true } },
            tablesDic = new() { ["t1"] = new Globals.Table { name = "Tabla_0" } },
            coinsInput = new() { ["c1"] = new Globals.ReceivedCoinTransaction { quantity = -5 } },
            gameNotifications = new() { ["n1"] = new Globals.GameNotification() },
        };

        // Fields left unset are still written, with "" or 0 as their value.
        Assert.Equal(
            "{\"id\":\"uid-1\",\"name\":\"jugador\",\"profileImageUrl\":\"\",\"warnings\":1,\"status\":\"Online\",\"level\":3,"
            + "\"experience\":12.5,\"coins\":9007199254740993,\"lastPhotoUploadDateTime\":\"\",\"lastDailyGiftDateTime\":0,"
            + "\"lastMinutesGiftDateTime\":0,\"lastLoginDateTime\":1595592000123,\"timestampCheck\":0}",
            RecordJson.ToJson(player));
    }

    [Fact]
    public void A_player_read_from_the_tree_has_empty_maps_whatever_its_subtrees_hold()
    {
        // The coinsInput entries have two shapes, a bare 5 and an object, so the subtree has to be
        // skipped, as no single record type fits both. The experience is a whole number here,
        // though the field is a float.
        const string stored = "{\"id\":\"uid-1\",\"name\":\"jugador\",\"coins\":9007199254740993,\"experience\":12,"
            + "\"friendList\":{\"f1\":{\"playerId\":\"uid-2\"}},\"tablesDic\":{\"t1\":{\"name\":\"Tabla_0\"}},"
            + "\"coinsInput\":{\"a\":5,\"b\":{\"originId\":\"x\",\"quantity\":3}},\"gameNotifications\":{\"n\":{\"type\":0}}}";

        var player = RecordJson.FromJson<Globals.Player>(stored);

        Assert.Equal("uid-1", player.id);
        Assert.Equal(9_007_199_254_740_993, player.coins);
        Assert.Equal(12f, player.experience);
        Assert.Equal("", player.profileImageUrl);
        // The maps must be empty and not null, since Assert.Empty fails on null.
        Assert.Empty(player.friendList);
        Assert.Empty(player.tablesDic);
        Assert.Empty(player.coinsInput);
        Assert.Empty(player.gameNotifications);
    }

    [Fact]
    public void A_room_round_trips_with_its_last_winner_and_without_child_lists()
    {
        var room = new Globals.Room
        {
            id = "-Nroom",
            playerHostId = "uid-1",
            name = "Mesa de Ñoño",
            password = "",
            maxPlayers = 8,
            cantadaSpeed = 3,
            victoryTypes = "2,0",
            betPerTable = 100,
            state = "WaitingPlayers",
            playerCount = 2,
            accumulatedCoins = 40,
            lastWinner = new Globals.LastWinner { playerId = "uid-2", winStreak = 3, emblemType = "WinStreak" },
            playersIdDict = new() { ["p"] = new Globals.PlayerInRoom() },
            calleddCardsDic = new() { ["c"] = 4 },
            winners = new() { ["w"] = new Globals.Winner { playerId = "uid-2" } },
        };

        var json = RecordJson.ToJson(room);
        using (var document = JsonDocument.Parse(json))
        {
            // The sequence comparison checks order as well as names. The empty password is still
            // listed, while the three filled child maps are not.
            Assert.Equal(
                ["id", "playerHostId", "name", "password", "maxPlayers", "cantadaSpeed", "victoryTypes", "betPerTable", "state",
                 "playerCount", "accumulatedCoins", "lastWinner"],
                document.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("{\"playerId\":\"uid-2\",\"winStreak\":3,\"emblemType\":\"WinStreak\"}", document.RootElement.GetProperty("lastWinner").GetRawText());
            // The raw text tells a bare 3 from "3" or 3.0.
            Assert.Equal("3", document.RootElement.GetProperty("cantadaSpeed").GetRawText());
        }

        var back = RecordJson.FromJson<Globals.Room>(json);
        // Writing the record again and comparing texts covers every written field at once. A field
        // dropped by the first write would go unnoticed here, which is why the names are listed
        // above.
        Assert.Equal(json, RecordJson.ToJson(back));
        Assert.Empty(back.playersIdDict);
        Assert.Empty(back.calleddCardsDic);
        Assert.Empty(back.winners);
    }

    [Fact]
    public void Records_of_the_match_keep_their_lists_and_numbers()
    {
        var seat = new Globals.PlayerInRoom { playerId = "Bot_uid-1_2_-Nbot", tablesQty = 2, checkedPanels = [0, 5, 10], rankPoints = 3.0333333f };
        var deck = new Globals.Deck { id = "d", name = "Clásica", cardList = [new Globals.Card { id = "01", name = "El Gallo" }] };
        var claim = new Globals.Buenas { playerId = "uid-1", winningTable = "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15", victoryIndex = 10, victoryType = 1 };

        // Unlike a player's maps, the checkedPanels list is written in full, and isAway appears
        // although it was never set.
        Assert.Equal(
            "{\"playerId\":\"Bot_uid-1_2_-Nbot\",\"tablesQty\":2,\"checkedPanels\":[0,5,10],\"rankPoints\":3.0333333,\"isAway\":false}",
            RecordJson.ToJson(seat));
        Assert.Equal("{\"id\":\"d\",\"name\":\"Clásica\",\"cardList\":[{\"id\":\"01\",\"name\":\"El Gallo\",\"imageBase64\":\"\"}]}", RecordJson.ToJson(deck));
        Assert.Equal(
            "{\"playerId\":\"uid-1\",\"winningTable\":\"0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15\",\"winningTableId\":\"\",\"victoryIndex\":10,"
            + "\"victoryType\":1,\"botName\":\"\",\"accumulativeCoinId\":\"\"}",
            RecordJson.ToJson(claim));
        // No tolerance is given: the digits 3.0333333 must lead back to exactly the same float.
        Assert.Equal(seat.rankPoints, RecordJson.FromJson<Globals.PlayerInRoom>(RecordJson.ToJson(seat)).rankPoints);
        Assert.Equal("El Gallo", RecordJson.FromJson<Globals.Deck>(RecordJson.ToJson(deck)).cardList[0].name);
    }

    [Fact]
    public void A_stored_table_reads_its_numeric_timestamp_as_text()
    {
        // The timestamp is a JSON number but is read into text, and must keep its plain digits
        // with no exponent or grouping. 2.0 must read as 2, and the missing groupIds as "".
        var table = RecordJson.FromJson<Globals.Table>("{\"name\":\"Tabla_1\",\"tablePanels\":\"1,2\",\"victories\":2.0,\"timestamp\":1595592000123}");

        Assert.Equal("Tabla_1", table.name);
        Assert.Equal(2, table.victories);
        Assert.Equal("1595592000123", table.timestamp);
        Assert.Equal("", table.groupIds);
    }

    [Fact]
    public void A_moderation_reply_with_missing_keys_reads_as_zeros()
    {
        // The request and offensive objects are missing altogether, yet their members are read
        // below, so the reply must supply default objects instead of null. Inside nudity, which is
        // present, only the partial key is missing.
        var reply = RecordJson.FromJson<Globals.SightengineResponse>("{\"status\":\"success\",\"nudity\":{\"raw\":0.01,\"safe\":0.98}}");

        Assert.Equal("success", reply.status);
        Assert.Equal(0.98, reply.nudity.safe);
        Assert.Equal(0, reply.nudity.partial);
        Assert.Equal("", reply.request.id);
        Assert.Equal(0, reply.offensive.prob);
    }
}
