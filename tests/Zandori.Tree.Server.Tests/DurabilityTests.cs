/*
 * Checks what a tree store recovers from its folder after clean stops, crashes, torn records and
 * interrupted snapshots. Each test commits through a TreeStore over a FileTreeStorage, waits on
 * the storage until the commits are durable, ends the run with Dispose (a clean stop) or Abandon
 * (a crash), then opens a new store on the same folder and compares Seq and Root. Committing and
 * becoming durable are separate steps, so a test that relies on a write surviving must await
 * WhenDurableAsync first. LogBytes reads the segments with the log's own codec and fails on a torn
 * record.
 */
using Microsoft.Extensions.Time.Testing;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class DurabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a folder; a store reopened
    /// within one test does, and that is how it finds the earlier data.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("zandori-wal-").FullName;
    /// <summary>
    /// Stands still, since nothing here advances it; the restarts of one test all see the same
    /// time.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public async Task A_crash_keeps_every_acknowledged_write_and_loses_only_unacknowledged_ones()
    {
        var storage = new FileTreeStorage(directory);
        var store = new TreeStore(storage, clock);
        // Makes commits 1 to 50, ten calls in each of five rooms. Each is awaited before the next,
        // so all of them count as acknowledged.
        for (var i = 0; i < 50; i++)
        {
            var result = Set(store, $"rooms/r{i % 5}/calls/{i}", i);
            await storage.WhenDurableAsync(result.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        }

        // Commit 51. The largest long cannot be held exactly by a double, so it shows that
        // integers keep full precision through the log.
        Set(store, "players/p/coins", long.MaxValue);
        await storage.WhenDurableAsync(store.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        var acknowledged = store.Root;

        // Writes committed in memory but never waited for may or may not survive; the crash comes mid-batch.
        for (var i = 0; i < 20; i++)
        {
            Set(store, $"late/{i}", i);
        }

        // Ends the run without disposing the store. The folder must be free afterwards, because
        // the next statement opens it again.
        storage.Abandon();

        using var reopened = new TreeStore(new FileTreeStorage(directory), clock);
        Assert.True(reopened.Seq >= 51);
        foreach (var (key, room) in acknowledged.GetChild("rooms").Children)
        {
            Assert.True(room.ValueEquals(reopened.Root.GetPath(TreePath.Parse("rooms/" + key))));
        }

        Assert.Equal(long.MaxValue, reopened.Root.GetPath(TreePath.Parse("players/p/coins")).AsLong());
        var late = reopened.Root.GetChild("late");
        // Each commit raises Seq by one, so the late writes that survived must match the numbers
        // past 51: with 7 recovered, Seq is 58 and "late" has 7 children.
        Assert.Equal(reopened.Seq - 51, late.Children.Count);
    }

    [Fact]
    public async Task A_snapshot_that_died_with_the_process_is_cut_again_at_the_next_start()
    {
        // 1 MiB is far more than 200 values of 100 characters need, so the first run leaves
        // everything in the log and cuts no snapshot of its own.
        var storage = new FileTreeStorage(directory, new FileStorageOptions { CompactAfterBytes = 1 << 20 });
        var store = new TreeStore(storage, clock);
        for (var i = 0; i < 200; i++)
        {
            Set(store, $"chat/m{i:D4}", new string('x', 100));
        }

        await storage.WhenDurableAsync(store.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        var seq = store.Seq;
        store.Dispose();

        // What a snapshot killed mid-write leaves: the covered segment, the fresh active one, a temporary file.
        File.WriteAllBytes(Path.Combine(directory, $"log-{seq + 1:D20}.wal"), []);
        File.WriteAllText(Path.Combine(directory, $"snapshot-{seq:D20}.json.tmp"), "{\"half");

        // The values alone come to 20,000 bytes, over this lower limit, so the reopened store has
        // a snapshot due before anything new is written.
        var options = new FileStorageOptions { CompactAfterBytes = 8192 };
        using (var reopened = new TreeStore(new FileTreeStorage(directory, options), clock))
        {
            // The empty segment and the half-written snapshot must neither add nor hide commits.
            Assert.Equal(seq, reopened.Seq);
            // The snapshot is cut while the store is already in use, so the test polls for it. The
            // pattern does not match the ".json.tmp" file.
            await Eventually.HoldsAsync(() => Directory.GetFiles(directory, "snapshot-*.json").Length == 1, "a snapshot at start");
            await Eventually.HoldsAsync(() => Directory.GetFiles(directory, "log-*.wal").Length == 1, "covered segments deleted");
            Set(reopened, "after/restart", true);
        }

        using var again = new TreeStore(new FileTreeStorage(directory, options), clock);
        Assert.Equal(seq + 1, again.Seq);
        Assert.Equal(200, again.Root.GetChild("chat").Children.Count);
        // The 200 messages cannot fit in this size, so they must now come from the snapshot and
        // not from the log.
        Assert.True(LogBytes() < 8192);
    }

    [Fact]
    public async Task Restart_replays_the_log_written_after_the_snapshot_and_compaction_drops_covered_segments()
    {
        var storage = new FileTreeStorage(directory, new FileStorageOptions { CompactAfterBytes = 4096 });
        var store = new TreeStore(storage, clock);
        for (var i = 0; i < 200; i++)
        {
            Set(store, $"chat/m{i:D4}", new string('x', 40));
        }

        // Writing the empty node removes the message, which leaves 199 of the 200 for the count at
        // the end.
        Set(store, "chat/m0000", TreeNode.Empty);
        // One update sets two children in a single commit; their paths are relative to players/p.
        Write(store, TreeWrite.Update(TreePath.Parse("players/p"), [new(TreePath.Parse("name"), TreeNode.FromString("Ana")), new(TreePath.Parse("level"), TreeNode.FromLong(3))]));
        await storage.WhenDurableAsync(store.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        await storage.CompactAsync().WaitAsync(TimeSpan.FromSeconds(5));
        // Written after the snapshot, so the reopened store can only get it by replaying the log
        // on top.
        Set(store, "after/snapshot", true);
        await storage.WhenDurableAsync(store.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        var expected = store.Root;
        var seq = store.Seq;
        store.Dispose();

        Assert.Single(Directory.GetFiles(directory, "snapshot-*.json"));
        var logs = Directory.GetFiles(directory, "log-*.wal");
        Assert.True(logs.Length <= 2, string.Join(", ", logs));
        // The message values alone take 200 × 40 = 8000 bytes, over this bound of 5120, so it
        // holds only if covered segments were deleted.
        Assert.True(LogBytes() < 4096 + 1024);

        using var reopened = new TreeStore(new FileTreeStorage(directory), clock);
        Assert.Equal(seq, reopened.Seq);
        Assert.True(expected.ValueEquals(reopened.Root));
        Assert.Equal(199, reopened.Root.GetChild("chat").Children.Count);
    }

    [Fact]
    public async Task A_torn_last_record_is_ignored_and_appending_resumes_after_the_sound_prefix()
    {
        var storage = new FileTreeStorage(directory);
        var store = new TreeStore(storage, clock);
        Set(store, "a", 1);
        Set(store, "b", 2);
        await storage.WhenDurableAsync(store.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        store.Dispose();

        // Single also asserts that two small writes stay in one segment, the one damaged below.
        var log = Directory.GetFiles(directory, "log-*.wal").Single();
        var sound = File.ReadAllBytes(log);
        using (var file = new FileStream(log, FileMode.Append))
        {
            // A record header promising more bytes than follow, as a crash mid-write leaves it.
            file.Write([200, 0, 0, 0, 1, 2, 3, 4, (byte)'{', (byte)'"']);
        }

        var reopenedStorage = new FileTreeStorage(directory);
        var reopened = new TreeStore(reopenedStorage, clock);
        Assert.Equal(2, reopened.Seq);
        // After the clean stop the file held nothing but records, so equal sizes mean the ten torn
        // bytes are not counted; LogBytes would also fail if they were still there.
        Assert.Equal(sound.Length, LogBytes());
        Set(reopened, "c", 3);
        await reopenedStorage.WhenDurableAsync(reopened.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        reopened.Dispose();

        // A flipped byte inside the last record fails its checksum: that record is dropped, the ones before stay.
        var bytes = File.ReadAllBytes(log);
        // Third byte from the end, which lies in the record of "c": appending resumed in this same
        // file, and the clean stop left nothing after the last record.
        bytes[^3] ^= 0x20;
        File.WriteAllBytes(log, bytes);
        using var again = new TreeStore(new FileTreeStorage(directory), clock);
        Assert.Equal(2, again.Seq);
        Assert.Equal("""{"a":1,"b":2}""", again.Root.ToString());
    }

    [Fact]
    public async Task A_crash_in_a_preallocated_segment_keeps_every_segment_and_appends_after_the_records()
    {
        // Small segments, so the log moves through several prepared ones; the crash leaves each with zeros after its records.
        var options = new FileStorageOptions { CompactAfterBytes = 2048 };
        var storage = new FileTreeStorage(directory, options);
        var store = new TreeStore(storage, clock);
        for (var i = 0; i < 120; i++)
        {
            var result = Set(store, $"chat/m{i:D3}", new string('x', 60));
            await storage.WhenDurableAsync(result.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        }

        var expected = store.Root;
        storage.Abandon();
        // Confirms the setup: at least one segment is longer than its records, so the reopening
        // below really meets preallocated space.
        Assert.Contains(Directory.GetFiles(directory, "log-*.wal"), f => new FileInfo(f).Length > LogBytes(f));

        var reopenedStorage = new FileTreeStorage(directory, options);
        using (var reopened = new TreeStore(reopenedStorage, clock))
        {
            Assert.Equal(120, reopened.Seq);
            Assert.True(expected.ValueEquals(reopened.Root));
            Set(reopened, "after/crash", true);
            await reopenedStorage.WhenDurableAsync(reopened.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        }

        // A second restart is needed to show that the record appended after the crash can be read
        // back behind the older ones: 120 + 1 = 121.
        using var again = new TreeStore(new FileTreeStorage(directory, options), clock);
        Assert.Equal(121, again.Seq);
        Assert.True(again.Root.GetPath(TreePath.Parse("after/crash")).AsBool());
        Assert.Equal(120, again.Root.GetChild("chat").Children.Count);
    }

    /// <summary>
    /// Both storages live in this process, so the folder has to be held against any second opener.
    /// The first store stays open until the test ends.
    /// </summary>
    [Fact]
    public void Storage_refuses_a_second_process_on_the_same_folder()
    {
        using var first = new TreeStore(new FileTreeStorage(directory), clock);
        Assert.ThrowsAny<IOException>(() => new FileTreeStorage(directory).Load());
    }

    [Fact]
    public async Task Writes_added_by_an_extender_share_the_commit_and_survive_with_it()
    {
        var storage = new FileTreeStorage(directory);
        var store = new TreeStore(storage, clock);
        var observed = new List<CommitInfo>();
        store.AddExtender(new PendingMarker());
        store.AddObserver(new Recorder(observed));
        var result = Set(store, "CoinTransactions/t1/quantity", 5);
        await storage.WhenDurableAsync(result.Seq).WaitAsync(TimeSpan.FromSeconds(5));
        storage.Abandon();

        // The extender's write follows the one that caused it, and the observer sees both in one
        // commit.
        Assert.Equal(["CoinTransactions/t1/quantity", "_pending/1"], observed.Single().Writes.Select(w => w.Key.ToString()));
        using var reopened = new TreeStore(new FileTreeStorage(directory), clock);
        // Two writes but one sequence number, so a restart recovers both or neither.
        Assert.Equal(1, reopened.Seq);
        Assert.Equal("CoinTransactions/t1/quantity", reopened.Root.GetPath(TreePath.Parse("_pending/1")).AsString());
    }

    /// <summary>
    /// Adds one write to every commit: a numbered entry under _pending holding the path of the
    /// commit's first write. It needs at least one write in the list.
    /// </summary>
    private sealed class PendingMarker : ICommitExtender
    {
        private int next;

        public IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Extend(TreePrincipal author, TreeNode oldRoot, TreeNode newRoot, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes)
        {
            return [new(TreePath.Parse("_pending/" + ++next), TreeNode.FromString(writes[0].Key.ToString()))];
        }
    }

    /// <summary>
    /// Collects commits in the caller's list, without locking.
    /// </summary>
    private sealed class Recorder(List<CommitInfo> into) : ICommitObserver
    {
        public void OnCommit(CommitInfo commit) => into.Add(commit);
    }

    // The bytes of sound records in the log's segments (a preallocated segment's zeros after them are not log).
    private long LogBytes() => Directory.GetFiles(directory, "log-*.wal").Sum(LogBytes);

    /// <summary>
    /// Returns only the length of the sound records. The zeros of a preallocated segment pass as a
    /// clean end, while a torn record fails the calling test.
    /// </summary>
    private static long LogBytes(string segment)
    {
        LogRecordCodec.ReadFile(segment, out var sound, out var cleanEnd);
        Assert.True(cleanEnd, segment + " has a torn record");
        return sound;
    }

    /// <summary>
    /// Wraps a plain value in a node and commits it; a TreeNode passes through unchanged, which
    /// allows TreeNode.Empty. A value of any type not listed must be a string, or the cast throws.
    /// </summary>
    private static WriteResult Set(TreeStore store, string path, object value)
    {
        var node = value switch
        {
            TreeNode n => n,
            int i => TreeNode.FromLong(i),
            long l => TreeNode.FromLong(l),
            bool b => TreeNode.FromBool(b),
            _ => TreeNode.FromString((string)value),
        };
        return Write(store, TreeWrite.Set(TreePath.Parse(path), node));
    }

    /// <summary>
    /// Asserts the commit, so callers can count sequence numbers. It does not wait for the disk;
    /// that is left to the caller.
    /// </summary>
    private static WriteResult Write(TreeStore store, TreeWrite write)
    {
        var result = store.Write(TreePrincipal.Server, write);
        Assert.Equal(WriteStatus.Committed, result.Status);
        return result;
    }
}
