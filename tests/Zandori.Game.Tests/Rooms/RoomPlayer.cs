/*
 * Bundles one headless client's host, tree connection, room client, prompts and wallet so that
 * room tests can drive it as a player. The seat is looked up on the room client at each use, so
 * the members that need it work only after the client has entered a room.
 */
using Zandori.Engine.Hosting;
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Tree.Client;

namespace Zandori.Game.Tests.Rooms;

/// <summary>One headless client of a <see cref="RoomWorld"/>.</summary>
public sealed class RoomPlayer(string id, HeadlessHost host, TreeClient tree, RoomClient client, RoomPrompts prompts, CoinInputApplier wallet)
{
    public string Id { get; } = id;

    public HeadlessHost Host { get; } = host;

    public TreeClient Tree { get; } = tree;

    public RoomClient Client { get; } = client;

    public RoomPrompts Prompts { get; } = prompts;

    public CoinInputApplier Wallet { get; } = wallet;

    public RoomSeat Seat => Client.Seat ?? throw new InvalidOperationException(Id + " has no seat");

    public List<string> States { get; } = [];

    /// <summary>
    /// Needs a seat already, or it throws. States seen before the call are not recorded, and a
    /// second call would record each later one twice.
    /// </summary>
    public void TrackStates() => Seat.StateSeen += States.Add;

    /// <summary>Marks every called card on the player's selected tables (as a player tapping them would).</summary>
    public int MarkCalledCards()
    {
        var marks = 0;
        foreach (var table in Seat.SelectedTables)
        {
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                // The touch comes last, so only unmarked, called panels are tapped, and a tap the
                // seat refuses is not counted.
                if (!table.IsMarked(p) && Seat.CalledCards.Contains(table.Cards[p]) && Seat.OnTouchPanel(table, p))
                {
                    marks++;
                }
            }
        }

        return marks;
    }
}
