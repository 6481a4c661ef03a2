/*
 * Checks the engine that loads a rules file and judges reads and writes with it, using a small
 * rule set and tree of its own. Engine and Tree are shared by the tests, and Write turns path and
 * JSON pairs into one update judged at the fixed Now. The tests follow the engine's order of
 * questions: does a rule on the path grant access, then do the validate rules hold on the
 * resulting tree. Decisions carry a reason naming path and rule; loading errors throw with line
 * and column.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Tests.Rules;

public sealed class RulesEngineTests
{
    private const long Now = 1_000_000;

    /// <summary>
    /// Each branch isolates one behaviour. In "open" a deeper false meets a grant above it, and in
    /// "closed" only the inner node grants. Under a user, $other catches the keys besides name and
    /// posts and refuses them. "pairs" has one value validated against its neighbour, and "once"
    /// allows writing only where nothing exists yet.
    /// </summary>
    private static readonly RulesEngine Engine = RulesEngine.Load("""
        {
          // Comments and trailing commas are allowed in rules files.
          "rules": {
            "open": { ".read": "true", "inner": { ".read": "false" } },
            "closed": { "inner": { ".read": "true" } },
            "users": {
              "$uid": {
                ".write": "auth.uid == $uid",
                ".validate": "newData.hasChildren(['name'])",
                "name": { ".validate": "newData.isString() && newData.val().length < 10" },
                "posts": { "$postId": { ".validate": "newData.child('by').val() == $uid && $postId.beginsWith('p')" } },
                "$other": { ".validate": false },
              },
            },
            "counters": { "$c": { ".write": true, ".validate": "newData.val() == data.val() + 1" } },
            "stamps": { "$s": { ".write": true, ".validate": "newData.val() == now" } },
            "pairs": { ".write": "true", "a": { ".validate": "newData.val() == root.child('pairs/b').val()" }, "b": { ".validate": "newData.isNumber()" } },
            "once": { "$k": { ".write": "!data.exists()", ".validate": "newData.hasChildren(['x', 'y'])" } },
            "indexed": { ".indexOn": ["score", "name"], "$k": { ".indexOn": "time" } },
          }
        }
        """);

    /// <summary>
    /// The values matter to the cases: c1 is 4, so only 5 is a valid next count; k1 already exists
    /// under "once", and there is no "pairs" node at all.
    /// </summary>
    private static readonly IRulesData Tree = JsonRulesData.Parse("""
        {
          "open": { "inner": { "deep": 1 } },
          "closed": { "inner": { "x": 1 }, "other": 2 },
          "users": { "u1": { "name": "Ana", "posts": { "p1": { "by": "u1" } } }, "u2": { "name": "Beto" } },
          "counters": { "c1": 4 },
          "once": { "k1": { "x": 1, "y": 2 } }
        }
        """);

    private static readonly AuthIdentity U1 = new("u1", null, "password");

    /// <summary>
    /// A null JSON text becomes a null value, which removes the node. The tuples keep their order,
    /// which matters when paths overlap.
    /// </summary>
    private static RuleDecision Write(AuthIdentity? who, params (string Path, string? Json)[] writes) =>
        Engine.CanWrite([.. writes.Select(w => new RuleWrite(w.Path, w.Json is null ? null : JsonNode.Parse(w.Json)))], who, Tree, Now);

    /// <summary>
    /// A grant higher up cannot be taken back, so open/inner/deep is readable although inner says
    /// false. The reverse does not hold: reading closed is refused even though its child inner
    /// grants. A granted path need not exist, as closed/inner/x/y shows, and where no rule matches,
    /// the answer is no.
    /// </summary>
    [Theory]
    [InlineData("open", true, null)]
    [InlineData("open/inner/deep", true, null)]
    [InlineData("closed", false, "permission denied at /closed: .read")]
    [InlineData("closed/other", false, "permission denied at /closed/other: .read")]
    [InlineData("closed/inner", true, null)]
    [InlineData("closed/inner/x/y", true, null)]
    [InlineData("", false, "permission denied at /: .read")]
    [InlineData("nowhere/at/all", false, "permission denied at /nowhere/at/all: .read")]
    public void ReadsAreGrantedByAnyRuleOnTheWayDown(string path, bool allowed, string? reason)
    {
        var decision = Engine.CanRead(path, U1, Tree, Now);
        Assert.Equal(allowed, decision.Allowed);
        Assert.Equal(reason, decision.Reason);
    }

    /// <summary>
    /// The .write rule on the user covers the paths below it, but validation still runs at each
    /// level touched. "much too long" has 13 characters where fewer than 10 are allowed, and age
    /// has no rule of its own, so $other refuses it. For {"nick":"Ana"} the reason names the record
    /// and not the key, because the missing name is reported first.
    /// </summary>
    [Theory]
    [InlineData("users/u1/name", "\"Anita\"", null)]
    [InlineData("users/u1/posts/p2", "{\"by\":\"u1\"}", null)]
    [InlineData("users/u2/name", "\"Mallory\"", "permission denied at /users/u2/name: .write")]
    [InlineData("users/u1/name", "5", "validation failed at /users/u1/name: .validate")]
    [InlineData("users/u1/name", "\"much too long\"", "validation failed at /users/u1/name: .validate")]
    [InlineData("users/u1/age", "30", "validation failed at /users/u1/age: .validate")]
    [InlineData("users/u1/posts/p2", "{\"by\":\"u2\"}", "validation failed at /users/u1/posts/p2: .validate")]
    [InlineData("users/u1/posts/q2", "{\"by\":\"u1\"}", "validation failed at /users/u1/posts/q2: .validate")]
    [InlineData("users/u1", "{\"name\":\"Ana\",\"posts\":{\"p9\":{\"by\":\"u1\"}}}", null)]
    [InlineData("users/u1", "{\"name\":\"Ana\",\"posts\":{\"p9\":{\"by\":\"zz\"}}}", "validation failed at /users/u1/posts/p9: .validate")]
    [InlineData("users/u1", "{\"nick\":\"Ana\"}", "validation failed at /users/u1: .validate")]
    // Removing the record skips its validation; removing a required child is refused by the parent that remains.
    [InlineData("users/u1", null, null)]
    [InlineData("users/u1/posts/p1", null, null)]
    [InlineData("users/u1/name", null, "validation failed at /users/u1: .validate")]
    public void WritesCascadeAndValidationHoldsAtEveryLevelTouched(string path, string? json, string? reason)
    {
        var decision = Write(U1, (path, json));
        // An allowed decision carries no reason, so one expected value decides both assertions.
        Assert.Equal(reason is null, decision.Allowed);
        Assert.Equal(reason, decision.Reason);
    }

    [Fact]
    public void AMultiPathUpdateIsJudgedAsOne()
    {
        // Each half alone is invalid; together the validate rule of "a" sees the "b" written beside it.
        Assert.False(Write(U1, ("pairs/a", "5")).Allowed);
        // On its own the 5 was compared with a missing b, which reads as null. In a validate rule
        // root shows the tree with the whole update applied, so here 5 meets 5.
        Assert.True(Write(U1, ("pairs/a", "5"), ("pairs/b", "5")).Allowed);
        Assert.Equal("validation failed at /pairs/a: .validate", Write(U1, ("pairs/a", "5"), ("pairs/b", "6")).Reason);

        // Write rules see the tree before the update: "once/k2" is new even though the same update fills it.
        Assert.True(Write(U1, ("once/k2/x", "1"), ("once/k2/y", "2")).Allowed);
        Assert.Equal("validation failed at /once/k2: .validate", Write(U1, ("once/k2/x", "1")).Reason);
        // k1 is already in the tree, so !data.exists() fails and the write stops before
        // validation.
        Assert.Equal("permission denied at /once/k1/x: .write", Write(U1, ("once/k1/x", "9")).Reason);

        // One refused path refuses the whole update, naming that path.
        Assert.Equal("permission denied at /users/u2/name: .write", Write(U1, ("users/u1/name", "\"A\""), ("users/u2/name", "\"B\"")).Reason);
    }

    [Fact]
    public void LaterWritesOfAnUpdateOverrideEarlierOnes()
    {
        // The second write replaces the whole node, so the earlier b of 1 is gone and 2 equals 2.
        // In the reverse order b ends as 3 against an a of 2, and validation fails.
        Assert.True(Write(U1, ("pairs/b", "1"), ("pairs", "{\"a\":2,\"b\":2}")).Allowed);
        Assert.False(Write(U1, ("pairs", "{\"a\":2,\"b\":2}"), ("pairs/b", "3")).Allowed);
    }

    /// <summary>
    /// The rules see the number a server value stands for, not its JSON. c1 is 4, so an increment
    /// of 1 gives 5 and passes, while an increment of 2 gives 6 and fails. An unknown server value
    /// leads to a refusal rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("counters/c1", "{\".sv\":{\"increment\":1}}", true)]
    [InlineData("counters/c1", "5", true)]
    [InlineData("counters/c1", "7", false)]
    [InlineData("counters/c1", "{\".sv\":{\"increment\":2}}", false)]
    [InlineData("stamps/s1", "{\".sv\":\"timestamp\"}", true)]
    [InlineData("stamps/s1", "999", false)]
    [InlineData("stamps/s1", "{\".sv\":\"bogus\"}", false)]
    public void ServerValuesAreJudgedResolved(string path, string json, bool allowed)
    {
        Assert.Equal(allowed, Write(U1, (path, json)).Allowed);
    }

    [Fact]
    public void OperatorsBypassAndTheSignedOutAreRefused()
    {
        // The written value is a number where the rules want a short string under another user's
        // id, so it would fail both .write and .validate without the operator flag.
        var op = new AuthIdentity("functions", null, "operator", IsOperator: true);
        Assert.True(Write(op, ("users/u2/name", "12345678901234")).Allowed);
        Assert.True(Engine.CanRead("closed", op, Tree, Now).Allowed);

        var signedOut = Write(null, ("users/u1/name", "\"Ana\""));
        Assert.Equal("permission denied at /users/u1/name: .write", signedOut.Reason);
        // Reason names only the path and rule; Detail adds why the evaluation failed. Here the
        // rule asked for auth.uid without an identity, and that error counts as a refusal.
        Assert.Contains(".uid of null", signedOut.Detail);
    }

    [Fact]
    public void IndexOnIsReportedPerPath()
    {
        // Leading and trailing slashes are ignored, "any" matches $k, and a single string comes
        // back as a list of one. A path without an index gives an empty list, not null.
        Assert.Equal(["score", "name"], Engine.IndexOn("indexed"));
        Assert.Equal(["time"], Engine.IndexOn("/indexed/any/"));
        Assert.Empty(Engine.IndexOn("users"));
    }

    /// <summary>
    /// Lines and columns count from 1. An error inside an expression is moved to its place in the
    /// file: in the first case the text starts at column 28 and fails at offset 11, which gives 39.
    /// A wrong key is reported at the key and a wrong value at the value. An unknown $variable is
    /// already caught here, while an expression parsed alone reports it only when evaluated.
    /// </summary>
    [Theory]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"auth.uid ==\"}}}", 1, 39, "ended where a value was expected")]
    [InlineData("{\"rules\": {\n  \"a\": {\n    \".write\": \"data.nope()\"\n  }\n}}", 3, 21, "unknown method 'nope'")]
    [InlineData("{\"rules\": {\n  \"$x\": { \".read\": \"$y == 'a'\" }\n}}", 2, 21, "unknown variable '$y'")]
    [InlineData("{\"rules\": {\"$a\": {}, \"$b\": {}}}", 1, 22, "one $variable at most")]
    [InlineData("{\"rules\": {\"a\": {\".reed\": \"true\"}}}", 1, 18, "unknown rule \".reed\"")]
    [InlineData("{\"rules\": {\"a\": 5}}", 1, 17, "must be an object")]
    [InlineData("{\"rules\": {\"a\": {\".read\": 5}}}", 1, 27, "expression string or a boolean")]
    [InlineData("{\"rules\": {\"a/b\": {}}}", 1, 12, "not a valid key")]
    [InlineData("{\"rulez\": {}}", 1, 2, "unknown top-level key")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"true\"}}", 1, 35, "invalid JSON")]
    [InlineData("{\"rules\": {\"a\": {\".read\": \"true\" \"b\"}}}", 1, 34, "invalid JSON")]
    public void LoadErrorsNameTheirLineAndColumn(string json, int line, int column, string reason)
    {
        var e = Assert.Throws<RulesLoadException>(() => RulesEngine.Load(json));
        Assert.Contains(reason, e.Reason);
        Assert.Equal((line, column), (e.Line, e.Column));
    }
}
