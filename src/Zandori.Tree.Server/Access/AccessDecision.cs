namespace Zandori.Tree.Server.Access;

/// <summary>The answer of an <see cref="ITreeAuthorizer"/>: allowed, or denied with the reason sent back to the client.</summary>
public readonly record struct AccessDecision(bool Allowed, string? Reason)
{
    /// <summary>Allowed.</summary>
    public static AccessDecision Allow => new(true, null);

    /// <summary>Denied for <paramref name="reason"/>.</summary>
    public static AccessDecision Deny(string reason) => new(false, reason);
}
