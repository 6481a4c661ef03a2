using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Coins;

/// <summary>
/// Turns each new <c>CoinTransactions/&lt;key&gt;</c> into mailbox amounts: the destination, when it is a node under
/// <c>Players</c> (a player or a pot holder), gets <c>{originId, quantity: +q}</c>; the origin, when it is one, gets
/// the bare integer −q; named origins and destinations get nothing. Only a transaction its writer may make is
/// honoured (<see cref="CoinTransactionPolicy"/>); a refused one writes no amount, is logged with its reason and
/// counted in <c>coin_transactions_refused</c>. The amounts and the policy's bookkeeping commit together.
/// </summary>
public sealed partial class CoinTransactionFunction(BackendOptions options) : IBackendFunction
{
    /// <summary>Metric of transactions refused.</summary>
    public const string REFUSED_METRIC = "coin_transactions_refused";

    /// <summary>Metric of transactions honoured.</summary>
    public const string HONOURED_METRIC = "coin_transactions_honoured";

    private readonly CoinTransactionPolicy policy = new(options);

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry) =>
        registry.OnCreated("coinTransactions", TreeNames.COIN_TRANSACTIONS + "/{transactionId}", OnTransactionCreatedAsync);

    private async Task<FunctionResult> OnTransactionCreatedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var key = trigger.Param("transactionId");
        var (transaction, error) = CoinTransaction.Parse(key, trigger.After);
        var result = new FunctionResultBuilder();
        var refusal = error ?? await policy.CheckAsync(transaction!, trigger, reader, result, ct);
        if (refusal is not null)
        {
            var what = transaction is null ? string.Empty : $" ({transaction.OriginId} → {transaction.DestinyId}, {transaction.Quantity})";
            return new FunctionResultBuilder()
                .Log($"Refused coin transaction {key}{what} written by {trigger.WriterUid ?? "the server"}: {refusal}")
                .Count(REFUSED_METRIC)
                .Count(RefusedByReason(refusal))
                .Build();
        }

        var t = transaction!;
        if (await IsAccountAsync(t.DestinyId, reader, ct))
        {
            var credit = new JsonObject { ["originId"] = t.OriginId, ["quantity"] = t.Quantity };
            result.Set(TreeNames.Player(t.DestinyId, $"{TreeNames.COINS_INPUT}/{key}"), credit);
        }

        if (await IsAccountAsync(t.OriginId, reader, ct))
        {
            // Its own key, so that a payment to oneself still leaves both amounts.
            result.Set(TreeNames.Player(t.OriginId, $"{TreeNames.COINS_INPUT}/{key}_out"), JsonValue.Create(-t.Quantity));
        }

        return result.Count(HONOURED_METRIC).Build();
    }

    /// <summary>
    /// The counter of one kind of refusal, <c>coin_transactions_refused{reason="…"}</c>: the reason with its figures
    /// replaced by "N", so that refusals of one kind add up whatever the amounts.
    /// </summary>
    internal static string RefusedByReason(string refusal) =>
        REFUSED_METRIC + "{reason=\"" + Figures().Replace(refusal, "N").Replace("\"", "'", StringComparison.Ordinal) + "\"}";

    [System.Text.RegularExpressions.GeneratedRegex(@"-?\d+")]
    private static partial System.Text.RegularExpressions.Regex Figures();

    /// <summary>True when <paramref name="id"/> names a node under <c>Players</c>.</summary>
    internal static async Task<bool> IsAccountAsync(string id, IFunctionReader reader, CancellationToken ct) =>
        !TreeNames.IsNamedAccount(id) && FunctionPaths.IsValidKey(id) && await reader.ExistsAsync(TreeNames.Player(id), ct);
}
