/*
 * Drives a running server with frames a normal client would not send, and checks both the reply
 * and the tree left behind. Each test starts its own server and opens a room through RoomInPlay,
 * whose well-behaved clients move the game on, while Attacker connections under the same or other
 * player names send the writes and reads under test. WriteAsync gives a short status to compare
 * with "ok" or "error", and AskAsync gives the whole reply when its code or message matters. Coins
 * move after the write is accepted, so IdleAsync comes before the inboxes are read.
 */
using System.Text;
using Zandori.Backend.Coins;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>
/// The holes a hostile client found, tried again over the wire with hand-written frames against the composed server:
/// each must be refused, and the honest players around it must go on unharmed.
/// </summary>
public sealed class HostileClientTests
{
    private const string ROOM = RoomInPlay.ROOM;

    /// <summary>
    /// Tries to inflate a stake through the bet, the table count and the coins behind it. Then two
    /// settlements are written for the same stake, one too large and one exact, to show where the
    /// limit lies.
    /// </summary>
    [Fact]
    public async Task Stakes_are_bounded_by_the_editor_the_tables_owned_and_the_coins_really_received()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await SeatHostAsync(room);
        // Alice and bob now have two connections apiece: the room's client for the legitimate
        // steps and this one for the forged frames.
        await using var host = await Attacker.ConnectAsync(f, "alice");
        await using var accomplice = await Attacker.ConnectAsync(f, "bob");

        // The same huge bet is tried on a new room and on the open one, as creating a room and
        // editing its bet are separate ways in.
        Assert.Equal("error", await host.WriteAsync("set", "PrivateRooms/r9", """{"id":"r9","playerHostId":"alice","name":"x","betPerTable":1000000000000000,"state":"InLobby"}"""));
        Assert.Equal("error", await host.WriteAsync("set", $"{ROOM}/betPerTable", "1000000000000000"));
        // Bob owns a single table until the loop below adds t2 to t4, so even 2 is one too many
        // here, while 4 is accepted afterwards.
        Assert.Equal("error", await accomplice.WriteAsync("set", $"{ROOM}/playersIdList/s_bob/tablesQty", "1000"));
        Assert.Equal("error", await accomplice.WriteAsync("set", $"{ROOM}/playersIdList/s_bob/tablesQty", "2"));

        // At the largest bet, on every table he owns, the accomplice stakes no more than the 1000 coins he has.
        Assert.Equal("ok", await host.WriteAsync("set", $"{ROOM}/betPerTable", "500"));
        for (var i = 2; i <= 4; i++)
        {
            await room.Bob.Reference($"Players/bob/tablesDic/t{i}").SetRawJsonAsync($$"""{ "tablePanels": "{{RoomInPlay.TABLE}}" }""");
        }

        Assert.Equal("ok", await accomplice.WriteAsync("set", $"{ROOM}/playersIdList/s_bob/tablesQty", "4"));
        await room.PlayAsync();
        await room.ClaimAsync(room.Alice, "alice");
        // Four tables at 500 would come to 2000, but bob has only 1000 coins. The claim for 2000
        // is refused whole, not cut down, and leaves the stake unpaid, so the 1000 that follows
        // still goes through.
        var minted = await TransactAsync(room.Alice, "bob", "alice", 2000, "r1");
        var owned = await TransactAsync(room.Alice, "bob", "alice", 1000, "r1");
        await f.IdleAsync();

