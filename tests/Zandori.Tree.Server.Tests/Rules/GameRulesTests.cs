/*
 * Checks the game's access rules by asking, for a given uid and tree, whether a read or write is
 * allowed and, for some refusals, with which reason. The tests share the Start tree, the Engine,
 * the clock value Now and the helpers of GameWorld, while GameFlows supplies named write
 * scenarios. Write gives a decision about writes against a tree, and Apply yields the tree that
 * results from them. Multi-step tests therefore feed the result of Apply into the next Write or
 * Apply, and rely on Start staying unchanged.
 */
using Zandori.Tree.Server.Rules;
using static Zandori.Tree.Server.Tests.Rules.GameWorld;

namespace Zandori.Tree.Server.Tests.Rules;

public sealed class GameRulesTests
{
    /// <summary>
    /// The theory data carries only the flow's name, which is the key into GameFlows.Allowed, so
    /// each scenario runs as its own case.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameFlows.AllowedNames), MemberType = typeof(GameFlows))]
    public void EveryFlowOfTheGameIsAllowed(string flow)
    {
        var (uid, writes) = GameFlows.Allowed[flow];
        var decision = Write(uid, Start, writes);
        Assert.True(decision.Allowed, decision.Reason + " / " + decision.Detail);
    }

    [Theory]
    [MemberData(nameof(GameFlows.RefusedNames), MemberType = typeof(GameFlows))]
    public void ForgeriesAreRefusedWithTheirReason(string flow)
    {
        var (uid, writes, reason) = GameFlows.Refused[flow];
        // The exact reason is compared, so a write refused on other grounds than the listed one
        // still fails.
        Assert.Equal(reason, Write(uid, Start, writes).Reason);
    }

    [Fact]
    public void AStoreThatBuildsTheNewTreeItselfGetsTheSameAnswers()
    {
        // The refused tuples drop their expected reason here so that both sequences have the same
        // element type and can be joined.
        var flows = GameFlows.Allowed.Select(f => (f.Value.Uid, f.Value.Writes))
            .Concat(GameFlows.Refused.Select(f => (f.Value.Uid, f.Value.Writes)));
        foreach (var (uid, writes) in flows)
        {
            var after = Apply(Start, writes);
            var paths = writes.Select(w => w.Path).ToList();
            var whole = Engine.CanWrite(paths, Who(uid), Start, after, Now);
            // Compares the entire decision, not just Allowed, between passing the writes and
            // passing the finished tree.
            Assert.Equal(Write(uid, Start, writes), whole);
            // The store asks once per written path with the same two roots.
            var perPath = paths.Select(p => Engine.CanWrite([p], Who(uid), Start, after, Now)).ToList();
            // A write to several paths must be allowed exactly when each path is allowed alone:
            // with two paths and one refusal, All gives false and whole.Allowed must be false too.
            Assert.Equal(whole.Allowed, perPath.All(d => d.Allowed));
        }
    }

    /// <summary>
    /// Each row is uid, path and expected answer. Access to a child does not imply access to its
    /// parent: alice reads Players/bob/name but not Players/bob. A null uid is refused even on
    /// PrivateRooms, which bob may read.
    /// </summary>
    [Theory]
    [InlineData("alice", "Players/alice", true)]
    [InlineData("alice", "Players/-pot1", true)]
    [InlineData("alice", "Players/bob/name", true)]
    [InlineData("alice", "Players/bob/profileImageUrl", true)]
    [InlineData("alice", "Players/bob/status", true)]
    [InlineData("alice", "Players/bob/level", true)]
    [InlineData("alice", "Players/bob/experience", true)]
    [InlineData("alice", "Players/bob/id", true)]
    [InlineData("alice", "Players/bob", false)]
    [InlineData("bob", "Players/alice/coinsInput", false)]
    [InlineData("bob", "Players/alice/gameNotifications", false)]
    [InlineData("bob", "Players/alice/tablesDic", false)]
    [InlineData("bob", "Players/alice/coins", false)]
    [InlineData("bob", "Players/-pot1", false)]
    [InlineData("carol", "RoomLocks/r4/password", true)]
    [InlineData("bob", "RoomLocks/r4/password", false)]
    [InlineData("bob", "RoomLocks/r4", false)]
    [InlineData("bob", "RoomLocks/r4/keys/bob", true)]
    [InlineData("carol", "RoomLocks/r4/keys/bob", false)]
    [InlineData("bob", "PrivateRooms", true)]
    [InlineData("bob", "PrivateRooms/r1/Buenas", true)]
    [InlineData("bob", "PlayerStats", true)]
    [InlineData("bob", "GlobalChat/Messages", true)]
    [InlineData("bob", "GlobalChat/Players", true)]
    [InlineData("bob", "AppVersion", true)]
    [InlineData("bob", "OnlinePlayerCount", true)]
    [InlineData("bob", "RankingExcludeIds", true)]
    [InlineData("bob", "SearchedPlayers/4f1c2d3e-0000-4000-8000-000000000001", true)]
    [InlineData("bob", "Decks", true)]
    [InlineData(null, "Players/bob", false)]
    [InlineData(null, "PrivateRooms", false)]
    [InlineData("bob", "", false)]
    [InlineData("bob", "Players", false)]
    [InlineData("bob", "SearchedPlayers", false)]
    [InlineData("bob", "CoinTransactions", false)]
    [InlineData("bob", "CoinTransactions/tx0", false)]
    [InlineData("bob", "FriendRequests", false)]
    [InlineData("bob", "AccumulativePlayers", false)]
    [InlineData("bob", "Auth/users/alice", false)]
    public void Reads(string? uid, string path, bool allowed)
    {
        Assert.Equal(allowed, Engine.CanRead(path, Who(uid), Start, Now).Allowed);
    }

