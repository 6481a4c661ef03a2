/*
 * Gives the rule tests one fixed game tree and short helpers that build writes against it. Json is
 * the source text, Start is its parsed form, and Engine holds the shipped rules; tests share all
 * three. A test builds RuleWrite arrays with W, Transaction or Request, passes them to Write for a
 * decision and, when a flow has several steps, to Apply for the tree the next step starts from.
 * Write and Apply both use Now, so a server timestamp and the rules' clock agree.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Tests.Rules;

/// <summary>
/// A small tree in the middle of a game, judged by the shipped rules: alice hosts room r1 (in game) where bob and one of
/// alice's bots sit and -pot1 holds the pot; carol is signed in but seated nowhere and hosts r2 and r4 (locked with
/// "secreto"), both in the lobby; dave has just signed up.
/// </summary>
internal static class GameWorld
{
    /// <summary>
    /// Fixed clock in milliseconds, passed to the engine and to server value resolution alike. If
    /// the two differed, a rule comparing a written timestamp with now would see two different
    /// times.
    /// </summary>
    public const long Now = 1_766_000_000_000;

    public static readonly RulesEngine Engine = RulesEngine.LoadGameRules();

    /// <summary>
    /// The numbers 0 to 15, comma separated. It is a const because Table uses it as a default
    /// argument, which must be known at compile time.
    /// </summary>
    public const string TablePanels = "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15";

    /// <summary>
    /// With $$ only doubled braces interpolate, so single braces stay plain JSON. The numbers in r1
    /// agree with each other: alice has 1 table, bob 2 and the bot 1, so 4 tables at a bet of 10
    /// give the 40 found in accumulatedCoins and in -pot1. Keep them in step when changing one.
    /// coinsInput appears in two shapes, an object with originId and quantity for alice and a bare
    /// number for bob and the pot. The password of r4 reads "*" in the room itself, while the real
    /// text sits under RoomLocks.
    /// </summary>
    public static readonly string Json = $$"""
        {
          "AppVersion": "b2.2.20200724.00",
          "OnlinePlayerCount": 3,
          "RankingExcludeIds": { "x1": "carol" },
          "Players": {
            "alice": {
              "id": "alice", "name": "alice", "coins": 1000, "status": "Online", "level": 2, "experience": 40,
              "tablesDic": { "t1": { "name": "Mía", "isFavorite": false, "tablePanels": "{{TablePanels}}", "dateTime": "", "victories": 0, "groupIds": "", "timestamp": 1 } },
              "coinsInput": { "in1": { "originId": "bob", "quantity": 150 } },
              "friendList": { "f1": { "playerId": "bob", "timestamp_Since": 1, "isConfirmed": true } },
              "gameNotifications": { "n1": { "type": 0, "originId": "carol", "destinyId": "alice", "content": "carol", "timestamp": 1 } }
            },
            "bob": { "id": "bob", "name": "bob", "coins": 500, "coinsInput": { "in2": -500 },
                     "tablesDic": { "b1": { "tablePanels": "{{TablePanels}}" }, "b2": { "tablePanels": "{{TablePanels}}" }, "b3": { "tablePanels": "{{TablePanels}}" } } },
            "carol": { "id": "carol", "name": "carol", "coins": 10 },
            "-pot1": { "id": "-pot1", "coins": 40, "coinsInput": { "in3": 40 } }
          },
          "AccumulativePlayers": { "-pot1": { "hostId": "alice", "roomId": "r1" } },
          "PlayerStats": { "alice": { "playedGames": 3, "wonGames": 1 } },
          "PrivateRooms": {
            "r1": {
              "id": "r1", "playerHostId": "alice", "name": "Mesa", "password": "", "maxPlayers": 16, "cantadaSpeed": 6,
              "victoryTypes": "0,3", "betPerTable": 10, "state": "InGame", "playerCount": 3, "accumulatedCoins": 40,
              "lastWinner": { "playerId": "", "winStreak": 0, "emblemType": "" },
              "playersIdList": {
                "s_alice": { "playerId": "alice", "tablesQty": 1 },
                "s_bob": { "playerId": "bob", "tablesQty": 2, "checkedPanels": [1, 4] },
                "s_bot": { "playerId": "Bot_alice_0_k1", "tablesQty": 1 }
              },
              "seats": { "alice": "s_alice", "bob": "s_bob" },
              "calleddCardsDic": { "c1": 5 },
              "emojees": { "e0": { "playerId": "alice", "emojeeIndex": 1 } }
            },
            "r2": { "id": "r2", "playerHostId": "carol", "name": "Otra", "state": "InLobby", "betPerTable": 10, "seats": { "carol": "s_carol" },
                    "playersIdList": { "s_carol": { "playerId": "carol", "tablesQty": 0 } } },
            "r4": { "id": "r4", "playerHostId": "carol", "name": "Cerrada", "password": "*", "state": "InLobby", "betPerTable": 10 }
          },
          "RoomLocks": { "r4": { "password": "secreto" } },
          "CoinTransactions": { "tx0": { "id": "tx0", "originId": "bob", "destinyId": "alice", "quantity": 20, "timestamp": 1 } },
          "FriendRequests": { "fr0": { "type": 0, "originId": "carol", "destinyId": "alice", "content": "carol", "timestamp": 1 } },
          "SearchedPlayers": { "sp0": { "searchName": "bob" } },
          "GlobalChat": {
            "Messages": { "m1": { "playerId": "bob", "playerName": "bob", "message": "hola", "timestamp": 1 } },
            "Players": { "g1": "bob" }
          },
          "Decks": { "d1": { "id": "d1", "name": "Clásica" } }
        }
        """;

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below Json; above it, Parse
    /// would receive null.
    /// </summary>
    public static readonly IRulesData Start = JsonRulesData.Parse(Json);

    public static AuthIdentity? Who(string? uid) => uid is null ? null : new AuthIdentity(uid, uid + "@example.com", "password");

    /// <summary>One write of a flow: a path and its JSON (null removes); server values allowed.</summary>
    public static RuleWrite W(string path, string? json) => new(path, json is null ? null : JsonNode.Parse(json));

    /// <summary>
    /// Judges all the writes together as one update and returns only the decision. Apply does not
    /// consult the rules, so a flow should assert that a step is allowed here before applying it.
    /// </summary>
    public static RuleDecision Write(string? uid, IRulesData tree, params RuleWrite[] writes) => Engine.CanWrite(writes, Who(uid), tree, Now);

    /// <summary>The tree after an allowed operation, for flows of several steps.</summary>
    public static IRulesData Apply(IRulesData tree, params RuleWrite[] writes) =>
        PendingWriteOverlay.Create(tree, writes.Select(w => (w.Path, ServerValues.Resolve(w.Value, tree.Child(w.Path), Now))));

    /// <summary>
    /// JSON of a new table, with the time left as a server value to be resolved later. The panels
    /// go into the text unescaped, so a quote or backslash in them would break the JSON.
    /// </summary>
    public static string Table(string panels = TablePanels) =>
        $$"""{ "name": "Nueva", "isFavorite": false, "tablePanels": "{{panels}}", "dateTime": "23/12/2026", "victories": 0, "groupIds": "", "timestamp": { ".sv": "timestamp" } }""";

    /// <summary>
    /// JSON text rather than a number: Apply turns it into Now before it reaches the tree.
    /// </summary>
    public const string Timestamp = """{ ".sv": "timestamp" }""";

    /// <summary>The five writes of one coin transaction, as the coin controller sends them (plus the room for settlements).</summary>
    public static RuleWrite[] Transaction(string key, string origin, string destiny, string quantity = "100", string? roomId = null)
    {
        // Each field is its own write to a leaf path, not one object at the transaction's key, so
        // the rules must accept them as a multi-path update. The quantity is raw JSON, so "100"
        // arrives as a number, while the ids are quoted here.
        var writes = new List<RuleWrite>
        {
            W($"CoinTransactions/{key}/id", $"\"{key}\""),
            W($"CoinTransactions/{key}/originId", $"\"{origin}\""),
            W($"CoinTransactions/{key}/destinyId", $"\"{destiny}\""),
            W($"CoinTransactions/{key}/quantity", quantity),
            W($"CoinTransactions/{key}/timestamp", Timestamp),
        };
        // The room is written only when given, so a plain transaction has five writes and one with
        // a room has six.
        if (roomId is not null)
        {
            writes.Add(W($"CoinTransactions/{key}/roomId", $"\"{roomId}\""));
        }
        return [.. writes];
    }

    /// <summary>
    /// Five leaf writes that form one friend request. The type is formatted with the invariant
    /// culture so that the text stays valid JSON on any machine.
    /// </summary>
    public static RuleWrite[] Request(string key, int type, string origin, string destiny, string content = "x") =>
    [
        W($"FriendRequests/{key}/type", type.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        W($"FriendRequests/{key}/originId", $"\"{origin}\""),
        W($"FriendRequests/{key}/destinyId", $"\"{destiny}\""),
        W($"FriendRequests/{key}/content", $"\"{content}\""),
        W($"FriendRequests/{key}/timestamp", Timestamp),
    ];

    /// <summary>
    /// The table id is fixed at t1, which in the start tree belongs to alice. A claim made for bob
    /// therefore names a table he does not have, since his are b1 to b3. An empty botName or pot is
    /// written as an empty string, not left out.
    /// </summary>
    public static string Claim(string playerId, string botName = "", string pot = "") =>
        $$"""{ "playerId": "{{playerId}}", "winningTable": "{{TablePanels}}", "winningTableId": "t1", "victoryIndex": 2, "victoryType": 0, "botName": "{{botName}}", "accumulativeCoinId": "{{pot}}" }""";
}
