using Zandori.Engine.Scene;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// What a seat in a room needs from the rest of the client: the tree, the signed-in player, the scene whose main
/// thread runs every handler and routine, a random source (seeded in tests) and the deck's size.
/// </summary>
public sealed class RoomContext
{
    public required TreeClient Tree { get; init; }

    public required string PlayerId { get; init; }

    public required string PlayerName { get; init; }

    public required SceneRoot Scene { get; init; }

    public required int DeckSize { get; init; }

    public Random Random { get; init; } = new();

    public IRoomPrompts Prompts { get; init; } = new RoomPrompts();

    /// <summary>The room passwords this player knows (typed, or set as host); kept across his seats.</summary>
    public RoomKeyring Keys { get; init; } = new();

    /// <summary>The player's balance as the coin controller last applied it; table choices must be paid from it.</summary>
    public Func<long> Coins { get; init; } = () => long.MaxValue;

    /// <summary>Stored settings key "BuenasShownTimes" reader/writer; null keeps the count in memory.</summary>
    public Zandori.Engine.Settings.StoredSettings? Settings { get; init; }

    public double Now => Scene.Clock.Time;
}
