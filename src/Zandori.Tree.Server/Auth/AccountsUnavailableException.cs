namespace Zandori.Tree.Server.Auth;

/// <summary>
/// An account change could not be committed (the log failed, or in cluster mode no committer answered in time, as
/// during a failover): nothing was changed, and the auth endpoints answer 503 <see cref="AuthErrorCodes.ACCOUNTS_UNAVAILABLE"/>.
/// </summary>
public sealed class AccountsUnavailableException : IOException
{
    public AccountsUnavailableException(string message)
        : base(message)
    {
    }
}