        Assert.True(f.Read($"Players/alice/coinsInput/{minted}").IsEmpty);
        Assert.Equal("""{"originId":"bob","quantity":1000}""", f.Json($"Players/alice/coinsInput/{owned}"));
        // The log line ties the refusal to the stake limit; an empty inbox alone would not tell
        // why the coins are missing.
        Assert.Contains(f.Log.Lines, l => l.Contains($"Refused coin transaction {minted}", StringComparison.Ordinal) && l.Contains("unpaid stake of 1000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the moment a bet becomes binding: it cannot change in the write that starts the game,
    /// nor during play, and a raise in the lobby does not reach a seat already confirmed at 100.
    /// </summary>
    [Fact]
    public async Task A_bet_raised_as_the_game_starts_is_refused_and_a_seat_pays_the_bet_its_player_confirmed()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await SeatHostAsync(room);
        await using var host = await Attacker.ConnectAsync(f, "alice");

        Assert.Equal("error", await host.WriteAsync("update", ROOM, """{"betPerTable":500000000000000000,"state":"InGame"}"""));
        // 500 is a bet the lobby accepts a few lines below, so here it is the pairing with the
        // change to InGame that is refused. The state read next shows that no half of the update
        // was applied.
        Assert.Equal("error", await host.WriteAsync("update", ROOM, """{"betPerTable":500,"state":"InGame"}"""));
        Assert.Equal("InLobby", f.Read($"{ROOM}/state").AsString());

        // Raised in the lobby, the new bet binds only players who confirm their tables after it.
        Assert.Equal("ok", await host.WriteAsync("set", $"{ROOM}/betPerTable", "500"));
        Assert.Equal("error", await host.WriteAsync("set", $"{ROOM}/betPerTable", "1000"));
        await room.PlayAsync();
        // 400 is below the bet just accepted, so only the running game can be the reason for this
        // refusal.
        Assert.Equal("error", await host.WriteAsync("set", $"{ROOM}/betPerTable", "400"));
        await room.ClaimAsync(room.Alice, "alice");
        // Bob confirmed his one table at 100 before the raise. A settlement at the new bet of 500
        // is therefore refused, and the one for 100 is paid.
        var raised = await TransactAsync(room.Alice, "bob", "alice", 500, "r1");
        var confirmed = await TransactAsync(room.Alice, "bob", "alice", 100, "r1");
        await f.IdleAsync();

        Assert.True(f.Read($"Players/alice/coinsInput/{raised}").IsEmpty);
        Assert.Equal("""{"originId":"bob","quantity":100}""", f.Json($"Players/alice/coinsInput/{confirmed}"));
    }

    /// <summary>
    /// Sends three false claims for one game, then a true one. The false ones must leave the Buenas
    /// node empty, or the real winner would find the place taken.
    /// </summary>
    [Fact]
    public async Task A_claim_that_does_not_win_is_refused_when_written_and_the_real_winner_takes_the_game()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await room.PlayAsync();
        await using var cheat = await Attacker.ConnectAsync(f, "bob");

        var claim = """{"playerId":"bob","winningTable":"%T","winningTableId":"t1","victoryIndex":%I,"victoryType":0,"botName":"","accumulativeCoinId":""}""";
        // Bob's own table with index 2, a line whose cards were not called. AskAsync is used
        // because the reply must say "claim refused", not merely fail.
        var uncalled = await cheat.AskAsync("set", $"\"p\":\"{ROOM}/Buenas\",\"d\":" + claim.Replace("%T", RoomInPlay.TABLE, StringComparison.Ordinal).Replace("%I", "2", StringComparison.Ordinal));
        Assert.Equal("denied", uncalled.GetProperty("code").GetString());
        Assert.Contains("claim refused", uncalled.GetProperty("message").GetString(), StringComparison.Ordinal);
        // Index 0 is kept but the cards are in an order that is not bob's table, so the claim
        // fails on ownership of the table.
        var notHisTable = claim.Replace("%T", "3,0,2,1,4,5,6,7,8,9,10,11,12,13,14,15", StringComparison.Ordinal).Replace("%I", "0", StringComparison.Ordinal);
        Assert.Equal("error", await cheat.WriteAsync("set", $"{ROOM}/Buenas", notHisTable));
        // Bob's connection claims in carol's name, so the player in the claim does not match the
        // player who sends it.
        Assert.Equal("error", await cheat.WriteAsync("set", $"{ROOM}/Buenas", claim.Replace("%T", RoomInPlay.TABLE, StringComparison.Ordinal).Replace("%I", "0", StringComparison.Ordinal).Replace("\"bob\"", "\"carol\"", StringComparison.Ordinal)));
        Assert.True(f.Read($"{ROOM}/Buenas").IsEmpty);

        await room.ClaimAsync(room.Carol, "carol");
        // The host writes the settlement although the coins go from bob to carol; it is paid
        // because carol's claim now stands in the room.
        var stake = await TransactAsync(room.Alice, "bob", "carol", 100, "r1");
        await f.IdleAsync();
        Assert.Equal("carol", f.Read($"{ROOM}/Buenas/playerId").AsString());
        Assert.Equal("""{"originId":"bob","quantity":100}""", f.Json($"Players/carol/coinsInput/{stake}"));
    }

