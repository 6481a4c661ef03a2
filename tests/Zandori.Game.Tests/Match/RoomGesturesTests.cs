/*
 * Tests gestures at two levels against a running server. The first test sends through
 * RoomGestureChannel and watches who receives; the others write to the tree directly, so that the
 * server's rules alone decide. A gesture is a child with the sender's id and an index, stored
 * under its kind, and it goes out in one update with a time stamp kept per player and kind. Two
 * players are seated before any gesture is sent, and a third is added without a seat.
 */
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Rooms;
using Zandori.Tree.Client;

namespace Zandori.Game.Tests.Match;

/// <summary>Rascadas and reactions through the real server: every seat of the room gets them, nobody else may send.</summary>
public sealed class RoomGesturesTests
{
    private static Globals.Room NewRoom() => new()
    {
        name = "Mesa",
        maxPlayers = 16,
        cantadaSpeed = 2,
        victoryTypes = "0",
        betPerTable = 10,
        state = RoomStates.IN_LOBBY,
    };

    [Fact]
    public async Task A_gesture_reaches_every_seat_of_the_room_and_nobody_outside_it()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom());
        var outsider = await world.AddPlayerAsync("outsider", seed: 5);
        var room = host.Seat.RoomId;
        var received = new Dictionary<string, List<(string, int)>>();
        var channels = new List<RoomGestureChannel>();
        foreach (var p in new[] { host, guest, outsider })
        {
            // Each player gets a list of their own, captured by the handler below, so deliveries
            // can be told apart.
            var heard = received[p.Id] = [];
            var channel = new RoomGestureChannel(p.Tree, room, p.Id, TreePaths.Rascadas, "cardIndex", 54, "Rascada");
            channel.Received += (sender, card) => heard.Add((sender, card));
            channel.Start();
            channels.Add(channel);
        }

        // The guest's rascada reaches both seats; the outsider, who may read the room, is not in it and sends nothing.
        guest.Host.Scene.Routines.Start(channels[1].Send(7));
        // The sender hears the gesture too, back from the room, and not only the other seat.
        Assert.True(world.RunUntil(() => received["host"].Count == 1 && received["guest"].Count == 1));
        Assert.Equal(("guest", 7), received["host"][0]);
        // Advances the routine by hand to its first yield, without the scene's scheduler; the
        // world then runs on, giving a delivery time to show up.
        channels[2].Send(9).MoveNext();
        world.RunFor(0.5);
        Assert.DoesNotContain(received["host"], r => r.Item1 == "outsider");

        // The child is gone a second later.
        Assert.True(world.RunUntil(() => world.Server.Tree.Store.Root.GetChild("PrivateRooms").GetChild(room).GetChild("rascadas").IsEmpty));
        channels.ForEach(c => c.Stop());
    }

    /// <summary>
    /// Each refused case departs from the accepted write in a single respect, so a failure points
    /// at one rule.
    /// </summary>
    public static TheoryData<string, bool> Writes => new()
    {
        // A seated player with his stamp: accepted.
        { "guest", true },

        // Somebody else's id, no stamp, an outsider, an index that is not a number.
        { "forged", false },
        { "nostamp", false },
        { "outsider", false },
        { "badindex", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task The_rules_take_a_gesture_only_from_a_seat_of_the_room_with_its_stamp(string who, bool accepted)
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom());
        var outsider = await world.AddPlayerAsync("outsider", seed: 5);
        // The forged case still writes as the guest; only the id inside the gesture is the host's.
        var writer = who == "outsider" ? outsider : guest;
        var key = writer.Tree.NewPushKey();
        // All paths go into one update, so the gesture and its stamp are accepted or refused
        // together.
        var values = new Dictionary<string, object?>
        {
            ["emojees/" + key + "/playerId"] = who == "forged" ? host.Id : writer.Id,
            ["emojees/" + key + "/emojeeIndex"] = who == "badindex" ? "dos" : 2,
        };
        if (who != "nostamp")
        {
            // The server fills in the time, so the player's own clock plays no part.
            values["gestureTimes/" + writer.Id + "/emojees"] = TreeServerValue.Timestamp;
        }

        var write = writer.Tree.Reference(TreePaths.Room(host.Seat.RoomId)).UpdateAsync(values);
        if (accepted)
        {
            // The time limit turns a write that never ends into a failure.
            await write.WaitAsync(TimeSpan.FromSeconds(5));
        }
        else
        {
            // A timeout raises another exception type, so a write that hangs does not pass for a
            // refused one.
            await Assert.ThrowsAsync<TreeException>(() => write.WaitAsync(TimeSpan.FromSeconds(5)));
        }
    }

    [Fact]
    public async Task A_second_gesture_of_the_same_kind_within_the_pace_is_refused()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom());
        var room = TreePaths.Room(host.Seat.RoomId);
        // Writes a gesture with its stamp under a fresh key, so a refusal cannot come from reusing
        // a child. The stamp's path ends in the kind, which keeps the two paces apart.
        Task Send(string kind, string field)
        {
            var key = guest.Tree.NewPushKey();
            return guest.Tree.Reference(room).UpdateAsync(new Dictionary<string, object?>
            {
                [kind + "/" + key + "/playerId"] = guest.Id,
                [kind + "/" + key + "/" + field] = 1,
                ["gestureTimes/" + guest.Id + "/" + kind] = TreeServerValue.Timestamp,
            });
        }

        // Awaited to the end, so the first stamp is stored before the second gesture is judged.
        await Send("emojees", "emojeeIndex").WaitAsync(TimeSpan.FromSeconds(5));
        await Assert.ThrowsAsync<TreeException>(() => Send("emojees", "emojeeIndex").WaitAsync(TimeSpan.FromSeconds(5)));

        // The two kinds keep their own pace.
        await Send("rascadas", "cardIndex").WaitAsync(TimeSpan.FromSeconds(5));
    }
}
