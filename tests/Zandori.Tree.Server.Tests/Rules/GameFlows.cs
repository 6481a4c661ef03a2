/*
 * Holds the cases for testing the game's access rules: named writes that must be accepted, and
 * named writes that must be refused with a given reason. Each case gives the user who writes, or
 * null for nobody signed in, and a batch of path and JSON value pairs. Cases are judged against
 * the data set up in GameWorld, whose helpers also build tables, claims, transactions and
 * requests. Tests get the names from AllowedNames and RefusedNames and can look each case up in
 * its dictionary, so a new dictionary entry is a new case.
 */
using Zandori.Tree.Server.Rules;
using static Zandori.Tree.Server.Tests.Rules.GameWorld;

namespace Zandori.Tree.Server.Tests.Rules;

/// <summary>Every write the game's clients make, by flow, and the writes the rules must refuse (see <see cref="GameWorld"/>).</summary>
internal static class GameFlows
{
    /// <summary>
    /// The complete record that dave writes at sign-up, accepted because its id equals both the key
    /// it is stored under and the writer's uid. The refused cases show what would spoil it: the id
    /// "alice" under the key dave, warnings of 5 instead of 0, a field such as isAdmin that the
    /// rules do not know, or a coinsInput entry that would hand the new player coins. A field added
    /// here must also be known to the rules, or sign-up is refused.
    /// </summary>
    private const string NewPlayer = """
        { "id": "dave", "name": "jugadore_dave123", "profileImageUrl": "", "warnings": 0, "status": "", "level": 0, "experience": 0,
          "coins": 0, "lastPhotoUploadDateTime": "22/12/2026 10:00:00", "lastDailyGiftDateTime": 1765900000000,
          "lastMinutesGiftDateTime": 0, "lastLoginDateTime": 0, "timestampCheck": 0 }
        """;

    /// <summary>
    /// A valid room hosted by dave, from which other cases are made by text replacement. The
    /// replaced pieces, such as "betPerTable": 10, "password": "" and "lastWinner", must match this
    /// text to the letter, spaces included. Replace returns the text unchanged when it finds
    /// nothing, so reformatting this JSON would turn a refused case into the plain valid room, and
    /// the locked room into an open one. The quotes matter too: replacing "dave" with its quotes
    /// changes playerHostId and leaves the name "Mesa de dave" alone.
    /// </summary>
    private const string NewRoom = """
        { "id": "r3", "playerHostId": "dave", "name": "Mesa de dave", "password": "", "maxPlayers": 16, "cantadaSpeed": 6,
          "victoryTypes": "2,0", "betPerTable": 10, "state": "InLobby", "playerCount": 0, "accumulatedCoins": 0,
          "lastWinner": { "playerId": "", "winStreak": 0, "emblemType": "" } }
        """;

    /// <summary>
    /// Parsed by the statistics case, which makes one write from each property: playedGames with 4
    /// goes to PlayerStats/alice/playedGames, and so on, four writes in all. A property added here
    /// is therefore tested as one more write. The numbers show a difference in the rules:
    /// totalExperience may be fractional, as 50.5 is, while the refused cases turn down a wonGames
    /// of 2.5.
    /// </summary>
    private const string Stats = """{ "playedGames": 4, "wonGames": 2, "totalExperience": 50.5, "level": 3 }""";

