/*
 * Checks that the commit log on JetStream keeps one history when committers change and when
 * standbys rebuild. Each test empties NATS, takes the lease through CommitterAsync, writes through
 * the store it returns, then reads the stream back with an independent StandbyFollower. A failover
 * is forced by purging the lease key, after which a second committer takes over while the first
 * still lives in the same process. The tests share one NATS server, so ResetAsync has to come
 * before the bucket is opened, as it deletes the bucket's stream.
 */
using Microsoft.Extensions.Logging.Abstractions;
using NATS.Client.KeyValueStore;
using Zandori.Cluster.Lease;
using Zandori.Cluster.Log;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using System.Text.Json.Nodes;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Composition;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Tests;

public sealed class JetStreamLogTests(NatsFixture nats) : IClassFixture<NatsFixture>
{
    /// <summary>
    /// Every lease here gets this length, but the failovers purge the key instead of waiting for it
    /// to run out.
    /// </summary>
    private static readonly TimeSpan Ttl = TimeSpan.FromSeconds(2);

    // A committer that another has taken over from can no longer append: its next record is refused, its store refuses
    // writes, and the new committer's tree holds everything the old one had acknowledged.
    [Fact]
    public async Task DeposedCommitterCanNeverAppend()
    {
        await nats.ResetAsync();
        var bucket = await nats.LeaseBucketAsync();
        await using var first = await CommitterAsync(bucket, "first");
        for (var i = 0; i < 3; i++)
        {
            // Waiting for durability puts all three records in the stream before the lease goes,
            // so the second committer has to show them.
            await WriteDurableAsync(first.Store, $"a/{i}", i);
        }

        // The first committer stalls (no renewal reaches NATS) and its lease is gone: the second takes over and fences.
        await bucket.PurgeAsync(ClusterNames.LEASE_KEY);
        await using var second = await CommitterAsync(bucket, "second");
        AssertSame(TreeNode.FromLong(2), second.Store.Root.GetPath(TreePath.Parse("a/2")));

        // The old store still commits in memory; the refusal shows only when the durability of
        // this sequence is awaited.
        var late = first.Store.Write(TreePrincipal.Server, new SetWrite(TreePath.Parse("a/late"), TreeNode.FromLong(9)));
        Assert.Equal(WriteStatus.Committed, late.Status);
        await Assert.ThrowsAsync<StorageFailedException>(() => first.Storage.WhenDurableAsync(late.Seq).WaitAsync(TimeSpan.FromSeconds(30)));
        // This has to follow the failed wait: once the append has been refused, the store answers
        // StorageFailed instead of Committed.
        Assert.Equal(WriteStatus.StorageFailed, first.Store.Write(TreePrincipal.Server, new SetWrite(TreePath.Parse("a/later"), TreeNode.True)).Status);

        await WriteDurableAsync(second.Store, "b", 1);
        // Read after b is durable, the last sequence covers the whole log. The replica has a
        // folder of its own, so it borrows no committer's snapshots.
        await using var replica = await FollowerAsync(Path.Combine(nats.Folder, "replica"), await LogRecords.LastSeqAsync(nats.Js, default));
        AssertSame(TreeNode.Empty, replica.State.Root.GetPath(TreePath.Parse("a/late")));
        AssertSame(second.Store.Root, replica.State.Root);
        await AssertLostAsync(first.Lease);
    }

    // A function runs exactly once across a failover: its trigger is pending in the log, the new committer runs it, and
    // when the deposed committer's host wakes and runs it too, that result never reaches the log.
    [Fact]
    public async Task FunctionRunsOnceAcrossFailover()
    {
        await nats.ResetAsync();
        var bucket = await nats.LeaseBucketAsync();
        await using var first = await CommitterAsync(bucket, "first");
        // Building the host ties the function to the store before the event is written, so the
        // write leaves a trigger; not starting it keeps that trigger pending.
        await using var firstHost = Functions(first.Store);
        await WriteDurableAsync(first.Store, "events/e1", 1);

        await bucket.PurgeAsync(ClusterNames.LEASE_KEY);
        await using var second = await CommitterAsync(bucket, "second");
        await using var secondHost = Functions(second.Store);
        await secondHost.StartAsync();
        Assert.True(await secondHost.WhenIdleAsync(TimeSpan.FromSeconds(20)));

        // Started only now, this host still finds the trigger in its own tree and runs the
        // function. The result commits in memory, so Store.Seq covers it, and waiting for that
        // sequence has to fail.
        await firstHost.StartAsync();
        Assert.True(await firstHost.WhenIdleAsync(TimeSpan.FromSeconds(20)));
        await Assert.ThrowsAsync<StorageFailedException>(() => first.Storage.WhenDurableAsync(first.Store.Seq).WaitAsync(TimeSpan.FromSeconds(30)));

        await using var replica = await FollowerAsync(Path.Combine(nats.Folder, "functions"), await LogRecords.LastSeqAsync(nats.Js, default));
        AssertSame(TreeNode.FromLong(1), replica.State.Root.GetPath(TreePath.Parse("counts/e1")));
        AssertSame(TreeNode.Empty, replica.State.Root.GetPath(TreePath.Parse(TreeFunctionStore.TRIGGERS)));
    }