    /// <summary>
    /// Sets private data beside the public data that sits next to it, and reads both as an outsider
    /// and as an owner. It then uses the locked room to check how a seat is taken and how the lock
    /// is removed.
    /// </summary>
    [Fact]
    public async Task Passwords_mailboxes_inboxes_and_tables_are_read_by_their_owners_only()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await using var host = await Attacker.ConnectAsync(f, "alice");
        await using var snoop = await Attacker.ConnectAsync(f, "dave");
        // An update at the root writes the room and its lock together. The public room carries
        // only "*", and the real password goes under RoomLocks.
        Assert.Equal("ok", await host.WriteAsync("update", "", """{"PrivateRooms/r5":{"id":"r5","playerHostId":"alice","name":"Cerrada","password":"*","betPerTable":10,"state":"InLobby"},"RoomLocks/r5/password":"secreto"}"""));
        // The real password must not be stored in the room node, where others can read it.
        Assert.Equal("error", await host.WriteAsync("set", "PrivateRooms/r5/password", "\"secreto\""));

        Assert.Equal("*", (await snoop.GetAsync("PrivateRooms/r5/password")).GetProperty("d").GetString());
        // Sorting by the password field is another way to get at it, so the whole raw reply is
        // searched for the secret.
        var byPassword = await snoop.GetAsync("PrivateRooms", """{"order":"child","child":"password"}""");
        Assert.DoesNotContain("secreto", byPassword.GetRawText(), StringComparison.Ordinal);
        // The list holds parents as well as leaves, because a read of RoomLocks/r5 or Players/bob
        // would return the private children with it.
        foreach (var secret in new[] { "RoomLocks/r5/password", "RoomLocks/r5", "Players/bob", "Players/bob/coinsInput", "Players/bob/gameNotifications", "Players/bob/tablesDic", "Players/bob/coins" })
        {
            Assert.Equal("denied", (await snoop.GetAsync(secret)).GetProperty("code").GetString());
        }

        // The name is readable although its parent Players/bob is denied, so a reader must ask for
        // the public field by its own path.
        Assert.Equal("bob", (await snoop.GetAsync("Players/bob/name")).GetProperty("d").GetString());
        Assert.Equal("secreto", (await host.GetAsync("RoomLocks/r5/password")).GetProperty("d").GetString());

        // The server checks the password when the player takes his seat.
        const string Seat = """{"PrivateRooms/r5/playersIdList/s_dave/playerId":"dave","PrivateRooms/r5/playersIdList/s_dave/tablesQty":0,"PrivateRooms/r5/seats/dave":"s_dave","RoomLocks/r5/keys/dave":"%"}""";
        // Tried in turn: a wrong key, no key, the right key. The second cuts out the last entry
        // with its leading comma, so the JSON stays valid and only the missing key can cause the
        // refusal.
        Assert.Equal("error", await snoop.WriteAsync("update", "", Seat.Replace("%", "adivina", StringComparison.Ordinal)));
        Assert.Equal("error", await snoop.WriteAsync("update", "", Seat.Replace(",\"RoomLocks/r5/keys/dave\":\"%\"", string.Empty, StringComparison.Ordinal)));
        Assert.Equal("ok", await snoop.WriteAsync("update", "", Seat.Replace("%", "secreto", StringComparison.Ordinal)));

