using System.Text;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Subscriptions;

namespace Zandori.Tree.Server.Tests.Subscriptions;

public sealed class LaneSinkTests
{
    // A connection moves to its first listen's lane while its opening lane still holds a reply for it: nothing given to it
    // after the move overtakes that reply, and its events keep commit order.
    [Fact]
    public async Task Moving_to_the_first_listens_lane_keeps_the_connections_frames_in_order()
    {
        using var store = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        using var hub = new SubscriptionHub(store, laneCount: 4);
        var frames = new Recorder();
        var connection = hub.Connect(frames);
        var opening = connection.Lane;
        var path = Enumerable.Range(0, 64).Select(i => TreePath.Parse($"rooms/r{i}/calls")).First(p => hub.LaneFor(p) != opening);

        using var release = new ManualResetEventSlim();
        // Bounded, so a failing run still lets the hub stop.
        connection.AfterQueued(() => release.Wait(TimeSpan.FromSeconds(10)));
        connection.Send(Frame("before"));
        var subscription = hub.Subscribe(connection, 7, path, TreeQuery.Default, TreePrincipal.Server, out _);
        Assert.NotNull(subscription);
        Assert.Equal(hub.LaneFor(path), connection.Lane);
        connection.Send(Frame("after"));
        store.Write(TreePrincipal.Server, TreeWrite.Set(path.Child("1"), TreeNode.FromLong(5)));
        // The new lane has handed out all it was given, and nothing of the connection's among it.
        var newLaneIdle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.Post(connection.Lane, new LaneItem(null, null, ListenStep.Start, null, default, newLaneIdle.SetResult));
        await newLaneIdle.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(frames.Texts);

        release.Set();
        await Flushed(connection);
        var texts = frames.Texts;
        Assert.Equal(4, texts.Count);
        Assert.Equal("before", texts[0]);
        // The first view is taken where the connection's earlier frames stood, before the write; the new lane, which
        // had handed that commit out already, sends it as the listen's next event, ahead of what waited for the move.
        Assert.Contains("\"l\":7", texts[1]);
        Assert.DoesNotContain("\"1\"", texts[1]);
        Assert.Contains("\"l\":7", texts[2]);
        Assert.Contains("\"1\"", texts[2]);
        Assert.Equal("after", texts[3]);

        store.Write(TreePrincipal.Server, TreeWrite.Set(path.Child("2"), TreeNode.FromLong(6)));
        await Flushed(connection);
        Assert.Equal(5, frames.Texts.Count);
        Assert.Contains("\"l\":7", frames.Texts[4]);
        Assert.Contains("\"2\"", frames.Texts[4]);
        Assert.DoesNotContain("\"1\"", frames.Texts[4]);

        // Placed once: a second listen elsewhere leaves the connection where it is.
        var elsewhere = Enumerable.Range(0, 64).Select(i => TreePath.Parse($"users/u{i}")).First(p => hub.LaneFor(p) != connection.Lane);
        var lane = connection.Lane;
        Assert.NotNull(hub.Subscribe(connection, 8, elsewhere, TreeQuery.Default, TreePrincipal.Server, out _));
        Assert.Equal(lane, connection.Lane);
    }

    // Players of one room share a lane; a place every client listens to first does not pile every connection on one lane.
    [Fact]
    public void Rooms_keep_their_players_together_and_no_lane_takes_far_more_than_its_share()
    {
        using var store = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        using var hub = new SubscriptionHub(store, laneCount: 4);
        var players = Enumerable.Range(0, 200).Select(_ => hub.Connect(new Recorder())).ToList();
        for (var i = 0; i < players.Count; i++)
        {
            Assert.NotNull(hub.Subscribe(players[i], 1, TreePath.Parse($"rooms/r{i / 4}"), TreeQuery.Default, TreePrincipal.Server, out _));
        }

        var together = players.Chunk(4).Count(room => room.Select(p => p.Lane).Distinct().Count() == 1);
        // Location hashes may crowd one lane past its bound, which splits a few rooms; opened in turn, none would be whole.
        Assert.True(together >= 30, $"{together} of 50 rooms on one lane");

        var everyone = Enumerable.Range(0, 200).Select(_ => hub.Connect(new Recorder())).ToList();
        foreach (var client in everyone)
        {
            Assert.NotNull(hub.Subscribe(client, 1, TreePath.Parse("chat/global"), TreeQuery.Default, TreePrincipal.Server, out _));
        }

        // No lane holds more than a quarter above its share (400 connections over 4 lanes), and the one place is on all.
        var perLane = players.Concat(everyone).GroupBy(c => c.Lane).Select(g => g.Count()).ToList();
        Assert.True(perLane.Max() <= (400 * 5 / 16) + 5, string.Join(", ", perLane));
        Assert.Equal(4, everyone.Select(c => c.Lane).Distinct().Count());
        foreach (var client in players.Concat(everyone))
        {
            client.Close();
        }
    }

    private static async Task Flushed(LaneSink connection)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.AfterQueued(done.SetResult);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static OutboundFrame Frame(string text) => new(Encoding.UTF8.GetBytes(text), 0);

    private sealed class Recorder : IEventSink
    {
        private readonly List<string> texts = [];

        public List<string> Texts
        {
            get
            {
                lock (texts)
                {
                    return [.. texts];
                }
            }
        }

        public void Send(OutboundFrame frame)
        {
            lock (texts)
            {
                texts.Add(Encoding.UTF8.GetString(frame.Utf8));
            }
        }
    }
}
