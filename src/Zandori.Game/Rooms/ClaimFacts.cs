namespace Zandori.Game.Rooms;

/// <summary>What a client knows when it checks a claim (see <see cref="ClaimChecker"/>).</summary>
/// <param name="Me">This client's player id.</param>
/// <param name="VictoryTypes">The room's victory types.</param>
/// <param name="FullTablePhase">True while the full table is played for.</param>
/// <param name="CalledCards">The cards called in this game.</param>
/// <param name="DeckSize">The deck's number of cards.</param>
/// <param name="IsSeated">Whether a player (or bot) id holds a seat in the room.</param>
/// <param name="Holds">Whether the claimant (id) holds a table (key, cards): true, false, or null when this client does not know.</param>
public sealed record ClaimFacts(
    string Me,
    IReadOnlyList<int> VictoryTypes,
    bool FullTablePhase,
    IReadOnlyCollection<int> CalledCards,
    int DeckSize,
    Func<string, bool> IsSeated,
    Func<string, string, IReadOnlyList<int>, bool?> Holds);
