/*
 * Checks that AccountStore lets one caller win where several compete: for an e-mail, a refresh
 * token or a reset token. Race sends concurrent attempts to two stores over one in-memory tree,
 * and the test counts the winners. The other tests plant a stale e-mail claim straight in the
 * tree, and run a full host whose FailingWriter refuses to commit.
 */
using Microsoft.Extensions.DependencyInjection;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class AccountStoreRaceTests
{
    /// <summary>
    /// Taken from the system clock because the stores run on TimeProvider.System; a day ahead keeps
    /// expiry out of the races.
    /// </summary>
    private static readonly DateTimeOffset Later = DateTimeOffset.UtcNow.AddDays(1);

    // Two account stores over one tree, as two gateways writing through one committer: whatever must happen once does,
    // with no lock shared between them.
    [Fact]
    public async Task Once_only_steps_hold_between_two_stores_of_one_tree()
    {
        using var tree = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        var local = new LocalServerTree(tree);
        AccountStore[] stores = [new(local, local, TimeProvider.System), new(local, local, TimeProvider.System)];

        // Even attempts go to the first store and odd ones to the second. The uids differ, U0 to
        // U11, so the e-mail is what they compete for.
        var added = await Race(i => stores[i % 2].TryAddAsync(Account("U" + i, "ana@example.com")));
        Assert.Single(added, a => a);
        var owner = stores[1].FindByEmail("ana@example.com")!;
        Assert.Equal(owner, stores[0].FindByUid(owner.Uid));
        // One child means that the eleven losers left no account record behind.
        Assert.Single(tree.Root.GetPath(AccountTreeLayout.Location.Child("users")).Children);

        // Added through one store and taken through both, so a store must honour a token it did
        // not issue.
        await stores[0].AddRefreshTokenAsync("token-1", owner.Uid, AuthProviders.PASSWORD, Later);
        var taken = await Race(i => stores[i % 2].TakeRefreshTokenAsync("token-1"));
        Assert.Single(taken, t => t is not null);

        await stores[1].AddResetTokenAsync("reset-1", owner.Uid, Later);
        var resets = await Race(i => stores[i % 2].TakeResetTokenAsync("reset-1"));
        Assert.Single(resets, t => t is not null);
    }

    // A claim left by a sign-up cut short (its account record never written, or taken back) does not hold the e-mail forever.
    [Fact]
    public async Task A_claim_whose_account_is_gone_is_taken_over()
    {
        using var tree = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        var local = new LocalServerTree(tree);
        var store = new AccountStore(local, local, TimeProvider.System);
        // Plants a claim that points to a uid with no account record.
        tree.Write(TreePrincipal.Server, TreeWrite.Set(AccountTreeLayout.EmailClaim("ana@example.com"), TreeNode.FromString("Ugone")));

        Assert.Null(store.FindByEmail("ana@example.com"));
        Assert.True(await store.TryAddAsync(Account("Unew", "ana@example.com")));
        Assert.Equal("Unew", store.FindByEmail("ana@example.com")!.Uid);
        // The claim now leads to an existing account, so takeover no longer applies and the loser
        // leaves no record.
        Assert.False(await store.TryAddAsync(Account("Uother", "ana@example.com")));
        Assert.Null(store.FindByUid("Uother"));
    }

    // A write that cannot be committed (the log failed, no committer answered) changes nothing and says so: try again.
    [Fact]
    public async Task An_account_change_that_cannot_be_committed_answers_unavailable()
    {
        await using var host = await ServicesHost.StartAsync(services: s => s.AddSingleton<IServerTreeWriter>(new FailingWriter()));

        var (status, body) = await host.PostAsync("/v1/auth/signup", new { email = "ana@example.com", password = "contraseña1" });

        Assert.Equal((503, AuthErrorCodes.ACCOUNTS_UNAVAILABLE), (status, body.ErrorCode()));
        Assert.Null(host.Services.GetRequiredService<AccountStore>().FindByEmail("ana@example.com"));
    }

    private static UserAccount Account(string uid, string email) => new(uid, email, "pbkdf2-sha256$x", null, null, 1);

    private sealed class FailingWriter : IServerTreeWriter
    {
        /// <summary>
        /// Reports the failure in the result rather than by throwing, so the caller has to check
        /// the status.
        /// </summary>
        public Task<WriteResult> WriteAsync(TreeWrite write) =>
            Task.FromResult(new WriteResult(WriteStatus.StorageFailed, 0, Reason: "no committer answered"));
    }

    /// <summary>
    /// Task.Run puts the attempts on pool threads; without it, each would run up to its first
    /// incomplete await before the next began. Results come back in the order of i.
    /// </summary>
    private static Task<T[]> Race<T>(Func<int, Task<T>> attempt) =>
        Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => attempt(i))));
}
