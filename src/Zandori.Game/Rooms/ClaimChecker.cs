using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// Checks a stored claim against what this client knows before anybody acts on it: the pattern is one of the room's
/// types for the phase being played, every card of the pattern on the claimed table was called in this game, the
/// claimant holds a seat in the room, and the table is one the claimant really holds wherever this client knows his
/// tables (its own, and on the host its bots'; another player's tables are his alone to read). A claim that names
/// this client's player must be one it made itself, on one of his own tables. On success the claim's <c>victoryType</c> is the one its pattern gives, so the
/// experience paid follows the checked pattern, never a written number. Plain functions, main thread.
/// </summary>
public static class ClaimChecker
{
    /// <summary>Why <paramref name="claim"/> cannot be accepted, or null when it can.</summary>
    public static string? Problem(Globals.Buenas claim, ClaimFacts facts)
    {
        ArgumentNullException.ThrowIfNull(claim);
        ArgumentNullException.ThrowIfNull(facts);
        if (claim.victoryIndex is < 0 or > VictoryPatterns.FULL_TABLE_PATTERN)
        {
            return "no pattern";
        }

        var type = VictoryPatterns.VictoryTypeOf(claim.victoryIndex);
        if (!facts.VictoryTypes.Contains(type) || (type == VictoryPatterns.FULL_TABLE) != facts.FullTablePhase)
        {
            return "a pattern this room does not play now";
        }

        if (!TableEncoding.TryParsePanels(claim.winningTable, facts.DeckSize, out var cards) || cards.Count != TableEncoding.PANELS || cards.Distinct().Count() != cards.Count)
        {
            return "no table";
        }

        if (VictoryPatterns.victoriesList[claim.victoryIndex].Any(panel => !facts.CalledCards.Contains(cards[panel])))
        {
            return "cards that were not called";
        }

        if (!facts.IsSeated(claim.playerId))
        {
            return "a claimant without a seat";
        }

        if ((claim.botName.Length > 0) != BotIds.IsBot(claim.playerId))
        {
            return "a bot's name on a player's claim, or none on a bot's";
        }

        var holds = facts.Holds(claim.playerId, claim.winningTableId, cards);
        if (holds == false || (holds is null && claim.playerId == facts.Me))
        {
            return "a table the claimant does not hold";
        }

        claim.victoryType = type;
        return null;
    }
}
