namespace Zandori.Tree.Server.Limits;

/// <summary>The error codes of every registered policy, for the refusal's body.</summary>
internal sealed class RejectionCodes(IEnumerable<RejectionCode> codes)
{
    private readonly Dictionary<string, string> byPolicy = codes.ToDictionary(c => c.Policy, c => c.Code, StringComparer.Ordinal);

    public string For(string? policy) =>
        policy is not null && byPolicy.TryGetValue(policy, out var code) ? code : RequestLimits.TOO_MANY_REQUESTS_CODE;
}
