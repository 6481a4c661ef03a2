using Zandori.Engine.Logging;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// What this client knows to check a claim with (see ClaimChecker), and what it does with one it refuses.
public sealed partial class RoomSeat
{
    // The claim this client wrote for its own player, and the start of the game (or phase) it was written in.
    private (Globals.Buenas Claim, double Game, bool FullTable)? ownClaim;

    /// <summary>The facts a claim is checked against, as this client knows them now.</summary>
    internal ClaimFacts ClaimFacts() => new(
        ctx.PlayerId,
        VictoryPatterns.ParseVictoryTypes(Room.victoryTypes),
        PlayingFullTableVictory,
        CalledCards,
        ctx.DeckSize,
        id => PlayersInRoom.Any(p => p.playerId == id),
        Holds);

    // Whether the claimant holds the table: this client's own tables, and on the host its bots'; another player's
    // tables are his alone to read, so for him this client cannot tell.
    private bool? Holds(string claimant, string tableKey, IReadOnlyList<int> cards)
    {
        if (claimant == ctx.PlayerId)
        {
            // Only a claim this client made, in this game, on one of its tables: nobody else may claim for it.
            return ownClaim is { } own && own.Game == InitGameTime && own.FullTable == PlayingFullTableVictory
                && own.Claim.winningTableId == tableKey
                && TableEncoding.TryParsePanels(own.Claim.winningTable, ctx.DeckSize, out var written) && written.SequenceEqual(cards)
                && MyTables.Any(t => t.TableKey == tableKey && t.Cards.SequenceEqual(cards));
        }

        if (BotIds.IsBot(claimant))
        {
            // The host made every bot of the room; a bot it did not make holds nothing.
            return Host is { } host ? host.MyBots.FirstOrDefault(b => b.BotPlayerId == claimant) is { } bot && bot.Tables.Any(t => t.Cards.SequenceEqual(cards)) : null;
        }

        return null;
    }

    /// <summary>
    /// A claim that failed its check changes nothing here: no victory panel, no experience. The host, who decides the
    /// game, takes it away so the game goes on and a real claim can still be stored.
    /// </summary>
    private void RefuseClaim(Globals.Buenas claim, string problem)
    {
        Log.Warning("Refused a claim by " + Zandori.Engine.UI.TextCut.Line(claim.playerId, 40) + ": " + problem);
        if (IsHost)
        {
            ctx.Tree.Reference(TreePaths.RoomBuenas(RoomId)).RemoveAsync().Then(dispatcher, "Refused claim removed");
        }
    }

    private void RememberWrittenClaim(Globals.Buenas claim)
    {
        if (claim.playerId == ctx.PlayerId)
        {
            ownClaim = (claim, InitGameTime, PlayingFullTableVictory);
        }
    }
}
