using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Cluster.Committer;
using Zandori.Cluster.Forwarding;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Tests;

// The committer's side of the gateways' calls, on a tree in memory: what a lost answer, a refusal and a session that
// moved to another gateway must do.
public sealed class ForwardedCallsTests : IAsyncLifetime
{
    private const string KEY = "k1";

    private static readonly TreePrincipal Alice = TreePrincipal.For(new AuthIdentity("alice", null, "password"));

    private readonly OwnFolders rules = new();
    private readonly TreeServer tree;
    private ForwardedCalls calls = null!;

    public ForwardedCallsTests()
    {
        tree = new(new MemoryTreeStorage(), authorizer: rules);
    }

    public async Task InitializeAsync()
    {
        calls = new ForwardedCalls(tree, NullLogger.Instance);
        await calls.OpenAsync(Call(w =>
        {
            w.WriteString("k", KEY);
            w.WriteString("s", "session1");
            w.WriteString("u", "alice");
            w.WriteString("g", "gw-a");
        }));
    }

    public async Task DisposeAsync() => await tree.DisposeAsync();

    // A write sent again because its answer was lost (a gateway's timeout, a failover) is answered from the record and
    // applied once, whether the first is still being committed or done; a refused one is answered the same way again.
    [Fact]
    public async Task RepeatedSessionWritesAreAppliedOnce()
    {
        var increment = TreeWrite.Set(TreePath.Parse("users/alice/count"), TreeJson.Parse("""{".sv":{"increment":1}}"""));
        // The first is held in the commit queue (by the rules) while the repeat arrives.
        rules.Gate.Reset();
        var first = WriteAsync(1, increment);
        var repeat = WriteAsync(1, increment);
        rules.Gate.Set();
        var both = await Task.WhenAll(first, repeat);
        var again = await WriteAsync(1, increment);
        Assert.Equal(1, Value("users/alice/count").AsLong());
        Assert.All(both, b => Assert.Equal(again.Reply, b.Reply));
        Assert.Equal(Encoding.UTF8.GetString(ServerFrames.Ok(1)), again.Reply);

        var denied = await WriteAsync(2, TreeWrite.Set(TreePath.Parse("users/bob/count"), TreeNode.FromLong(5)));
        var deniedAgain = await WriteAsync(2, TreeWrite.Set(TreePath.Parse("users/bob/count"), TreeNode.FromLong(5)));
        Assert.Equal("Denied", denied.Status);
        Assert.Contains("\"denied\"", denied.Reply, StringComparison.Ordinal);
        Assert.Equal(denied.Reply, deniedAgain.Reply);
        Assert.True(Value("users/bob").IsEmpty);
    }

    // A gateway sends a connection's writes without waiting for each answer; one that overtakes the write before it on
    // the way waits for it, so the session's writes are applied in the order they were sent.
    [Fact]
    public async Task PipelinedWritesApplyInTheOrderSent()
    {
        var second = WriteAsync(2, TreeWrite.Set(TreePath.Parse("users/alice/card"), TreeNode.FromString("La Luna")), previous: 1);
        await Task.Delay(50);
        Assert.True(Value("users/alice/card").IsEmpty);
        await WriteAsync(1, TreeWrite.Set(TreePath.Parse("users/alice/card"), TreeNode.FromString("El Sol")), previous: 0);
        await second;
        Assert.Equal("La Luna", Value("users/alice/card").AsString());
    }

    // The session's on-disconnect write runs when its gateway ends it, but not when a gateway it has left reports the end
    // of its grace period: the client resumed elsewhere. A claim by another account finds nothing.
    [Fact]
    public async Task OnlyTheGatewayHoldingASessionEndsIt()
    {
        await calls.OnDisconnectAsync(Call(w =>
        {
            Session(w, 1);
            ForwardedJson.WritePrincipal(w, "p", Alice);
            w.WriteString("at", "users/alice/online");
            ForwardedJson.WriteWrite(w, "w", TreeWrite.Set(TreePath.Parse("users/alice/online"), TreeNode.FromBool(false)));
        }));
        var claimedByBob = Read(await calls.ClaimAsync(Call(w =>
        {
            w.WriteString("k", KEY);
            w.WriteString("u", "bob");
            w.WriteString("g", "gw-b");
        })));
        Assert.False(claimedByBob.GetProperty("found").GetBoolean());

        var claimed = Read(await calls.ClaimAsync(Call(w =>
        {
            w.WriteString("k", KEY);
            w.WriteString("u", "alice");
            w.WriteString("g", "gw-b");
        })));
        Assert.Equal("session1", claimed.GetProperty("id").GetString());
        Assert.Equal(1, claimed.GetProperty("l").GetInt64());

        await calls.EndAsync(End("gw-a", clean: false));
        Assert.True(Value("users/alice/online").IsEmpty);
        Assert.False(SessionRecords.Of(tree.Store.Root, KEY).IsEmpty);

        await calls.EndAsync(End("gw-b", clean: false));
        Assert.False(Value("users/alice/online").AsBool());
        Assert.False(Value("users/alice/online").IsEmpty);
        Assert.True(SessionRecords.Of(tree.Store.Root, KEY).IsEmpty);
    }

    private async Task<(string Status, string Reply)> WriteAsync(long id, TreeWrite write, long? previous = null)
    {
        var answer = Read(await calls.WriteAsync(Call(w =>
        {
            ForwardedJson.WritePrincipal(w, "p", Alice);
            ForwardedJson.WriteWrite(w, "w", write);
            Session(w, id);
            if (previous is { } a)
            {
                w.WriteNumber("a", a);
            }
        })));
        return (answer.GetProperty("st").GetString()!, answer.GetProperty("x").GetString()!);
    }

    private TreeNode Value(string path) => tree.Store.Root.GetPath(TreePath.Parse(path));

    private static JsonElement End(string gateway, bool clean) => Call(w =>
    {
        w.WriteString("k", KEY);
        w.WriteString("g", gateway);
        w.WriteBoolean("clean", clean);
    });

    private static void Session(Utf8JsonWriter w, long id)
    {
        w.WriteString("k", KEY);
        w.WriteNumber("i", id);
        w.WriteNumber("c", 0);
    }

    private static JsonElement Call(Action<Utf8JsonWriter> write) => Read(FrameText.Build(write));

    private static JsonElement Read(byte[] json) => JsonDocument.Parse(json).RootElement.Clone();

    // Each account writes only below users/<its uid>; a write waits while the gate is closed.
    private sealed class OwnFolders : ITreeAuthorizer
    {
        public ManualResetEventSlim Gate { get; } = new(true);

        public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now) => AccessDecision.Allow;

        public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now)
        {
            Gate.Wait(TimeSpan.FromSeconds(10));
            return path.IsAtOrBelow(TreePath.Parse("users/" + who.Identity?.Uid)) ? AccessDecision.Allow : AccessDecision.Deny("not yours");
        }
    }
}
