using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

/// <summary>A claim counts only when it is a real pattern of the room, on called cards, on a table its claimant holds.</summary>
public class ClaimCheckerTests
{
    private static readonly int[] Table = [.. Enumerable.Range(10, 16)];

    private static string TableText(IEnumerable<int> cards) => TableEncoding.FormatPanels(cards);

    private static Globals.Buenas Claim(string playerId = "ana", int index = 0, string? table = null, string key = "t1", string botName = "") =>
        new() { playerId = playerId, victoryIndex = index, victoryType = 2, winningTable = table ?? TableText(Table), winningTableId = key, botName = botName };

    // Row 0 of the table (cards 10..13) called; "ana" holds t1 (her other tables unknown here); "me" made no claim;
    // the host knows its bots, and that bot is none of them.
    private static ClaimFacts Facts(string types = "0", bool fullTable = false, bool host = false, int[]? called = null) => new(
        "me",
        VictoryPatterns.ParseVictoryTypes(types),
        fullTable,
        called ?? [10, 11, 12, 13, 40],
        54,
        id => id is "ana" or "me" or "Bot_h_0_k",
        (id, key, cards) => id == "ana" && key == "t1" ? cards.SequenceEqual(Table) : id == "me" ? false : id.StartsWith("Bot_", StringComparison.Ordinal) && host ? false : null);

    public static TheoryData<string, Globals.Buenas, ClaimFacts, bool> Cases => new()
    {
        { "a real line on called cards", Claim(), Facts(), true },
        { "no pattern", Claim(index: -1), Facts(), false },
        { "a pattern past the list", Claim(index: 13), Facts(), false },
        { "corners in a room of lines", Claim(index: 10), Facts(called: [10, 13, 22, 25]), false },
        { "a line in the full-table phase", Claim(), Facts(types: "0,3", fullTable: true), false },
        { "a card of the line not called", Claim(), Facts(called: [10, 11, 12]), false },
        { "sixteen times card 0", Claim(table: TableText(Enumerable.Repeat(0, 16))), Facts(called: [0]), false },
        { "a table nobody here can check", Claim(key: "t2"), Facts(), true },
        { "another table under the claimant's key", Claim(table: TableText(Table.Reverse())), Facts(called: [.. Table]), false },
        { "a claimant without a seat", Claim(playerId: "eve"), Facts(), false },
        { "a claim naming this client that it never made", Claim(playerId: "me"), Facts(), false },
        { "a bot's name on a player's claim", Claim(botName: "Bot 1"), Facts(), false },
        { "a bot's claim whose table nobody here knows", Claim(playerId: "Bot_h_0_k", key: string.Empty, botName: "Bot 1"), Facts(), true },
        { "the same on the host, who made every bot", Claim(playerId: "Bot_h_0_k", key: string.Empty, botName: "Bot 1"), Facts(host: true), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_checked_claim_passes(string what, Globals.Buenas claim, ClaimFacts facts, bool passes)
    {
        var problem = ClaimChecker.Problem(claim, facts);
        Assert.True(passes == (problem is null), what + ": " + problem);
        if (passes)
        {
            // The experience follows the checked pattern, not the written type.
            Assert.Equal(VictoryPatterns.VictoryTypeOf(claim.victoryIndex), claim.victoryType);
        }
    }
}
