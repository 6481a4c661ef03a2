using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Rooms;

/// <summary>
/// Recognises a room's pot holder: a node under <c>Players</c> whose <c>id</c> was written by another player (the
/// host who creates it for his seat) rather than by the player of that id. Its server balance starts at 0 and counts
/// only coins it received through honoured transactions; the pot goes when the node goes, or as soon as the real
/// player of that id writes his own record.
/// </summary>
public sealed class PotHolderFunction : IBackendFunction
{
    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry) =>
        registry.On("potHolder", TreeNames.PLAYERS + "/{playerId}/id", [TriggerKind.ChildCreated, TriggerKind.ChildRemoved], OnIdWrittenAsync);

    private static async Task<FunctionResult> OnIdWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var potId = trigger.Param("playerId");
        var known = await reader.ExistsAsync(RoomLedger.Pot(potId), ct);
        if (trigger.Kind == TriggerKind.ChildRemoved || trigger.WriterUid == potId)
        {
            return known
                ? new FunctionResultBuilder().Remove(RoomLedger.Pot(potId)).Remove(Coins.CoinTransactionPolicy.Balance(potId)).Build()
                : FunctionResult.Empty;
        }

        if (trigger.WriterUid is null || known)
        {
            return FunctionResult.Empty;
        }

        var pot = new JsonObject { ["hostId"] = trigger.WriterUid };
        return new FunctionResultBuilder()
            .Set(RoomLedger.Pot(potId), pot)
            .Remove(Coins.CoinTransactionPolicy.Balance(potId))
            .Build();
    }
}