        // The lock goes with the room.
        Assert.Equal("ok", await host.WriteAsync("set", "PrivateRooms/r5", "null"));
        await f.IdleAsync();
        Assert.True(f.Read("RoomLocks/r5").IsEmpty);
        // Counts as a use of room, which keeps it reachable up to here; otherwise the runtime
        // could collect it while the test is still running.
        GC.KeepAlive(room);
    }

    /// <summary>
    /// Follows one chat through a false name, oversized text, flooding, trimming and removal. Bob's
    /// line is posted first so that it is among the oldest when the chat is cut to its limit.
    /// </summary>
    [Fact]
    public async Task A_chat_line_carries_its_writers_own_name_at_a_human_pace_and_only_he_or_the_server_removes_it()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await using var troll = await Attacker.ConnectAsync(f, "dave");
        const string Line = """{"playerId":"%ID","playerName":"%NAME","message":"%M","timestamp":{".sv":"timestamp"}}""";
        // Fills the markers in the order id, name, message. Values go in unescaped, so they must
        // be valid inside a JSON string and must not contain a later marker.
        static string L(string id, string name, string message) =>
            Line.Replace("%ID", id, StringComparison.Ordinal).Replace("%NAME", name, StringComparison.Ordinal).Replace("%M", message, StringComparison.Ordinal);
        var bobsLine = room.Bob.Reference("GlobalChat/Messages").Push();
        await bobsLine.SetRawJsonAsync(L("bob", "bob", "hola"));
        f.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("error", await troll.WriteAsync("set", "GlobalChat/Messages/-t0", L("dave", "bob", "soy bob")));
        // 3 << 20 is 3,145,728 characters, tried first as the name and then as the message.
        Assert.Equal("error", await troll.WriteAsync("set", "GlobalChat/Messages/-t0", L("dave", new string('d', 3 << 20), "x")));
        Assert.Equal("error", await troll.WriteAsync("set", "GlobalChat/Messages/-t0", L("dave", "dave", new string('x', 3 << 20))));

        // Five lines pass, the sixth in the same seconds does not; later ones do. The chat keeps its last hundred lines.
        var posted = 0;
        // 21 rounds of 5 make 105 accepted lines, 106 with bob's. Keeping 100 drops six: bob's and
        // the troll's first five.
        for (var round = 0; round < 21; round++)
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal("ok", await troll.WriteAsync("set", $"GlobalChat/Messages/-t{posted++:D3}", L("dave", "dave", "spam")));
            }

            // posted is not advanced here, so the refused key is the first one used in the next
            // round: -t005 fails after -t000 to -t004, then passes once five seconds have gone by.
            var flooding = await troll.AskAsync("set", $"\"p\":\"GlobalChat/Messages/-t{posted:D3}\",\"d\":" + L("dave", "dave", "spam"));
            Assert.Contains("too many chat lines", flooding.GetProperty("message").GetString(), StringComparison.Ordinal);
            f.Advance(TimeSpan.FromSeconds(5));
        }

        await f.IdleAsync();
        Assert.Equal(100, f.Read("GlobalChat/Messages").Children.Count);
        Assert.True(f.Read($"GlobalChat/Messages/{bobsLine.Key}").IsEmpty);
        // Bob's line is gone, so the first key left belongs to the troll, who may remove it.
        // Carol's line below is the opposite case.
        var kept = f.Read("GlobalChat/Messages").Children.Keys.First();
        Assert.Equal("ok", await troll.WriteAsync("set", $"GlobalChat/Messages/{kept}", "null"));

        var carolsLine = room.Carol.Reference("GlobalChat/Messages").Push();
        await carolsLine.SetRawJsonAsync(L("carol", "carol", "adiós"));
        Assert.Equal("error", await troll.WriteAsync("set", $"GlobalChat/Messages/{carolsLine.Key}", "null"));
    }

    /// <summary>
    /// Tries to get round two rate limits, the one on chat lines and the one on room passwords, and
    /// checks that the password limit lifts once its time has passed.
    /// </summary>
    [Fact]
    public async Task Neither_a_batch_nor_a_reused_key_nor_a_password_guesser_outruns_the_limits()
    {
        await using var f = await StartAsync();
        _ = await RoomInPlay.OpenAsync(f);
        await using var troll = await Attacker.ConnectAsync(f, "dave");
        const string Line = """{"playerId":"dave","playerName":"dave","message":"spam","timestamp":{".sv":"timestamp"}}""";

        // Ten lines in one write are ten lines; one key posted and removed again and again counts each time.
        var batch = "{" + string.Join(",", Enumerable.Range(0, 10).Select(i => $"\"GlobalChat/Messages/-b{i}\":{Line}")) + "}";
        // The batch is refused as a whole: the chat stays empty rather than taking the first five
        // lines.
        Assert.Equal("error", await troll.WriteAsync("update", "", batch));
        Assert.True(f.Read("GlobalChat/Messages").IsEmpty);
        f.Advance(TimeSpan.FromSeconds(5));
        var reposts = 0;
        // Stops at the first refused post, with 10 as a ceiling so that a missing limit fails the
        // test instead of looping for ever. Removing the line is accepted but gives no post back,
        // hence exactly 5.
        while (reposts < 10 && await troll.WriteAsync("set", "GlobalChat/Messages/-again", Line) == "ok")
        {
            reposts++;
            Assert.Equal("ok", await troll.WriteAsync("set", "GlobalChat/Messages/-again", "null"));
        }

        Assert.Equal(5, reposts);

        // Five tries at a locked room's password a minute, right or wrong.
        await using var host = await Attacker.ConnectAsync(f, "alice");
        Assert.Equal("ok", await host.WriteAsync("update", "", """{"PrivateRooms/r5":{"id":"r5","playerHostId":"alice","name":"Cerrada","password":"*","betPerTable":10,"state":"InLobby"},"RoomLocks/r5/password":"1234"}"""));
        const string Seat = """{"PrivateRooms/r5/playersIdList/s_dave/playerId":"dave","PrivateRooms/r5/playersIdList/s_dave/tablesQty":0,"PrivateRooms/r5/seats/dave":"s_dave","RoomLocks/r5/keys/dave":"%"}""";
        // D4 turns the guesses into 0000 to 0004, so none can match 1234 by accident.
        for (var guess = 0; guess < 5; guess++)
        {
            var wrong = await troll.AskAsync("update", "\"p\":\"\",\"d\":" + Seat.Replace("%", guess.ToString("D4", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            Assert.Contains("validation failed", wrong.GetProperty("message").GetString(), StringComparison.Ordinal);
        }

        // The sixth try has the right password and is still refused, so the limit gives no hint
        // that the guess was good.
        var limited = await troll.AskAsync("update", "\"p\":\"\",\"d\":" + Seat.Replace("%", "1234", StringComparison.Ordinal));
        Assert.Contains("too many attempts", limited.GetProperty("message").GetString(), StringComparison.Ordinal);
        // Three steps of 20 seconds make up the full minute, after which the same frame is
        // accepted.
        for (var step = 0; step < 3; step++)
        {
            // A bare socket that sends nothing for the heartbeat's length is dropped: it pings as it waits.
            f.Advance(TimeSpan.FromSeconds(20));
            await troll.AskAsync("ping", "\"got\":0");
        }

        Assert.Equal("ok", await troll.WriteAsync("update", "", Seat.Replace("%", "1234", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_pot_cannot_squat_a_players_id_and_own_numbers_stay_sane_integers()
    {
        await using var f = await StartAsync();
        _ = await RoomInPlay.OpenAsync(f);
        await using var host = await Attacker.ConnectAsync(f, "alice");
        // Alice tries to register erin as a pot and create that player in one update before erin
        // has joined. Erin's own creation right after shows that the id was left free.
        Assert.Equal("error", await host.WriteAsync("update", "", """{"AccumulativePlayers/erin":{"hostId":"alice","roomId":"r1"},"Players/erin":{"id":"erin","coins":0}}"""));
        await using var erin = await Attacker.ConnectAsync(f, "erin");
        Assert.Equal("ok", await erin.WriteAsync("set", "Players/erin", """{"id":"erin","name":"erin","coins":0}"""));

        // Covers the largest 64-bit integer, a huge exponent, a fraction, and large counts written
        // both as digits and in exponent form, since a bound may treat the notations differently.
        foreach (var (path, value) in new[]
        {
            ("Players/erin/coins", "9223372036854775807"), ("Players/erin/coins", "1e308"), ("Players/erin/coins", "2.5"),
            ("PlayerStats/erin/wonGames", "9000000000000000000"), ("PlayerStats/erin/totalCoinsEarned", "9e18"),
        })
        {
            // The message names the path and value, because a bare failure inside the loop would
            // not tell which pair got through.
            Assert.True(await erin.WriteAsync("set", path, value) == "error", $"{path} = {value} was accepted");
        }
    }

    /// <summary>
    /// Sends one oversized map to three different places, then checks that an ordinary gift for a
    /// new player is still paid.
    /// </summary>
    [Fact]
    public async Task A_write_of_a_hundred_thousand_children_is_refused_and_nobody_waits_for_it()
    {
        await using var f = await StartAsync();
        _ = await RoomInPlay.OpenAsync(f);
        await using var host = await Attacker.ConnectAsync(f, "alice");
        // Builds entries such as "-c0000000":0 and "-c0000001":1. The seven digits keep the keys
        // unique and equally long, and i % 54 keeps the values between 0 and 53.
        var calls = new StringBuilder("{");
        for (var i = 0; i < 100_000; i++)
        {
            calls.Append(i == 0 ? string.Empty : ",").Append("\"-c").Append(i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture)).Append("\":").Append(i % 54);
        }

        var flood = calls.Append('}').ToString();
        foreach (var path in new[] { $"{ROOM}/calleddCardsDic", $"{ROOM}/winners", "Players/alice/tablesDic" })
        {
            var reply = await host.AskAsync("set", $"\"p\":\"{path}\",\"d\":{flood}");
            Assert.Equal("error", reply.GetProperty("t").GetString());
        }

        Assert.True(f.Read($"{ROOM}/calleddCardsDic").IsEmpty);

        // Another player's welcome gift is paid as soon as it is written.
        var newcomer = await f.ConnectAsync("erin");
        await AddPlayerAsync(newcomer, "erin");
        var gift = await TransactAsync(newcomer, "WelcomeGift", "erin", 1000);
        await f.IdleAsync();
        Assert.Equal("""{"originId":"WelcomeGift","quantity":1000}""", f.Json($"Players/erin/coinsInput/{gift}"));
        // No coin transaction was refused on this server, so the gift was paid without a failed
        // attempt before it.
        Assert.Equal(0, f.Server.Functions.Metrics.Get(CoinTransactionFunction.REFUSED_METRIC));
    }

    [Fact]
    public async Task A_settlement_written_as_one_update_is_judged_transaction_by_transaction()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await room.PlayAsync();
        await room.ClaimAsync(room.Carol, "carol");
        await using var host = await Attacker.ConnectAsync(f, "alice");

        // Two transactions draw on bob's one stake of 100: the first is honoured, the second finds it paid.
        static string T(string key, string origin, long q) =>
            $$"""
            "CoinTransactions/{{key}}":{"id":"{{key}}","originId":"{{origin}}","destinyId":"carol","quantity":{{q}},"timestamp":{".sv":"timestamp"},"roomId":"r1"}
            """.Trim();
        // "ok" means only that the three transactions were stored. They are judged one by one
        // afterwards, so the refusal of -s2 neither undoes -s1 nor holds back -s3.
        Assert.Equal("ok", await host.WriteAsync("update", "", "{" + string.Join(",", T("-s1", "bob", 100), T("-s2", "bob", 100), T("-s3", "alice", 100)) + "}"));
        await f.IdleAsync();

        Assert.Equal("""{"originId":"bob","quantity":100}""", f.Json("Players/carol/coinsInput/-s1"));
        Assert.True(f.Read("Players/carol/coinsInput/-s2").IsEmpty);
        Assert.Equal("""{"originId":"alice","quantity":100}""", f.Json("Players/carol/coinsInput/-s3"));
    }

    // The host takes a seat with one table of his own, so he can win his own game.
    private static async Task SeatHostAsync(RoomInPlay room)
    {
        // Call it before play starts, as both callers do. The seat entry and the seats index that
        // points to it are written together, with no tables yet.
        await room.Alice.Reference(ROOM).UpdateAsync(new Dictionary<string, object?>
        {
            ["playersIdList/s_alice/playerId"] = "alice",
            ["playersIdList/s_alice/tablesQty"] = 0,
            ["seats/alice"] = "s_alice",
        });
        // The table is confirmed in a write of its own, once the seat exists.
        await room.Alice.Reference($"{ROOM}/playersIdList/s_alice/tablesQty").SetAsync(1);
    }
}