    // A standby rebuilds from its newest snapshot plus the stream after it, to the same tree as the committer's; the
    // snapshots are named by the sequence they cover.
    [Fact]
    public async Task StandbyRebuildsFromSnapshotAndStream()
    {
        await nats.ResetAsync();
        var bucket = await nats.LeaseBucketAsync();
        var folder = Path.Combine(nats.Folder, "rebuild");
        await using var committer = await CommitterAsync(bucket, "committer", new JetStreamStorageOptions { SnapshotEvery = 4 }, folder);
        for (var i = 0; i < 10; i++)
        {
            // The index cycles over three rooms, so later records overwrite earlier ones: r0 takes
            // 0, 3, 6 and 9, r1 ends at 7 and r2 at 8. A replay that lost the last records would
            // end on other values.
            await WriteDurableAsync(committer.Store, $"rooms/r{i % 3}/n", i);
        }

        committer.Snapshots.WaitIdle(TimeSpan.FromSeconds(10));
        var snapshot = committer.Snapshots.Latest();
        Assert.InRange(snapshot.Seq, 4, committer.Store.Seq);
        Assert.True(File.Exists(Path.Combine(folder, SnapshotFile.NameOf(snapshot.Seq))));

        // The shared folder gives this follower the committer's snapshots to start from; the next
        // one gets an empty folder and must replay the stream from its beginning.
        await using var fromSnapshot = await FollowerAsync(folder, committer.Store.Seq);
        await using var fromNothing = await FollowerAsync(Path.Combine(nats.Folder, "empty"), committer.Store.Seq);
        AssertSame(committer.Store.Root, fromSnapshot.State.Root);
        AssertSame(committer.Store.Root, fromNothing.State.Root);
    }

    // A host whose one function counts each new event with a server-side increment: a second run would count 2.
    private static FunctionHost Functions(TreeStore store)
    {
        var registry = new FunctionRegistry();
        // Creating events/e1 binds id to e1 and takes counts/e1 from absent to 1.
        registry.OnCreated("countEvents", "events/{id}", (trigger, _, _) => Task.FromResult(new FunctionResultBuilder()
            .Set($"counts/{trigger.Param("id")}", JsonNode.Parse("""{".sv":{"increment":1}}"""))
            .Build()));
        var functions = new TreeFunctionStore(store, registry);
        var host = new FunctionHost(registry, functions, functions, TimeProvider.System);
        // The host is built from the function store, so the link back can be made only once both
        // exist.
        functions.Attach(host);
        return host;
    }

    /// <summary>
    /// Returns a started follower that has reached upTo; without the wait, a test could compare a
    /// tree that is still catching up. The caller disposes it.
    /// </summary>
    private async Task<StandbyFollower> FollowerAsync(string folder, long upTo)
    {
        var follower = new StandbyFollower(nats.Js, new SnapshotFolder(folder, NullLogger.Instance), 1000, NullLogger.Instance);
        follower.Start();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await follower.WaitForAsync(upTo, timeout.Token);
        return follower;
    }

    /// <summary>
    /// The id names the lease holder and, by default, the snapshot folder, so two committers in one
    /// test don't share snapshots.
    /// </summary>
    private async Task<Committer> CommitterAsync(INatsKVStore bucket, string id, JetStreamStorageOptions? options = null, string? folder = null)
    {
        folder ??= Path.Combine(nats.Folder, id);
        var snapshots = new SnapshotFolder(folder, NullLogger.Instance);
        var lease = new CommitterLease(nats.Js, bucket, new LeaseHolder(id, ""), Ttl, TimeProvider.System, NullLogger.Instance);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Declared outside the block because the tree and sequence must outlive the follower,
        // which is disposed before the storage is built on them.
        StoredTree start;
        await using (var follower = new StandbyFollower(nats.Js, snapshots, 1000, NullLogger.Instance))
        {
            follower.Start();
            start = await CommitterTakeover.TakeOverAsync(nats.Js, lease, follower, TimeProvider.System, NullLogger.Instance, timeout.Token);
        }

        var storage = new JetStreamTreeStorage(nats.Js, start, snapshots, options, TimeProvider.System, NullLogger.Instance);
        return new Committer(new TreeStore(storage, TimeProvider.System), storage, lease, snapshots);
    }

    /// <summary>
    /// Committed says only that the store accepted the write; the second wait ends when the log has
    /// it, and its limit turns a stall into a failure.
    /// </summary>
    private static async Task WriteDurableAsync(TreeStore store, string path, long value)
    {
        var result = store.Write(TreePrincipal.Server, new SetWrite(TreePath.Parse(path), TreeNode.FromLong(value)));
        Assert.Equal(WriteStatus.Committed, result.Status);
        await store.Storage.WhenDurableAsync(result.Seq).WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Compares whole subtrees by hash, so a mismatch reports two hashes and not the path that
    /// differs.
    /// </summary>
    private static void AssertSame(TreeNode expected, TreeNode actual) => Assert.Equal(TreeHash.Of(expected), TreeHash.Of(actual));

    private static async Task AssertLostAsync(CommitterLease lease)
    {
        // Register runs the callback at once if the token is already cancelled, so it doesn't
        // matter whether the lease was lost before or after this call.
        var lost = new TaskCompletionSource();
        using var registration = lease.Lost.Register(() => lost.TrySetResult());
        await lost.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private sealed record Committer(TreeStore Store, JetStreamTreeStorage Storage, CommitterLease Lease, SnapshotFolder Snapshots) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The store closes before the lease is let go, so a live committer doesn't go on
            // writing without it.
            Store.Dispose();
            await Lease.DisposeAsync();
        }
    }
}
