namespace Zandori.Tree.Server.Rules;

/// <summary>
/// The rules' answer to one read or write. A denial carries <see cref="Reason"/>, the text the tree server sends back to
/// the client ("permission denied at /Players/abc/coins: .write", "validation failed at /CoinTransactions/k: .validate"),
/// and <see cref="Detail"/>, the evaluation error behind it if there was one, for the server's log only.
/// </summary>
public readonly record struct RuleDecision(bool Allowed, string? Reason, string? Detail)
{
    /// <summary>The operation may go ahead.</summary>
    public static RuleDecision Allow { get; } = new(true, null, null);

    /// <summary>No rule on the way to <paramref name="path"/> granted <paramref name="rule"/> (".read" or ".write").</summary>
    public static RuleDecision PermissionDenied(string path, string rule, string? detail = null) =>
        new(false, "permission denied at " + path + ": " + rule, detail);

    /// <summary>The <c>.validate</c> rule at <paramref name="path"/> did not hold for the data being written.</summary>
    public static RuleDecision ValidationFailed(string path, string? detail = null) =>
        new(false, "validation failed at " + path + ": .validate", detail);

    /// <summary>The request itself is unusable (no writes, a bad path).</summary>
    public static RuleDecision Invalid(string reason) => new(false, reason, null);
}