    /// <summary>
    /// Values are JSON text, so a string carries its own quotes inside the C# ones, and null
    /// removes the node. Writes that depend on each other share one batch: carol's seat index names
    /// s_carol, a seat made in the same batch, and bob's seat in locked room r4 needs his key
    /// beside it. Many entries have a near twin in Refused, so a rule change should be checked
    /// against both. Names must be unique, because the index initializer lets a later entry
    /// silently replace an earlier one with the same name.
    /// </summary>
    public static readonly Dictionary<string, (string? Uid, RuleWrite[] Writes)> Allowed = new()
    {
        // Account and economy.
        ["sign-up writes the whole new record"] = ("dave", [W("Players/dave", NewPlayer)]),
        ["sign-up creates the six tables"] = ("dave", [W("Players/dave/tablesDic/tk1", Table())]),
        ["presence online, and offline on disconnect"] = ("alice", [W("Players/alice/status", "\"Online\"")]),
        ["presence offline"] = ("alice", [W("Players/alice/status", "\"Offline\"")]),
        ["login and gift stamps"] = ("alice", [W("Players/alice/lastLoginDateTime", Timestamp), W("Players/alice/lastMinutesGiftDateTime", Timestamp), W("Players/alice/lastDailyGiftDateTime", Timestamp), W("Players/alice/timestampCheck", Timestamp)]),
        ["the owner sets his coins"] = ("alice", [W("Players/alice/coins", "1150")]),
        ["the owner removes an applied coin input"] = ("alice", [W("Players/alice/coinsInput/in1", null)]),
        ["welcome gift"] = ("alice", Transaction("tx1", "WelcomeGift", "alice", "1000")),
        ["minute gift"] = ("alice", Transaction("tx1", "MinuteGift", "alice", "150")),
        ["video reward"] = ("alice", Transaction("tx1", "VideoAdReward", "alice", "500")),
        ["buying a table"] = ("alice", Transaction("tx1", "alice", "BuenasBank_BuyTabe", "500")),
        ["sending coins to a friend"] = ("bob", Transaction("tx1", "bob", "alice", "75")),
        ["the host settles a seated loser's bet"] = ("alice", Transaction("tx1", "bob", "alice", "20", "r1")),
        ["the host pays a loser's bet into the pot"] = ("alice", Transaction("tx1", "bob", "-pot1", "20", "r1")),
        ["the host pays the pot out"] = ("alice", Transaction("tx1", "-pot1", "bob", "40")),
        // Rooms.
        ["creating a room"] = ("dave", [W("PrivateRooms/r3", NewRoom)]),
        ["joining: own seat and seat index"] = ("carol", [W("PrivateRooms/r1/playersIdList/s_carol/playerId", "\"carol\""), W("PrivateRooms/r1/playersIdList/s_carol/tablesQty", "0"), W("PrivateRooms/r1/seats/carol", "\"s_carol\"")]),
        ["rejoining moves the seat index"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob2/playerId", "\"bob\""), W("PrivateRooms/r1/playersIdList/s_bob2/tablesQty", "0"), W("PrivateRooms/r1/seats/bob", "\"s_bob2\"")]),
        ["choosing tables"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob/tablesQty", "3")]),
        ["reporting marks"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob/checkedPanels", "[1, 4, 9]"), W("PrivateRooms/r1/playersIdList/s_bob/rankPoints", "2.5")]),
        ["clearing marks"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob/checkedPanels", "[]"), W("PrivateRooms/r1/playersIdList/s_bob/rankPoints", "0")]),
        ["a guest leaves"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob", null)]),
        ["the host kicks a guest"] = ("alice", [W("PrivateRooms/r1/playersIdList/s_bob", null)]),
        ["the host starts the game"] = ("alice", [W("PrivateRooms/r1/state", "\"PreparingGame\"")]),
        ["the host counts down"] = ("alice", [W("PrivateRooms/r1/state", "\"WaitingNextGame,15\"")]),
        ["the host changes the rules"] = ("carol", [W("PrivateRooms/r2/name", "\"Mesa 2\""), W("PrivateRooms/r2/password", "\"*\""), W("RoomLocks/r2/password", "\"abc\""), W("PrivateRooms/r2/cantadaSpeed", "4"), W("PrivateRooms/r2/maxPlayers", "8"), W("PrivateRooms/r2/betPerTable", "50"), W("PrivateRooms/r2/victoryTypes", "\"1,3\"")]),
        ["the host changes the rules but the bet mid-game"] = ("alice", [W("PrivateRooms/r1/name", "\"Mesa 2\""), W("PrivateRooms/r1/cantadaSpeed", "4"), W("PrivateRooms/r1/maxPlayers", "8"), W("PrivateRooms/r1/betPerTable", "10"), W("PrivateRooms/r1/victoryTypes", "\"1,3\"")]),
        ["the host opens his room again"] = ("carol", [W("PrivateRooms/r4/password", "\"\""), W("RoomLocks/r4/password", null)]),
        ["joining a locked room with its password"] = ("bob", [W("PrivateRooms/r4/playersIdList/s_bob4/playerId", "\"bob\""), W("PrivateRooms/r4/playersIdList/s_bob4/tablesQty", "0"), W("PrivateRooms/r4/seats/bob", "\"s_bob4\""), W("RoomLocks/r4/keys/bob", "\"secreto\"")]),
        ["the host sits in his own locked room"] = ("carol", [W("PrivateRooms/r4/playersIdList/s_c4/playerId", "\"carol\""), W("PrivateRooms/r4/playersIdList/s_c4/tablesQty", "0"), W("PrivateRooms/r4/seats/carol", "\"s_c4\"")]),
        ["creating a locked room"] = ("dave", [W("PrivateRooms/r3", NewRoom.Replace("\"password\": \"\"", "\"password\": \"*\"", StringComparison.Ordinal)), W("RoomLocks/r3/password", "\"clave\"")]),
        ["the host announces a rule change"] = ("alice", [W("PrivateRooms/r1/rulesChange/rc1/ruleType", "\"VELOCIDAD: \""), W("PrivateRooms/r1/rulesChange/rc1/val", "\"4\"")]),
        ["the host removes the announcement"] = ("alice", [W("PrivateRooms/r1/rulesChange/rc1", null)]),
        ["the host calls a card"] = ("alice", [W("PrivateRooms/r1/calleddCardsDic/c2", "7")]),
        ["the host clears the calls and the claim"] = ("alice", [W("PrivateRooms/r1/calleddCardsDic", null), W("PrivateRooms/r1/Buenas", null)]),
        ["the host counts the players"] = ("alice", [W("PrivateRooms/r1/playerCount", "4")]),
        ["the host adds a bot"] = ("alice", [W("PrivateRooms/r1/playersIdList/s_bot2/playerId", "\"Bot_alice_2_k2\""), W("PrivateRooms/r1/playersIdList/s_bot2/tablesQty", "2")]),
        ["the host reports a bot's marks"] = ("alice", [W("PrivateRooms/r1/playersIdList/s_bot/checkedPanels", "[3]"), W("PrivateRooms/r1/playersIdList/s_bot/rankPoints", "1.1")]),
        ["the host removes a bot"] = ("alice", [W("PrivateRooms/r1/playersIdList/s_bot", null)]),
        ["a seated player claims Buenas"] = ("bob", [W("PrivateRooms/r1/Buenas", Claim("bob"))]),
        ["the host claims for a bot"] = ("alice", [W("PrivateRooms/r1/Buenas", Claim("Bot_alice_0_k1", "Bot_0", "-pot1"))]),
        ["the host records the winner"] = ("alice", [W("PrivateRooms/r1/lastWinner/playerId", "\"bob\""), W("PrivateRooms/r1/lastWinner/winStreak", "3"), W("PrivateRooms/r1/lastWinner/emblemType", "\"WinStreak\"")]),
        ["the host adds to the winners board"] = ("alice", [W("PrivateRooms/r1/winners/w1/playerId", "\"bob\"")]),
        ["the host mirrors the pot"] = ("alice", [W("PrivateRooms/r1/accumulatedCoins", "120")]),
        ["the host leaves and removes the room"] = ("alice", [W("PrivateRooms/r1", null)]),
        ["the host creates the pot in one update"] = ("alice", [W("AccumulativePlayers/-pot2/hostId", "\"alice\""), W("AccumulativePlayers/-pot2/roomId", "\"r1\""), W("Players/-pot2/id", "\"-pot2\""), W("Players/-pot2/coins", "0")]),
        ["the host applies a pot input"] = ("alice", [W("Players/-pot1/coinsInput/in3", null)]),
        ["the host sets the pot's coins"] = ("alice", [W("Players/-pot1/coins", "80")]),
        ["the host removes the pot"] = ("alice", [W("Players/-pot1", null), W("AccumulativePlayers/-pot1", null)]),
        ["the pot goes after the room on disconnect"] = ("alice", [W("Players/-pot1", null)]),
        // Match.
        ["sending an emoji"] = ("bob", [W("PrivateRooms/r1/emojees/e1/playerId", "\"bob\""), W("PrivateRooms/r1/emojees/e1/emojeeIndex", "3"), W("PrivateRooms/r1/gestureTimes/bob/emojees", """{ ".sv": "timestamp" }""")]),
        ["removing one's emoji"] = ("alice", [W("PrivateRooms/r1/emojees/e0", null)]),
        ["sending a rascada"] = ("bob", [W("PrivateRooms/r1/rascadas/ra1/playerId", "\"bob\""), W("PrivateRooms/r1/rascadas/ra1/cardIndex", "12"), W("PrivateRooms/r1/gestureTimes/bob/rascadas", """{ ".sv": "timestamp" }""")]),
        ["a table's groups"] = ("alice", [W("Players/alice/tablesDic/t1/groupIds", "\"0,2\"")]),
        ["a table's victories"] = ("alice", [W("Players/alice/tablesDic/t1/victories", "1")]),
        ["buying a table writes it"] = ("alice", [W("Players/alice/tablesDic/t2", Table("15,14,13,12,11,10,9,8,7,6,5,4,3,2,1,0"))]),
        // Social.
        ["statistics"] = ("alice", [.. System.Text.Json.Nodes.JsonNode.Parse(Stats)!.AsObject().Select(kv => W("PlayerStats/alice/" + kv.Key, kv.Value!.ToJsonString()))]),
        ["experience and level"] = ("alice", [W("Players/alice/experience", "55.5"), W("Players/alice/level", "3")]),
        ["a name change"] = ("alice", [W("Players/alice/name", "\"La Alicia\"")]),
        ["a new photo"] = ("alice", [W("Players/alice/profileImageUrl", "\"http://127.0.0.1/v1/files/ProfileImages/alice.jpg\""), W("Players/alice/lastPhotoUploadDateTime", "\"23/12/2026 08:00:00\"")]),
        ["a name search"] = ("alice", [W("SearchedPlayers/4f1c2d3e-0000-4000-8000-000000000001/searchName", "\"bob\"")]),
        ["removing a finished search"] = ("alice", [W("SearchedPlayers/sp0", null)]),
        ["a friend request"] = ("bob", Request("fr1", 0, "bob", "alice", "bob")),
        ["a friendship removal"] = ("alice", Request("fr1", 1, "alice", "bob", "f1")),
        ["an acceptance"] = ("alice", Request("fr1", 2, "alice", "carol", "n1")),
        ["a table invitation"] = ("alice", Request("fr1", 3, "alice", "bob", "r1,Mesa,alice")),
        ["removing an inbox entry"] = ("alice", [W("Players/alice/gameNotifications/n1", null)]),
        ["a chat message"] = ("bob", [W("GlobalChat/Messages/m2", """{ "playerId": "bob", "playerName": "bob", "message": "<_!online!_>", "timestamp": { ".sv": "timestamp" } }""")]),
        ["removing one's own chat line"] = ("bob", [W("GlobalChat/Messages/m1", null)]),
        ["opening the chat registers"] = ("alice", [W("GlobalChat/Players/g2", "\"alice\"")]),
        ["a registration set with its priority"] = ("alice", [W("GlobalChat/Players/g3", """{ ".value": "alice", ".priority": 1 }""")]),
        ["closing the chat unregisters"] = ("bob", [W("GlobalChat/Players/g1", null)]),
    };

    /// <summary>
    /// The reason is the full text expected: "permission denied" goes with .write and "validation
    /// failed" with .validate. The path is where the rule failed, which may lie above the write
    /// (groupIds of a missing table fails at the table) or below it (isAdmin inside a new record).
    /// Size cases sit past a limit: names of 33 and 49 characters, a message of 501, 129 calls (c0
    /// to c128), and tables t2 to t33, which are 32 beside the existing t1. Transaction cases using
    /// [..4] and Skip(1) rely on the order in which Transaction returns its writes.
    /// </summary>
    public static readonly Dictionary<string, (string? Uid, RuleWrite[] Writes, string Reason)> Refused = new()
    {
        // Only the owner writes his record; nobody writes another's coins.
        ["another player's coins"] = ("bob", [W("Players/alice/coins", "0")], "permission denied at /Players/alice/coins: .write"),
        ["another player's name"] = ("bob", [W("Players/alice/name", "\"x\"")], "permission denied at /Players/alice/name: .write"),
        ["the signed-out"] = (null, [W("Players/alice/coins", "0")], "permission denied at /Players/alice/coins: .write"),
        ["recreating an existing record"] = ("alice", [W("Players/alice", """{ "id": "alice", "coins": 99999 }""")], "permission denied at /Players/alice: .write"),
        ["a new record under another id"] = ("dave", [W("Players/erin", """{ "id": "erin" }""")], "permission denied at /Players/erin: .write"),
        ["a record whose id is not its key"] = ("dave", [W("Players/dave", """{ "id": "alice", "coins": 0 }""")], "validation failed at /Players/dave/id: .validate"),
        ["coins that are not an integer"] = ("alice", [W("Players/alice/coins", "\"lots\"")], "validation failed at /Players/alice/coins: .validate"),
        ["an unknown player field"] = ("bob", [W("Players/bob/isAdmin", "true")], "permission denied at /Players/bob/isAdmin: .write"),
        ["an unknown field in a new record"] = ("dave", [W("Players/dave", """{ "id": "dave", "isAdmin": true }""")], "validation failed at /Players/dave/isAdmin: .validate"),
        // Warnings are counted by the server when moderation rejects a photo; a player neither clears nor starts with any.
        ["a player clears his warnings"] = ("alice", [W("Players/alice/warnings", "0")], "permission denied at /Players/alice/warnings: .write"),
        ["a new record with warnings forged"] = ("dave", [W("Players/dave", """{ "id": "dave", "warnings": 5 }""")], "validation failed at /Players/dave/warnings: .validate"),
        ["a bad presence value"] = ("bob", [W("Players/bob/status", "\"Invisible\"")], "validation failed at /Players/bob/status: .validate"),
        // Only functions fill the mailbox, the friends and the inbox; the owner may only empty his own.
        ["a self-made coin input"] = ("bob", [W("Players/bob/coinsInput/x", "1000000")], "permission denied at /Players/bob/coinsInput/x: .write"),
        ["a coin input inside a new record"] = ("dave", [W("Players/dave", """{ "id": "dave", "coinsInput": { "x": 1000000 } }""")], "validation failed at /Players/dave/coinsInput/x: .validate"),
        ["removing another's coin input"] = ("bob", [W("Players/alice/coinsInput/in1", null)], "permission denied at /Players/alice/coinsInput/in1: .write"),
        ["a self-made friend"] = ("alice", [W("Players/alice/friendList/f9", """{ "playerId": "carol", "timestamp_Since": 1, "isConfirmed": true }""")], "permission denied at /Players/alice/friendList/f9: .write"),
        ["removing a friend directly"] = ("alice", [W("Players/alice/friendList/f1", null)], "permission denied at /Players/alice/friendList/f1: .write"),
        ["a notification to another"] = ("carol", [W("Players/alice/gameNotifications/n9", """{ "type": 3 }""")], "permission denied at /Players/alice/gameNotifications/n9: .write"),
        ["a notification to oneself"] = ("alice", [W("Players/alice/gameNotifications/n9", """{ "type": 3 }""")], "permission denied at /Players/alice/gameNotifications/n9: .write"),
        ["another's statistics"] = ("bob", [W("PlayerStats/alice/wonGames", "100")], "permission denied at /PlayerStats/alice/wonGames: .write"),
        ["another's tables"] = ("bob", [W("Players/alice/tablesDic/t1/victories", "9")], "permission denied at /Players/alice/tablesDic/t1/victories: .write"),
        ["a malformed table"] = ("alice", [W("Players/alice/tablesDic/t3", Table("1,2,3"))], "validation failed at /Players/alice/tablesDic/t3/tablePanels: .validate"),
        ["groups for a table that is gone"] = ("alice", [W("Players/alice/tablesDic/gone/groupIds", "\"1\"")], "validation failed at /Players/alice/tablesDic/gone: .validate"),
        // Only the host steers his room.
        ["a guest writes the state"] = ("bob", [W("PrivateRooms/r1/state", "\"PreparingGame\"")], "permission denied at /PrivateRooms/r1/state: .write"),
        ["an outsider writes the state"] = ("carol", [W("PrivateRooms/r1/state", "\"InLobby\"")], "permission denied at /PrivateRooms/r1/state: .write"),
        ["a guest calls a card"] = ("bob", [W("PrivateRooms/r1/calleddCardsDic/c9", "3")], "permission denied at /PrivateRooms/r1/calleddCardsDic/c9: .write"),
        ["a guest clears the calls"] = ("bob", [W("PrivateRooms/r1/calleddCardsDic", null)], "permission denied at /PrivateRooms/r1/calleddCardsDic: .write"),
        ["a guest changes the bet"] = ("bob", [W("PrivateRooms/r1/betPerTable", "1")], "permission denied at /PrivateRooms/r1/betPerTable: .write"),
        ["a guest announces rules"] = ("bob", [W("PrivateRooms/r1/rulesChange/x/ruleType", "\"x\"")], "permission denied at /PrivateRooms/r1/rulesChange/x/ruleType: .write"),
        ["a guest adds a bot"] = ("bob", [W("PrivateRooms/r1/playersIdList/sb/playerId", "\"Bot_bob_1_k\"")], "permission denied at /PrivateRooms/r1/playersIdList/sb/playerId: .write"),
        ["a guest records a winner"] = ("bob", [W("PrivateRooms/r1/lastWinner/playerId", "\"bob\"")], "permission denied at /PrivateRooms/r1/lastWinner/playerId: .write"),
        ["a guest adds to the winners"] = ("bob", [W("PrivateRooms/r1/winners/w9/playerId", "\"bob\"")], "permission denied at /PrivateRooms/r1/winners/w9/playerId: .write"),
        ["a guest mirrors the pot"] = ("bob", [W("PrivateRooms/r1/accumulatedCoins", "0")], "permission denied at /PrivateRooms/r1/accumulatedCoins: .write"),
        ["a guest removes the room"] = ("bob", [W("PrivateRooms/r1", null)], "permission denied at /PrivateRooms/r1: .write"),
        ["the host hands the room over"] = ("alice", [W("PrivateRooms/r1/playerHostId", "\"bob\"")], "permission denied at /PrivateRooms/r1/playerHostId: .write"),
        ["overwriting another's room"] = ("dave", [W("PrivateRooms/r1", NewRoom.Replace("r3", "r1", StringComparison.Ordinal))], "permission denied at /PrivateRooms/r1: .write"),
        ["a room for someone else"] = ("dave", [W("PrivateRooms/r3", NewRoom.Replace("\"dave\"", "\"carol\"", StringComparison.Ordinal))], "permission denied at /PrivateRooms/r3: .write"),
        ["a seat in a room that is gone"] = ("bob", [W("PrivateRooms/gone/playersIdList/s/playerId", "\"bob\"")], "validation failed at /PrivateRooms/gone: .validate"),
        // Seats: a player registers and removes only his own; the host removes any and writes only his bots.
        ["a seat for someone else"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_x/playerId", "\"carol\"")], "permission denied at /PrivateRooms/r1/playersIdList/s_x/playerId: .write"),
        ["removing another's seat"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_alice", null)], "permission denied at /PrivateRooms/r1/playersIdList/s_alice: .write"),
        ["changing another's tables"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_alice/tablesQty", "0")], "permission denied at /PrivateRooms/r1/playersIdList/s_alice/tablesQty: .write"),
        ["the host changes a guest's tables"] = ("alice", [W("PrivateRooms/r1/playersIdList/s_bob/tablesQty", "0")], "permission denied at /PrivateRooms/r1/playersIdList/s_bob/tablesQty: .write"),
        ["taking over a seat"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob/playerId", "\"carol\"")], "permission denied at /PrivateRooms/r1/playersIdList/s_bob/playerId: .write"),
        ["a seat index pointing at another's seat"] = ("carol", [W("PrivateRooms/r1/seats/carol", "\"s_bob\"")], "validation failed at /PrivateRooms/r1/seats/carol: .validate"),
        ["a seat index for someone else"] = ("bob", [W("PrivateRooms/r1/seats/carol", "\"s_bob\"")], "permission denied at /PrivateRooms/r1/seats/carol: .write"),
        ["erasing one's seat index"] = ("bob", [W("PrivateRooms/r1/seats/bob", null)], "permission denied at /PrivateRooms/r1/seats/bob: .write"),
        ["a new room seating a victim"] = ("dave", [W("PrivateRooms/r3", NewRoom.Replace("\"lastWinner\"", """ "playersIdList": { "sv": { "playerId": "bob" } }, "seats": { "bob": "sv" }, "lastWinner" """, StringComparison.Ordinal))], "validation failed at /PrivateRooms/r3/playersIdList/sv: .validate"),
        // Claims: a seated player, for himself, during a game, while none is stored.
        ["a claim by someone not seated"] = ("carol", [W("PrivateRooms/r1/Buenas", Claim("carol"))], "permission denied at /PrivateRooms/r1/Buenas: .write"),
        ["a claim in another's name"] = ("bob", [W("PrivateRooms/r1/Buenas", Claim("alice"))], "permission denied at /PrivateRooms/r1/Buenas: .write"),
        ["a malformed claim"] = ("bob", [W("PrivateRooms/r1/Buenas", """{ "playerId": "bob", "prize": 100000 }""")], "validation failed at /PrivateRooms/r1/Buenas/prize: .validate"),
        // Transactions: created whole, never changed, paid by the writer (or the host's room and pot).
        ["changing a stored transaction"] = ("bob", [W("CoinTransactions/tx0/quantity", "1")], "permission denied at /CoinTransactions/tx0/quantity: .write"),
        ["removing a stored transaction"] = ("bob", [W("CoinTransactions/tx0", null)], "permission denied at /CoinTransactions/tx0: .write"),
        ["a partial transaction"] = ("bob", Transaction("tx1", "bob", "alice")[..4], "validation failed at /CoinTransactions/tx1: .validate"),
        ["paying from another's account"] = ("bob", Transaction("tx1", "alice", "bob"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["a gift to someone else"] = ("bob", Transaction("tx1", "MinuteGift", "carol", "150"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["an invented origin"] = ("bob", Transaction("tx1", "Bank", "bob"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["a zero amount"] = ("bob", Transaction("tx1", "bob", "alice", "0"), "validation failed at /CoinTransactions/tx1/quantity: .validate"),
        ["a negative amount"] = ("bob", Transaction("tx1", "bob", "alice", "-100"), "validation failed at /CoinTransactions/tx1/quantity: .validate"),
        ["a fractional amount"] = ("bob", Transaction("tx1", "bob", "alice", "0.5"), "validation failed at /CoinTransactions/tx1/quantity: .validate"),
        ["an id that is not the key"] = ("bob", [.. Transaction("tx1", "bob", "alice").Skip(1), W("CoinTransactions/tx1/id", "\"tx0\"")], "validation failed at /CoinTransactions/tx1/id: .validate"),
        ["an extra transaction field"] = ("bob", [.. Transaction("tx1", "bob", "alice"), W("CoinTransactions/tx1/note", "\"x\"")], "validation failed at /CoinTransactions/tx1/note: .validate"),
        ["a path hidden in an origin"] = ("bob", Transaction("tx1", "-pot1/x", "bob"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["settling a bet of someone never seated"] = ("alice", Transaction("tx1", "carol", "alice", "20", "r1"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["settling in a room one does not host"] = ("carol", Transaction("tx1", "bob", "carol", "20", "r1"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["settling a player of another room"] = ("carol", Transaction("tx1", "bob", "carol", "20", "r2"), "validation failed at /CoinTransactions/tx1: .validate"),
        ["paying out another host's pot"] = ("carol", Transaction("tx1", "-pot1", "carol", "40"), "validation failed at /CoinTransactions/tx1: .validate"),
        // The accumulative player belongs to the host of its room.
        ["a guest writes the pot's coins"] = ("bob", [W("Players/-pot1/coins", "1000000")], "permission denied at /Players/-pot1/coins: .write"),
        ["a guest empties the pot's inputs"] = ("bob", [W("Players/-pot1/coinsInput/in3", null)], "permission denied at /Players/-pot1/coinsInput/in3: .write"),
        ["claiming a real player as a pot"] = ("carol", [W("AccumulativePlayers/bob/hostId", "\"carol\""), W("AccumulativePlayers/bob/roomId", "\"r2\"")], "permission denied at /AccumulativePlayers/bob/hostId: .write"),
        ["a pot for a room one does not host"] = ("carol", [W("AccumulativePlayers/-pot9", """{ "hostId": "carol", "roomId": "r1" }""")], "validation failed at /AccumulativePlayers/-pot9: .validate"),
        ["a pot held for someone else"] = ("alice", [W("AccumulativePlayers/-pot9", """{ "hostId": "bob", "roomId": "r1" }""")], "validation failed at /AccumulativePlayers/-pot9: .validate"),
        ["taking over a pot"] = ("carol", [W("AccumulativePlayers/-pot1", """{ "hostId": "carol", "roomId": "r2" }""")], "permission denied at /AccumulativePlayers/-pot1: .write"),
        ["a pot with a fake mailbox"] = ("alice", [W("Players/-pot1/coinsInput/x", "5000")], "validation failed at /Players/-pot1/coinsInput/x: .validate"),
        // Requests and searches.
        ["a request in another's name"] = ("bob", Request("fr1", 0, "carol", "alice"), "validation failed at /FriendRequests/fr1: .validate"),
        ["an unknown request kind"] = ("bob", Request("fr1", 7, "bob", "alice"), "validation failed at /FriendRequests/fr1/type: .validate"),
        ["changing a stored request"] = ("carol", [W("FriendRequests/fr0/destinyId", "\"bob\"")], "permission denied at /FriendRequests/fr0/destinyId: .write"),
        ["answering one's own search"] = ("alice", [W("SearchedPlayers/sp9", """{ "searchName": "bob", "foundPlayer": true, "playerId": "bob" }""")], "validation failed at /SearchedPlayers/sp9/foundPlayer: .validate"),
        ["changing a running search"] = ("alice", [W("SearchedPlayers/sp0/searchName", "\"carol\"")], "permission denied at /SearchedPlayers/sp0/searchName: .write"),
        // Chat and reactions.
        ["a chat line in another's name"] = ("bob", [W("GlobalChat/Messages/m2", """{ "playerId": "alice", "playerName": "alice", "message": "hola", "timestamp": { ".sv": "timestamp" } }""")], "permission denied at /GlobalChat/Messages/m2: .write"),
        ["removing another's chat line"] = ("alice", [W("GlobalChat/Messages/m1", null)], "permission denied at /GlobalChat/Messages/m1: .write"),
        ["registering another, with a priority"] = ("alice", [W("GlobalChat/Players/g2", """{ ".value": "bob", ".priority": 1 }""")], "permission denied at /GlobalChat/Players/g2: .write"),
        ["registering another in the chat"] = ("alice", [W("GlobalChat/Players/g2", "\"bob\"")], "permission denied at /GlobalChat/Players/g2: .write"),
        ["an emoji in another's name"] = ("bob", [W("PrivateRooms/r1/emojees/e1/playerId", "\"alice\"")], "permission denied at /PrivateRooms/r1/emojees/e1/playerId: .write"),
        ["removing another's emoji"] = ("bob", [W("PrivateRooms/r1/emojees/e0", null)], "permission denied at /PrivateRooms/r1/emojees/e0: .write"),
        // Operator and function nodes.
        ["the application version"] = ("alice", [W("AppVersion", "\"z\"")], "permission denied at /AppVersion: .write"),
        ["the ranking exclusions"] = ("alice", [W("RankingExcludeIds/x2", "\"bob\"")], "permission denied at /RankingExcludeIds/x2: .write"),
        ["the online count"] = ("alice", [W("OnlinePlayerCount", "1000")], "permission denied at /OnlinePlayerCount: .write"),
        ["a deck"] = ("alice", [W("Decks/d2", """{ "id": "d2" }""")], "permission denied at /Decks/d2: .write"),
        ["a node the rules do not know"] = ("alice", [W("Auth/users/alice", """{ "hash": "x" }""")], "permission denied at /Auth/users/alice: .write"),
        ["the root"] = ("alice", [W("", null)], "permission denied at /: .write"),
        // Stakes: bounded, and the bet changes only between games.
        ["a bet raised as the game starts"] = ("carol", [W("PrivateRooms/r2/betPerTable", "500"), W("PrivateRooms/r2/state", "\"InGame\"")], "permission denied at /PrivateRooms/r2/betPerTable: .write"),
        ["a bet raised mid-game"] = ("alice", [W("PrivateRooms/r1/betPerTable", "500")], "permission denied at /PrivateRooms/r1/betPerTable: .write"),
        ["a bet beyond the editor's range"] = ("carol", [W("PrivateRooms/r2/betPerTable", "1000000000000000")], "validation failed at /PrivateRooms/r2/betPerTable: .validate"),
        ["a new room at a bet beyond the range"] = ("dave", [W("PrivateRooms/r3", NewRoom.Replace("\"betPerTable\": 10", "\"betPerTable\": 1000000000000000", StringComparison.Ordinal))], "validation failed at /PrivateRooms/r3/betPerTable: .validate"),
        ["more tables than one owns"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob/tablesQty", "4")], "validation failed at /PrivateRooms/r1/playersIdList/s_bob/tablesQty: .validate"),
        ["a thousand tables"] = ("bob", [W("PrivateRooms/r1/playersIdList/s_bob/tablesQty", "1000")], "validation failed at /PrivateRooms/r1/playersIdList/s_bob/tablesQty: .validate"),
        ["a transaction beyond 2^53"] = ("bob", Transaction("tx1", "bob", "alice", "9007199254740993"), "validation failed at /CoinTransactions/tx1/quantity: .validate"),
        // Passwords stay off the room record; a locked room seats only who knows its password.
        ["a password shown in the room"] = ("carol", [W("PrivateRooms/r2/password", "\"abc\"")], "validation failed at /PrivateRooms/r2/password: .validate"),
        ["joining a locked room with a wrong password"] = ("bob", [W("PrivateRooms/r4/playersIdList/s_bob4/playerId", "\"bob\""), W("PrivateRooms/r4/playersIdList/s_bob4/tablesQty", "0"), W("PrivateRooms/r4/seats/bob", "\"s_bob4\""), W("RoomLocks/r4/keys/bob", "\"nope\"")], "validation failed at /PrivateRooms/r4/playersIdList/s_bob4: .validate"),
        ["joining a locked room without its password"] = ("bob", [W("PrivateRooms/r4/playersIdList/s_bob4/playerId", "\"bob\""), W("PrivateRooms/r4/playersIdList/s_bob4/tablesQty", "0"), W("PrivateRooms/r4/seats/bob", "\"s_bob4\"")], "validation failed at /PrivateRooms/r4/playersIdList/s_bob4: .validate"),
        ["a lock on another's room"] = ("bob", [W("RoomLocks/r4/password", "\"mine\"")], "permission denied at /RoomLocks/r4/password: .write"),
        ["a key in another's name"] = ("bob", [W("RoomLocks/r4/keys/alice", "\"secreto\"")], "permission denied at /RoomLocks/r4/keys/alice: .write"),
        // Sizes: children and lengths the game never uses.
        ["a flood of calls"] = ("alice", [W("PrivateRooms/r1/calleddCardsDic", "{\"c0\": 0,\"c1\": 1,\"c2\": 2,\"c3\": 3,\"c4\": 4,\"c5\": 5,\"c6\": 6,\"c7\": 7,\"c8\": 8,\"c9\": 9,\"c10\": 10,\"c11\": 11,\"c12\": 12,\"c13\": 13,\"c14\": 14,\"c15\": 15,\"c16\": 16,\"c17\": 17,\"c18\": 18,\"c19\": 19,\"c20\": 20,\"c21\": 21,\"c22\": 22,\"c23\": 23,\"c24\": 24,\"c25\": 25,\"c26\": 26,\"c27\": 27,\"c28\": 28,\"c29\": 29,\"c30\": 30,\"c31\": 31,\"c32\": 32,\"c33\": 33,\"c34\": 34,\"c35\": 35,\"c36\": 36,\"c37\": 37,\"c38\": 38,\"c39\": 39,\"c40\": 40,\"c41\": 41,\"c42\": 42,\"c43\": 43,\"c44\": 44,\"c45\": 45,\"c46\": 46,\"c47\": 47,\"c48\": 48,\"c49\": 49,\"c50\": 50,\"c51\": 51,\"c52\": 52,\"c53\": 53,\"c54\": 0,\"c55\": 1,\"c56\": 2,\"c57\": 3,\"c58\": 4,\"c59\": 5,\"c60\": 6,\"c61\": 7,\"c62\": 8,\"c63\": 9,\"c64\": 10,\"c65\": 11,\"c66\": 12,\"c67\": 13,\"c68\": 14,\"c69\": 15,\"c70\": 16,\"c71\": 17,\"c72\": 18,\"c73\": 19,\"c74\": 20,\"c75\": 21,\"c76\": 22,\"c77\": 23,\"c78\": 24,\"c79\": 25,\"c80\": 26,\"c81\": 27,\"c82\": 28,\"c83\": 29,\"c84\": 30,\"c85\": 31,\"c86\": 32,\"c87\": 33,\"c88\": 34,\"c89\": 35,\"c90\": 36,\"c91\": 37,\"c92\": 38,\"c93\": 39,\"c94\": 40,\"c95\": 41,\"c96\": 42,\"c97\": 43,\"c98\": 44,\"c99\": 45,\"c100\": 46,\"c101\": 47,\"c102\": 48,\"c103\": 49,\"c104\": 50,\"c105\": 51,\"c106\": 52,\"c107\": 53,\"c108\": 0,\"c109\": 1,\"c110\": 2,\"c111\": 3,\"c112\": 4,\"c113\": 5,\"c114\": 6,\"c115\": 7,\"c116\": 8,\"c117\": 9,\"c118\": 10,\"c119\": 11,\"c120\": 12,\"c121\": 13,\"c122\": 14,\"c123\": 15,\"c124\": 16,\"c125\": 17,\"c126\": 18,\"c127\": 19,\"c128\": 20}")], "validation failed at /PrivateRooms/r1/calleddCardsDic: .validate"),
        ["a name no screen shows"] = ("alice", [W("Players/alice/name", "\"" + new string('n', 33) + "\"")], "validation failed at /Players/alice/name: .validate"),
        ["a room name no screen shows"] = ("carol", [W("PrivateRooms/r2/name", "\"" + new string('m', 49) + "\"")], "validation failed at /PrivateRooms/r2/name: .validate"),
        ["a thirty-third table"] = ("alice", [.. Enumerable.Range(2, 32).Select(i => W($"Players/alice/tablesDic/t{i}", Table()))], "validation failed at /Players/alice/tablesDic: .validate"),
        // Chat lines: the writer's own name, lengths the game uses, a server time, no departure lines.
        ["a chat line under another's name"] = ("bob", [W("GlobalChat/Messages/m2", """{ "playerId": "bob", "playerName": "alice", "message": "hola", "timestamp": { ".sv": "timestamp" } }""")], "validation failed at /GlobalChat/Messages/m2: .validate"),
        ["a chat line too long"] = ("bob", [W("GlobalChat/Messages/m2", """{ "playerId": "bob", "playerName": "bob", "message": "%", "timestamp": { ".sv": "timestamp" } }""".Replace("%", new string('x', 501), StringComparison.Ordinal))], "validation failed at /GlobalChat/Messages/m2/message: .validate"),
        ["a self-made departure line"] = ("bob", [W("GlobalChat/Messages/m2", """{ "playerId": "bob", "playerName": "bob", "message": "<_!offline!_>", "timestamp": { ".sv": "timestamp" } }""")], "validation failed at /GlobalChat/Messages/m2/message: .validate"),
        ["a chat line with an invented time"] = ("bob", [W("GlobalChat/Messages/m2", """{ "playerId": "bob", "playerName": "bob", "message": "hola", "timestamp": 1 }""")], "validation failed at /GlobalChat/Messages/m2/timestamp: .validate"),
        // Pot ids cannot be account ids.
        ["a pot squatting a new player's id"] = ("carol", [W("AccumulativePlayers/dave", """{ "hostId": "carol", "roomId": "r2" }"""), W("Players/dave", """{ "id": "dave", "coins": 0 }""")], "permission denied at /AccumulativePlayers/dave: .write"),
        // Numbers a client writes for itself stay integers within bounds.
        ["coins of 2^63"] = ("alice", [W("Players/alice/coins", "9223372036854775807")], "validation failed at /Players/alice/coins: .validate"),
        ["coins as a huge double"] = ("alice", [W("Players/alice/coins", "1e308")], "validation failed at /Players/alice/coins: .validate"),
        ["won games of 9e18"] = ("alice", [W("PlayerStats/alice/wonGames", "9000000000000000000")], "validation failed at /PlayerStats/alice/wonGames: .validate"),
        ["coins earned of 9e18"] = ("alice", [W("PlayerStats/alice/totalCoinsEarned", "9e18")], "validation failed at /PlayerStats/alice/totalCoinsEarned: .validate"),
        ["fractional won games"] = ("alice", [W("PlayerStats/alice/wonGames", "2.5")], "validation failed at /PlayerStats/alice/wonGames: .validate"),
    };

    /// <summary>
    /// Passes only the names on, so a test run shows each flow under its readable name and the
    /// writes are fetched from Allowed by that key. The list is built from the dictionary on each
    /// access, so it can't fall out of step with the entries, and renaming an entry renames its
    /// test case.
    /// </summary>
    public static TheoryData<string> AllowedNames => [.. Allowed.Keys];

    /// <summary>
    /// Built in the same way from Refused. The name leads to the expected reason as well as to the
    /// user and the writes, so a case can check why a write was refused and not merely that it was;
    /// a write turned down by the wrong rule would otherwise pass unnoticed.
    /// </summary>
    public static TheoryData<string> RefusedNames => [.. Refused.Keys];
}
