/*
 * Checks which stakes a room's host may move between players once a game has a winner.
 * RoomInGameAsync builds the players, the room and the seats, funds everyone and starts the game;
 * a test then writes a claim with ClaimAsync and sends the payments as HOST. The order matters:
 * seats are taken before the start, and a payment counts only after an accepted claim. Results are
 * read from the mailboxes, the refusal counters and the log.
 */
namespace Zandori.Backend.Tests.Coins;

/// <summary>
/// A host settling a game: room "R" hosted by HOST, with ANA (2 tables) and BETO (3 tables) at a bet of 100, and
/// CARLA, a player who never sat in the room.
/// </summary>
public sealed class SettlementTests
{
    private const string HOST = "host_uid_0000000000000";
    private const string ANA = "ana_uid_00000000000000";
    private const string BETO = "beto_uid_0000000000000";
    private const string CARLA = "carla_uid_000000000000";
    /// <summary>
    /// The pot is kept as a record under Players, so its coins arrive in a mailbox that Mailbox and
    /// MailboxTotal read like a player's.
    /// </summary>
    private const string POT = "-PotHolderPushKey0001";
    private const string ROOM = "PrivateRooms/R";
    /// <summary>
    /// Sixteen cards, of which the first four, 0 to 3, are row 0. Every player owns this same table
    /// as "t1", so any of them can make a valid claim for row 0.
    /// </summary>
    private const string TABLE = "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15";

    /// <summary>
    /// Returns a running game in which each player can spend 1000 and has an empty mailbox. The
    /// stakes are tables times the bet of 100: HOST 100, ANA 200 and BETO 300.
    /// </summary>
    private static async Task<BackendFixture> RoomInGameAsync()
    {
        var f = await BackendFixture.StartAsync();
        foreach (var (id, name) in new[] { (HOST, "host"), (ANA, "ana"), (BETO, "beto"), (CARLA, "carla") })
        {
            await f.AddPlayerAsync(id, name);
            // A claim is checked against the tables stored here, so each player needs one before
            // he can win.
            await f.SetAsync($"Players/{id}/tablesDic/t1", $"{{\"name\":\"Tabla_0\",\"tablePanels\":\"{TABLE}\",\"victories\":0}}", id);
        }

        await f.SetAsync(ROOM, $$$"""
            {"id":"R","playerHostId":"{{{HOST}}}","name":"mesa","password":"","maxPlayers":6,"cantadaSpeed":3,
             "victoryTypes":"0","betPerTable":100,"state":"InLobby","playerCount":0,"accumulatedCoins":0,
             "lastWinner":{"playerId":"","winStreak":0,"emblemType":""}}
            """, HOST);
        // The seats are taken while the room is still in its lobby, because the stakes of a game
        // come from the seats present when it starts.
        await SitAsync(f, "k_host", HOST, 1);
        await SitAsync(f, "k_ana", ANA, 2);
        await SitAsync(f, "k_beto", BETO, 3);
        // Every player has coins to stake: a seat never stakes more than its player has.
        foreach (var id in new[] { HOST, ANA, BETO, CARLA })
        {
            await f.FundAsync(id);
        }

        await StartGameAsync(f);
        return f;
    }

    /// <summary>The host starts a game and calls the cards of row 0 of every player's table.</summary>
    private static async Task StartGameAsync(BackendFixture f)
    {
        // Calls and claim left from an earlier game are removed before the new cards are written;
        // removing them afterwards would delete the new calls as well.
        await f.SetAsync($"{ROOM}/state", "\"InGame\"", HOST);
        await f.RemoveAsync($"{ROOM}/calleddCardsDic", HOST);
        await f.RemoveAsync($"{ROOM}/Buenas", HOST);
        // The cards of row 0 are called out of order, since a pattern depends on which cards were
        // called and not on their sequence.
        foreach (var card in new[] { 3, 0, 2, 1 })
        {
            // Padding the sequence number to fifteen digits makes the text order of the keys match
            // the order of the numbers.
            await f.SetAsync($"{ROOM}/calleddCardsDic/-call{f.Tree.Sequence:D15}", $"{card}", HOST);
        }
    }

