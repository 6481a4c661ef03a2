using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Tests.Files;

public sealed class PhotoApprovalsTests
{
    // Verdicts are tree data the guard reads from the root it checks: an approval holds for its version only, a rejection
    // counts once per version even when checks race (as on two gateways), and only a new upload clears a rejection.
    [Fact]
    public async Task Verdicts_live_in_the_tree_and_a_rejection_counts_once()
    {
        using var store = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        var tree = new LocalServerTree(store);
        var counted = 0;
        var approvals = new PhotoApprovals(tree, tree) { Rejected = _ => Task.FromResult(Interlocked.Increment(ref counted)) };

        await approvals.ApproveAsync("ana", "00112233aabbccdd");
        Assert.True(PhotoApprovals.IsApproved(store.Root, "ana", "00112233aabbccdd"));
        Assert.False(PhotoApprovals.IsApproved(store.Root, "ana", "ffffffffffffffff"));
        Assert.False(PhotoApprovals.IsApproved(store.Root, "beto", "00112233aabbccdd"));

        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => approvals.RejectAsync("ana", "ffffffffffffffff"))));
        Assert.Single(racing, first => first);
        Assert.Equal(1, counted);
        Assert.False(PhotoApprovals.IsApproved(store.Root, "ana", "00112233aabbccdd"));

        await approvals.ForgetAsync("ana", uploaded: false);
        Assert.False(await approvals.RejectAsync("ana", "ffffffffffffffff"));
        await approvals.ForgetAsync("ana", uploaded: true);
        Assert.True(await approvals.RejectAsync("ana", "ffffffffffffffff"));
        Assert.Equal(2, counted);

        // A photo path whose stem is no player id (a key may not hold ".") has no verdict to keep.
        await approvals.ApproveAsync("a.b", "00112233aabbccdd");
        Assert.False(await approvals.RejectAsync("a.b", "00112233aabbccdd"));
        Assert.False(PhotoApprovals.IsApproved(store.Root, "a.b", "00112233aabbccdd"));
    }
}