    [Fact]
    public void AGuestClaimsOnlyDuringAGameAndOnlyWhileNoClaimIsStored()
    {
        const string Denied = "permission denied at /PrivateRooms/r1/Buenas: .write";
        var claimed = Apply(Start, W("PrivateRooms/r1/Buenas", Claim("bob")));
        // The same claim by the same player is refused once one is stored; writing null removes
        // it, after which claiming works again below.
        Assert.Equal(Denied, Write("bob", claimed, W("PrivateRooms/r1/Buenas", Claim("bob"))).Reason);
        Assert.True(Write("alice", claimed, W("PrivateRooms/r1/Buenas", null)).Allowed);

        var fullTable = Apply(claimed, W("PrivateRooms/r1/Buenas", null), W("PrivateRooms/r1/state", "\"FullTableGame\""));
        Assert.True(Write("bob", fullTable, W("PrivateRooms/r1/Buenas", Claim("bob"))).Allowed);

        foreach (var state in new[] { "InLobby", "WaitingNextGame,5", "GamePaused,ChangingRules", "GameStartCountdown,1" })
        {
            // Built from Start rather than from claimed, so the claim stored above cannot cause
            // this refusal. The escaped quotes make the value a JSON string.
            var between = Apply(Start, W("PrivateRooms/r1/state", "\"" + state + "\""));
            Assert.Equal(Denied, Write("bob", between, W("PrivateRooms/r1/Buenas", Claim("bob"))).Reason);
        }
    }

    [Fact]
    public void ALeftSeatNoLongerClaimsButItsStakeCanStillBeSettled()
    {
        // Removes only bob's seat entry; the room stays, so the transaction naming bob and r1 can
        // still be judged against it.
        var left = Apply(Start, W("PrivateRooms/r1/playersIdList/s_bob", null));
        Assert.False(Write("bob", left, W("PrivateRooms/r1/Buenas", Claim("bob"))).Allowed);
        Assert.True(Write("alice", left, Transaction("tx1", "bob", "alice", "20", "r1")).Allowed);
    }

    [Fact]
    public void APotCreatedStepByStepBelongsToItsHost()
    {
        // Apply takes no uid and so decides nothing about access; the next assertion checks
        // separately that alice may make this registration.
        var registered = Apply(Start, W("AccumulativePlayers/-pot2", """{ "hostId": "alice", "roomId": "r1" }"""));
        Assert.True(Write("alice", Start, W("AccumulativePlayers/-pot2", """{ "hostId": "alice", "roomId": "r1" }""")).Allowed);
        Assert.True(Write("alice", registered, W("Players/-pot2/id", "\"-pot2\""), W("Players/-pot2/coins", "0")).Allowed);
        Assert.False(Write("bob", registered, W("Players/-pot2/coins", "0")).Allowed);
        // Once the room is gone (the host's disconnect removes it first) the host still removes his pot.
        var roomGone = Apply(registered, W("PrivateRooms/r1", null), W("Players/-pot2/id", "\"-pot2\""));
        // Both removals are judged against the same roomGone tree, so neither depends on the other
        // having happened first.
        Assert.True(Write("alice", roomGone, W("Players/-pot2", null)).Allowed);
        Assert.True(Write("alice", roomGone, W("AccumulativePlayers/-pot2", null)).Allowed);
    }

    [Fact]
    public void NobodyRemovesAnotherPlayersChatLineHoweverLongTheChat()
    {
        // Adds 150 lines by carol, keyed x000 to x149, beside the existing m1, which bob may
        // remove and alice may not.
        var full = Apply(Start, [.. Enumerable.Range(0, 150).Select(i => W($"GlobalChat/Messages/x{i:D3}", """{ "playerId": "carol", "playerName": "carol", "message": "m", "timestamp": 2 }"""))]);
        Assert.False(Write("alice", full, W("GlobalChat/Messages/m1", null)).Allowed);
        Assert.True(Write("bob", full, W("GlobalChat/Messages/m1", null)).Allowed);
    }

    [Fact]
    public void TheShippedRulesFileIsTheEmbeddedOne()
    {
        // Reads the copy in the test output folder; the text must match exactly, so even a
        // whitespace difference fails.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Rules", "zandori.rules.json");
        Assert.Equal(RulesEngine.GameRulesJson(), File.ReadAllText(shipped));
    }
}