    /// <summary>
    /// The player writes his own seat in two steps, first with no tables and then with his real
    /// number, so the functions see the quantity change on an existing entry.
    /// </summary>
    private static async Task SitAsync(BackendFixture f, string entryKey, string playerId, int tables)
    {
        await f.UpdateAsync($"{ROOM}/playersIdList/{entryKey}", $$"""{"playerId":"{{playerId}}","tablesQty":0}""", playerId);
        await f.UpdateAsync($"{ROOM}/playersIdList/{entryKey}", $$"""{"tablesQty":{{tables}}}""", playerId);
    }

    /// <summary>
    /// The writer and the claimed winner are separate arguments, so a test can claim in someone
    /// else's name. A bot's claim carries a bot name and leaves the table id empty. Each claim
    /// replaces the room's previous one.
    /// </summary>
    private static Task ClaimAsync(BackendFixture f, string writer, string playerId, string botName = "", string pot = "", int victoryIndex = 0, string table = TABLE) =>
        f.SetAsync($"{ROOM}/Buenas", $$"""
            {"playerId":"{{playerId}}","winningTable":"{{table}}","winningTableId":"{{(botName.Length == 0 ? "t1" : "")}}",
             "victoryIndex":{{victoryIndex}},"victoryType":0,"botName":"{{botName}}","accumulativeCoinId":"{{pot}}"}
            """, writer);

