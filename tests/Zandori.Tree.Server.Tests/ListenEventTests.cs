/*
 * Checks which events a listener gets, in what order and with which previous key, for plain
 * listens, query windows and several connections at once. The tests write through clients of a
 * real server and compare the text lines an EventLog gathers. WaitForAsync takes the number of
 * lines to wait for, so a test clears the log between steps and counts each step from zero. One
 * test also reads a raw socket to see the frame behind the events.
 */
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class ListenEventTests
{
    [Fact]
    public async Task New_listener_gets_existing_children_in_order_then_the_value_then_deltas_with_previous_keys()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        var room = client.Reference("rooms/r1/players");
        // Written out of order on purpose: keys that are integers come first by number, so 9
        // precedes 10, and the others follow as text.
        await room.SetRawJsonAsync("""{"b":{"n":2},"a":{"n":1},"10":{"n":3},"9":{"n":4}}""");
        var log = new EventLog();
        var listener = room.Listen(log.Attach);

        // Four children and one value for the whole make five lines.
        var initial = await log.WaitForAsync(5);
        Assert.Equal(
        [
            "added 9 after -: {\"n\":4}",
            "added 10 after 9: {\"n\":3}",
            "added a after 10: {\"n\":1}",
            "added b after a: {\"n\":2}",
            "value: {\"9\":{\"n\":4},\"10\":{\"n\":3},\"a\":{\"n\":1},\"b\":{\"n\":2}}",
        ], initial);

        log.Clear();
        await room.Child("a/n").SetAsync(5);
        await room.Child("ab").SetAsync("x");
        await room.Child("10").RemoveAsync();
        // Three writes, each giving one child event and one value event. The removal carries the
        // old data of the child and no previous key.
        var later = await log.WaitForAsync(6);
        Assert.Equal(
        [
            "changed a after 10: {\"n\":5}",
            "value: {\"9\":{\"n\":4},\"10\":{\"n\":3},\"a\":{\"n\":5},\"b\":{\"n\":2}}",
            "added ab after a: \"x\"",
            "value: {\"9\":{\"n\":4},\"10\":{\"n\":3},\"a\":{\"n\":5},\"ab\":\"x\",\"b\":{\"n\":2}}",
            "removed 10: {\"n\":3}",
            "value: {\"9\":{\"n\":4},\"a\":{\"n\":5},\"ab\":\"x\",\"b\":{\"n\":2}}",
        ], later);
        listener.Stop();
    }

    [Fact]
    public async Task Limit_to_last_window_moves_as_children_enter_and_leave()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var client = await fixture.ConnectAsync();
        var scores = client.Reference("scores");
        // By s the order is p4 (5), p1 (10), p3 (20), p2 (30), so the last two are p3 and p2. The
        // child events follow that order, while the value JSON lists its children by key.
        await scores.SetRawJsonAsync("""{"p1":{"s":10},"p2":{"s":30},"p3":{"s":20},"p4":{"s":5}}""");
        var log = new EventLog();
        using var listener = scores.OrderByChild("s").LimitToLast(2).Listen(log.Attach);
        Assert.Equal(["added p3 after -: {\"s\":20}", "added p2 after p3: {\"s\":30}", "value: {\"p2\":{\"s\":30},\"p3\":{\"s\":20}}"], await log.WaitForAsync(3));

        // Removing a child inside the window brings in the next one below it.
        log.Clear();
        // With p2 gone only p3 is left of the window, and p1 with 10 is the next below it. It
        // enters in front, hence no previous key.
        await scores.Child("p2").RemoveAsync();
        Assert.Equal(["removed p2: {\"s\":30}", "added p1 after -: {\"s\":10}", "value: {\"p1\":{\"s\":10},\"p3\":{\"s\":20}}"], await log.WaitForAsync(3));

        // A new top entry pushes the lowest one out; a change below the window is not seen at all.
        log.Clear();
        // At 6 p4 is still below p1 with 10. Had this write caused events, they would stand first
        // in the three lines compared below.
        await scores.Child("p4/s").SetAsync(6);
        await scores.Child("p5").SetAsync(new Dictionary<string, object?> { ["s"] = 99 });
        Assert.Equal(["removed p1: {\"s\":10}", "added p5 after p3: {\"s\":99}", "value: {\"p3\":{\"s\":20},\"p5\":{\"s\":99}}"], await log.WaitForAsync(3));

        // A child moving inside the window by a change of its order value is a change, not a removal.
        log.Clear();
        // 100 passes the 99 of p5, so p3 changes places and is reported after p5 in a single
        // event.
        await scores.Child("p3/s").SetAsync(100);
        Assert.Equal(["changed p3 after p5: {\"s\":100}", "value: {\"p3\":{\"s\":100},\"p5\":{\"s\":99}}"], await log.WaitForAsync(2));
    }

    [Fact]
    public async Task Bounded_limit_to_first_window_follows_children_crossing_its_bounds()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var writer = await fixture.ConnectAsync("alice");
        var reader = await fixture.ConnectAsync("bob");
        var scores = writer.Reference("scores");
        await scores.SetRawJsonAsync("""{"a":{"s":5},"b":{"s":15},"c":{"s":25},"d":{"s":40}}""");
        var log = new EventLog();
        // The bounds 10 to 50 admit b (15), c (25) and d (40) but not a (5); the limit then keeps
        // the first two, b and c.
        using var listener = reader.Reference("scores").OrderByChild("s").StartAt(10).EndAt(50).LimitToFirst(2).Listen(log.Attach);
        Assert.Equal(["added b after -: {\"s\":15}", "added c after b: {\"s\":25}", "value: {\"b\":{\"s\":15},\"c\":{\"s\":25}}"], await log.WaitForAsync(3));

        // A child rising over the lower bound takes the first place and pushes the last one out of the limit.
        log.Clear();
        // Now a (12), b (15), c (25) and d (40) are inside the bounds, and the limit of two leaves
        // a and b.
        await scores.Child("a/s").SetAsync(12);
        Assert.Equal(["removed c: {\"s\":25}", "added a after -: {\"s\":12}", "value: {\"a\":{\"s\":12},\"b\":{\"s\":15}}"], await log.WaitForAsync(3));

        // A child leaving over the upper bound makes room for the next one inside the bounds.
        log.Clear();
        // 60 is over the upper bound of 50, so a, c and d remain and c returns; d is still kept
        // out by the limit.
        await scores.Child("b/s").SetAsync(60);
        Assert.Equal(["removed b: {\"s\":15}", "added c after a: {\"s\":25}", "value: {\"a\":{\"s\":12},\"c\":{\"s\":25}}"], await log.WaitForAsync(3));
    }

    [Fact]
    public async Task Multi_path_update_is_one_commit_and_one_event_batch_for_every_listener_before_the_ack()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var writer = await fixture.ConnectAsync("alice");
        var reader = await fixture.ConnectAsync("bob");
        var writerLog = new EventLog();
        var readerLog = new EventLog();
        using var mine = writer.Reference("rooms/r1").Listen(writerLog.Attach);
        using var theirs = reader.Reference("rooms/r1").Listen(readerLog.Attach);
        // An empty room gives one line, "value: null". Waiting for it on both sides makes sure
        // that the listeners are in place before the update.
        await writerLog.WaitForAsync(1);
        await readerLog.WaitForAsync(1);

        var seqBefore = fixture.Server.Store.Seq;
        // Paths are taken with or without a leading slash, and the two below lastWinner arrive as
        // one added child.
        await writer.Reference("rooms/r1").UpdateAsync(new Dictionary<string, object?>
        {
            ["/lastWinner/playerId"] = "p1",
            ["lastWinner/winStreak"] = 2,
            ["state"] = "InGame",
        });

        // The writer's own events arrived before its acknowledgement.
        Assert.Equal(4, writerLog.Lines.Count);
        Assert.Equal(seqBefore + 1, fixture.Server.Store.Seq);
        var expected = new[]
        {
            "value: null",
            "added lastWinner after -: {\"playerId\":\"p1\",\"winStreak\":2}",
            "added state after lastWinner: \"InGame\"",
        };
        Assert.Equal(expected[1..], writerLog.Lines.Skip(1).Take(2));
        var seen = await readerLog.WaitForAsync(4);
        Assert.Equal(expected, seen.Take(3));
        // An update split into several commits would give more than one value with content. The
        // first line, "value: null", does not match the prefix.
        Assert.Single(seen, l => l.StartsWith("value: {", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Every_connection_sees_commits_in_one_order()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var writers = new[] { await fixture.ConnectAsync("a"), await fixture.ConnectAsync("b"), await fixture.ConnectAsync("c") };
        var logs = new[] { new EventLog(), new EventLog() };
        var listeners = new List<Zandori.Tree.Client.TreeListener>();
        foreach (var log in logs)
        {
            var reader = await fixture.ConnectAsync("reader");
            listeners.Add(reader.Reference("counter").Listen(l => l.ValueChanged += s => log.Add(s.RawJson)));
            // Both logs must hold the starting value before the writes begin, or their lists could
            // differ in length at the end.
            await log.WaitForAsync(1);
        }

        var writes = new List<Task>();
        for (var i = 0; i < 30; i++)
        {
            // Not awaited, so the three connections compete and the order is the server's to
            // decide. The text is different for each write: for i = 4 it is "1:4", sent by the
            // second writer.
            writes.Add(writers[i % 3].Reference("counter").SetAsync($"{i % 3}:{i}"));
        }

        await Task.WhenAll(writes).WaitAsync(ServerFixture.WAIT);
        // Read after all writes are acknowledged, so this is the value of the last commit. As no
        // two writes are equal, a log ending in it has seen them all.
        var final = (await writers[0].Reference("counter").GetAsync()).RawJson;
        await Eventually.HoldsAsync(() => logs.All(l => l.Lines.Count > 0 && l.Lines[^1] == final), "both readers seeing the last write");
        Assert.Equal(logs[0].Lines, logs[1].Lines);
        listeners.ForEach(l => l.Stop());
    }

    [Fact]
    public async Task A_write_deep_inside_a_child_travels_as_a_small_delta_and_arrives_as_child_changed()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var host = await fixture.ConnectAsync("host");
        // Two hundred cards make the room large, so that sending it whole again would be plain to
        // see in the frame compared below.
        var bigRoom = "{\"name\":\"mesa\",\"state\":\"Waiting\",\"calleddCardsDic\":{" + string.Join(',', Enumerable.Range(0, 200).Select(i => $"\"c{i:D3}\":{i % 54}")) + "}}";
        await host.Reference("PrivateRooms/r1").SetRawJsonAsync(bigRoom, priority: 1);
        await using var raw = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        await raw.SendAsync("""{"t":"listen","id":1,"l":7,"p":"PrivateRooms"}""");
        // The data of a new listener comes before the ok to its request, so both must be read
        // before the delta can be the next frame.
        Assert.True((await raw.ReceiveAsync()).TryGetProperty("full", out _));
        Assert.Equal("ok", (await raw.ReceiveAsync()).GetProperty("t").GetString());
        var log = new EventLog();
        using var listener = host.Reference("PrivateRooms").Listen(log.Attach);
        await log.WaitForAsync(2);

        await host.Reference("PrivateRooms/r1/state").SetAsync("InGame", priority: 1);
        var delta = await raw.ReceiveAsync();
        // The frame names only the path that changed, relative to the listened one. A leaf with a
        // priority is sent as an object with .value and .priority.
        Assert.Equal("""{"t":"ev","l":7,"c":[{"k":"r1/state","d":{".value":"InGame",".priority":1}}]}""", delta.GetRawText());
        // Index 2 is the first line after the two initial ones. The event shows the whole room
        // with its cards and name, although the delta carried only the state.
        var changed = (await log.WaitForAsync(4))[2];
        Assert.StartsWith("changed r1 after -: {\"calleddCardsDic\":{", changed);
        Assert.EndsWith("\"name\":\"mesa\",\"state\":\"InGame\"}", changed);
    }
}
