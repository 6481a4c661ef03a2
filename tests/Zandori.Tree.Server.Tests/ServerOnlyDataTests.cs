/*
 * Starts a real server and connects a client to show that data under _server stays out of reach of
 * connections. The store is seeded directly as the server, then the client tries reads, writes, a
 * transaction and listens. Two outcomes are expected: a read of the root succeeds with _server
 * left out, while operations aimed at that part, or at the root as a whole, fail with DENIED.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class ServerOnlyDataTests
{
    // On a bare tree (every rule allows), a player and an operator alike: the server-only part can be neither read,
    // listened to nor written, also through the root, while the rest of the tree works as ever.
    [Theory]
    [InlineData("test:alice")]
    [InlineData("test-operator:op")]
    public async Task No_connection_reaches_the_server_only_part(string token)
    {
        await using var fixture = await ServerFixture.StartAsync();
        var store = fixture.Server.Store;
        // The seed must be committed; with nothing under _server, the later checks for its absence
        // would prove nothing.
        Assert.Equal(WriteStatus.Committed, store.Write(TreePrincipal.Server,
            TreeWrite.Set(TreePath.Parse("_server/accounts/users/u1"), TreeJson.Parse("""{"passwordHash":"h"}"""))).Status);
        Assert.Equal(WriteStatus.Committed, store.Write(TreePrincipal.Server,
            TreeWrite.Set(TreePath.Parse("AppVersion"), TreeNode.FromString("1.0"))).Status);
        await using var client = new TreeClient(new TreeClientOptions
        {
            Url = fixture.Host.TreeUrl,
            TokenProvider = _ => Task.FromResult<string?>(token),
            Dispatcher = InlineTreeEventDispatcher.Instance,
        });
        await client.WhenConnectedAsync().WaitAsync(ServerFixture.WAIT);

        var root = await client.Root.GetAsync().WaitAsync(ServerFixture.WAIT);
        Assert.Equal("1.0", root.Child("AppVersion").GetString());
        Assert.False(root.Child("_server").Exists);
        // A query over the root takes another route than a plain read, so the omission is checked
        // there too.
        Assert.False((await client.Root.OrderByKey().LimitToFirst(5).GetAsync().WaitAsync(ServerFixture.WAIT)).Child("_server").Exists);

        // Kept as functions so that each starts only when its turn comes. The update also holds an
        // ordinary key, AppVersion, to show that one refused path refuses the whole update.
        Func<Task>[] refused =
        [
            () => client.Reference("_server/accounts").GetAsync(),
            () => client.Reference("_server").SetAsync("x"),
            () => client.Reference("_server/accounts/users/u1/passwordHash").SetAsync("mine"),
            () => client.Root.UpdateAsync(new Dictionary<string, object?> { ["AppVersion"] = "2.0", ["_server/accounts/users/u2"] = "x" }),
            () => client.Root.SetAsync(new Dictionary<string, object?> { ["AppVersion"] = "3.0" }),
            () => client.Reference("_server/accounts/users/u1").TransactionAsync(_ => TransactionUpdate.SetTo("x")),
            () => ListenAsync(client.Root),
            () => ListenAsync(client.Reference("_server/accounts/users")),
        ];
        foreach (var attempt in refused)
        {
            // The time limit turns a hang into a TimeoutException, which is not a TreeException
            // and so fails the test.
            var error = await Assert.ThrowsAsync<TreeException>(() => attempt().WaitAsync(ServerFixture.WAIT));
            Assert.Equal(TreeProtocol.Errors.DENIED, error.Code);
        }

        Assert.Equal("h", store.Root.GetPath(TreePath.Parse("_server/accounts/users/u1/passwordHash")).AsString());
        // Two refused attempts carried 2.0 and 3.0, so the old 1.0 shows that neither was applied
        // in part.
        Assert.Equal("1.0", store.Root.GetChild("AppVersion").AsString());
        await client.Reference("AppVersion").SetAsync("2.0").WaitAsync(ServerFixture.WAIT);
    }

    // A listen's first value, or the error that refused it.
    private static Task ListenAsync(TreeView view)
    {
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // listener's own callback. The Try methods let later events pass once the first has
        // decided the result.
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var listener = view.Listen(l =>
        {
            l.ValueChanged += _ => first.TrySetResult();
            l.Failed += e => first.TrySetException(e);
        });
        // The listener is disposed on success and failure alike. Returning the finished task and
        // unwrapping it hands the original error on to the caller, which needs its code.
        return first.Task.ContinueWith(t =>
        {
            listener.Dispose();
            return t;
        }, TaskScheduler.Default).Unwrap();
    }
}
