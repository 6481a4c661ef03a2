/*
 * Sends the cases of GameFlows and a table of reads through connected clients to the one server
 * that RulesServerFixture keeps for the class. Because the cases share that server, each begins
 * with Reset and then asks for the client of its user. WriteAsync turns the writes of a flow into
 * a single operation, so a flow is accepted or refused as a whole.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Rules;
using Zandori.Tree.Server.Tests.Rules;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Integration;

/// <summary>
/// The game's rules as the real server applies them over the wire: every flow of the game goes through, every forgery
/// comes back as an error reply naming its cause and changes nothing.
/// </summary>
public sealed class RulesThroughServerTests(RulesServerFixture fixture) : IClassFixture<RulesServerFixture>
{
    [Theory]
    [MemberData(nameof(GameFlows.AllowedNames), MemberType = typeof(GameFlows))]
    public async Task EveryFlowOfTheGameIsCommitted(string flow)
    {
        fixture.Reset();
        var (uid, writes) = GameFlows.Allowed[flow];
        var client = await fixture.ClientAsync(uid);

        // There is nothing more to assert: a refused write throws out of the awaited task, and
        // WaitAsync turns a missing reply into a failure.
        await WriteAsync(client, writes).WaitAsync(ServerFixture.WAIT);
    }

    [Theory]
    [MemberData(nameof(GameFlows.RefusedNames), MemberType = typeof(GameFlows))]
    public async Task ForgeriesAreRefusedWithTheirCauseAndChangeNothing(string flow)
    {
        fixture.Reset();
        // Taken after Reset, which itself writes a new root.
        var before = fixture.Server.Server.Store.Root;
        var (uid, writes, reason) = GameFlows.Refused[flow];
        var client = await fixture.ClientAsync(uid);

        var error = await Assert.ThrowsAsync<TreeException>(() => WriteAsync(client, writes).WaitAsync(ServerFixture.WAIT));

        Assert.Equal(TreeProtocol.Errors.DENIED, error.Code);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Compares references, not content: the store must still hold the very root object it had,
        // so even a commit of equal data would fail.
        Assert.Same(before, fixture.Server.Server.Store.Root);
    }

    [Theory]
    [InlineData("bob", "Players/alice/name", true)]
    [InlineData("bob", "Players/alice", false)]
    [InlineData("bob", "Players/alice/gameNotifications", false)]
    [InlineData("bob", "RoomLocks/r4/password", false)]
    [InlineData("bob", "AppVersion", true)]
    [InlineData(null, "Players/bob", false)]
    [InlineData("bob", "", false)]
    [InlineData("bob", "_functions", false)]
    [InlineData("bob", "_triggers", false)]
    [InlineData("bob", "_server/accounts", false)]
    public async Task ReadsAndListensAreDecidedByTheRules(string? uid, string path, bool allowed)
    {
        fixture.Reset();
        var client = await fixture.ClientAsync(uid);
        // The read is only started here and awaited in one of the two branches, as a success or as
        // a refusal.
        var read = client.Reference(path).GetAsync().WaitAsync(ServerFixture.WAIT);
        if (allowed)
        {
            await read;
            return;
        }

        var error = await Assert.ThrowsAsync<TreeException>(() => read);
        Assert.Equal(TreeProtocol.Errors.DENIED, error.Code);
        // The root has an empty path, so its message reads "permission denied at /: .read".
        Assert.Contains("permission denied at /" + path + ": .read", error.Message, StringComparison.Ordinal);
    }

    // One operation per flow, as the client makes it: a set or removal of one path, or a multi-path update.
    private static Task WriteAsync(TreeClient client, RuleWrite[] writes)
    {
        // A write without a value becomes the empty node, which removes whatever is at its path.
        static TreeNode Node(RuleWrite write) => write.Value is null ? TreeNode.Empty : TreeJson.Parse(write.Value.ToJsonString());
        if (writes.Length == 1)
        {
            var reference = writes[0].Path.Length == 0 ? client.Root : client.Reference(writes[0].Path);
            return reference.SetAsync(Node(writes[0]));
        }

        // Paths are the keys, so a flow must not name the same path twice: ToDictionary would
        // throw before anything is sent.
        return client.Root.UpdateAsync(writes.ToDictionary(w => w.Path, w => (object?)Node(w)));
    }
}