    [Fact]
    public async Task The_host_pays_each_real_stake_to_the_accepted_winner_once()
    {
        await using var f = await RoomInGameAsync();
        await ClaimAsync(f, ANA, ANA);

        await f.TransactAsync(HOST, BETO, ANA, 300);
        await f.TransactAsync(HOST, HOST, ANA, 100);
        // BETO's 3 × 100 has already been paid, so the repeat finds nothing owed and is refused.
        // ANA ends with 300 + 100 = 400; her own 200 never moves.
        await f.TransactAsync(HOST, BETO, ANA, 300);

        Assert.Equal(400, f.MailboxTotal(ANA));
        Assert.Equal(-300, f.MailboxTotal(BETO));
        Assert.Equal(1, f.Refused);
        Assert.Contains(f.Log, l => l.Contains("unpaid stake of 0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_losing_host_owes_his_own_stake_like_any_seat_whatever_he_spent_since()
    {
        // The host staked his table when the game began, then gave his coins away. His debit of himself is the stake
        // he put down, bounded by his seat's unpaid stake as every loser's is, not a payment bounded by his balance.
        await using var f = await RoomInGameAsync();
        // This takes the host's balance to 0, so the first payment of 100 below can pass only as a
        // stake. The second is refused because that stake is then paid.
        await f.TransactAsync(HOST, HOST, CARLA, 1000);
        await ClaimAsync(f, ANA, ANA);

        await f.TransactAsync(HOST, HOST, ANA, 100);
        await f.TransactAsync(HOST, HOST, ANA, 100);

        Assert.Equal(100, f.MailboxTotal(ANA));
        Assert.Equal(1, f.Refused);
        Assert.Contains(f.Log, l => l.Contains("unpaid stake of 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// All rows run with ANA as the accepted winner. BETO's stake is 300, so 301 is the smallest
    /// amount above it.
    /// </summary>
    public static TheoryData<string, string, string, long, string> HostForgeries => new()
    {
        // name, origin, destination, quantity, reason logged
        { "a player who never sat in the room", CARLA, ANA, 100, "held no seat" },
        { "more than the seat's stake", BETO, ANA, 301, "above the seat's unpaid stake of 300" },
        { "to someone other than the winner", BETO, HOST, 300, "not the game's winner" },
        { "the winner's own stake", ANA, BETO, 200, "does not pay his own stake" },
    };

    [Theory]
    [MemberData(nameof(HostForgeries))]
    public async Task The_host_cannot_move_coins_outside_the_settlement(string name, string origin, string destiny, long quantity, string reason)
    {
        await using var f = await RoomInGameAsync();
        await ClaimAsync(f, ANA, ANA);

        await f.TransactAsync(HOST, origin, destiny, quantity);

        // Funding emptied every mailbox, so any entry at all would mean that coins moved.
        Assert.True(f.Mailbox(origin).Count == 0 && f.Mailbox(destiny).Count == 0, $"{name}: a mailbox amount was written");
        Assert.True(f.Refused == 1, $"{name}: counted {f.Refused} refusals");
        Assert.True(f.Log.Any(l => l.Contains(reason, StringComparison.Ordinal)), $"{name}: no log line with \"{reason}\"");
    }

    [Fact]
    public async Task No_stake_moves_before_a_claim_nor_to_a_claimant_without_tables()
    {
        await using var f = await RoomInGameAsync();
        // At this point nobody has claimed, so even the correct stake to a seated player is
        // refused.
        await f.TransactAsync(HOST, BETO, ANA, 300);

        // CARLA owns a matching table but holds no seat. Her claim is refused and counted apart
        // from the two refused transactions.
        await ClaimAsync(f, CARLA, CARLA);
        await f.TransactAsync(HOST, BETO, CARLA, 300);

        Assert.Empty(f.Mailbox(BETO));
        Assert.Equal(2, f.Refused);
        Assert.Equal(1, f.Host.Metrics.Get("claims_refused"));
    }

    /// <summary>
    /// Only cards 0 to 3 have been called and the room plays type "0" alone. The second row swaps
    /// only the last two cards, so its row 0 is complete and just the comparison with ANA's stored
    /// table fails.
    /// </summary>
    public static TheoryData<string, int, string, string> ForgedClaims => new()
    {
        // name, victory index, table, reason logged
        { "a line whose cards were not all called", 2, TABLE, "card(s) of the pattern were never called" },
        { "a table that is not the claimant's", 0, "0,1,2,3,4,5,6,7,8,9,10,11,12,13,15,14", "not one of the claimant's tables" },
        { "corners in a room that plays lines", 10, TABLE, "does not play now" },
        { "a full table outside the full-table phase", 12, TABLE, "does not play now" },
    };

    [Theory]
    [MemberData(nameof(ForgedClaims))]
    public async Task A_claim_that_does_not_win_moves_no_stake(string name, int victoryIndex, string table, string reason)
    {
        await using var f = await RoomInGameAsync();

        await ClaimAsync(f, ANA, ANA, victoryIndex: victoryIndex, table: table);
        // A refused claim leaves the game without a winner, so this otherwise correct payment of
        // BETO's stake must not go through.
        await f.TransactAsync(HOST, BETO, ANA, 300);

        Assert.True(f.Mailbox(BETO).Count == 0, $"{name}: the stake moved");
        Assert.True(f.Log.Any(l => l.Contains(reason, StringComparison.Ordinal)), $"{name}: no log line with \"{reason}\"");
    }

    [Fact]
    public async Task The_full_table_phase_is_settled_again_with_the_calls_of_its_game()
    {
        await using var f = await RoomInGameAsync();
        // The room now also plays the full table, which allows the second phase below after the
        // line has been won.
        await f.SetAsync($"{ROOM}/victoryTypes", "\"0,3\"", HOST);
        await ClaimAsync(f, ANA, ANA);
        await f.TransactAsync(HOST, BETO, ANA, 300);

        await f.SetAsync($"{ROOM}/state", "\"WaitingFullTableGame,1\"", HOST);
        await f.SetAsync($"{ROOM}/state", "\"FullTableGame\"", HOST);
        // Cards 4 to 15 join the four already called, which are kept between the phases, so all
        // sixteen cards of the table are covered.
        for (var card = 4; card < 16; card++)
        {
            await f.SetAsync($"{ROOM}/calleddCardsDic/-call{f.Tree.Sequence:D15}", $"{card}", HOST);
        }

        await ClaimAsync(f, BETO, BETO, victoryIndex: 12);
        // The stakes are owed anew in this phase: ANA, who won 300 before, now pays her 200. She
        // ends at +100 and BETO at -100.
        await f.TransactAsync(HOST, ANA, BETO, 200);

        Assert.Equal(300 - 200, f.MailboxTotal(ANA));
        Assert.Equal(-300 + 200, f.MailboxTotal(BETO));
        Assert.Equal(0, f.Refused);
    }

    [Fact]
    public async Task A_guest_who_left_mid_game_keeps_his_stake_and_the_host_cannot_raise_it()
    {
        await using var f = await RoomInGameAsync();
        // Ten tables would mean a stake of 1000, but the stake stays at the three tables BETO had
        // when the game started. His leaving does not cancel it either, so 1000 is refused and 300
        // is paid.
        await f.UpdateAsync($"{ROOM}/playersIdList/k_beto", """{"tablesQty":10}""", HOST);
        await f.RemoveAsync($"{ROOM}/playersIdList/k_beto", BETO);
        await ClaimAsync(f, ANA, ANA);

        await f.TransactAsync(HOST, BETO, ANA, 1000);
        await f.TransactAsync(HOST, BETO, ANA, 300);

        Assert.Equal(300, f.MailboxTotal(ANA));
        Assert.Equal(1, f.Refused);
    }

    [Fact]
    public async Task A_bot_win_fills_the_pot_and_the_pot_pays_only_the_next_human_winner()
    {
        await using var f = await RoomInGameAsync();
        await f.UpdateAsync($"Players/{POT}", $$"""{"id":"{{POT}}","coins":0}""", HOST);
        // The bot's id contains the id of its host and the key of its seat entry, written on the
        // next line.
        var bot = $"Bot_{HOST}_1_botkey";
        await f.UpdateAsync($"{ROOM}/playersIdList/botkey", $$"""{"playerId":"{{bot}}","tablesQty":2}""", HOST);
        await ClaimAsync(f, HOST, bot, botName: "Bot_ey", pot: POT);

        await f.TransactAsync(HOST, ANA, POT, 200);
        await f.TransactAsync(HOST, BETO, POT, 300);
        // The pot holds 200 + 300 = 500, but this game was won by the bot, so ANA cannot be paid
        // from it.
        await f.TransactAsync(HOST, POT, ANA, 500);
        Assert.Equal(500, f.MailboxTotal(POT));
        Assert.Equal(1, f.Refused);

        // A second game gives the pot a human winner. StartGameAsync clears the bot's claim and
        // calls row 0 again.
        await f.SetAsync($"{ROOM}/state", "\"WaitingNextGame,1\"", HOST);
        await StartGameAsync(f);
        await ClaimAsync(f, BETO, BETO);
        // CARLA is not the winner and 501 is one coin more than the pot holds, so both are
        // refused; with the earlier attempt that makes three. Only the exact 500 to BETO passes
        // and empties the pot.
        await f.TransactAsync(HOST, POT, CARLA, 500);
        await f.TransactAsync(HOST, POT, BETO, 501);
        await f.TransactAsync(HOST, POT, BETO, 500);

        Assert.Equal(0, f.MailboxTotal(POT));
        Assert.Equal(-300 + 500, f.MailboxTotal(BETO));
        Assert.Empty(f.Mailbox(CARLA));
        Assert.Equal(3, f.Refused);
    }

    [Fact]
    public async Task A_guest_cannot_claim_for_a_bot_nor_pay_out_a_pot_he_did_not_create()
    {
        await using var f = await RoomInGameAsync();
        await f.UpdateAsync($"Players/{POT}", $$"""{"id":"{{POT}}","coins":0}""", HOST);
        // ANA writes the claim although the bot belongs to HOST, so it is not accepted and the
        // host's payment into the pot fails as well.
        await ClaimAsync(f, ANA, $"Bot_{HOST}_1_botkey", botName: "Bot_ey", pot: POT);
        await f.TransactAsync(HOST, BETO, POT, 300);

        await f.TransactAsync(ANA, POT, ANA, 10);

        Assert.Empty(f.Mailbox(POT));
        Assert.Equal(2, f.Refused);
    }

    [Fact]
    public async Task A_closed_room_settles_nothing_more()
    {
        await using var f = await RoomInGameAsync();
        await ClaimAsync(f, ANA, ANA);
        // The claim was accepted before the room is removed, so the refusal comes from the closing
        // itself. Removal also clears what the functions kept about the room and its host.
        await f.RemoveAsync(ROOM, HOST);

        await f.TransactAsync(HOST, BETO, ANA, 300);

        Assert.Empty(f.Mailbox(BETO));
        Assert.Null(f.Tree.Read("_functions/rooms/R"));
        Assert.Null(f.Tree.Read($"_functions/hosts/{HOST}"));
    }
}
